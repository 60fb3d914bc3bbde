using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Vantrel.Tests.Support;

/// <summary>
/// nginx serving a folder on 127.0.0.1, run as the current user in the foreground as one process, with its
/// configuration, pid, logs and temp folders all in a temp folder of its own: the real static server that the
/// local update server is held against. Dispose stops it.
/// </summary>
public sealed class NginxServer : IDisposable
{
    public const string Executable = "/usr/sbin/nginx";

    private const int Attempts = 5;

    private readonly TempDir _prefix = new();
    private readonly Process _process;

    private NginxServer(string root)
    {
        if (!File.Exists(Executable)) throw new InvalidOperationException($"{Executable} is missing: run scripts/install-deps");
        this.root = Path.GetFullPath(root);
        // The port comes from the system; another program may take it between our look and nginx's bind, so a
        // bind that fails on an address in use goes round again with a fresh one.
        for (int attempt = 1; ; attempt++)
        {
            port = FreePort();
            File.WriteAllText(ConfigPath, Config(port));
            File.Delete(ErrorLogPath);
            File.Delete(PidPath);
            var process = Launch();
            if (WaitUntilAnswering(process))
            {
                _process = process;
                return;
            }
            process.WaitForExit();
            string log = File.Exists(ErrorLogPath) ? File.ReadAllText(ErrorLogPath) : "";
            process.Dispose();
            if (attempt < Attempts && log.Contains("Address already in use", StringComparison.Ordinal)) continue;
            _prefix.Dispose();
            throw new InvalidOperationException($"nginx did not start (exit {process.ExitCode}): {log.Trim()}");
        }
    }

    /// <summary>Starts nginx serving <paramref name="root"/>.</summary>
    public static NginxServer Start(string root) => new(root);

    public string root { get; }

    public int port { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string baseUrl => $"http://127.0.0.1:{port}/";

    /// <summary>nginx's access log so far (one line a request).</summary>
    public string accessLog => File.Exists(AccessLogPath) ? File.ReadAllText(AccessLogPath) : "";

    private string ConfigPath => Path.Combine(_prefix.Path, "nginx.conf");

    private string ErrorLogPath => Path.Combine(_prefix.Path, "error.log");

    private string PidPath => Path.Combine(_prefix.Path, "nginx.pid");

    private string AccessLogPath => Path.Combine(_prefix.Path, "access.log");

    private string Config(int listenPort)
    {
        string In(string name) => Quote(Path.Combine(_prefix.Path, name));
        var text = new StringBuilder();
        text.AppendLine("daemon off;");
        text.AppendLine("master_process off;");
        text.AppendLine("worker_processes 1;");
        text.AppendLine($"pid {In("nginx.pid")};");
        text.AppendLine($"error_log {In("error.log")} warn;");
        text.AppendLine("events { worker_connections 256; }");
        text.AppendLine("http {");
        text.AppendLine($"  access_log {In("access.log")};");
        foreach (var temp in new[] { "client_body", "proxy", "fastcgi", "uwsgi", "scgi" })
            text.AppendLine($"  {temp}_temp_path {In(temp + "_temp")};");
        text.AppendLine("  sendfile on;");
        text.AppendLine("  server_tokens off;");
        text.AppendLine("  types { text/plain txt; application/zip zip; }");
        text.AppendLine("  default_type application/octet-stream;");
        text.AppendLine("  server {");
        text.AppendLine($"    listen 127.0.0.1:{listenPort};");
        text.AppendLine($"    root {Quote(root)};");
        text.AppendLine("    autoindex off;");
        text.AppendLine("  }");
        text.AppendLine("}");
        return text.ToString();
    }

    private static string Quote(string path) => "\"" + path.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private Process Launch()
    {
        var info = new ProcessStartInfo(Executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add("-p");
        info.ArgumentList.Add(_prefix.Path + "/");
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(ConfigPath);
        // Errors before the configuration is read go here too, not to the system's log folder.
        info.ArgumentList.Add("-e");
        info.ArgumentList.Add(ErrorLogPath);
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>nginx writes its pid file once its socket is bound, so a connection then reaches nginx and not a
    /// program that took the port first.</summary>
    private bool WaitUntilAnswering(Process process)
    {
        bool answering = false;
        Wait.Until(() => process.HasExited || (answering = File.Exists(PidPath) && Connects()));
        return answering && !process.HasExited;
    }

    private bool Connects()
    {
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // SIGTERM: nginx closes its sockets and exits at once.
            kill(_process.Id, 15);
            if (!_process.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                _process.Kill();
                _process.WaitForExit();
            }
        }
        _process.Dispose();
        _prefix.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
