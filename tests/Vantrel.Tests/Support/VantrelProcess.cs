using System.Diagnostics;
using System.Text;

namespace Vantrel.Tests.Support;

/// <summary>
/// Runs the built `vantrel` executable as a child process (for runs that may end in a signal or
/// must be interrupted), capturing its standard output and error.
/// </summary>
public sealed class VantrelProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();
    private readonly List<string> _outLines = new();

    private VantrelProcess(IEnumerable<string> args, string? workingDirectory, IDictionary<string, string>? environment)
    {
        // A shell starts background jobs with SIGINT ignored, and children inherit that: the child gets the
        // default disposition back so a run behaves as it does in a terminal whatever started the tests.
        var info = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        info.ArgumentList.Add("--default-signal=INT");
        info.ArgumentList.Add("dotnet");
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(ExecutablePath);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (environment != null)
            foreach (var (k, v) in environment) info.Environment[k] = v;
        _process = new Process { StartInfo = info, EnableRaisingEvents = true };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_out)
            {
                _out.AppendLine(e.Data);
                _outLines.Add(e.Data);
                Monitor.PulseAll(_out);
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_err) _err.AppendLine(e.Data);
        };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>vantrel.dll next to this test assembly (the test project references the app).</summary>
    public static string ExecutablePath { get; } =
        Path.Combine(Path.GetDirectoryName(typeof(VantrelProcess).Assembly.Location)!, "vantrel.dll");

    public static VantrelProcess Start(IEnumerable<string> args, string? workingDirectory = null,
        IDictionary<string, string>? environment = null) => new(args, workingDirectory, environment);

    /// <summary>Runs to the end (bounded by <paramref name="timeout"/>, then killed) and returns the finished process.</summary>
    public static VantrelProcess Run(IEnumerable<string> args, TimeSpan? timeout = null, string? workingDirectory = null,
        IDictionary<string, string>? environment = null)
    {
        var p = Start(args, workingDirectory, environment);
        p.WaitForExit(timeout ?? TimeSpan.FromMinutes(2));
        return p;
    }

    public int pid => _process.Id;

    public bool hasExited => _process.HasExited;

    /// <summary>The exit code; a process killed by a signal reports 128 + the signal number.</summary>
    public int exitCode => _process.ExitCode;

    public string stdout
    {
        get
        {
            lock (_out) return _out.ToString();
        }
    }

    public string stderr
    {
        get
        {
            lock (_err) return _err.ToString();
        }
    }

    public string[] stdoutLines
    {
        get
        {
            lock (_out) return _outLines.ToArray();
        }
    }

    /// <summary>Waits until a line of standard output satisfies <paramref name="match"/>; false if the process ended or time ran out first.</summary>
    public bool WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_out)
        {
            while (true)
            {
                if (_outLines.Any(match)) return true;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _process.HasExited && !_outLines.Any(match)) return _outLines.Any(match);
                Monitor.Wait(_out, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>Waits for the end (killing the process tree when the time runs out); true if it ended on its own.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (_process.WaitForExit(timeout))
        {
            _process.WaitForExit(); // drains the output readers
            return true;
        }
        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        _process.WaitForExit();
        return false;
    }

    /// <summary>Writes one line to the process's standard input.</summary>
    public void WriteLine(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>Sends a POSIX signal (2 SIGINT, 15 SIGTERM) to the process.</summary>
    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0) throw new InvalidOperationException("kill failed for pid " + _process.Id);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public override string ToString() => $"exit {(_process.HasExited ? _process.ExitCode : -1)}\n--- stdout\n{stdout}--- stderr\n{stderr}";

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
            catch (InvalidOperationException)
            {
            }
        }
        _process.Dispose();
    }
}
