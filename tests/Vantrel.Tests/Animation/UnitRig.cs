/*
 * Builds the object tree that BaseAnimation expects and works out which picture its property block
 * values would show. Build creates the renderers first, then adds the component to the still
 * inactive root, sets its fields and activates it, so that start-up sees a finished unit. Block
 * and Get read a renderer's values back, and ShaderFrame does the shader's frame arithmetic on the
 * processor.
 */
using Vantrel.Animation;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;

namespace Vantrel.Tests.Animation;

/// <summary>A unit as its template lays it out: model and shadow renderers per body part under "content/body".</summary>
public static class UnitRig
{
    public static Material BodyMaterial() => new(Shader.Find("Vantrel/UnitBody")!);

    /// <summary>The unit with a <see cref="BaseAnimation"/> whose editor fields are set before it is created.</summary>
    public static BaseAnimation Build(int parts = 1, float startFloat = 0, float endFloat = 0, Material? material = null,
        int missingPart = -1, Mesh? modelMesh = null)
    {
        var root = new SceneObject("unit");
        root.SetActive(false);
        var content = new SceneObject("content");
        content.transform.SetParent(root.transform, false);
        var body = new SceneObject("body");
        body.transform.SetParent(content.transform, false);
        material ??= BodyMaterial();
        for (int i = 0; i < parts; i++)
        {
            // Part 0 has no suffix: two parts give model, shadow, model_1 and shadow_1.
            string suffix = i == 0 ? "" : "_" + i;
            foreach (var part in new[] { "model", "shadow" })
            {
                if (i == missingPart && part == "shadow") continue;
                var o = new SceneObject(part + suffix);
                o.transform.SetParent(body.transform, false);
                // Shadows get no mesh, even when modelMesh is given.
                o.AddComponent<MeshFilter>().sharedMesh = part == "model" ? modelMesh : null;
                o.AddComponent<MeshRenderer>().sharedMaterial = material;
            }
        }
        var anim = root.AddComponent<BaseAnimation>();
        anim.num = parts;
        anim.startFloat = startFloat;
        anim.endFloat = endFloat;
        root.SetActive(true);
        return anim;
    }

    public static MaterialPropertyBlock Block(Renderer r)
    {
        var b = new MaterialPropertyBlock();
        r.GetPropertyBlock(b);
        return b;
    }

    public static float Get(Renderer r, string property) => Block(r).GetFloat(property);

    /// <summary>The frame the unit-body shader picks for these values at scene time t (frame rate fps).</summary>
    public static int ShaderFrame(Renderer r, double t, float fps = 15f)
    {
        var b = Block(r);
        float speed = b.HasFloat("_Speed") ? b.GetFloat("_Speed") : 1f;
        // Adding 0.5 before rounding down takes the nearest whole frame, so 3.9999 counts as 4.
        float first = MathF.Floor(b.GetFloat("_AnimStart") + 0.5f);
        float count = MathF.Floor(b.GetFloat("_AnimEnd") + 0.5f) - first;
        // The offset is normally minus the start time: with t = 2, offset -1 and speed 1, one
        // second has passed, or 15 frames.
        double elapsed = (t + b.GetFloat("_AnimOff")) * speed * fps;
        // The small addition keeps a product such as 14.99999 from falling to 14. A range shorter
        // than one frame stays on its first, which also avoids a remainder by zero.
        double step = count >= 1 ? Math.Floor(elapsed + 0.0001) % count : 0;
        // In C# the remainder keeps the sign of its left side, so a time before the start, say -1
        // with four frames, is brought round to 3.
        if (step < 0) step += count;
        return (int)(first + step);
    }
}
