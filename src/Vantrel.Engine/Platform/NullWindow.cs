namespace Vantrel.Engine.Platform;

/// <summary>The headless stand-in: a size, always focused, never closes by itself, draws nothing.</summary>
public sealed class NullWindow(int width = 960, int height = 540) : IWindow
{
    public int width { get; set; } = width;

    public int height { get; set; } = height;

    public bool isFocused { get; set; } = true;

    public bool isMinimized { get; set; }

    public bool closeRequested { get; set; }

    public bool isVisible => false;

    public void PollEvents()
    {
    }

    public void BeginFrame()
    {
    }

    public void EndFrame()
    {
    }

    public bool SaveScreenshot(string path) => false;

    public void Dispose()
    {
    }
}
