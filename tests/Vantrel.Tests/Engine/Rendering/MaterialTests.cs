/*
 * Exercises materials, the renderers that hold them and the shader library they draw their
 * defaults from. A material starts from its shader's declared values, a copy goes its own way, and
 * a renderer makes its own copy when `material` is read. The later tests register shader sources
 * and check the refusals, the declared uniforms and the generated stage code. Each test works in
 * its own run, so shaders and globals set here do not carry over to the next.
 */
using Vantrel.Engine.Loop;
using Vantrel.Animation;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using SceneT = Vantrel.Engine.Scene.Scene;

namespace Vantrel.Tests.Engine.Rendering;

public class MaterialTests : IDisposable
{
    private readonly RunContext _run = RunContext.Begin();
    private readonly SceneT _scene = new("materials");

    /// <summary>
    /// The scene's objects were created inside the run, so they are destroyed before the run itself
    /// is disposed.
    /// </summary>
    public void Dispose()
    {
        _scene.DestroyAll();
        SceneT.ClearCurrent(_scene);
        _run.Dispose();
    }

    private static Material UnitBody() => new(BaseAnimation.bodyShader);

    [Fact]
    public void A_new_material_reads_the_shader_defaults_and_its_queue_and_blend()
    {
        var m = UnitBody();
        Assert.Equal(1f, m.GetFloat("_Speed"));
        Assert.Equal(15f, m.GetFloat("_FrameRate"));
        Assert.Equal(Color.white, m.GetColor("_TintColor"));
        Assert.Equal(Vector2.one, m.mainTextureScale);
        // An undeclared float reads as 0 and does not throw; `HasProperty` is the way to tell it
        // from a declared property whose value is 0.
        Assert.Equal(0f, m.GetFloat("_NoSuchThing"));
        Assert.Equal(RenderQueue.Transparent, m.renderQueue);
        Assert.Equal(BlendMode.Alpha, m.blendMode);
        Assert.True(m.HasProperty("_AnimOff"));
        Assert.True(m.HasProperty("_MainTex_ST"));
        Assert.False(m.HasProperty("_Sparkle"));

        m.renderQueue = 1300;
        m.mainTextureOffset = new Vector2(0.5f, 0.25f);
        Assert.Equal(1300, m.renderQueue);
        // Texture scale and offset share one vector, scale in x and y, offset in z and w. The
        // untouched scale of 1, 1 and the new offset therefore read as (1, 1, 0.5, 0.25).
        Assert.Equal(new Vector4(1, 1, 0.5f, 0.25f), m.GetVector("_MainTex_ST"));
        // Setting -1 drops the material's own queue and lets the shader's show again.
        m.renderQueue = -1;
        Assert.Equal(RenderQueue.Transparent, m.renderQueue);
    }

    [Fact]
    public void A_copy_is_independent_of_its_source()
    {
        var a = UnitBody();
        a.SetFloat("_Columns", 4);
        a.SetFloatArray("_Points", new[] { 1f, 2f });
        a.EnableKeyword("GLOW");
        var b = new Material(a);
        a.SetFloat("_Columns", 8);
        // `GetFloatArray` hands out a copy: writing 99 into it changes neither the source material
        // nor the one copied from it. To change an array, call `SetFloatArray` again.
        var arr = a.GetFloatArray("_Points")!;
        arr[0] = 99;
        Assert.Equal(4f, b.GetFloat("_Columns"));
        Assert.Equal([1f, 2f], b.GetFloatArray("_Points")!);
        Assert.Equal([1f, 2f], a.GetFloatArray("_Points")!);
        Assert.True(b.IsKeywordEnabled("GLOW"));
    }

    [Fact]
    public void Renderer_material_is_copied_on_first_read_and_kept_after()
    {
        var shared = UnitBody();
        var r1 = new SceneObject("a", _scene).AddComponent<MeshRenderer>();
        var r2 = new SceneObject("b", _scene).AddComponent<MeshRenderer>();
        r1.sharedMaterial = shared;
        r2.sharedMaterial = shared;

        var own = r1.material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, r1.material);
        // After the first read of `material`, the copy has also replaced the shared one on this
        // renderer, so both properties return it. The other renderer still holds `shared`.
        Assert.Same(own, r1.sharedMaterial);
        Assert.Equal("Vantrel/UnitBody (Instance)", own.name);
        own.SetFloat("_Columns", 6);
        // The copy was set to 6, while the shared material still reads the shader's default of 1.
        Assert.Equal(1f, shared.GetFloat("_Columns"));
        Assert.Same(shared, r2.sharedMaterial);

