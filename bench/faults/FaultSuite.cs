using System.Globalization;
using System.Reflection;
using System.Text;

namespace Vantrel.Faults;

public sealed class SuiteOptions
{
    /// <summary>The executable: vantrel.dll (run with `dotnet exec`) or a native launcher.</summary>
    public required string vantrel { get; init; }

    /// <summary>A child whose resident memory passes this is killed (the machine is shared).</summary>
    public double memoryCeilingMb { get; init; } = 8192;

    /// <summary>Keeps the case folders (packages, logs) instead of removing them.</summary>
    public bool keep { get; init; }

    public TextWriter? progress { get; init; }
}

/// <summary>What one case measured.</summary>
public sealed class CaseResult
{
    public required FaultCase @case { get; init; }
    public required HostRun run { get; init; }

    /// <summary>The script's closing counters (key=value), empty when it never got to print them.</summary>
    public required Dictionary<string, string> script { get; init; }

    public long peerSent { get; init; }
    /// <summary>The host closed the connection while the game was still running (not as it quit).</summary>
    public bool peerSawClose { get; init; }

    public bool peerClosed { get; init; }
    public List<string> peerNotes { get; init; } = new();

    /// <summary>The longest wall-clock gap between two frames' heartbeats (to the end of the run if it froze).</summary>
    public double worstWallMs { get; init; }

    public string? killed => run.killed;
    public int exitCode => run.exitCode;
    public double peakMb => run.peakMb;

    /// <summary>
    /// The least resident memory between the case's end and the script's result, when the game still holds
    /// what the case gave it; null when the script never got there.
    /// </summary>
    public double? heldMb
    {
        get
        {
            var done = run.lines.FirstOrDefault(l => l.text.Contains("faults: done "));
            var result = run.lines.LastOrDefault(l => l.text.Contains("faults: result "));
            if (done.text == null || result.text == null) return null;
            var samples = run.rss.Where(s => s.seconds >= done.seconds && s.seconds <= result.seconds).Select(s => s.rssMb).ToList();
            return samples.Count > 0 ? samples.Min() : null;
        }
    }

    /// <summary>The peak above what the case holds at its end, for a case that holds content; else the peak.</summary>
    public double transientMb => @case.holdsContent && heldMb is { } held ? Math.Max(0, peakMb - held) : peakMb;

    public double? Number(string key) =>
        script.TryGetValue(key, out var v) && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null;

    public long? delivered => Number("delivered") is { } d ? (long)d : null;

    /// <summary>
    /// Sent by the peer minus delivered: 0 when everything sent arrived (whenever a close came: the host's close as
    /// it quits can be seen before the result line is read), otherwise only for a connection that stayed open; null
    /// when that cannot be judged.
    /// </summary>
    public long? lost =>
        @case.peer == null || killed != null || delivered == null ? null
        : delivered.Value >= peerSent ? 0
        : peerSawClose || peerClosed ? null
        : peerSent - delivered.Value;

    /// <summary>The last error and warning lines of the log (start-up noise of the bare package left out), and standard error.</summary>
    public IEnumerable<string> lastLogLines(int count) =>
        run.lines.Select(l => l.text)
            .Where(t => (t.StartsWith("[error]") || t.StartsWith("[warn]")) && !t.Contains("localization") && !t.Contains("OnApplicationQuit"))
            .TakeLast(count)
            .Concat(run.stderr.Where(t => t.Trim().Length > 0 && !t.StartsWith(' ')).Take(count));
}

/// <summary>Runs cases: package, peer, child; then reads what each side saw.</summary>
public static class FaultSuite
{
    public static string ScriptText()
    {
        using var s = typeof(FaultSuite).Assembly.GetManifestResourceStream("Vantrel.Faults.Script.lua")!;
        return new StreamReader(s).ReadToEnd();
    }

