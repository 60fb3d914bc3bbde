using System.Diagnostics;

namespace Vantrel.Faults;

/// <summary>
/// One run of the host as a child process: every line of standard output with the wall time it arrived, the
/// peak resident memory (VmHWM, polled until the process is gone), and a wall-clock limit and a memory
/// ceiling after which the child is killed, so that a frozen or runaway host cannot hang the suite.
/// </summary>
public sealed class HostRun
{
    public readonly record struct Line(double seconds, string text);

    private readonly List<Line> _lines = new();
    private readonly List<string> _errors = new();
    private readonly List<(double seconds, double rssMb)> _rss = new();

    public int exitCode { get; private set; }

    /// <summary>Why the suite killed the child ("wall-clock limit", "memory ceiling"), or null.</summary>
    public string? killed { get; private set; }

    public double peakMb { get; private set; }

    public double seconds { get; private set; }

    /// <summary>Resident memory as polled, with the wall time of each sample.</summary>
    public IReadOnlyList<(double seconds, double rssMb)> rss
    {
        get
        {
            lock (_rss) return _rss.ToArray();
        }
    }

    public IReadOnlyList<Line> lines
    {
        get
        {
            lock (_lines) return _lines.ToArray();
        }
    }

    public IReadOnlyList<string> stderr
    {
        get
        {
            lock (_errors) return _errors.ToArray();
        }
    }

    /// <summary>Starts the executable (a .dll runs through `dotnet exec`) and waits for its end.</summary>
    public static HostRun Run(string vantrel, IEnumerable<string> args, TimeSpan limit, double memoryCeilingMb,
        IDictionary<string, string>? environment = null, Action<HostRun>? started = null)
    {
        var run = new HostRun();
        run.Execute(vantrel, args, limit, memoryCeilingMb, environment, started);
        return run;
    }

    private void Execute(string vantrel, IEnumerable<string> args, TimeSpan limit, double ceilingMb,
        IDictionary<string, string>? environment, Action<HostRun>? started)
    {
        // Through env: a child started from a background job would otherwise inherit SIGINT ignored. env
        // and dotnet exec replace themselves, so the process id is the host's own.
        var info = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("--default-signal=INT");
        if (vantrel.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            info.ArgumentList.Add("dotnet");
            info.ArgumentList.Add("exec");
        }
        info.ArgumentList.Add(vantrel);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (environment != null)
            foreach (var (k, v) in environment) info.Environment[k] = v;

        startedUtc = DateTime.UtcNow;
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_lines) _lines.Add(new Line(clock.Elapsed.TotalSeconds, e.Data));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_errors) _errors.Add(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        pid = process.Id;
        started?.Invoke(this);

        string status = $"/proc/{process.Id}/status";
        while (!process.WaitForExit(50))
        {
            double hwm = ReadKb(status, "VmHWM:") / 1024.0, rss = ReadKb(status, "VmRSS:") / 1024.0;
            if (hwm > peakMb) peakMb = hwm;
            if (rss > 0)
                lock (_rss) _rss.Add((clock.Elapsed.TotalSeconds, rss));
            if (clock.Elapsed > limit) Kill(process, "wall-clock limit");
            else if (rss > ceilingMb) Kill(process, "memory ceiling");
        }
        process.WaitForExit(); // drains the readers
        seconds = clock.Elapsed.TotalSeconds;
        exitCode = process.ExitCode;
    }

    public int pid { get; private set; }

    public DateTime startedUtc { get; private set; }

    private void Kill(Process process, string why)
    {
        killed ??= why;
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
    }

    /// <summary>A "Name: N kB" field of /proc/PID/status; 0 once the process is gone.</summary>
    private static double ReadKb(string status, string field)
    {
        try
        {
            foreach (var line in File.ReadLines(status))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return double.Parse(line[field.Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return 0;
    }

    /// <summary>Runs a short command of the executable (pack, for example) and fails loudly if it does.</summary>
    public static void Tool(string vantrel, params string[] args)
    {
        var run = Run(vantrel, args, TimeSpan.FromMinutes(2), double.MaxValue);
        if (run.exitCode != 0 || run.killed != null)
            throw new InvalidOperationException($"vantrel {string.Join(' ', args)} failed ({run.exitCode}): " +
                string.Join("\n", run.lines.Select(l => l.text).Concat(run.stderr)));
    }
}