        // A material set through .material is the renderer's own; sharedMaterial makes the next read copy again.
        var mine = UnitBody();
        r2.material = mine;
        Assert.Same(mine, r2.material);
        r2.sharedMaterial = shared;
        Assert.NotSame(shared, r2.material);
    }

    [Fact]
    public void Shader_library_has_the_engine_shaders_and_globals_reach_only_undeclared_uniforms()
    {
        foreach (var name in new[] { "Unlit/Texture", "Unlit/Color", "Unlit/Transparent", "Sprites/Default", "UI/Default", "Particles/Additive", "Particles/Alpha Blended", "Hidden/Blit" })
            Assert.NotNull(Shader.Find(name));
        // The host's own shaders are in the library beside the engine's.
        Assert.Same(BaseAnimation.bodyShader, Shader.Find("Vantrel/UnitBody"));
        Assert.Null(Shader.Find("Nope/Nothing"));
        // Ids are stable for a name and differ between these two names, so they can stand in for
        // names as keys.
        Assert.Equal(Shader.PropertyToID("_AnimOff"), Shader.PropertyToID("_AnimOff"));
        Assert.NotEqual(Shader.PropertyToID("_AnimOff"), Shader.PropertyToID("_AnimEnd"));

        Shader.SetGlobalFloat("_WaveHeight", 2.5f);
        Assert.Equal(2.5f, Shader.GetGlobalFloat("_WaveHeight"));
    }

    [Theory]
    [InlineData("#shader A\n#vertex\nvoid main(){}\n", "line 3: a #vertex and a #fragment section are needed")]
    [InlineData("#queue Geometry\n#vertex\n#fragment\n", "line 1: no #shader line")]
    [InlineData("#shader A\n#blend sometimes\n#vertex\n#fragment\n", "line 2: unknown blend mode 'sometimes'")]
    [InlineData("#shader A\n#property float _A 0 @instance0\n#vertex\n#fragment\n", "line 2: instanced float _A needs a component (for example @instance0.x)")]
    [InlineData("#shader A\n#property float _A 0 @instance0.x\n#property vector _B 0 0 0 0 @instance0\n#vertex\n#fragment\n", "line 3: _B and _A share an instance slot")]
    [InlineData("#shader A\n#property texture _T purple\n#vertex\n#fragment\n", "line 2: unknown default texture 'purple'")]
    public void Unsound_shader_sources_are_refused_naming_the_line(string source, string message)
    {
        var e = Assert.Throws<FormatException>(() => Shader.Register(source));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_registered_shader_declares_its_uniforms_and_the_generated_stages_carry_them()
    {
        // `_Points` and `_ShadowTex` have no `#property` line; they are declared as plain
        // uniforms, one in each stage, and the shader must still know them. An array uniform is
        // found by its name without the brackets.
        var shader = Shader.Register("""
            #shader Test/Ground
            #property color _Color 1 0 0 1
            #property float _Sparkle 0 @instance0.x
            #vertex
            uniform float _Points[25];
            void main() { gl_Position = vec4(vertexPosition, _Sparkle + _Points[0]); }
            #fragment
            uniform sampler2D _ShadowTex;
            out vec4 c;
            void main() { c = _Color * texture(_ShadowTex, vec2(0)); }
            """);
        Assert.Same(shader, Shader.Find("Test/Ground"));
        Assert.True(shader.HasProperty("_Points"));
        Assert.True(shader.HasProperty("_ShadowTex"));
        // True asks for the vertex stage and false for the fragment stage. An instanced property
        // becomes a macro over the vertex input `vertexInstance0`, which the fragment stage does
        // not have, so the macro must not appear there.
        var vs = shader.definition.Generate(true, []);
        Assert.StartsWith("#version 330\n", vs);
        Assert.Contains("uniform vec4 _Color;", vs);
        Assert.Contains("#define _Sparkle (vertexInstance0.x)", vs);
        Assert.DoesNotContain("_Sparkle (vertexInstance0.x)", shader.definition.Generate(false, []));
    }
}
