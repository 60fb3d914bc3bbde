using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// The rendering state of one run that is not tied to its device: the shader library and global values, the
/// default textures and materials, the pool of temporary render textures, the camera being drawn and its hooks,
/// the sorting layers, the scene pass's lists, and the overlays' frame. The static classes forward to the part of
/// the current run.
/// </summary>
internal sealed class RenderState : IDisposable
{
    public static RenderState current => RunContext.current.Get<RenderState>();

    // ---- shaders ----
    public readonly Dictionary<string, Shader> library = new(StringComparer.Ordinal);
    public bool builtInsLoaded;
    public readonly PropertySheet globals = new();

    // ---- textures and materials made on first use ----
    public Texture2D? white, black, gray, clear, bump;
    public Material? blit;
    public Material? spriteDefault;
    public readonly List<RenderTexture> pool = [];

    // ---- cameras ----
    public Camera? camera;
    public Camera? blitViewport;
    public Action<Camera>? onPreRender;
    public Action<Camera>? onPostRender;

    // ---- the scene pass ----
    public DrawItem[] items = new DrawItem[1024];
    public DrawOrder.Key[] keys = new DrawOrder.Key[1024];
    public readonly Vector4[] planes = new Vector4[6];
    public int frameStamp;

    // ---- sorting layers ----
    public readonly object layerLock = new();
    public List<(int id, string name)> layers = [(0, "Default")];
    public int nextLayerId = 1;
    public readonly HashSet<string> warnedLayers = new(StringComparer.Ordinal);
    public int layerVersion = SortingLayer.NewVersion();

    // ---- overlays ----
    public readonly List<DebugDraw.Command> debugCommands = [];
    public int debugFrame = -1;
    public string? errorLaidOut;
    public int errorLaidOutWidth;
    public List<(string text, int size, Color32 color)> errorLines = [];

    public void Dispose()
    {
        // The device objects went with the device; what is left is managed memory.
        pool.Clear();
        library.Clear();
        globals.Clear();
        debugCommands.Clear();
        onPreRender = onPostRender = null;
        camera = blitViewport = null;
    }
}
