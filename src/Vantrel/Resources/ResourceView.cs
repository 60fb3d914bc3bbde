using System.Globalization;
using Vantrel.Engine.Input;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;

namespace Vantrel.Resources;

/// <summary>
/// An on-screen loading monitor over the right part of the screen: frame time, the sizes of the load
/// queue, the bundle and the asset lists, a detail list of every asset with its bundle's dependencies, and
/// a button that sweeps the caches.
/// </summary>
public class ResourceView : Behaviour
{
    public const string TAB = "\t";

    private const float Left = 100f;
    private const float LineHeight = 18f;
    private const float TabStop = 64f;
    private const int MaxDepth = 32;

    // Bundles shared by many others are listed once per route; a manifest of such lattices must not make
    // the list grow without bound.
    private const int MaxDetailLines = 2000;

    /// <summary>Text colour and size of the monitor.</summary>
    public readonly record struct FontStyle(Color color, int fontSize);

    public float m_DeltaTime;
    public float m_ScrollPos;
    public FontStyle m_FontStyle = new(Color.white, 14);
    public bool m_ShowDetail;

    protected override void Update()
    {
        m_DeltaTime += (Time.unscaledDeltaTime - m_DeltaTime) * 0.1f;
        float height = Screen.height;
        float width = Screen.width;
        if (width <= Left || height <= 0) return;
        DebugDraw.Rect(Left, 0, width - Left, height, new Color(0f, 0f, 0f, 0.5f));

        float y = height;
        foreach (var line in BuildLines()) y = DrawLine(line, Left + 10f, y);

        y -= 8f;
        float buttonY = y - 50f;
        if (Button(Left + 10f, buttonY, "显示详细信息")) m_ShowDetail = !m_ShowDetail;
        if (Button(Left + 120f, buttonY, "清理资源缓存")) ClearCaches();
        y = buttonY - 8f;

        if (!m_ShowDetail) return;
        var pointer = Input.mousePosition;
        if (pointer.x >= Left && pointer.y < y) m_ScrollPos = Math.Max(0f, m_ScrollPos - Input.mouseScrollDelta.y * LineHeight * 3f);
        var detail = BuildDetail();
        m_ScrollPos = Math.Min(m_ScrollPos, Math.Max(0f, detail.Count * LineHeight - y));
        float top = y + m_ScrollPos;
        foreach (var line in detail)
        {
            if (top <= y + LineHeight && top - LineHeight >= 0f) DrawLine(line, Left + 10f, top);
            top -= LineHeight;
            if (top < 0f) break;
        }
    }

    /// <summary>The frame time and the six counters, one per line.</summary>
    public List<string> BuildLines()
    {
        float dt = m_DeltaTime > 0f ? m_DeltaTime : Time.unscaledDeltaTime;
        return new List<string>
        {
            string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", dt * 1000f, dt > 0f ? 1f / dt : 0f),
            string.Format(CultureInfo.InvariantCulture, "等待加载文件\t{0}", LoadManager.loadTaskCount),
            string.Format(CultureInfo.InvariantCulture, "正在加载文件\t{0}", LoadManager.loadingTaskCount),
            string.Format(CultureInfo.InvariantCulture, "加载Bundle\t{0}", BundleManager.taskCount),
            string.Format(CultureInfo.InvariantCulture, "缓存Bundle\t{0}", BundleManager.cacheCount),
            string.Format(CultureInfo.InvariantCulture, "加载Asset\t\t{0}", AssetManager.taskCount),
            string.Format(CultureInfo.InvariantCulture, "缓存Asset\t\t{0}", AssetManager.cacheCount),
        };
    }

    /// <summary>Every loading asset, then every cached one, each followed by its bundle's dependencies, level by level.</summary>
    public List<string> BuildDetail()
    {
        var lines = new List<string>();
        foreach (var task in AssetManager.taskes.Concat(AssetManager.cache))
        {
            if (lines.Count >= MaxDetailLines) break;
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0}({1}%)(ref:{2})", task.path, Percent(task.progress), task.refCount));
            if (task.bundleTask?.task is BundleTask bundle) AddDependencies(lines, bundle, 1);
        }
        return lines;
    }

    private static void AddDependencies(List<string> lines, BundleTask bundle, int level)
    {
        if (bundle.dependencies == null || level > MaxDepth) return;
        string indent = string.Concat(Enumerable.Repeat(TAB, level));
        foreach (var handle in bundle.dependencies)
        {
            if (lines.Count >= MaxDetailLines) return;
            if (handle.task is not BundleTask dep) continue;
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0}{1}({2}%)(ref:{3})", indent, dep.path, Percent(dep.progress), dep.refCount));
            AddDependencies(lines, dep, level + 1);
        }
    }

    private static int Percent(float progress) => (int)(progress * 100f);

    /// <summary>A forced asset sweep, a normal bundle sweep and a full collection of managed memory.</summary>
    public static void ClearCaches()
    {
        AssetManager.UpdateCache(true);
        BundleManager.UpdateCache(false);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private bool Button(float x, float y, string label)
    {
        DebugDraw.Rect(x, y, 100f, 50f, new Color(0.25f, 0.25f, 0.25f, 0.9f));
        DebugDraw.RectLines(x, y, 100f, 50f, m_FontStyle.color);
        DebugDraw.Text(label, x + 8f, y + 18f, m_FontStyle.fontSize, m_FontStyle.color);
        if (!Input.GetMouseButtonDown(0)) return false;
        var p = Input.mousePosition;
        return p.x >= x && p.x <= x + 100f && p.y >= y && p.y <= y + 50f;
    }

    // Draws one line whose top is at y, tabs jumping to the next stop; gives the top of the next line.
    private float DrawLine(string line, float x, float y)
    {
        float size = m_FontStyle.fontSize;
        float cursor = x;
        var parts = line.Split('\t');
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0) cursor = x + (MathF.Floor((cursor - x) / TabStop) + 1f) * TabStop;
            if (parts[i].Length == 0) continue;
            DebugDraw.Text(parts[i], cursor, y - LineHeight + 2f, size, m_FontStyle.color);
            cursor += EstimateWidth(parts[i], size);
        }
        return y - LineHeight;
    }

    private static float EstimateWidth(string text, float size)
    {
        float w = 0f;
        foreach (char c in text) w += c > 0x2E7F ? size : size * 0.6f;
        return w;
    }
}
