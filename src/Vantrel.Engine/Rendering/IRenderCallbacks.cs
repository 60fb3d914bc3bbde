namespace Vantrel.Engine.Rendering;

/// <summary>A behaviour on a camera's object that runs just before that camera renders (it may render into textures itself).</summary>
public interface IPreRenderHandler
{
    void OnPreRender();
}

/// <summary>A behaviour on a camera's object that runs after that camera has drawn its scene (its target still bound).</summary>
public interface IPostRenderHandler
{
    void OnPostRender();
}

/// <summary>
/// An image effect on a camera's object: the camera renders into source, and the effect draws the result into
/// destination (null: the camera's own target), typically with <see cref="Graphics.Blit(Texture, RenderTexture, Material)"/>.
/// Several effects run in the order of their components.
/// </summary>
public interface IRenderImageHandler
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
