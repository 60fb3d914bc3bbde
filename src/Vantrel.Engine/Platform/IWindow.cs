namespace Vantrel.Engine.Platform;

/// <summary>
/// The program's window (or its headless stand-in): events, the frame's drawing surface and presenting.
/// The loop calls <see cref="PollEvents"/> at the start of a frame, then <see cref="BeginFrame"/>, the
/// renderer, the end-of-frame routines and <see cref="EndFrame"/>.
/// </summary>
public interface IWindow : IDisposable
{
    int width { get; }

    int height { get; }

    bool isFocused { get; }

    bool isMinimized { get; }

    /// <summary>The user asked to close the window.</summary>
    bool closeRequested { get; }

    /// <summary>True when frames are shown to a person (false for the headless stand-in).</summary>
    bool isVisible { get; }

    void PollEvents();

    void BeginFrame();

    /// <summary>Presents the frame and keeps to the target frame rate.</summary>
    void EndFrame();

    /// <summary>Writes the frame drawn so far (not yet presented) as a PNG file; false when it cannot.</summary>
    bool SaveScreenshot(string path);
}
