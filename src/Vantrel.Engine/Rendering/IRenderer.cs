using Vantrel.Engine.Platform;

namespace Vantrel.Engine.Rendering;

/// <summary>Draws the scene into the window's current frame.</summary>
public interface IRenderer : IDisposable
{
    void Render(Scene.Scene scene, IWindow window);
}
