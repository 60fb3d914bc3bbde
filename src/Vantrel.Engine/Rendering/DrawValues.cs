using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// A renderer's values for one material that the GPU sees as uniforms (its property block's entries that the
/// shader reads as uniforms), and the per-draw values it carries in vertex attributes instead.
/// </summary>
internal sealed class DrawValues
{
    public int blockVersion = -1;
    public long materialVersion = -1;
    public Material? material;
    public (int id, PropertyValue value)[]? overrides;
    public Vector4 instance0;
    public Vector4 instance1;

    public static bool SameOverrides((int id, PropertyValue value)[]? a, (int id, PropertyValue value)[]? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null || a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (a[i].id != b[i].id || !a[i].value.Equals(b[i].value)) return false;
        return true;
    }

    /// <summary>Brings the values up to date with the material and block (cheap when neither changed).</summary>
    public void Refresh(Material mat, PropertySheet? block, ShaderProgram? program)
    {
        int bv = block?.version ?? 0;
        long mv = mat.version;
        if (ReferenceEquals(material, mat) && bv == blockVersion && mv == materialVersion) return;
        material = mat;
        blockVersion = bv;
        materialVersion = mv;
        var def = mat.shader.definition;
        instance0 = instance1 = Vector4.zero;
        List<(int, PropertyValue)>? list = null;
        foreach (var p in def.properties)
        {
            if (p.instanced)
            {
                PropertyValue v;
                if (block == null || !block.TryGet(p.id, out v))
                    if (!mat.TryGet(p.id, out v)) v = default;
                ref var slot = ref p.instanceSlot == 0 ? ref instance0 : ref instance1;
                if (p.instanceComponent < 0) slot = v.vector;
                else slot[p.instanceComponent] = v.vector.x;
                continue;
            }
            if (block == null || block.count == 0) continue;
            if (block.TryGet(p.id, out var bvValue)) (list ??= []).Add((p.id, bvValue));
            if (p.type == ShaderPropertyType.Texture && block.TryGet(p.stId, out var st)) (list ??= []).Add((p.stId, st));
        }
        overrides = list?.ToArray();
    }
}
