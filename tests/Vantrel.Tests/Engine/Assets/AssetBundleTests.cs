/*
 * Writes asset bundles with BundleWriter, opens them through AssetBundle and checks what comes
 * back. Sample builds one bundle with assets that refer to one another, and Open loads it from a
 * file or from memory; many tests start from these two. Others damage the bytes, or build a zip
 * with the platform's writer, to check that bad input ends in null and a warning rather than an
 * exception. The open bundles are listed per run, so Dispose unloads them before the directory and
 * the run go away.
 */
using System.IO.Compression;
using System.Text;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Engine.Assets;

public class AssetBundleTests : IDisposable
{
    private const string Name = "res/test/sample.u3d";
    /// <summary>
    /// Starts with the UTF-8 byte order mark, which must survive in TextAsset.bytes but be missing
    /// from TextAsset.text.
    /// </summary>
    private static readonly byte[] s_table = [0xEF, 0xBB, 0xBF, (byte)'a', (byte)',', (byte)'b', (byte)'\n'];

    private readonly RunContext _run = RunContext.Begin();
    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // Bundles opened from files in the temporary directory are closed before that directory is
        // deleted.
        AssetBundle.UnloadAllAssetBundles(true);
        _log.Dispose();
        _dir.Dispose();
        _run.Dispose();
    }

    /// <summary>One asset of every kind; the material and the template refer to the texture and a sprite.</summary>
    private static byte[] Sample()
    {
        var w = new BundleWriter(Name);
        w.AddText("Table", "Table.csv", s_table);
        w.AddBytes("blob", "blob.bin", [0, 1, 2, 255]);
        // The writer returns the texture's index in the bundle, which the sprites need in order to
        // refer to it, so the texture has to be added first.
        int texture = w.AddTexture("hero", "hero.png", AssetFiles.Png(8, 4), FilterMode.Point);
        w.AddSprite("hero", texture, new Rect(0, 0, 8, 4), new Vector2(0.5f, 0.5f));
        // Covers the right half of the 8 by 4 picture. The pivot is given as a fraction and read
        // back in pixels: (0, 1) of a 4 by 4 rectangle becomes (0, 4).
        w.AddSprite("hero_1", texture, new Rect(4, 0, 4, 4), new Vector2(0, 1), new Vector4(1, 0, 1, 0), 50);
        // Atlas members are given by asset index in the order of adding: Table 0, blob 1, the
        // texture 2, then the sprites hero 3 and hero_1 4. Adding an asset above this line shifts
        // these numbers.
        w.AddAtlas("Heroes", "Heroes.atlas.json", [3, 4]);
        var material = new MaterialData("Sprites/Default") { renderQueue = 3100, blend = BlendMode.Additive };
        material.properties.Add(new MaterialProperty("_Color", ShaderPropertyType.Color, [1, 0, 0, 1]));
        // The four numbers are the texture's scale (2, 3) followed by its offset (0.5, 0). The
        // reference names a bundle and an asset, here the bundle being written.
        material.properties.Add(new MaterialProperty("_MainTex", ShaderPropertyType.Texture, [2, 3, 0.5f, 0], new AssetReference(Name, "hero")));
        material.properties.Add(new MaterialProperty("_Speed", ShaderPropertyType.Float, [1.5f]));
        w.AddMaterial("Glow", "Glow.mat.json", material);
        var mesh = new Mesh { vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)], triangles = [0, 1, 2, 0, 2, 3] };
        mesh.uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        w.AddMesh("Quad", "Quad.mesh.json", mesh);
        // Two channels at 22050 samples per second with 11025 samples each, which gives the length
        // of 0.5 seconds checked later.
        w.AddAudio("click", "click.wav", AssetFiles.Wav(2, 22050, 11025));
        w.AddFont("Sans", "Sans.ttf", AssetFiles.Ttf());
        var root = new TemplateNode("Unit");
        root.children.Add(new TemplateNode("Body") { localPosition = new Vector3(0, 2, 0) });
        // The sprite sits on the child Body, so the reference is stored below the template's root.
        root.children[0].components.Add(new TemplateComponent("SpriteRenderer",
            [new TemplateField("sprite", TemplateValue.Asset(new AssetReference(Name, "hero_1")))]));
        w.AddTemplate("Unit", "Unit.prefab", root);
        return w.ToArray();
    }

    private AssetBundle Open(bool fromFile, byte[]? bytes = null)
    {
        // Without bytes of its own a test gets a new Sample. The assertion makes a bundle that
        // fails to open stop the test here instead of at a later null.
        bytes ??= Sample();
        var bundle = fromFile ? AssetBundle.LoadFromFile(_dir.Write("sample.u3d", bytes)) : AssetBundle.LoadFromMemory(bytes, "sample");
        Assert.NotNull(bundle);
        return bundle;
    }

    /// <summary>
    /// File and memory are separate ways in and have to give the same assets.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_kind_loads_with_what_was_stored(bool fromFile)
    {
        var b = Open(fromFile);
        Assert.Equal(Name, b.name);

        var table = b.LoadAsset<TextAsset>("Table")!;
        Assert.Equal(s_table, table.bytes);
        Assert.Equal("a,b\n", table.text);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, b.LoadAsset<TextAsset>("blob")!.bytes);

        var texture = b.LoadAsset<Texture2D>("hero")!;
        Assert.Equal((8, 4), (texture.width, texture.height));
        Assert.Equal(FilterMode.Point, texture.filterMode);
        Assert.Equal(TextureWrapMode.Clamp, texture.wrapMode);
        // The expected colour repeats the pixel's position, red 5 for x and green 3 for y, so a
        // picture read with its rows upside down would not match.
        Assert.Equal(new Color32(5, 3, 7, 255), (Color32)texture.GetPixel(5, 3));

        var whole = b.LoadAsset<Sprite>("hero")!;
        var part = b.LoadAsset<Sprite>("hero_1")!;
        // Both sprites must share the one loaded texture object, not hold copies of it.
        Assert.Same(texture, whole.texture);
        Assert.Same(texture, part.texture);
        Assert.Equal(new Rect(4, 0, 4, 4), part.rect);
        Assert.Equal(new Vector2(0, 4), part.pivot);
        Assert.Equal(new Vector4(1, 0, 1, 0), part.border);
        Assert.Equal(50f, part.pixelsPerUnit);
        var atlas = b.LoadAsset<SpriteAtlas>("Heroes")!;
        // The atlas resolves to the sprite object that was already loaded by name.
        Assert.Same(part, atlas.GetSprite("hero_1"));
        Assert.Equal(2, atlas.spriteCount);

        var material = b.LoadAsset<Material>("Glow")!;
        Assert.Equal("Sprites/Default", material.shader.name);
        Assert.Equal(3100, material.renderQueue);
        Assert.Equal(BlendMode.Additive, material.blendMode);
        Assert.Same(texture, material.mainTexture);
        Assert.Equal(new Vector2(2, 3), material.mainTextureScale);
        Assert.Equal(new Vector2(0.5f, 0), material.mainTextureOffset);
        Assert.Equal(Color.red, material.color);
        Assert.Equal(1.5f, material.GetFloat("_Speed"));

        var mesh = b.LoadAsset<Mesh>("Quad")!;
        Assert.Equal(4, mesh.vertexCount);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mesh.triangles);
        Assert.Equal(new Vector2(1, 1), mesh.uv[2]);

        var clip = b.LoadAsset<AudioClip>("click")!;
        Assert.Equal((AudioClipFormat.Wav, 2, 22050, 11025), (clip.format, clip.channels, clip.frequency, clip.samples));
        Assert.Equal(0.5f, clip.length);
        Assert.Equal(16, b.LoadAsset<Font>("Sans")!.dataSize);

        var template = b.LoadAsset<ObjectTemplate>("Unit")!;
        Assert.Equal("Body", template.root.children.Single().name);
        Assert.Same(b, template.bundle);
    }

    [Fact]
    public void Names_match_ignoring_case_or_by_file_name_and_the_type_picks_between_shared_names()
    {
        var b = Open(false);
        // Ten names for eleven assets: the texture and the sprite called hero share one entry in
        // this list, while LoadAllAssets counts both.
        Assert.Equal(new[] { "Table", "blob", "hero", "hero_1", "Heroes", "Glow", "Quad", "click", "Sans", "Unit" }, b.GetAllAssetNames());
        // Without a type the texture wins over the sprite of the same name; it was added first.
        Assert.IsType<Texture2D>(b.LoadAsset("HERO"));
        // A base class is enough as the type, so asking for Texture finds the Texture2D.
        Assert.IsType<Texture2D>(b.LoadAsset("hero.png", typeof(Texture)));
        // The sprite was added without a file name and is still found by that of its texture.
        Assert.Equal("hero", b.LoadAsset("Hero.PNG", typeof(Sprite))!.name);
        Assert.Null(b.LoadAsset("hero", typeof(Material)));
        // Templates are stored as ObjectTemplate but are also found when a SceneObject is asked
        // for.
        Assert.IsType<ObjectTemplate>(b.LoadAsset("unit", typeof(SceneObject)));
        Assert.True(b.Contains("table.CSV"));
        // A folder in front of the file name is not matched, even one taken from the bundle's own
        // name.
        Assert.False(b.Contains("res/test/table.csv"));
        Assert.Equal(2, b.LoadAllAssets(typeof(Sprite)).Length);
        Assert.Equal(11, b.LoadAllAssets().Length);
        Assert.Same(b.LoadAsset("Glow"), b.LoadAsset<Material>("glow"));
    }

    [Fact]
    public void The_bundles_a_run_left_open_are_its_own_and_close_when_it_ends()
    {
        var path = _dir.Write("run.u3d", Sample());
        AssetBundle inner;
        Texture2D kept;
        using (RunContext.Begin())
        {
            inner = AssetBundle.LoadFromFile(path)!;
            kept = inner.LoadAsset<Texture2D>("hero")!;
            // The list holds this run's bundle alone, whatever the outer run has open.
            Assert.Equal(new[] { inner }, AssetBundle.openBundles);
        }
        Assert.DoesNotContain(inner, AssetBundle.openBundles);
        Assert.False(inner.isOpen);
        // Ending the run closes the bundle but leaves its loaded assets alive, as Unload(false)
        // does.
        Assert.False(kept.destroyed);
    }

    [Fact]
    public void Each_open_is_its_own_bundle_and_unloading_keeps_or_destroys_what_it_gave()
    {
        var path = _dir.Write("twice.u3d", Sample());
        var first = AssetBundle.LoadFromFile(path)!;
        var second = AssetBundle.LoadFromFile(path)!;
        Assert.NotSame(first, second);
        // The same path opened twice gives two entries, appended in the order of opening.
        Assert.Equal(new[] { first, second }, AssetBundle.openBundles.TakeLast(2));

        var kept = first.LoadAsset<Texture2D>("hero")!;
        first.Unload(false);
        Assert.False(kept.destroyed);
        // An unloaded bundle answers with null and a warning, even for an asset it has loaded
        // before.
        Assert.Null(first.LoadAsset("hero"));
        Assert.Contains(_log.Lines, l => l.StartsWith("[warn] ") && l.Contains("is unloaded"));
        Assert.DoesNotContain(first, AssetBundle.openBundles);
        Assert.Contains(second, AssetBundle.openBundles);

        var other = second.LoadAsset<Texture2D>("hero")!;
        // Loaded objects are shared within one bundle but not between two bundles opened from the
        // same file.
        Assert.NotSame(kept, other);
        var sprite = second.LoadAsset<Sprite>("hero_1")!;
        second.Unload(true);
        Assert.True(other.destroyed);
        Assert.True(sprite.destroyed);
        // Unload(true) destroys what the second bundle loaded; the texture from the first bundle
        // is not touched.
        Assert.False(kept.destroyed);
        Assert.DoesNotContain(second, AssetBundle.openBundles);
    }

    [Fact]
    public void Asynchronous_loads_finish_when_polled_and_give_the_same_objects()
    {
        var b = Open(false);
        var polled = b.LoadAssetAsync("hero_1", typeof(Sprite));
        bool completed = false;
        // The callback is attached before the first poll, so it is there when the request
        // completes.
        polled.completed += _ => completed = true;
        Wait.Until(() => polled.isDone);
        Assert.True(polled.isDone);
        Assert.True(completed);
        Assert.Equal(1f, polled.progress);
        Assert.Same(b.LoadAsset<Sprite>("hero_1"), polled.asset);

        // Reading the asset before the request is done waits for it.
        var forced = b.LoadAssetAsync<ObjectTemplate>("Unit");
        Assert.IsType<ObjectTemplate>(forced.asset);
        Assert.True(forced.isDone);

        // A missing asset needs no waiting: the request is done at once and its asset is null.
        Assert.True(b.LoadAssetAsync("nothing", typeof(Texture2D)).isDone);
        Assert.Null(b.LoadAssetAsync("nothing", typeof(Texture2D)).asset);
        Assert.Same(polled.asset, b.LoadAssetAsync<Sprite>("hero_1").asset);

        var orphan = b.LoadAssetAsync<Material>("Glow");
        // The bundle goes away before the request was polled, so the request ends with null
        // instead of loading from a closed bundle.
        b.Unload(false);
        Assert.Null(orphan.asset);
    }

    public static TheoryData<string> Damages => new()
    {
        "truncated to half", "truncated end record", "index checksum", "directory past the end", "entry offset past the directory",
        "index is not JSON", "index of another format", "index names a missing entry", "sprite outside its texture",
        "unknown kind", "texture of too many pixels", "no index", "not a zip",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_bundle_opens_as_null_with_a_warning(string damage)
    {
        var bytes = Damaged(damage);
        // Counted beforehand so that a rejected bundle left in the list would show up.
        int open = AssetBundle.openBundles.Count;
        Assert.Null(AssetBundle.LoadFromMemory(bytes, "damaged"));
        Assert.Null(AssetBundle.LoadFromFile(_dir.Write("damaged.u3d", bytes)));
        // Both names begin with "damaged", so this prefix fits the memory and the file attempt
        // alike.
        Assert.Contains(_log.Lines, l => l.StartsWith("[warn] bundle damaged") && l.Contains("cannot be opened"));
        Assert.Equal(open, AssetBundle.openBundles.Count);
    }

    /// <summary>
    /// The first cases alter the bytes of a good sample, which tests the reading of the zip. The
    /// others put a bad index into a well-formed zip, which tests the reading of the index. A name
    /// added to Damages without a case here falls through to the "no index" zip.
    /// </summary>
    private static byte[] Damaged(string damage)
    {
        var good = Sample();
        switch (damage)
        {
            case "truncated to half": return good[..(good.Length / 2)];
            // A zip ends with a 22 byte record when it has no comment, so dropping 5 bytes cuts
            // into that record.
            case "truncated end record": return good[..^5];
            case "index checksum":
            {
                // The index is the first entry: flip a byte of its data, just past its local header and name.
                var b = (byte[])good.Clone();
                // A local header takes 30 bytes and the name 5, so data starts at offset 35 and
                // this changes byte 38. XOR with a non-zero value is certain to change it.
                b[30 + "index".Length + 3] ^= 0x55;
                return b;
            }
            case "directory past the end":
            {
                var b = (byte[])good.Clone();
                // The end record closes with the 4 byte directory offset and a 2 byte comment
                // length, so the offset starts 6 bytes before the end. The new value lies 100
                // bytes past the file.
                BitConverter.TryWriteBytes(b.AsSpan(b.Length - 6), (uint)(b.Length + 100));
                return b;
            }
            case "entry offset past the directory":
            {
                var b = (byte[])good.Clone();
                int directory = BitConverter.ToInt32(b, b.Length - 6);
                // Offset 42 of a directory entry holds the position of its local header. The end
                // record takes the last 22 bytes, so 40 bytes before the end falls inside the
                // directory, where no local header can be.
                BitConverter.TryWriteBytes(b.AsSpan(directory + 42), (uint)(b.Length - 40));
                return b;
            }
            case "not a zip": return Encoding.UTF8.GetBytes(new string('x', 300));
        }
        // The indexes here go wrong in one place apiece. The sprite starts at x 4 and is 8 wide,
        // so it reaches 12 in a texture 8 wide; the oversized texture claims 16384 by 16384, or
        // 268,435,456 pixels, for a small picture.
        var index = damage switch
        {
            "index is not JSON" => "{\"format\": 1, \"assets\": [",
            "index of another format" => "{\"format\": 2, \"assets\": []}",
            "index names a missing entry" => "{\"format\": 1, \"assets\": [{\"name\": \"t\", \"kind\": \"text\", \"entry\": \"a/9\"}]}",
            "sprite outside its texture" => "{\"format\": 1, \"assets\": [{\"name\": \"t\", \"kind\": \"texture\", \"entry\": \"a/0\", \"width\": 8, \"height\": 4}," +
                "{\"name\": \"s\", \"kind\": \"sprite\", \"texture\": 0, \"rect\": [4, 0, 8, 4]}]}",
            "unknown kind" => "{\"format\": 1, \"assets\": [{\"name\": \"t\", \"kind\": \"shader\", \"entry\": \"a/0\"}]}",
            "texture of too many pixels" => "{\"format\": 1, \"assets\": [{\"name\": \"t\", \"kind\": \"texture\", \"entry\": \"a/0\", \"width\": 16384, \"height\": 16384}]}",
            _ => null,
        };
        // A null index leaves only the picture in the zip, which is the "no index" case.
        return Zip(index == null ? [("a/0", AssetFiles.Png(8, 4))] : [("index", Encoding.UTF8.GetBytes(index)), ("a/0", AssetFiles.Png(8, 4))]);
    }

    /// <summary>A zip written by the platform's own writer, so damaged indexes need not come from ours.</summary>
    private static byte[] Zip(IEnumerable<(string name, byte[] data)> entries)
    {
        var buffer = new MemoryStream();
        // The directory is written when the archive is disposed, so the block has to end before
        // the buffer is read. The last argument keeps the buffer open after that.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, true))
        {
            foreach (var (name, data) in entries)
            {
                // Closed at the end of each pass, because an archive in create mode allows one
                // open entry at a time.
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
        }
        return buffer.ToArray();
    }

    [Fact]
    public void Bundles_from_another_zip_writer_open()
    {
        var index = "{\"format\": 1, \"name\": \"x.u3d\", \"assets\": [{\"name\": \"t\", \"kind\": \"text\", \"entry\": \"e\"}]}";
        var b = AssetBundle.LoadFromMemory(Zip([("index", Encoding.UTF8.GetBytes(index)), ("e", "hello"u8.ToArray())]), "other")!;
        Assert.Equal("hello", b.LoadAsset<TextAsset>("t")!.text);
    }

    [Fact]
    public void Changing_any_byte_never_throws()
    {
        // Kept small because the loop below clones and opens the whole bundle once for each of its
        // bytes.
        var w = new BundleWriter("small.u3d");
        w.AddText("t", "t.txt", Encoding.UTF8.GetBytes(new string('a', 200)));
        w.AddSprite("s", w.AddTexture("s", "s.png", AssetFiles.Png(2, 2)), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        var good = w.ToArray();
        int opened = 0;
        for (int i = 0; i < good.Length; i++)
        {
            var b = (byte[])good.Clone();
            b[i] ^= 0xA5;
            var bundle = AssetBundle.LoadFromMemory(b, "flipped");
            // Refusing the bundle is a fine outcome; what opens must also get through loading and
            // unloading without an exception.
            if (bundle == null) continue;
            opened++;
            bundle.LoadAllAssets();
            bundle.Unload(true);
        }
        // Bytes outside what is checked (the version fields, say) leave the bundle readable.
        Assert.InRange(opened, 1, good.Length - 1);
    }

    [Fact]
    public void A_damaged_asset_loads_as_null_while_the_rest_of_the_bundle_works()
    {
        var bytes = Sample();
        // The picture is stored as it is: find its PNG signature and damage a byte after it.
        int png = bytes.AsSpan().IndexOf("IHDR"u8);
        // The offset counts from the chunk's type: 4 bytes of type, 4 of width, then the height,
        // so 10 is the third byte of the height. The chunk's checksum covers it and no longer
        // matches.
        bytes[png + 10] ^= 0xFF;
        // The bundle still opens, so this damage comes to light only when the texture is loaded.
        // The sprite depends on that texture and is null as well.
        var b = Open(false, bytes);
        Assert.Null(b.LoadAsset<Texture2D>("hero"));
        Assert.Null(b.LoadAsset<Sprite>("hero_1"));
        Assert.Contains(_log.Lines, l => l.StartsWith("[warn] bundle res/test/sample.u3d: texture hero cannot be loaded: ") && l.Contains("checksum"));
        Assert.Equal("a,b\n", b.LoadAsset<TextAsset>("Table")!.text);
    }

    [Fact]
    public void The_manifest_keeps_its_order_and_survives_cycles()
    {
        // Contains two cycles, a with b and b with d, so a walk that does not remember what it has
        // visited would not end.
        var manifest = new AssetBundleManifest(new Dictionary<string, string[]>
        {
            ["a.u3d"] = ["c.u3d", "b.u3d"],
            ["b.u3d"] = ["a.u3d", "d.u3d"],
            ["c.u3d"] = [],
            ["d.u3d"] = ["b.u3d"],
        });
        var w = new BundleWriter("data");
        w.AddManifest(manifest);
        var loaded = AssetBundle.LoadFromMemory(w.ToArray(), "data")!.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        // The same checks run on the manifest before writing and after reading, so a difference
        // points to the stored form.
        foreach (var m in new[] { manifest, loaded })
        {
            Assert.Equal(new[] { "a.u3d", "b.u3d", "c.u3d", "d.u3d" }, m.GetAllAssetBundles());
            Assert.Equal(new[] { "c.u3d", "b.u3d" }, m.GetDirectDependencies("A.u3d"));
            Assert.Equal(new[] { "c.u3d", "b.u3d", "d.u3d" }, m.GetAllDependencies("a.u3d"));
            // Direct dependencies come first, then theirs: b gives a and d, then a adds c. The
            // bundle asked about is left out although the cycles lead back to it.
            Assert.Equal(new[] { "a.u3d", "d.u3d", "c.u3d" }, m.GetAllDependencies("b.u3d"));
            Assert.Empty(m.GetDirectDependencies("missing.u3d"));
        }
    }

    [Fact]
    public void Writing_the_same_assets_twice_gives_the_same_bytes()
    {
        // Sample builds everything anew per call, so equal bytes mean that nothing such as the
        // time of writing gets into the bundle.
        Assert.Equal(Sample(), Sample());
    }
}
