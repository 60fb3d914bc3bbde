/*
 * Runs a Node script over the corpus files and serves its timings by key. The first SecondsPerPass
 * call triggers Run, which installs the package if its folder is absent, writes the corpus, starts
 * the script through Exec and parses its output. A failure at any of these steps is printed and
 * becomes a null result, so the summary still appears without peer figures.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Vantrel.Bench;

/// <summary>
/// Runs the npm peer (peer/amf-peer.mjs, amf3-ts) once on the same corpus and keeps its timings for the
/// summary's peer columns. Installs the peer's package on first use.
/// </summary>
public static class NetAmfPeer
{
    /// <summary>
    /// Run catches its own exceptions, so a failed attempt is kept as null and not retried in this
    /// process.
    /// </summary>
    private static readonly Lazy<Dictionary<string, double>?> s_results = new(Run);

    /// <summary>
    /// Filled in by Run, so it is null until the results have first been asked for.
    /// </summary>
    public static string? version { get; private set; }

    /// <summary>Seconds per pass of the peer for a benchmark key (encodeSmall, decodeSnapshot, ...); null when unavailable.</summary>
    public static double? SecondsPerPass(string key) =>
        s_results.Value != null && s_results.Value.TryGetValue(key, out var s) ? s : null;

    /// <summary>
    /// The compiler fills in the path of this source file, so the source tree must still be at that
    /// place at run time. Call it without an argument.
    /// </summary>
    private static string PeerDir([CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, "peer");

    private static Dictionary<string, double>? Run()
    {
        try
        {
            string peer = PeerDir();
            if (!Directory.Exists(Path.Combine(peer, "node_modules", "amf3-ts")))
                Exec("npm", "install --no-audit --no-fund", peer);
            string corpus = Path.Combine(Path.GetTempPath(), "vantrel-amf-corpus");
            NetCorpus.WriteFiles(corpus);
            string output = Exec("node", "amf-peer.mjs \"" + corpus + "\"", peer);
            // Only the last output line has to be JSON; Trim keeps a final newline from making
            // that line empty.
            using var doc = JsonDocument.Parse(output.Trim().Split('\n').Last());
            var results = new Dictionary<string, double>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number) results[p.Name] = p.Value.GetDouble();
                else if (p.Name == "peer") version = p.Value.GetString();
            }
            Console.WriteLine("// AMF3 peer " + version + ": " + output.Trim());
            Console.WriteLine("// corpus: " + NetCorpus.Describe());
            return results;
        }
        catch (Exception e)
        {
            Console.WriteLine("// AMF3 peer unavailable: " + e.Message);
            return null;
        }
    }

    private static string Exec(string file, string args, string dir)
    {
        var psi = new ProcessStartInfo(file, args)
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + file);
        // Both pipes are read while the process runs; otherwise a full pipe could block the child
        // and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            // Passing true also ends child processes, which npm may have started.
            p.Kill(true);
            throw new TimeoutException(file + " " + args + " did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException(file + " " + args + " failed: " + stderr.Result);
        return stdout.Result;
    }
}
