/*
 * Packs a small source tree with PackageBuilder and checks the result by loading it back through
 * the engine's own AssetBundle. The constructor writes a sound tree for each test; a test then
 * adds or overwrites single sources, packs, and reads either the bundles or the PackException. Two
 * further tests go through the command line to check the listing and the exit codes. The expected
 * names, counts and references all follow from the tree the constructor writes, so a change there
 * must be carried into the assertions.
 */
using System.Text;
using Vantrel.App;
using Vantrel.App.Tools.Pack;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Tests.Engine.Assets;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.App;

/// <summary>
/// Classes in the same xUnit collection do not run at the same time; PatchCommandLineTests, which
/// also runs console commands, is in this one.
/// </summary>
[Collection("Console")]
public class PackTests : IDisposable
{
    // The packer and the bundles the tests open run in the test's own context.
    private readonly RunContext _run = RunContext.Begin();
    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();
    private readonly StringWriter _progress = new();
    private readonly string _src;

    /// <summary>
    /// xUnit builds a new instance for each test, so a test may change this tree freely. It holds
    /// two loose files, version and Lua/Main.lua, and under Res the sources of nine bundles.
    /// </summary>
    public PackTests()
    {
        _src = Path.Combine(_dir.Path, "src");
        Write("version", "1.0.0.1");
        Write("Lua/Main.lua", "function Init() end");
        // The byte order mark in front is deliberate: a later check reads it back as 0xEF to show
        // that text is packed byte for byte.
        Write("Res/Localization/Localization.csv", Encoding.UTF8.GetPreamble().Concat("KEY,en\nhi,Hello\n"u8.ToArray()).ToArray());
        Write("Res/Art/hero.png", AssetFiles.Png(16, 8));
        // Cells of 8 x 8 cut the 16 x 8 picture into two sprites, hero_0 at x = 0 and hero_1 at x
        // = 8. The pivot is a fraction of the cell, so [0.5, 0] comes back as 4, 0 in pixels.
        Write("Res/Art/hero.png.json", """{"filter": "point", "grid": {"cell": [8, 8]}, "pivot": [0.5, 0]}""");
        Write("Res/Art/icons.png", AssetFiles.Png(8, 8));
        // Naming icons.png here makes the picture part of the atlas, so it gets no bundle of its
        // own. The atlas sprites are given by rectangles, and only moon has a border.
        Write("Res/Art/Icons.atlas.json", """{"image": "icons.png", "sprites": [{"name": "star", "rect": [0, 4, 4, 4]}, {"name": "moon", "rect": [4, 0, 4, 4], "border": [1, 1, 1, 1]}]}""");
        // The comment line inside the JSON is part of the test: the source must pack with it. The
        // texture is named relative to the material's own folder, which makes this bundle depend
        // on the one of hero.png.
        Write("Res/Art/Glow.mat.json", """
            // a tinted, additive sprite material
            {"shader": "Sprites/Default", "blend": "additive", "renderQueue": 3100,
             "properties": {"_Color": [1, 0, 0, 1], "_Speed": 2, "_MainTex": {"texture": "hero.png", "scale": [2, 2]}}}
            """);
        // With a bundle.json the whole folder becomes one bundle, res/ui/ui_main.u3d, instead of
        // one bundle per file. The template named as main is expected first among its assets.
        Write("Res/UI/UI_Main/bundle.json", """{"main": "UI_Main.prefab"}""");
        Write("Res/UI/UI_Main/bg.png", AssetFiles.Png(4, 4));
        // Covers three ways to write a reference: a name beside the template, a path from the
        // source root with a leading slash, and a relative path with "..". The kind is given for
        // bg.png because that picture yields both a texture and a sprite called bg; the name picks
        // one sprite out of hero.png.
        Write("Res/UI/UI_Main/UI_Main.prefab", """
            {"layer": 5, "components": [{"type": "SpriteRenderer", "fields": {"sprite": {"$ref": "bg.png", "kind": "sprite"}}}],
             "children": [
               {"name": "Hero", "position": [1, 2], "rotation": [0, 0, 90],
                "components": [{"type": "SpriteRenderer", "fields": {"sprite": {"$ref": "/Res/Art/hero.png", "name": "hero_1"},
                                                                      "sharedMaterial": {"$ref": "../../Art/Glow.mat.json"}, "sortingOrder": 4}}]}]}
            """);
        Write("Res/Sound/click.wav", AssetFiles.Wav(1, 8000, 800));
        Write("Res/Fonts/Sans.ttf", AssetFiles.Ttf());
        Write("Res/Data/blob.bin", [1, 2, 3]);
        Write("Res/Meshes/Quad.mesh.json", """{"vertices": [[0,0,0],[0,1,0],[1,1,0],[1,0,0]], "triangles": [0,1,2,0,2,3], "uv": [[0,0],[0,1],[1,1],[1,0]]}""");
    }

