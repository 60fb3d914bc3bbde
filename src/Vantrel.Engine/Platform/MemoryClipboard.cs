namespace Vantrel.Engine.Platform;

/// <summary>A clipboard of this process only: headless runs and tests, where no window owns one.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}
