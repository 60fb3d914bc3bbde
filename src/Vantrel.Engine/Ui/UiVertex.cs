using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Ui;

/// <summary>A corner of an interface quad: position in the graphic's own space, texture coordinate and colour.</summary>
public struct UiVertex
{
    public Vector3 position;
    public Vector2 uv0;
    public Color32 color;

    public UiVertex(Vector3 position, Vector2 uv0, Color32 color)
    {
        this.position = position;
        this.uv0 = uv0;
        this.color = color;
    }
}
