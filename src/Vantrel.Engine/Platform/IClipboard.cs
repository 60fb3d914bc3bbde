namespace Vantrel.Engine.Platform;

/// <summary>Text copied and pasted between the game and the rest of the system.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard; "" when it holds none.</summary>
    string GetText();

    void SetText(string text);
}
