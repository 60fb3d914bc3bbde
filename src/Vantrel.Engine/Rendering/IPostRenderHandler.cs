namespace Vantrel.Engine.Rendering;

/// <summary>A behaviour on a camera's object that runs after that camera has drawn its scene (its target still bound).</summary>
public interface IPostRenderHandler
{
    void OnPostRender();
}
