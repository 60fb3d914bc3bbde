using Raylib_cs;

namespace Vantrel.Engine.Platform;

/// <summary>The system clipboard, through the window; usable once the window is open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
