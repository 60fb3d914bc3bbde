using Vantrel.Engine.Platform;

namespace Vantrel.Engine.Rendering;

/// <summary>Draws nothing; headless runs and tests use it.</summary>
public sealed class NullRenderer : IRenderer
{
    public int framesRendered { get; private set; }

    public void Render(Scene.Scene scene, IWindow window)
    {
        // Layouts and canvas placement run headless too: scripts read the sizes they give.
        Ui.CanvasPass.PrepareLogged();
        framesRendered++;
    }

    public void Dispose()
    {
    }
}