    /// <summary>
    /// The tests leave their bundles open, so they are unloaded here, before their files are
    /// deleted and the run context they were opened in ends.
    /// </summary>
    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _log.Dispose();
        _dir.Dispose();
        _run.Dispose();
    }

    private void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    private void Write(string relative, byte[] bytes)
    {
        var full = Path.Combine(_src, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// Returns the data folder inside the output, where the store lies. Packing again under the
    /// same name writes over the earlier output; another name keeps both for comparison.
    /// </summary>
    private string Pack(string name = "out")
    {
        var output = Path.Combine(_dir.Path, name);
        new PackageBuilder(_src, output, _progress).Build();
        return Path.Combine(output, "data");
    }

    private static AssetBundle Open(string store, string bundle) => AssetBundle.LoadFromFile(Path.Combine(store, bundle))!;

    /// <summary>
    /// The comparison with the manifest is ordered, so a new entry must go in at its sorted place.
    /// The names are the source paths in lower case with .u3d added, except ui_main, which is named
    /// after its folder.
    /// </summary>
    private static readonly string[] s_bundles =
    [
        "res/art/glow.mat.json.u3d", "res/art/hero.png.u3d", "res/art/icons.atlas.json.u3d", "res/data/blob.bin.u3d",
        "res/fonts/sans.ttf.u3d", "res/localization/localization.csv.u3d", "res/meshes/quad.mesh.json.u3d",
        "res/sound/click.wav.u3d", "res/ui/ui_main.u3d",
    ];

    [Fact]
    public void A_source_tree_becomes_bundles_a_manifest_and_loose_files()
    {
        var store = Pack();
        // The manifest is an asset in a bundle of its own, called data, at the top of the store.
        var manifest = Open(store, "data").LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(s_bundles, manifest.GetAllAssetBundles());
        // The template refers to hero.png directly as well as through the material, so both
        // bundles are direct dependencies. Its own bg.png adds none.
        Assert.Equal(new[] { "res/art/glow.mat.json.u3d", "res/art/hero.png.u3d" }, manifest.GetDirectDependencies("res/ui/ui_main.u3d"));
        Assert.Equal(new[] { "res/art/hero.png.u3d" }, manifest.GetDirectDependencies("res/art/glow.mat.json.u3d"));
        Assert.Empty(manifest.GetDirectDependencies("res/art/hero.png.u3d"));
        Assert.True(File.Exists(Path.Combine(store, "version")));
        Assert.True(File.Exists(Path.Combine(store, "lua", "main.lua")));
        Assert.False(File.Exists(Path.Combine(store, "res", "art", "icons.png.u3d")));
        // Each bundle must be reported exactly once; the " (" after the name keeps a longer name
        // from matching.
        foreach (var b in s_bundles) Assert.Single(_progress.ToString().Split('\n'), l => l.StartsWith("pack: " + b + " ("));

        var table = Open(store, "res/localization/localization.csv.u3d");
        Assert.Equal("Localization", table.GetAllAssetNames()[0]);
        Assert.Equal(0xEF, table.LoadAsset<TextAsset>("Localization")!.bytes[0]);

        var hero = Open(store, "res/art/hero.png.u3d");
        // The texture takes the file's name and comes before the sprites cut from it.
        Assert.Equal(new[] { "hero", "hero_0", "hero_1" }, hero.GetAllAssetNames());
        Assert.Equal(FilterMode.Point, hero.LoadAsset<Texture2D>("hero")!.filterMode);
        var right = hero.LoadAsset<Sprite>("hero_1")!;
        Assert.Equal(new Rect(8, 0, 8, 8), right.rect);
        Assert.Equal(new Vector2(4, 0), right.pivot);

        var icons = Open(store, "res/art/icons.atlas.json.u3d");
        // Lower case applies to the bundle path only; the asset and its source file keep their
        // capitals.
        Assert.Equal(new AssetInfo("Icons", "Icons.atlas.json", AssetKind.Atlas), icons.GetAllAssetInfos()[0]);
        var atlas = icons.LoadAsset<SpriteAtlas>("Icons")!;
        Assert.Equal(new Rect(0, 4, 4, 4), atlas.GetSprite("star")!.rect);
        Assert.Equal(new Vector4(1, 1, 1, 1), atlas.GetSprite("moon")!.border);
        // The picture behind the atlas is not offered as a sprite of its own.
        Assert.Null(icons.LoadAsset<Sprite>("icons"));

        var glow = Open(store, "res/art/glow.mat.json.u3d").LoadAsset<Material>("Glow")!;
        Assert.Equal((BlendMode.Additive, 3100, 2f), (glow.blendMode, glow.renderQueue, glow.GetFloat("_Speed")));
        // Asks for the same object, not an equal one: the reference in the material must lead to
        // the texture of the hero bundle opened above, without a second copy.
        Assert.Same(hero.LoadAsset<Texture2D>("hero"), glow.mainTexture);
        Assert.Equal(new Vector2(2, 2), glow.mainTextureScale);

        Assert.Equal(800, Open(store, "res/sound/click.wav.u3d").LoadAsset<Vantrel.Engine.Audio.AudioClip>("click")!.samples);
        Assert.NotNull(Open(store, "res/fonts/sans.ttf.u3d").LoadAsset<Font>("Sans.ttf"));
        Assert.Equal(new byte[] { 1, 2, 3 }, Open(store, "res/data/blob.bin.u3d").LoadAsset<TextAsset>("blob")!.bytes);
        // Three indices make a triangle, so the six written for the quad give 2.
        Assert.Equal(2, Open(store, "res/meshes/quad.mesh.json.u3d").LoadAsset<Mesh>("Quad")!.triangles.Length / 3);
    }

    [Fact]
    public void A_packed_template_instantiates_with_references_into_its_own_and_other_bundles()
    {
        var store = Pack();
        using var loop = FrameLoop.CreateHeadless();
        var hero = Open(store, "res/art/hero.png.u3d");
        // Opened for the template's material reference to lead into; the returned bundle itself is
        // not needed.
        Open(store, "res/art/glow.mat.json.u3d");
        var ui = Open(store, "res/ui/ui_main.u3d");
        Assert.Equal("UI_Main", ui.GetAllAssetNames()[0]);
        var o = ui.LoadAsset<ObjectTemplate>("UI_Main")!.Instantiate()!;
        Assert.Equal(("UI_Main", 5), (o.name, o.layer));
        Assert.Same(ui.LoadAsset<Sprite>("bg"), o.GetComponent<SpriteRenderer>()!.sprite);
        var child = o.transform.Find("Hero")!;
        Assert.Equal(new Vector3(1, 2, 0), child.localPosition);
        // Compared to three decimals, since an angle read back from a rotation may be slightly off
        // 90.
        Assert.Equal(90f, child.localEulerAngles.z, 3);
        var renderer = child.GetComponent<SpriteRenderer>()!;
        Assert.Same(hero.LoadAsset<Sprite>("hero_1"), renderer.sprite);
        Assert.Equal("Glow", renderer.sharedMaterial!.name);
        Assert.Equal(4, renderer.sortingOrder);
    }

    [Fact]
    public void Packing_twice_gives_identical_bytes()
    {
        var first = Pack("one");
        var second = Pack("two");
        // The file lists are compared before the contents, so a file found in only one of the
        // outputs fails the test too.
        var files = Directory.EnumerateFiles(first, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(first, f)).Order().ToArray();
        Assert.Equal(files, Directory.EnumerateFiles(second, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(second, f)).Order());
        foreach (var f in files) Assert.Equal(File.ReadAllBytes(Path.Combine(first, f)), File.ReadAllBytes(Path.Combine(second, f)));
        // The third run packs over the first output, which shows that files already there do not
        // change the result.
        var again = Pack("one");
        foreach (var f in files) Assert.Equal(File.ReadAllBytes(Path.Combine(second, f)), File.ReadAllBytes(Path.Combine(again, f)));
    }

    /// <summary>
    /// A.prefab and B.prefab refer to each other across two bundles, so neither could be loaded
    /// first. The message gives the full path of the loop, with the first bundle repeated at the
    /// end.
    /// </summary>
    [Fact]
    public void Bundles_that_need_each_other_are_refused()
    {
        Write("Res/Loop/A.prefab", """{"components": [{"type": "SpriteRenderer", "fields": {"sprite": {"$ref": "B.prefab"}}}]}""");
        Write("Res/Loop/B.prefab", """{"components": [{"type": "SpriteRenderer", "fields": {"sprite": {"$ref": "A.prefab"}}}]}""");
        var e = Assert.Throws<PackException>(() => Pack());
        Assert.Contains("cycle: res/loop/a.prefab.u3d -> res/loop/b.prefab.u3d -> res/loop/a.prefab.u3d", e.Message);
    }

    /// <summary>
    /// Each case adds one faulty source to the sound tree or, for hero.png.json, replaces a good
    /// one. The message must name the faulty source by its path with capitals kept, and for a
    /// broken reference that is the file holding the reference, not its target. In reasons such as
    /// ":1: Bad:" the number is the line in the source and Bad is the root object, named after its
    /// file.
    /// </summary>
    [Theory]
    [InlineData("Res/UI/Bad.prefab", """{"components": [{"type": "SpriteRenderer", "fields": {"sprite": {"$ref": "nothing.png"}}}]}""", "names no asset source")]
    [InlineData("Res/UI/Bad.prefab", """{"components": [{"type": "SpriteRenderer", "fields": {"sprite": {"$ref": "/Res/Art/hero.png", "name": "hero_9"}}}]}""", "finds no asset named hero_9")]
    [InlineData("Res/UI/Bad.prefab", """{"children": [{"components": []}]}""", "every child object needs a \"name\"")]
    [InlineData("Res/UI/Bad.prefab", """{"components": [{"type": "Buton"}]}""", ":1: Bad: component type Buton is not registered")]
    [InlineData("Res/UI/Bad.prefab", """{"components": [{"type": "Image", "fields": {"colour": [1, 0, 0]}}]}""", ":1: Bad: Image has no field colour")]
    [InlineData("Res/UI/Bad.prefab", """{"rectTransform": {"size": [1, 2]}}""", ":1: Bad: RectTransform has no field size")]
    [InlineData("Res/UI/Bad.prefab", """{"components": [{"type": "RectTransform"}]}""", "RectTransform is a transform")]
    [InlineData("Res/Art/hero.png.json", """{"sprites": [{"name": "big", "rect": [0, 0, 32, 8]}]}""", "is not inside the 16x8 picture")]
    [InlineData("Res/Art/hero.png.json", """{"filtre": "point"}""", "unknown key \"filtre\"")]
    [InlineData("Res/Art/Other.atlas.json", """{"image": "missing.png"}""", "is not a PNG or JPEG picture")]
    [InlineData("Res/Art/Again.atlas.json", """{"image": "icons.png"}""", "already belongs to atlas")]
    [InlineData("Res/Art/Bad.mat.json", """{"shader": "Sprites/Default", "properties": {"_Color": [2, 0, 0]}}""", "must be a colour")]
    [InlineData("Res/Sound/noise.wav", "not a sound", "is not a WAV, OGG or MP3 file")]
    [InlineData("Res/Art/broken.png", "not a picture", "not a PNG or JPEG picture")]
    [InlineData("Res/Art/Odd.mat.json", """{"shader": """, "not valid JSON")]
    public void A_faulty_source_stops_the_pack_with_its_name(string path, string content, string reason)
    {
        Write(path, content);
        var e = Assert.Throws<PackException>(() => Pack());
        Assert.Contains(path, e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void An_interface_template_is_checked_field_by_field_and_a_fault_names_its_line()
    {
        Write("Res/UI/Panel.prefab", """
            {"rectTransform": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]},
             "components": [{"type": "Canvas", "fields": {"sortingOrder": 3}}, {"type": "CanvasScaler"}],
             "children": [
               {"name": "Title", "rectTransform": {"anchoredPosition": [0, -40], "sizeDelta": [600, 80]},
                "components": [{"type": "Text", "fields": {"text": "你好", "fontSize": 36, "alignment": "MiddleCenter"}}]},
               {"name": "List", "rectTransform": {"sizeDelta": [600, 400]},
                "components": [{"type": "VerticalLayoutGroup", "fields": {"spacing": 8, "paddingEdges": [4, 4, 4, 4]}},
                               {"type": "RectMask2D"},
                               {"type": "Image", "fields": {"color": "#20202080", "raycastTarget": false}}]}]}
            """);
        // The correct template must pack without an exception; otherwise the failure below could
        // have a cause other than the misspelt field.
        Pack();
        Write("Res/UI/Panel.prefab", """
            {"components": [{"type": "Canvas"}],
             "children": [
               {"name": "Title",
                "components": [{"type": "Text",
                                "fields": {"txt": "oops"}}]}]}
            """);
        var e = Assert.Throws<PackException>(() => Pack("again"));
        Assert.Contains("Res/UI/Panel.prefab:5: Title: Text has no field txt", e.Message);
    }

    [Fact]
    public void Bundles_with_the_same_short_name_are_warned_about()
    {
        Write("Res/Other/hero.png", AssetFiles.Png(2, 2));
        var output = Path.Combine(_dir.Path, "out");
        // Calls the builder directly because Pack drops the report, and the warnings are read from
        // it.
        var report = new PackageBuilder(_src, output, _progress).Build();
        var warning = Assert.Single(report.warnings);
        // A shared short name is only a warning and the pack still finishes. The message says
        // which bundle wins, here res/art, the first of the two in name order.
        Assert.Equal("2 bundles are named hero.png.u3d (res/art/hero.png.u3d, res/other/hero.png.u3d); the short name finds res/art/hero.png.u3d", warning);
        Assert.Contains("pack: warning: " + warning, _progress.ToString());
    }

    private static (int code, string output, string error) Run(params string[] args) => ConsoleRun.Command(args);

    [Fact]
    public void The_list_shows_bundles_with_their_needs_and_assets()
    {
        var output = Path.Combine(_dir.Path, "cli");
        var (code, packed, _) = Run("pack", _src, output);
        Assert.Equal(0, code);
        // The 2 files are the loose ones, version and lua/main.lua; the bundles are counted apart.
        Assert.Contains("pack: 2 files and 9 bundles written to", packed);

        (code, var listing, _) = Run("pack", "--list", output);
        Assert.Equal(0, code);
        var lines = listing.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal("manifest data: 9 bundles", lines[1]);
        int ui = lines.IndexOf("res/ui/ui_main.u3d");
        // The needs line gives whole bundles in name order, while the template line below gives
        // single assets as bundle:asset, with the sprite ahead of the material as in the source.
        Assert.Equal("  needs res/art/glow.mat.json.u3d, res/art/hero.png.u3d", lines[ui + 1]);
        Assert.StartsWith("  template UI_Main (UI_Main.prefab) -> res/art/hero.png.u3d:hero_1, res/art/glow.mat.json.u3d:Glow", lines[ui + 2]);
        Assert.Contains("  texture  bg (bg.png)", lines);
        Assert.Contains("  sprite   bg (bg.png)", lines);
        Assert.Contains("  atlas    Icons (Icons.atlas.json)", lines);
        Assert.Contains("loose files: 2", lines);
        Assert.Contains("  lua/main.lua", lines);

        // One bundle is removed and another overwritten with plain text. The listing must tell the
        // two faults apart and go on after the first, so both appear in one run, which then ends
        // with code 1.
        File.Delete(Path.Combine(output, "data", "res", "sound", "click.wav.u3d"));
        File.WriteAllText(Path.Combine(output, "data", "res", "fonts", "sans.ttf.u3d"), "no longer a bundle");
        (code, listing, _) = Run("pack", "--list", output);
        Assert.Equal(1, code);
        Assert.Contains("  MISSING: the file is not in the store", listing);
        Assert.Contains("  DAMAGED: the file is not a readable bundle", listing);
    }

    /// <summary>
    /// Covers a list without a folder, a list with one folder too many, an unknown option and a
    /// pack without its output folder. Code 2 marks a wrong command line, as against code 1 for a
    /// store with faults.
    /// </summary>
    [Theory]
    [InlineData("pack --list")]
    [InlineData("pack --list a b")]
    [InlineData("pack --bogus a b")]
    [InlineData("pack only-one")]
    public void Pack_usage_mistakes_end_with_code_2(string line)
    {
        var (code, _, error) = Run(line.Split(' '));
        Assert.Equal(2, code);
        Assert.StartsWith("vantrel: ", error);
    }
}
