using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// The error screen: a panel at the top of the window with the error that stopped the game and its script
/// traceback, drawn over the last frame so the game maker can read it without the log.
/// </summary>
public static class ErrorOverlay
{
    /// <summary>Space between the panel and the window's edges, and between the panel's edge and its text.</summary>
    public const int Margin = 12;

    /// <summary>The panel's top edge: below the frame-rate display.</summary>
    public const int Top = 30;

    /// <summary>The panel's colour (opaque, so the text stays readable over any frame).</summary>
    public static readonly Raylib_cs.Color panelColor = new(104, 16, 24, 255);

    private static readonly Color32 s_panel = new(panelColor.R, panelColor.G, panelColor.B, panelColor.A);

    private static readonly Color32 s_title = new(255, 214, 102, 255);
    private static readonly Color32 s_message = new(255, 255, 255, 255);
    private static readonly Color32 s_traceback = new(228, 220, 220, 255);
    private static readonly Color32 s_footer = new(200, 170, 170, 255);

    private const int TitleSize = 22;
    private const int MessageSize = 20;
    private const int TracebackSize = 16;
    private const int LineGap = 4;

    internal static void Paint(IGraphicsDevice device, string error, bool scriptError)
    {
        var (w, h) = device.screenSize;
        int inner = w - 4 * Margin;
        if (inner < 40 || h < Top + 3 * Margin) return;
        // Laid out again only when the text or the width changes.
        var state = RenderState.current;
        if (!ReferenceEquals(error, state.errorLaidOut) || inner != state.errorLaidOutWidth) Layout(state, device, error, scriptError, inner);
        var lines = state.errorLines;

        int maxHeight = h - Top - Margin;
        int height = 2 * Margin;
        foreach (var line in lines) height += line.size + LineGap;
        height = Math.Min(height, maxHeight);
        device.FillRect(Margin, Top, w - 2 * Margin, height, s_panel);
        device.StrokeRect(Margin, Top, w - 2 * Margin, height, 1f, s_title);

        // What does not fit is in the log: say so in the last line rather than cut a line in half.
        int room = height - 2 * Margin, used = 0, shown = 0;
        while (shown < lines.Count && used + lines[shown].size + LineGap <= room) used += lines[shown++].size + LineGap;
        bool cut = shown < lines.Count;
        while (cut && shown > 1 && used + TracebackSize + LineGap > room) used -= lines[--shown].size + LineGap;

        int y = Top + Margin;
        for (int i = 0; i < shown; i++)
        {
            var (text, size, color) = lines[i];
            OverlayText.Draw(device, text, 2 * Margin, y, size, color);
            y += size + LineGap;
        }
        if (cut) OverlayText.Draw(device, "... (the rest is in the log)", 2 * Margin, y, TracebackSize, s_footer);
    }

    private static void Layout(RenderState state, IGraphicsDevice device, string error, bool scriptError, int width)
    {
        state.errorLaidOut = error;
        state.errorLaidOutWidth = width;
        // A script can raise any text; only what a screen can show is laid out.
        if (error.Length > 4000) error = error[..4000];
        var lines = new List<(string, int, Color32)>();
        lines.Add((scriptError ? "Script error: the game stopped" : "Host error: the game stopped", TitleSize, s_title));
        bool inTraceback = false;
        foreach (var raw in error.Replace("\t", "    ").ReplaceLineEndings("\n").Split('\n'))
        {
            if (raw.StartsWith("stack traceback:", StringComparison.Ordinal)) inTraceback = true;
            int size = inTraceback ? TracebackSize : MessageSize;
            var color = inTraceback ? s_traceback : s_message;
            foreach (var part in Wrap(device, raw.Length > 600 ? raw[..600] : raw, size, width)) lines.Add((part, size, color));
            if (lines.Count > 80) break;
        }
        lines.Add(("Close the window to quit.", TracebackSize, s_footer));
        state.errorLines = lines;
    }

    /// <summary>Breaks a line at spaces (or anywhere, for a long word) so that each piece fits the width.</summary>
    private static IEnumerable<string> Wrap(IGraphicsDevice device, string line, int size, int width)
    {
        if (line.Length == 0 || OverlayText.Measure(device, line, size) <= width)
        {
            yield return line;
            yield break;
        }
        int start = 0;
        while (start < line.Length)
        {
            int end = line.Length;
            while (end > start + 1 && OverlayText.Measure(device, line[start..end], size) > width)
            {
                int space = line.LastIndexOf(' ', end - 1, end - 1 - start);
                end = space > start ? space : end - 1;
            }
            yield return line[start..end];
            start = end;
            while (start < line.Length && line[start] == ' ') start++;
        }
    }
}
