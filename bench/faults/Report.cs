/*
 * Turns case results into Markdown without keeping state between calls. Table walks the results
 * once, opens a section when its name changes and adds one Row per result, then a legend. Row
 * fills the measured columns, with a dash for a figure that is missing, and leaves the explanation
 * to Note, which collects short remarks that apply to that run.
 */
using System.Globalization;
using System.Text;

namespace Vantrel.Faults;

/// <summary>The Markdown table: case, peak memory, worst frame, delivered, lost, exit code, note.</summary>
public static class Report
{
    /// <summary>
    /// Column order and count must match the cells Row writes.
    /// </summary>
    public const string Header =
        "| case | peak MB | worst frame ms | delivered | lost | exit | note |\n" +
        "|---|---:|---:|---:|---:|---:|---|";

    public static string Table(IEnumerable<CaseResult> results, string title)
    {
        var b = new StringBuilder();
        b.AppendLine(title).AppendLine();
        string? section = null;
        foreach (var r in results)
        {
            // Compares with the previous result only, so results must come grouped by section: one
            // that returns later gets a second heading.
            if (r.@case.section != section)
            {
                section = r.@case.section;
                b.AppendLine().AppendLine("### " + section).AppendLine().AppendLine(Header);
            }
            b.AppendLine(Row(r));
        }
        b.AppendLine().AppendLine("worst frame: the script's frame clock (real time, in a window); in the note, \"wall\" is the " +
            "longest gap between two frames' log lines as the suite saw them and \"cpu\" the script's longest os.clock() step " +
            "(the whole process's CPU time). delivered: messages the script received (assets or bundles loaded, for bundles); " +
            "lost: sent by the peer minus delivered, on connections the host kept open.");
        return b.ToString();
    }

    public static string Row(CaseResult r)
    {
        var s = r.script;
        // A run that never got to its result froze or crashed: the gap seen from outside is a lower bound.
        string frame = r.Number("worst") is { } w ? F(w) : r.worstWallMs > 0 ? "≥ " + F(r.worstWallMs) : "—";
        // Bundle cases show loaded over asked, so 2 loaded from an assets array of 6 entries reads
        // 2/3. Elsewhere a count of 0 stays 0 and only null becomes a dash.
        string delivered = r.@case.section == "bundles"
            ? s.TryGetValue("loaded", out var l) ? $"{l}/{Asked(r)}" : "—"
            : r.delivered?.ToString(CultureInfo.InvariantCulture) ?? "—";
        string lost = r.lost?.ToString(CultureInfo.InvariantCulture) ?? "—";
        string exit = r.killed != null ? "killed" : r.exitCode.ToString(CultureInfo.InvariantCulture);
        // Only the note is escaped, as it carries log text: a raw pipe there would start a new
        // column.
        return $"| {r.@case.name} | {F(r.peakMb)} | {frame} | {delivered} | {lost} | {exit} | {Escape(Note(r))} |";
    }

    /// <summary>
    /// The assets array is flat, with two entries to each asset; without one the case counts as a
    /// single load.
    /// </summary>
    private static int Asked(CaseResult r) =>
        r.@case.parameters.TryGetValue("assets", out var a) ? ((object[])a).Length / 2 : 1;

    private static string Note(CaseResult r)
    {
        var n = new List<string>();
        if (r.killed != null) n.Add($"killed at the {r.killed} after {r.run.seconds:0} s");
        if (r.script.Count == 0 && r.killed == null) n.Add("the script printed no result");
        if (r.@case.holdsContent && r.heldMb is { } held) n.Add($"holds {F(held)} MB at the end, {F(r.transientMb)} MB above it at the peak");
        if (r.worstWallMs > 0) n.Add($"wall {F(r.worstWallMs)} ms");
        if (r.Number("cpu") is { } cpu) n.Add($"cpu {F(cpu)} ms");
        if (r.Number("frames") is { } frames) n.Add($"{frames:0} frames");
        // A missing value fails the pattern just as one under 50 does, so only slow starts are
        // noted.
        if (r.Number("startms") is >= 50 and var startMs) n.Add($"the case's start took {startMs:0} ms");
        // Exit codes from 128 up follow the Unix convention of 128 plus the signal: 139 gives
        // signal 11. A killed run is left out because its first remark already says why it ended.
        if (r.exitCode >= 128 && r.killed == null) n.Add($"crashed (signal {r.exitCode - 128})");
        if (r.@case.peer != null)
        {
            n.Add($"peer sent {r.peerSent}");
            n.AddRange(r.peerNotes);
            // Says how the connection ended only when the peer did not close it itself.
            if (!r.peerClosed) n.Add(r.peerSawClose ? "host closed the connection" : "connection open to the end");
            if (r.Number("sent") is > 0 and var sent) n.Add($"script sent {sent:0}");
            var heard = new List<string>();
            foreach (var (key, label) in new[] { ("offline", "Offline"), ("socketerror", "OnSocketError"), ("onerror", "ONError") })
                if (r.Number(key) is > 0 and var count) heard.Add($"{label} x{count:0}");
            if (heard.Count > 0) n.Add("script heard " + string.Join(", ", heard));
            // Needs a reported 0: if the script printed no count, Number gives null and nothing is
            // claimed.
            if ((r.peerClosed || r.peerSawClose) && r.Number("socketerror") is 0) n.Add("no OnSocketError");
            if (r.Number("nils") is > 0 and var nils) n.Add($"{nils:0} nil texts");
            if (r.Number("chars") is > 100_000 and var chars) n.Add($"{chars:0} chars of text");
            if (r.script.TryGetValue("inorder", out var order) && r.@case.healthy && order != "1") n.Add("OUT OF ORDER");
            if (r.script.TryGetValue("atstop", out var atStop)) n.Add($"delivered {atStop} by the stop");
            // Reads mode by indexer, not TryGetValue, so each case with a peer has to carry that
            // parameter.
            if (r.@case.parameters["mode"] is "flood") n.Add(r.Number("ended") is 1 ? "end marker came" : "end marker never came");
            if (r.Number("ids") is > 0 and var ids) n.Add($"{ids:0} robots heard from");
        }
        if (r.script.TryGetValue("why", out var why) && why == "budget") n.Add("script ran out of time");
        // Cuts long log lines to 140 characters plus an ellipsis, to keep the table row readable.
        foreach (var line in r.lastLogLines(2)) n.Add("log: " + (line.Length > 140 ? line[..140] + "…" : line));
        return string.Join("; ", n);
    }

    private static string F(double v) => v.ToString("0", CultureInfo.InvariantCulture);

    private static string Escape(string s) => s.Replace("|", "\\|").Replace("\n", " ");
}
