namespace Vantrel.Engine.Rendering;

/// <summary>A behaviour on a camera's object that runs just before that camera renders (it may render into textures itself).</summary>
public interface IPreRenderHandler
{
    void OnPreRender();
}