    public static CaseResult Run(FaultCase c, SuiteOptions o)
    {
        var root = Path.Combine(Path.GetTempPath(), "vantrel-faults-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var pkg = BuildPackage(c, root, o);
            o.progress?.WriteLine($"faults: {c.name}: package built in {clock.Elapsed.TotalSeconds:0.0} s");
            using var peer = c.peer != null ? new Peer(c.peerReceiveBuffer) : null;
            var args = new List<string> { "run", pkg, "--no-update", "--data-dir", Path.Combine(root, "home"), "--size", "480x270" };
            if (peer != null)
            {
                args.Add("--game-server");
                args.Add("127.0.0.1:" + peer.port);
                peer.Start(c.peer!);
            }
            o.progress?.WriteLine($"faults: {c.name} ...");
            var run = HostRun.Run(o.vantrel, args, c.limit, o.memoryCeilingMb, c.environment);
            peer?.Dispose();
            if (o.keep)
                File.WriteAllLines(Path.Combine(root, "log.txt"),
                    run.lines.Select(l => l.seconds.ToString("0.000", CultureInfo.InvariantCulture) + " " + l.text).Concat(run.stderr));
            var result = new CaseResult
            {
                @case = c,
                run = run,
                script = ScriptResult(run),
                peerSent = peer?.sent ?? 0,
                peerSawClose = peer?.closedAt is { } closed && closed < EndOfGame(run),
                peerClosed = peer?.peerClosed ?? false,
                peerNotes = peer?.notes ?? new(),
                worstWallMs = WorstGap(run),
            };
            o.progress?.WriteLine("faults:   " + Report.Row(result));
            return result;
        }
        finally
        {
            if (!o.keep) TryDelete(root);
            else o.progress?.WriteLine("faults:   kept " + root);
        }
    }

    private static string BuildPackage(FaultCase c, string root, SuiteOptions o)
    {
        var src = Path.Combine(root, "src");
        Directory.CreateDirectory(Path.Combine(src, "Lua"));
        File.WriteAllText(Path.Combine(src, "version"), "1.0.0.1");
        File.WriteAllText(Path.Combine(src, "Lua", "Main.lua"), "P = " + LuaTable(c.parameters) + "\n" + ScriptText());
        var pkg = Path.Combine(root, "pkg");
        HostRun.Tool(o.vantrel, "pack", src, pkg);
        c.files?.Invoke(Path.Combine(pkg, "data"));
        return pkg;
    }

    private static string LuaTable(Dictionary<string, object> p)
    {
        var b = new StringBuilder("{ ");
        foreach (var (k, v) in p) b.Append(k).Append(" = ").Append(LuaValue(v)).Append(", ");
        return b.Append('}').ToString();
    }

    private static string LuaValue(object v) => v switch
    {
        string s => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"",
        int or long or double => Convert.ToString(v, CultureInfo.InvariantCulture)!,
        object[] a => "{ " + string.Join(", ", a.Select(LuaValue)) + " }",
        _ => throw new ArgumentException("no Lua form for " + v.GetType()),
    };

    private static Dictionary<string, string> ScriptResult(HostRun run)
    {
        var d = new Dictionary<string, string>();
        const string tag = "faults: result ";
        var line = run.lines.Select(l => l.text).LastOrDefault(t => t.Contains(tag));
        if (line == null) return d;
        foreach (var pair in line[(line.IndexOf(tag, StringComparison.Ordinal) + tag.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            if (eq > 0) d[pair[..eq]] = pair[(eq + 1)..];
        }
        return d;
    }

    /// <summary>When the script printed its result (the game was still running then), else when the run ended.</summary>
    private static DateTime EndOfGame(HostRun run)
    {
        var line = run.lines.LastOrDefault(l => l.text.Contains("faults: result "));
        return run.startedUtc.AddSeconds(line.text != null ? line.seconds : run.seconds);
    }

    private static double WorstGap(HostRun run)
    {
        var beats = run.lines.Where(l => l.text.Contains("faults: hb ")).Select(l => l.seconds).ToList();
        double worst = 0;
        for (int i = 1; i < beats.Count; i++) worst = Math.Max(worst, beats[i] - beats[i - 1]);
        // A frame that never ended: the gap runs to the end of the run.
        if (beats.Count > 0 && !run.lines.Any(l => l.text.Contains("faults: result "))) worst = Math.Max(worst, run.seconds - beats[^1]);
        return worst * 1000;
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
