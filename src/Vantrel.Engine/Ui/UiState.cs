using Vantrel.Engine.Assets;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Rendering;

namespace Vantrel.Engine.Ui;

/// <summary>
/// The interface state of one run: its enabled canvases, the layouts waiting for a rebuild, the fonts' glyph
/// caches and the default material. The static classes forward to the part of the current run.
/// </summary>
internal sealed class UiState : IDisposable
{
    public static UiState current => RunPart<UiState>.current;

    public readonly List<Canvas> canvases = [];
    public long canvasSequence;
    public Canvas.WillRenderCanvases? willRenderCanvases;
    public RectTransform.ReapplyDrivenProperties? reapplyDrivenProperties;
    public readonly List<CrossFades.Fade> fades = [];

    // ---- layout ----
    public readonly List<RectTransform> layoutQueue = [];
    public readonly HashSet<RectTransform> layoutQueued = new(ReferenceEqualityComparer.Instance);
    public readonly List<LayoutGroup> layoutGroups = [];
    public bool rebuilding;

    // ---- drawing ----
    public Material? defaultMaterial;
    public readonly List<Canvas> units = [];
    public readonly CanvasWalker walker = new();

    // ---- ray casts ----
    public readonly CanvasWalker raycastWalker = new();
    public readonly List<Canvas> raycastUnits = [];
    public readonly List<UiRaycastResult> raycastResults = [];
    public GraphicRaycaster.Caster? caster;

    // ---- fonts (null: refused) ----
    public readonly Dictionary<Font, FontFace?> faces = new(ReferenceEqualityComparer.Instance);
    public Font? defaultFont;
    public Font? latinFont;
    public bool defaultFontLooked;


    public void Dispose()
    {
        canvases.Clear();
        willRenderCanvases = null;
        reapplyDrivenProperties = null;
        fades.Clear();
        layoutQueue.Clear();
        layoutQueued.Clear();
        layoutGroups.Clear();
        foreach (var f in faces.Values) f?.Dispose();
        faces.Clear();
    }
}
