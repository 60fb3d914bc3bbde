/*
 * Follows per-renderer property values from a `MaterialPropertyBlock` through `SetPropertyBlock`
 * to the `DrawValues` a draw is made from. `Values` merges block, material and shader defaults, in
 * that order of strength, and splits the result: instanced properties go into per-draw vectors,
 * the rest into a list of overrides. That list decides whether two renderers can share a batch.
 */
using Vantrel.Animation;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using SceneT = Vantrel.Engine.Scene.Scene;

namespace Vantrel.Tests.Engine.Rendering;

public class PropertyBlockTests : IDisposable
{
    private readonly SceneT _scene = new("blocks");

    public void Dispose()
    {
        _scene.DestroyAll();
        SceneT.ClearCurrent(_scene);
    }

    /// <summary>
    /// Hands back the material as well, so a test can change it after the renderer has it or give
    /// it to a second renderer.
    /// </summary>
    private MeshRenderer Body(out Material shared)
    {
        shared = new Material(BaseAnimation.bodyShader);
        var r = new SceneObject("body", _scene).AddComponent<MeshRenderer>();
        r.sharedMaterial = shared;
        return r;
    }

    [Fact]
    public void The_renderer_keeps_a_copy_of_the_block_it_is_given()
    {
        var r = Body(out _);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_AnimOff", -3f);
        r.SetPropertyBlock(block);
        // Changes the caller's block after it was handed over; the renderer must still answer -3.
        block.SetFloat("_AnimOff", -7f);

        // The read-modify-write pattern: a fresh block, filled from the renderer, changed, written back.
        var read = new MaterialPropertyBlock();
        // A leftover value in the receiving block: `GetPropertyBlock` replaces the contents and
        // does not merge into them, so this one must be gone afterwards.
        read.SetFloat("_Stale", 1f);
        r.GetPropertyBlock(read);
        Assert.Equal(-3f, read.GetFloat("_AnimOff"));
        Assert.False(read.HasFloat("_Stale"));
        read.SetColor("_TintColor", Color.red);
        r.SetPropertyBlock(read);

        var again = new MaterialPropertyBlock();
        r.GetPropertyBlock(again);
        Assert.Equal(-3f, again.GetFloat("_AnimOff"));
        Assert.Equal(Color.red, again.GetColor("_TintColor"));
        Assert.Equal(0f, again.GetFloat("_Speed")); // not in the block: reads 0, the material keeps its 1

        // Null removes the block altogether, and the renderer no longer reports having one.
        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock());
    }

    [Fact]
    public void Block_values_win_over_the_material_and_the_material_over_the_shader_default()
    {
        var r = Body(out var mat);
        mat.SetFloat("_AnimEnd", 8f);
        mat.SetFloat("_Speed", 2f);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Speed", 0.5f);
        block.SetColor("_TintColor", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        r.SetPropertyBlock(block);

        var v = r.Values(0, mat, null);
        // Instanced values travel per draw: start (default 0), end (material), offset (default 0), speed (block).
        Assert.Equal(new Vector4(0f, 8f, 0f, 0.5f), v.instance0);
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), v.instance1);
        // Nothing the shader reads as a uniform is overridden, so such renderers still batch together.
        Assert.Null(v.overrides);

        // A change of the material shows at the next refresh; so does a change of the block.
        mat.SetFloat("_AnimStart", 2f);
        block.SetFloat("_AnimOff", -1.5f);
        block.SetFloat("_Columns", 4f);
        r.SetPropertyBlock(block);
        // Values are worked out when asked for, so the earlier result does not follow the changes
        // and has to be fetched again.
        v = r.Values(0, mat, null);
        Assert.Equal(new Vector4(2f, 8f, -1.5f, 0.5f), v.instance0);
        // The block now holds four properties, but `_Speed`, `_AnimOff` and `_TintColor` travel in
        // the instance vectors. Only `_Columns` is read as a uniform, so it alone is listed, and
        // it alone can keep this renderer out of a batch.
        var only = Assert.Single(v.overrides!);
        Assert.Equal((Shader.PropertyToID("_Columns"), 4f), (only.id, only.value.asFloat));
    }

    [Fact]
    public void Equal_overrides_from_different_renderers_batch_and_different_ones_do_not()
    {
        var a = Body(out var mat);
        var b = new SceneObject("b", _scene).AddComponent<MeshRenderer>();
        b.sharedMaterial = mat;
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Columns", 4f);
        a.SetPropertyBlock(block);
        // Both renderers take their own copy of the same block, so the comparison below has to go
        // by content.
        b.SetPropertyBlock(block);
        var va = a.Values(0, mat, null).overrides;
        var vb = b.Values(0, mat, null).overrides;
        Assert.True(DrawValues.SameOverrides(va, vb));
        block.SetFloat("_Columns", 5f);
        b.SetPropertyBlock(block);
        // `va` still holds 4 from before the change while the second renderer now gives 5, and one
        // differing value is enough to keep them apart.
        Assert.False(DrawValues.SameOverrides(va, b.Values(0, mat, null).overrides));
    }
}
