/*
 * Builds one seeded plan of rectangles and texts and runs it through two implementations, the
 * engine's UI and a hand-written floor. Each setup calls Plan first; the engine cases then build a
 * scene with BuildCanvas and step it with OursFrame, while the floor cases pick with Pick and,
 * when drawing, use fonts, an atlas and text lines prepared in SetupBare. A shared frame counter
 * drives the pointer path and the tenth-frame layout work. Geometry is held bottom-left based and
 * flipped only when handed to Raylib. Cleanup releases whichever side was set up and rewinds the
 * counter.
 */
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vantrel.Engine.Input;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Controls;
using Vantrel.Engine.Ui.Events;
using Raylib = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlRect = Raylib_cs.Rectangle;
using TraceLogLevel = Raylib_cs.TraceLogLevel;
using EngineColor = Vantrel.Engine.Mathematics.Color;
using EngineRect = Vantrel.Engine.Mathematics.Rect;
using EngineVector2 = Vantrel.Engine.Mathematics.Vector2;
using NVector2 = System.Numerics.Vector2;
using SceneT = Vantrel.Engine.Scene.Scene;
using Texture2D = Vantrel.Engine.Rendering.Texture2D;

namespace Vantrel.Bench;

/// <summary>
/// A 1280 x 720 canvas of 100, 500 or 2,000 widgets: texts (Latin and Chinese, some wrapping), simple and sliced
/// images from one atlas, and a scroll view (a rect-masked view with a vertical layout group of one item per five
/// widgets, each an icon and a label). Each frame the pointer moves over the scroll view, so the event system
/// ray casts, and every tenth frame the list's layout is marked dirty.
/// Two measures, each against its floor in the same run:
/// "layout + raycast": a headless frame (null device) against a CPU pick over the same rectangles;
/// "draw": a frame in a window (run under Xvfb) against bare Raylib-cs drawing the same quads (DrawTexturePro,
/// DrawTextureNPatch for sliced ones) and the same texts (DrawTextEx, one font loaded once), picked on the CPU,
/// with no layout. The memory diagnoser shows what a steady frame allocates (the aim is nothing).
/// Window cases run in the benchmark's own process, each opening and closing the one window a process may hold.
/// </summary>
[InProcess]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class UiCanvasBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int FontSize = 20;
    /// <summary>
    /// These sizes feed both the layout components and ItemRects, so the two sides stay aligned; an
    /// item and its gap take 60 pixels.
    /// </summary>
    private const int ItemHeight = 56;
    private const int ItemSpacing = 4;
    private const int Icon = 48;
    // The fonts the engine's texts use when they name none: the CJK face, and the Latin face it falls back to.
    private const string ChineseFont = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    private const string LatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private static readonly EngineRect ViewRect = new(900, 40, 360, 640);

    private const string Latin = "Barracks level 12";
    private const string Chinese = "兵营等级十二";
    private const string LatinLong = "Upgrade the wall to keep raiders out of the city for longer";
    private const string ChineseLong = "升级城墙可以让城市更长时间抵御敌人的进攻并保护你的资源";

    [Params(100, 500, 2000)]
    public int Widgets { get; set; }

    private enum Kind { Text, Image, Sliced }

    /// <summary>One widget outside the list: its rect (bottom-left origin), what it is, its text or atlas cell.</summary>
    private readonly record struct Loose(EngineRect rect, Kind kind, string text, bool wrap, int cell);

    /// <summary>
    /// Order is depth: later entries are created and drawn later, so they lie on top, and Pick
    /// scans from the end.
    /// </summary>
    private Loose[] _loose = [];
    private int _items;
    /// <summary>
    /// Number of the next frame; it selects the pointer position and, at multiples of ten, the
    /// layout rebuild.
    /// </summary>
    private int _frame;

    // Ours.
    private FrameLoop? _loop;
    private ScriptedInput? _input;
    private RectTransform? _content;

    // The floor.
    private bool _bare;
    /// <summary>
    /// Set only by SetupBare; tells Cleanup that the window, fonts, atlas and unmanaged strings are
    /// this class's to release.
    /// </summary>
    private Raylib_cs.Texture2D _bareAtlas;
    private Raylib_cs.Font _bareLatin, _bareChinese;
    /// <summary>
    /// Indexed like _loose, with null for entries that are not texts. The pointers are unmanaged
    /// UTF-8 strings that live until Cleanup.
    /// </summary>
    private (IntPtr text, NVector2 at, bool latin)[][] _bareLines = [];
    private IntPtr[] _bareItems = [];
    /// <summary>
    /// Running sum of pick results, which keeps the picking work observable.
    /// </summary>
    private int _picked;

    /// <summary>The atlas: two 32 x 32 icons and a 32 x 32 panel with an 8-pixel frame for slicing.</summary>
    private static EngineColor AtlasPixel(int x, int y)
    {
        // Splits x into a cell and a position within it: x = 70 gives cell 2 and cx = 6, which
        // falls in the panel's 8-pixel frame. The disc in cell 0 has radius 14, since 196 is 14
        // squared.
        int cell = x / 32, cx = x % 32, cy = y % 32;
        return cell switch
        {
            0 => (cx - 16) * (cx - 16) + (cy - 16) * (cy - 16) < 196 ? new EngineColor(0.9f, 0.6f, 0.1f, 1) : new EngineColor(0, 0, 0, 0),
            1 => Math.Abs(cx - 16) + Math.Abs(cy - 16) < 14 ? new EngineColor(0.2f, 0.7f, 0.9f, 1) : new EngineColor(0, 0, 0, 0),
            _ => cx < 8 || cy < 8 || cx >= 24 || cy >= 24 ? new EngineColor(0.5f, 0.4f, 0.3f, 1) : new EngineColor(0.2f, 0.2f, 0.25f, 0.9f),
        };
    }

    private void Plan()
    {
        // An item counts as two widgets, its icon and its label. With 100 widgets there are 20
        // items, which use 40, and 60 loose ones remain.
        _items = Widgets / 5;
        int loose = Widgets - 2 * _items;
        // The fixed seed gives each case with the same widget count the same rectangles, without
        // which the floor would not be comparable.
        var random = new Random(11);
        _loose = new Loose[loose];
        for (int i = 0; i < loose; i++)
        {
            // Origins stay left of the scroll view at x = 900, but a wide widget can still reach
            // beneath it; the view is created last and covers it.
            float x = random.Next(0, 860), y = random.Next(0, 680);
            // Kinds repeat every six entries. Wrapped texts also alternate by language: entry 2 is
            // Latin, entry 8 Chinese, entry 14 Latin again.
            _loose[i] = (i % 6) switch
            {
                0 => new Loose(new EngineRect(x, y, 220, 28), Kind.Text, Latin, false, 0),
                1 => new Loose(new EngineRect(x, y, 220, 28), Kind.Text, Chinese, false, 0),
                2 => new Loose(new EngineRect(x, y, 200, 90), Kind.Text, i % 12 == 2 ? LatinLong : ChineseLong, true, 0),
                3 => new Loose(new EngineRect(x, y, 40, 40), Kind.Image, "", false, 0),
                4 => new Loose(new EngineRect(x, y, 40, 40), Kind.Image, "", false, 1),
                _ => new Loose(new EngineRect(x, y, 160, 60), Kind.Sliced, "", false, 2),
            };
        }
    }

    // Each text all Latin or all Chinese, so that the floor draws each with one font.
    private static string ItemText(int i) =>
        i % 2 == 0 ? $"Item {i} gold" : "物品" + string.Concat(i.ToString().Select(d => "〇一二三四五六七八九"[d - '0'])) + "金币";

    /// <summary>
    /// Latin here means ASCII only; the same 0x80 limit splits the code points between the two
    /// fonts in SetupBare.
    /// </summary>
    private static bool IsLatin(string s) => s.All(c => c < 0x80);

    /// <summary>Item i's icon and label rects in screen pixels (the list at its top, as laid out).</summary>
    private static (EngineRect icon, EngineRect label) ItemRects(int i)
    {
        // Items stack downwards from the view's top at 680: item 0 spans 624 to 680 and item 10
        // spans 20 to 76, the last to reach into the view, whose bottom is 40. Offsets and sizes
        // repeat those given to the icon and label in BuildCanvas, so change both together.
        float top = ViewRect.yMax - i * (ItemHeight + ItemSpacing);
        float y = top - ItemHeight;
        return (new EngineRect(ViewRect.x + 4, y + (ItemHeight - Icon) / 2f, Icon, Icon),
            new EngineRect(ViewRect.x + 60, y, ViewRect.width - 64, ItemHeight));
    }

    /// <summary>Where the pointer is in frame f: sweeping over the scroll view.</summary>
    private static EngineVector2 Pointer(int f) =>
        new(ViewRect.x + 10 + (f * 7) % (int)(ViewRect.width - 20), ViewRect.y + 10 + (f * 13) % (int)(ViewRect.height - 20));

    // ---- ours ----

    private static RectTransform Rect(string name, Transform parent, EngineRect at)
    {
        var o = new SceneObject(name);
        // Anchors and sizes need a RectTransform, so an object that started with another kind of
        // transform has it replaced before being parented.
        var rt = o.transform as RectTransform ?? o.ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        // With both anchors and the pivot at zero, the size delta is the plain size and the
        // anchored position is the bottom-left corner measured from the parent's, so the planned
        // rectangle can be used unchanged.
        rt.anchorMin = EngineVector2.zero;
        rt.anchorMax = EngineVector2.zero;
        rt.pivot = EngineVector2.zero;
        rt.sizeDelta = new EngineVector2(at.width, at.height);
        rt.anchoredPosition = new EngineVector2(at.x, at.y);
        return rt;
    }

    /// <summary>
    /// Needs Plan to have run, since it reads _loose and _items. Leaves the scene warmed up, with
    /// the frame counter at 30.
    /// </summary>
    private void BuildCanvas(FrameLoop loop)
    {
        _input = new ScriptedInput();
        loop.inputSource = _input;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        // The reference size equals the frame size, a ratio of 1, so planned pixels keep their
        // numbers.
        scaler.referenceResolution = new EngineVector2(Width, Height);
        root.AddComponent<GraphicRaycaster>();
        var canvas = root.transform;

        var atlas = new Texture2D(96, 32, TextureFormat.RGBA32, false) { name = "atlas" };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 96; x++) atlas.SetPixel(x, y, AtlasPixel(x, y));
        atlas.Apply(false);
        // Cells 0 and 1 are plain icons; only cell 2 carries a border, 8 pixels a side, the same
        // as the floor's nine-patch.
        var cells = new Sprite[3];
        for (int c = 0; c < 3; c++)
            cells[c] = Sprite.Create(atlas, new EngineRect(c * 32, 0, 32, 32), new EngineVector2(0.5f, 0.5f), 100f,
                border: c == 2 ? new Vector4(8, 8, 8, 8) : default)!;

        foreach (var w in _loose)
        {
            var rt = Rect("w", canvas, w.rect);
            if (w.kind == Kind.Text)
            {
                var t = rt.sceneObject.AddComponent<Text>();
                t.text = w.text;
                t.fontSize = FontSize;
                t.color = EngineColor.white;
                t.horizontalOverflow = w.wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
            }
            else
            {
                var img = rt.sceneObject.AddComponent<Image>();
                img.sprite = cells[w.cell];
                if (w.kind == Kind.Sliced) img.type = Image.Type.Sliced;
            }
        }

        // Created after the loose widgets so that it draws over them and takes the pointer first,
        // the order Pick assumes.
        var view = Rect("view", canvas, ViewRect);
        view.sceneObject.AddComponent<Image>().color = new EngineColor(0.1f, 0.1f, 0.15f, 1);
        view.sceneObject.AddComponent<RectMask2D>();
        var content = Rect("content", view, default);
        // Replaces the corner anchors set by Rect: the content spans the view's width and hangs
        // from its top edge, so added height grows downwards.
        content.anchorMin = new EngineVector2(0, 1);
        content.anchorMax = new EngineVector2(1, 1);
        content.pivot = new EngineVector2(0.5f, 1);
        content.sizeDelta = EngineVector2.zero;
        content.anchoredPosition = EngineVector2.zero;
        // The group sizes the items and the fitter sizes the content. Height is not
        // force-expanded, so items keep their preferred 56 pixels; 20 items come to 20 * 56 + 19 *
        // 4 = 1196, taller than the 640-pixel view.
        var group = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = ItemSpacing;
        group.childControlWidth = true;
        group.childControlHeight = true;
        group.childForceExpandWidth = true;
        group.childForceExpandHeight = false;
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view;
        scroll.horizontal = false;
        for (int i = 0; i < _items; i++)
        {
            // The empty rectangle is only a start: the layout group supplies position and size.
            var item = Rect("item", content, default);
            var el = item.sceneObject.AddComponent<LayoutElement>();
            el.preferredHeight = ItemHeight;
            var icon = Rect("icon", item, new EngineRect(4, (ItemHeight - Icon) / 2f, Icon, Icon));
            icon.sceneObject.AddComponent<Image>().sprite = cells[i % 2];
            var label = Rect("label", item, default);
            // The label stretches with its item, inset 60 pixels on the left for the icon and 4 on
            // the right.
            label.anchorMin = EngineVector2.zero;
            label.anchorMax = EngineVector2.one;
            label.offsetMin = new EngineVector2(60, 0);
            label.offsetMax = new EngineVector2(-4, 0);
            var t = label.sceneObject.AddComponent<Text>();
            t.text = ItemText(i);
            t.fontSize = FontSize;
            t.color = EngineColor.white;
            t.alignment = TextAnchor.MiddleLeft;
        }
        // OursFrame dereferences both fields, so they must be set before the warm-up loop.
        _content = content;
        _loop = loop;
        // Warm up: glyphs rasterised, meshes built, pools filled.
        for (int i = 0; i < 30; i++) OursFrame();
    }

    private void OursFrame()
    {
        // Pointer and dirty mark are set before the frame runs, so that this frame handles them.
        // Frame 50, for example, puts the pointer at x = 910 + 350 % 340 = 920 and y = 50 + 650 %
        // 620 = 80.
        var p = Pointer(_frame);
        _input!.MoveMouse(p.x, p.y);
        // Frames 0, 10, 20 and so on pay for a rebuild, so the measured mean blends one rebuild
        // with nine steady frames.
        if (_frame % 10 == 0) LayoutRebuilder.MarkLayoutForRebuild(_content!);
        _frame++;
        _loop!.RunFrame();
    }

    [GlobalSetup(Target = nameof(OursHeadless))]
    public void SetupHeadless()
    {
        Plan();
        BuildCanvas(FrameLoop.CreateHeadless(width: Width, height: Height));
    }

    [GlobalSetup(Target = nameof(OursWindow))]
    public void SetupWindow()
    {
        Plan();
        Application.targetFrameRate = 0; // unpaced: the frame takes what it takes
        var window = new RaylibWindow(Width, Height, "ui canvas bench");
        var loop = new FrameLoop(new SceneT("bench"), new SteppedClock(1.0 / 60), window, new RaylibRenderer { showFrameRate = false });
        Application.targetFrameRate = 0;
        BuildCanvas(loop);
    }

    // ---- the floor ----

    /// <summary>The top-most widget under the point, found on the CPU: list items (inside the view) over the rest.</summary>
    private int Pick(EngineVector2 p)
    {
        // Results are distinct numbers: 2i for an item's icon, 2i + 1 for its label, then 2 *
        // _items + i for loose widget i. Inside the view a miss gives -1 and hides what lies
        // beneath; outside it a miss gives -2.
        if (ViewRect.Contains(p))
        {
            for (int i = _items - 1; i >= 0; i--)
            {
                var (icon, label) = ItemRects(i);
                // Must skip rather than stop: the scan starts at the last item, which in a long
                // list lies far below the view.
                if (!ViewRect.Overlaps(label) && !ViewRect.Overlaps(icon)) continue;
                if (label.Contains(p)) return 2 * i + 1;
                if (icon.Contains(p)) return 2 * i;
            }
            return -1;
        }
        for (int i = _loose.Length - 1; i >= 0; i--)
            if (_loose[i].rect.Contains(p)) return 2 * _items + i;
        return -2;
    }

    [GlobalSetup(Target = nameof(FloorPick))]
    public void SetupPick() => Plan();

    /// <summary>
    /// The caller owns the returned memory; strings kept in _bareLines and _bareItems are freed in
    /// Cleanup.
    /// </summary>
    private static IntPtr Utf8(string s) => Marshal.StringToCoTaskMemUTF8(s);

    [GlobalSetup(Target = nameof(FloorRaylib))]
    public void SetupBare()
    {
        Plan();
        _bare = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window comes before the texture and fonts, because uploading them needs its graphics
        // context.
        Raylib.InitWindow(Width, Height, "ui canvas bench (bare)");
        Raylib.SetTargetFPS(0);
        var image = Raylib.GenImageColor(96, 32, new RlColor(0, 0, 0, 0));
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 96; x++)
            {
                Color32 c = AtlasPixel(x, 31 - y); // image rows run top first
                Raylib.ImageDrawPixel(ref image, x, y, new RlColor(c.r, c.g, c.b, c.a));
            }
        _bareAtlas = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);

        // Fonts are loaded with only the characters collected here, so a text drawn by the floor
        // but left out of this string would lack its glyphs.
        var all = new StringBuilder(Latin + Chinese + LatinLong + ChineseLong);
        for (int i = 0; i < _items; i++) all.Append(ItemText(i));
        var codepoints = all.ToString().EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        var latin = codepoints.Where(c => c < 0x80).ToArray();
        var chinese = codepoints.Where(c => c >= 0x80).ToArray();
        _bareLatin = Raylib.LoadFontEx(LatinFont, FontSize, latin, latin.Length);
        _bareChinese = Raylib.LoadFontEx(ChineseFont, FontSize, chinese, chinese.Length);

        // Texts as lines: wrapped ones broken once here, as a hand-made screen would carry them.
        _bareLines = new (IntPtr, NVector2, bool)[_loose.Length][];
        for (int i = 0; i < _loose.Length; i++)
        {
            var w = _loose[i];
            // Leaves the entry null; drawing does not look it up for images, and Cleanup tests for
            // it.
            if (w.kind != Kind.Text) continue;
            bool isLatin = IsLatin(w.text);
            var lines = w.wrap ? Wrap(w.text, w.rect.width, isLatin ? _bareLatin : _bareChinese) : [w.text];
            _bareLines[i] = new (IntPtr, NVector2, bool)[lines.Count];
            // The first line starts at the rectangle's top, flipped to screen coordinates, and
            // each further line is 20 * 1.15 = 23 pixels lower. A top edge at 190 puts lines at
            // 530 and 553.
            for (int l = 0; l < lines.Count; l++)
                _bareLines[i][l] = (Utf8(lines[l]), new NVector2(w.rect.x, Height - w.rect.yMax + l * FontSize * 1.15f), isLatin);
        }
        _bareItems = new IntPtr[_items];
        for (int i = 0; i < _items; i++) _bareItems[i] = Utf8(ItemText(i));
        for (int i = 0; i < 5; i++) FloorRaylib();
    }

    // Latin breaks between words, Chinese between any two characters.
    private static List<string> Wrap(string text, float width, Raylib_cs.Font font)
    {
        // Latin words keep a trailing space so that joining parts restores the text.
        var parts = IsLatin(text) ? text.Split(' ').Select(w => w + " ").ToArray() : text.EnumerateRunes().Select(r => r.ToString()).ToArray();
        var lines = new List<string>();
        string line = "";
        foreach (var part in parts)
        {
            // The candidate is measured without its trailing space, so a word that just fits is
            // not pushed down. The length test lets a part wider than the limit take a line of its
            // own instead of producing an empty one first.
            if (line.Length > 0 && Raylib.MeasureTextEx(font, (line + part).TrimEnd(), FontSize, 0).X > width)
            {
                lines.Add(line.TrimEnd());
                line = "";
            }
            line += part;
        }
        // The loop stores a line only when the next part overflows, so the last one is still
        // pending here.
        if (line.Length > 0) lines.Add(line.TrimEnd());
        return lines;
    }

    /// <summary>
    /// Turns a bottom-left rectangle into Raylib's top-left form: y = 100 with height 40 becomes
    /// 720 - 140 = 580.
    /// </summary>
    private static RlRect Screen(EngineRect r) => new(r.x, Height - r.yMax, r.width, r.height);

    /// <summary>
    /// Draws at the size the fonts were loaded with and with zero extra spacing, matching the
    /// measurement in Wrap.
    /// </summary>
    private static unsafe void DrawText(Raylib_cs.Font font, IntPtr text, NVector2 at) =>
        Raylib.DrawTextEx(font, (sbyte*)text, at, FontSize, 0, new RlColor(255, 255, 255, 255));

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_loop != null)
        {
            _loop.Shutdown();
            _loop = null;
        }
        if (_bare)
        {
            // Fonts and texture go before the window, since closing it destroys the graphics
            // context they belong to.
            Raylib.UnloadFont(_bareLatin);
            Raylib.UnloadFont(_bareChinese);
            Raylib.UnloadTexture(_bareAtlas);
            Raylib.CloseWindow();
            foreach (var lines in _bareLines)
                if (lines != null)
                    foreach (var (text, _, _) in lines) Marshal.FreeCoTaskMem(text);
            foreach (var t in _bareItems) Marshal.FreeCoTaskMem(t);
            _bare = false;
        }
        // The next case then starts from the same pointer position and rebuild phase.
        _frame = 0;
    }

    [Benchmark(Baseline = true, Description = "floor: CPU pick over the same rects")]
    [BenchmarkCategory("layout + raycast")]
    public int FloorPick()
    {
        if (_frame % 10 == 0) _picked = 0; // a dirty layout costs the floor nothing: its rects are fixed
        return _picked += Pick(Pointer(_frame++));
    }

    [Benchmark(Description = "ours: headless frame (layout, events, canvas pass on the null device)")]
    [BenchmarkCategory("layout + raycast")]
    public void OursHeadless() => OursFrame();

    [Benchmark(Baseline = true, Description = "floor: bare Raylib-cs DrawTexturePro/NPatch + DrawTextEx, CPU pick")]
    [BenchmarkCategory("draw")]
    public void FloorRaylib()
    {
        // The pick belongs in the timed frame because the engine's frame includes its own ray
        // cast.
        _picked += Pick(Pointer(_frame++));
        var white = new RlColor(255, 255, 255, 255);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(49, 77, 121, 255));
        for (int i = 0; i < _loose.Length; i++)
        {
            var w = _loose[i];
            switch (w.kind)
            {
                case Kind.Text:
                    foreach (var (text, at, latin) in _bareLines[i]) DrawText(latin ? _bareLatin : _bareChinese, text, at);
                    break;
                case Kind.Image:
                    Raylib.DrawTexturePro(_bareAtlas, new RlRect(w.cell * 32, 0, 32, 32), Screen(w.rect), NVector2.Zero, 0, white);
                    break;
                default:
                    // The source is atlas cell 2; the 8-pixel margins keep the frame's corners
                    // unscaled while the middle stretches.
                    var patch = new Raylib_cs.NPatchInfo { Source = new RlRect(64, 0, 32, 32), Left = 8, Top = 8, Right = 8, Bottom = 8, Layout = Raylib_cs.NPatchLayout.NinePatch };
                    Raylib.DrawTextureNPatch(_bareAtlas, patch, Screen(w.rect), NVector2.Zero, 0, white);
                    break;
            }
        }
        // Same backdrop as the engine's view: 0.1 and 0.15 of 255 round to 26 and 38.
        Raylib.DrawRectangleRec(Screen(ViewRect), new RlColor(26, 26, 38, 255));
        // Clips the partly visible bottom item, as the rect mask does. Raylib takes the scissor's
        // top edge, 720 - 680 = 40.
        Raylib.BeginScissorMode((int)ViewRect.x, (int)(Height - ViewRect.yMax), (int)ViewRect.width, (int)ViewRect.height);
        for (int i = 0; i < _items; i++)
        {
            var (icon, label) = ItemRects(i);
            if (!ViewRect.Overlaps(label)) continue;
            Raylib.DrawTexturePro(_bareAtlas, new RlRect((i % 2) * 32, 0, 32, 32), Screen(icon), NVector2.Zero, 0, white);
            // Even items are Latin and odd ones Chinese, matching ItemText. The offset (56 - 20) /
            // 2 = 18 centres the text vertically, like the engine label's middle-left alignment.
            DrawText(i % 2 == 0 ? _bareLatin : _bareChinese, _bareItems[i], new NVector2(label.x, Height - label.yMax + (ItemHeight - FontSize) / 2f));
        }
        Raylib.EndScissorMode();
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "ours: windowed frame (layout, events, canvas pass, device)")]
    [BenchmarkCategory("draw")]
    public void OursWindow() => OursFrame();
}
