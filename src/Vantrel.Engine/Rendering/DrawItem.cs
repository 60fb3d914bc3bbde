namespace Vantrel.Engine.Rendering;

/// <summary>One material slot of one visible renderer, with what the draw order is decided by.</summary>
internal struct DrawItem
{
    public Renderer renderer;

    /// <summary>A canvas drawn among the renderers (renderer is null then).</summary>
    public Ui.Canvas? canvas;
    public int slot;
    public Material material;

    /// <summary>The texture the renderer imposes as "_MainTex" (a sprite's), or null.</summary>
    public Texture? mainTexture;
    public int queue;
    public int layerValue;
    public int order;

    /// <summary>Depth along the camera's view for orthographic cameras, squared distance from it for perspective ones.</summary>
    public float distance;

    public int materialId;
    public int textureId;

    /// <summary>When the renderer was enabled: the last, stable tie-break.</summary>
    public long sequence;
}
