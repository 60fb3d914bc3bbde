/*
 * Goes from the command line to a finished table: Main reads the options, picks cases from
 * FaultCases, runs them through FaultSuite with one shared SuiteOptions and hands the results to
 * Report. The text goes to the console and, with --out, to a file as well. Exit code 2 means an
 * unknown option or a missing executable, both found before a case starts. A run that reaches the
 * table returns 0 whatever the cases showed, so outcomes are read from the table.
 */
using System.Diagnostics;

namespace Vantrel.Faults;

/// <summary>
/// bench/faults/run [--short] [--vantrel PATH] [--out FILE] [--case NAME]... [--keep] [--memory-ceiling MB]
/// Runs the host against hostile peers and files and prints a Markdown table of what it cost.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool shortForm = false, keep = false;
        string? vantrel = null, output = null;
        double ceiling = 8192;
        var only = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own i, so the value isn't read again as an option: with --out at 0,
            // i becomes 1 and the loop goes on at 2. If nothing follows, i stays put and the
            // message names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--short": shortForm = true; break;
                case "--keep": keep = true; break;
                case "--vantrel": vantrel = Path.GetFullPath(Value()); break;
                case "--out": output = Value(); break;
                case "--case": only.Add(Value()); break;
                case "--memory-ceiling": ceiling = double.Parse(Value(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "-h" or "--help":
                    Console.WriteLine("usage: bench/faults/run [--short] [--vantrel PATH] [--out FILE] [--case NAME]... [--keep] [--memory-ceiling MB]");
                    Console.WriteLine("cases: " + string.Join(", ", FaultCases.All(true).Select(c => c.name)));
                    return 0;
                default:
                    Console.Error.WriteLine("faults: unknown option " + args[i]);
                    return 2;
            }
        }
        vantrel ??= DefaultExecutable();
        if (!File.Exists(vantrel))
        {
            Console.Error.WriteLine($"faults: no executable at {vantrel} (build with: dotnet build Vantrel.slnx -c Release)");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Console.Error.WriteLine("faults: no DISPLAY; the cases run in a window (bench/faults/run starts xvfb-run)");

        // Several --case options select a union, run in the order of FaultCases.All and not of the
        // command line.
        var cases = FaultCases.All(shortForm).Where(c => only.Count == 0 || only.Contains(c.name)).ToList();
        var options = new SuiteOptions { vantrel = vantrel, keep = keep, memoryCeilingMb = ceiling, progress = Console.Error };
        var startedAt = DateTime.UtcNow;
        var clock = Stopwatch.StartNew();
        // ToList makes the runs happen here. Left lazy, they would start inside Report.Table,
        // after the title had already read the clock.
        var results = cases.Select(c => FaultSuite.Run(c, options)).ToList();
        var table = Report.Table(results,
            $"## Faults ({(shortForm ? "short" : "long")} form), {startedAt:yyyy-MM-dd HH:mm} UTC, {vantrel}, {clock.Elapsed.TotalSeconds:0} s");
        Console.WriteLine(table);
        if (output != null) File.WriteAllText(output, table);
        return 0;
    }

    /// <summary>The Release build in this checkout.</summary>
    private static string DefaultExecutable([System.Runtime.CompilerServices.CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "src", "Vantrel.App", "bin", "Release", "net10.0", "vantrel.dll"));
}
