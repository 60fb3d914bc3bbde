using Vantrel.Animation;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using SceneT = Vantrel.Engine.Scene.Scene;

namespace Vantrel.Tests.Engine.Rendering;

/// <summary>Each run has its own rendering state: what one run sets up, another does not see.</summary>
public class RenderRunTests
{
    private const string TestShader = """
        #shader Test/RunOwn
        #property color _Color 1 1 1 1
        #vertex
        void main() { gl_Position = _MatrixVP * (_Object2World * vec4(vertexPosition, 1.0)); }
        #fragment
        out vec4 fragColor;
        void main() { fragColor = _Color; }
        """;

    [Fact]
    public void Two_runs_keep_their_own_library_globals_layers_defaults_and_temporaries()
    {
        using var first = RunContext.Begin();
        Shader.Register(TestShader);
        Shader.SetGlobalFloat("_RunValue", 3f);
        SortingLayer.Define("Back", "Default", "Front");
        var white = Texture2D.whiteTexture;
        var temp = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(temp);

        using (var second = RunContext.Begin())
        {
            Assert.Null(Shader.Find("Test/RunOwn"));
            // The engine's shaders and those the host declared are in every run's library.
            Assert.NotNull(Shader.Find("Sprites/Default"));
            Assert.NotNull(BaseAnimation.bodyShader);
            Assert.Equal(0f, Shader.GetGlobalFloat("_RunValue"));
            Assert.Equal(["Default"], SortingLayer.layers.Select(l => l.name));
            Assert.NotSame(white, Texture2D.whiteTexture);
            Assert.NotSame(temp, RenderTexture.GetTemporary(8, 8));
        }

        // Back in the first run, all of it is as it was left.
        Assert.NotNull(Shader.Find("Test/RunOwn"));
        Assert.Equal(3f, Shader.GetGlobalFloat("_RunValue"));
        Assert.Equal(-1, SortingLayer.GetLayerValueFromName("Back"));
        Assert.Same(white, Texture2D.whiteTexture);
        Assert.Same(temp, RenderTexture.GetTemporary(8, 8));
    }

    [Fact]
    public void A_renderer_takes_the_layer_ranks_of_the_run_it_draws_in()
    {
        using var first = RunContext.Begin();
        var scene = new SceneT("layers");
        SortingLayer.Define("Back", "Default");
        var renderer = new SceneObject("r").AddComponent<SpriteRenderer>();
        renderer.sortingLayerName = "Back";
        Assert.Equal(-1, renderer.layerValue);

        using (RunContext.Begin())
        {
            // A fresh run has Default alone: the rank kept from the first run does not pass for current.
            SortingLayer.Define("Default", "Back");
            Assert.Equal(1, renderer.layerValue);
        }
        Assert.Equal(-1, renderer.layerValue);
        scene.DestroyAll();
        SceneT.ClearCurrent(scene);
    }
}
