using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;

namespace Vantrel.Engine.Ui;

/// <summary>
/// The quads a graphic draws, in its own space, each given as four corners (bottom left, top left, top right,
/// bottom right). Runs of quads may name their own texture (text spread over several glyph pages); the others use
/// the graphic's. Kept between frames and rebuilt only when the graphic changes.
/// </summary>
public sealed class VertexHelper
{
    internal const int MaxQuads = 1 << 16;

    private UiVertex[] _vertices = new UiVertex[16];
    private int _count;
    private (int firstQuad, Texture? texture)[] _runs = new (int, Texture?)[2];
    private int _runCount;

    /// <summary>Vertices so far (four per quad).</summary>
    public int currentVertCount => _count;

    public int quadCount => _count / 4;

    internal ReadOnlySpan<UiVertex> vertices => _vertices.AsSpan(0, _count);

    internal int runCount => _runCount;

    internal (int firstQuad, Texture? texture) Run(int i) => _runs[i];

    public void Clear()
    {
        _count = 0;
        _runCount = 0;
    }

    /// <summary>The quads added from now on use <paramref name="texture"/> (null: the graphic's own).</summary>
    public void SetTexture(Texture? texture)
    {
        int first = quadCount;
        if (_runCount > 0 && ReferenceEquals(_runs[_runCount - 1].texture, texture)) return;
        if (_runCount > 0 && _runs[_runCount - 1].firstQuad == first)
        {
            _runs[_runCount - 1].texture = texture;
            return;
        }
        if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
        _runs[_runCount++] = (first, texture);
    }

    /// <summary>Scales every position in x and y and puts it at depth z.</summary>
    internal void ScalePositions(float k, float z)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _vertices[i].position;
            p = new Vector3(p.x * k, p.y * k, z);
        }
    }

    /// <summary>An axis-aligned quad from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color) =>
        AddQuad(new UiVertex(new Vector3(min.x, min.y, 0), uvMin, color), new UiVertex(new Vector3(min.x, max.y, 0), new Vector2(uvMin.x, uvMax.y), color),
            new UiVertex(new Vector3(max.x, max.y, 0), uvMax, color), new UiVertex(new Vector3(max.x, min.y, 0), new Vector2(uvMax.x, uvMin.y), color));

    /// <summary>A quad of four corners: bottom left, top left, top right, bottom right. Quads beyond 65536 are dropped.</summary>
    public void AddQuad(in UiVertex bottomLeft, in UiVertex topLeft, in UiVertex topRight, in UiVertex bottomRight)
    {
        if (_count / 4 >= MaxQuads) return;
        if (_runCount == 0) SetTexture(null);
        if (_count + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_count] = bottomLeft;
        _vertices[_count + 1] = topLeft;
        _vertices[_count + 2] = topRight;
        _vertices[_count + 3] = bottomRight;
        _count += 4;
    }
}
