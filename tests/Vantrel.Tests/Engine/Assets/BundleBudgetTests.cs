/*
 * Feeds AssetBundle.LoadFromMemory zips built in memory that inflate to far more than they weigh,
 * and checks that the reader gives up in time. RawZip writes the entries, with size, method and
 * checksum as the test chooses, and Index writes the JSON that turns them into assets. A refusal
 * comes back as a null bundle when it happens at opening and as a null asset when it happens at
 * loading; the reason is then looked up in LogCapture. Two tests also compare the thread's
 * allocation count before and after.
 */
using System.Text;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Rendering;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Engine.Assets;

/// <summary>What a bundle may make its reader inflate: per entry, per bundle, per load; and a directory that lies.</summary>
public class BundleBudgetTests : IDisposable
{
    private const long MiB = 1024 * 1024;
    private readonly RunContext _run = RunContext.Begin();
    private readonly LogCapture _log = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs after each one. Bundles go first,
    /// while the log and the run they were opened under still exist.
    /// </summary>
    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _log.Dispose();
        _run.Dispose();
    }

    /// <summary>
    /// Takes the asset objects already joined by commas. Their order matters: sprites and atlases
    /// refer to other assets by position in this list, counted from zero.
    /// </summary>
    private static byte[] Index(string assets) => Encoding.UTF8.GetBytes("{\"format\": 1, \"name\": \"b.u3d\", \"assets\": [" + assets + "]}");

    [Fact]
    public void A_bundle_whose_entries_would_inflate_past_its_budget_does_not_open()
    {
        // Twelve entries of 250 MB of zeros each, a few megabytes on disk: each is under the entry cap, together 3 GB.
        var (body, crc) = RawZip.DeflatedZeros(250_000_000);
        var zip = new RawZip();
        var assets = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            // The zeros are deflated once and the same body and checksum serve all twelve entries.
            zip.Add(new RawZip.Entry($"e{i}", 8, 250_000_000, crc, body));
            assets.Add($"{{\"name\": \"blob{i}\", \"kind\": \"bytes\", \"entry\": \"e{i}\"}}");
        }
        zip.Add("index", Index(string.Join(",", assets)));
        var bytes = zip.ToArray();
        // Shows that the refusal below cannot be blamed on a large archive: 3 GB of content sits
        // in under 8,388,608 bytes.
        Assert.True(bytes.Length < 8 * MiB);

        Assert.Null(AssetBundle.LoadFromMemory(bytes, "bomb"));
        Assert.Contains(_log.Lines, l => l.StartsWith("[warn] bundle bomb cannot be opened") && l.Contains("more than"));

        // Two of them stay within the budget and load for real.
        var two = new RawZip()
            .Add(new RawZip.Entry("e0", 8, 250_000_000, crc, body))
            .Add(new RawZip.Entry("e1", 8, 250_000_000, crc, body))
            .Add("index", Index("{\"name\": \"blob0\", \"kind\": \"bytes\", \"entry\": \"e0\"}, {\"name\": \"blob1\", \"kind\": \"bytes\", \"entry\": \"e1\"}"));
        var bundle = AssetBundle.LoadFromMemory(two.ToArray(), "two")!;
        // The full length shows that the entry was really inflated, with a total of 500 MB stated
        // by the bundle.
        Assert.Equal(250_000_000, bundle.LoadAsset<TextAsset>("blob1")!.bytes.Length);
    }

    [Fact]
    public void One_load_inflating_a_shared_entry_again_and_again_is_stopped_at_the_load_budget()
    {
        // Six textures share one entry (a small PNG followed by 100 MB of zeros); an atlas of their sprites
        // would inflate it six times in one load.
        var png = AssetFiles.Png(2, 2);
        var padded = new byte[png.Length + 100_000_000];
        png.CopyTo(padded, 0);
        var assets = new List<string>();
        // Textures take positions 0 to 5 and sprites 6 to 11, so sprite s0 is asset 6 and uses
        // texture 0. The atlas lists 6 to 11 and so reaches all six textures.
        for (int i = 0; i < 6; i++)
            assets.Add($"{{\"name\": \"t{i}\", \"kind\": \"texture\", \"entry\": \"pic\", \"width\": 2, \"height\": 2}}");
        for (int i = 0; i < 6; i++)
            assets.Add($"{{\"name\": \"s{i}\", \"kind\": \"sprite\", \"texture\": {i}, \"rect\": [0, 0, 2, 2]}}");
        assets.Add("{\"name\": \"all\", \"kind\": \"atlas\", \"sprites\": [6, 7, 8, 9, 10, 11]}");
        var bytes = new RawZip().Add("pic", padded).Add("index", Index(string.Join(",", assets))).ToArray();

        var bundle = AssetBundle.LoadFromMemory(bytes, "shared")!;
        // The bundle itself opens, as it holds a single 100 MB entry; it is this load that would
        // add up to 600 MB.
        Assert.Null(bundle.LoadAsset<SpriteAtlas>("all"));
        Assert.Contains(_log.Lines, l => l.Contains("atlas all cannot be loaded") && l.Contains("more than"));
        // One at a time they still load.
        Assert.NotNull(bundle.LoadAsset<Texture2D>("t0"));
        // Sprite s5 needs one texture, t5, so its load inflates the entry once at most. The failed
        // atlas has not used up anything for later loads.
        Assert.NotNull(bundle.LoadAsset<Sprite>("s5"));
    }

    [Theory]
    [InlineData("index")]
    [InlineData("mesh")]
    public void A_json_entry_of_tens_of_megabytes_is_refused_before_it_is_parsed(string which)
    {
        // 60 MB of numbers in a field nobody reads: some 60 KB deflated, hundreds of megabytes once parsed.
        var pad = new StringBuilder(",\"pad\": [0");
        while (pad.Length < 60_000_000) pad.Append(",0,0,0,0,0,0,0,0");
        pad.Append(']');
        // The padding goes into the index itself in one case, so opening fails. In the other the
        // index is small, the bundle opens, and the padded mesh entry is met at loading.
        byte[] index = which == "index"
            ? Encoding.UTF8.GetBytes("{\"format\": 1, \"assets\": []" + pad + "}")
            : Index("{\"name\": \"m\", \"kind\": \"mesh\", \"entry\": \"e\"}");
        var zip = new RawZip().Add("index", index);
        if (which == "mesh") zip.Add("e", Encoding.UTF8.GetBytes("{\"vertices\": [0, 0, 0, 0, 1, 0, 1, 1, 0], \"submeshes\": [[0, 1, 2]]" + pad + "}"));
        var bytes = zip.ToArray();
        Assert.True(bytes.Length < 1_000_000);

        // This counter only grows and covers the current thread, so short-lived buffers count too.
        // The limit of 40 MiB is below the 60 MB of text, which therefore cannot have been
        // inflated whole into an array on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var bundle = AssetBundle.LoadFromMemory(bytes, "padded");
        if (which == "index") Assert.Null(bundle);
        else Assert.Null(bundle!.LoadAsset<Mesh>("m"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 40 * MiB);
        Assert.Contains(_log.Lines, l => l.Contains("more than"));
    }

    [Theory]
    [InlineData(8, "inflates to more than its stated size")]
    [InlineData(0, "has two sizes")]
    public void A_directory_stating_a_small_size_for_a_huge_entry_costs_no_more_than_it_states(ushort method, string warning)
    {
        // Method 8 is deflate and 0 is stored. A stored entry has equal packed and unpacked sizes,
        // so 3,000,000 bytes against a stated 1000 contradict each other without any inflating.
        var (body, crc) = method == 8 ? RawZip.DeflatedZeros(200_000_000) : (new byte[3_000_000], 0u);
        var bytes = new RawZip()
            .Add(new RawZip.Entry("e", method, 1000, crc, body))
            .Add("index", Index("{\"name\": \"blob\", \"kind\": \"bytes\", \"entry\": \"e\"}"))
            .ToArray();
        var bundle = AssetBundle.LoadFromMemory(bytes, "liar")!;

        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(bundle.LoadAsset<TextAsset>("blob"));
        // The allowance follows the packed size, not the inflated one: the stored case may
        // allocate 2 x 3,000,000 + 4,194,304 = 10,194,304 bytes.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 2 * body.Length + 4 * MiB);
        Assert.Contains(_log.Lines, l => l.Contains(warning));
    }
}
