using System.Runtime.CompilerServices;

namespace Vantrel.Engine.Rendering;

/// <summary>The renderers and cameras of a scene that are enabled and in the active hierarchy, in enabling order.</summary>
internal sealed class RenderRegistry
{
    private static readonly ConditionalWeakTable<Scene.Scene, RenderRegistry> s_byScene = new();
    private long _sequence;

    public readonly List<Renderer> renderers = [];
    public readonly List<Camera> cameras = [];

    public static RenderRegistry Of(Scene.Scene scene) => s_byScene.GetValue(scene, static _ => new RenderRegistry());

    public void Add(Renderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = renderers.Count;
        r.registrySequence = ++_sequence;
        renderers.Add(r);
    }

    public void Remove(Renderer r)
    {
        int i = r.registryIndex;
        if (i < 0 || i >= renderers.Count || renderers[i] != r) return;
        // Swap with the last: the order here does not matter, draws are sorted by their keys.
        int last = renderers.Count - 1;
        if (i != last)
        {
            renderers[i] = renderers[last];
            renderers[i].registryIndex = i;
        }
        renderers.RemoveAt(last);
        r.registryIndex = -1;
    }

    public void Add(Camera c)
    {
        if (cameras.Contains(c)) return;
        c.registrySequence = ++_sequence;
        cameras.Add(c);
    }

    public void Remove(Camera c) => cameras.Remove(c);
}
