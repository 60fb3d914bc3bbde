namespace Vantrel.Engine.Rendering;

/// <summary>
/// An image effect on a camera's object: the camera renders into source, and the effect draws the result into
/// destination (null: the camera's own target), typically with <see cref="Graphics.Blit(Texture, RenderTexture, Material)"/>.
/// Several effects run in the order of their components.
/// </summary>
public interface IRenderImageHandler
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
