using BenchmarkDotNet.Attributes;
using Vantrel.App.Tools.Pack;
using Vantrel.Core;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Resources;

namespace Vantrel.Bench;

/// <summary>
/// The loaders' cost: 1,000 or 4,000 small bundles (one 16 x 16 picture each, packed by <c>vantrel pack</c>) opened and
/// their texture loaded through the resource service, the load queue, the bundle and asset managers, driven by
/// headless frames until every callback has run; beside a floor that reads the same pictures with
/// File.ReadAllBytes and decodes them directly. Every run starts cold: no bundle open, nothing cached.
/// </summary>
// One call an iteration: the iteration's set-up makes the loaders cold again.
[InvocationCount(1, 1)]
[MemoryDiagnoser]
public class ResourceLoadBench
{
    // Two sizes, so that the cost per load can be seen to stay flat as the work grows.
    [Params(1_000, 4_000)]
    public int Count { get; set; }

    private string _root = null!;
    private string[] _pictures = null!;
    private string[] _bundles = null!;
    private string[] _names = null!;
    private FrameLoop _loop = null!;
    private ResourceManager _service = null!;
    private int _arrived;
    private Action<EngineObject?> _onLoaded = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "vantrel-bench-load-" + Environment.ProcessId + "-" + Count);
        var src = Path.Combine(_root, "src");
        var res = Path.Combine(src, "Res", "Tiles");
        Directory.CreateDirectory(res);
        _pictures = new string[Count];
        _bundles = new string[Count];
        _names = new string[Count];
        for (int i = 0; i < Count; i++)
        {
            var texture = new Texture2D(16, 16, TextureFormat.RGBA32, false);
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 16; x++)
                    texture.SetPixel(x, y, new Color((i % 10) / 10f, (x + i) % 16 / 16f, y / 16f, 1f));
            _names[i] = $"tile{i:0000}";
            _pictures[i] = Path.Combine(res, _names[i] + ".png");
            File.WriteAllBytes(_pictures[i], texture.EncodeToPNG());
            _bundles[i] = $"res/tiles/{_names[i]}.png.u3d";
        }
        var pkg = Path.Combine(_root, "pkg");
        new PackageBuilder(src, pkg, TextWriter.Null).Build();
        // The packed store is the data directory; the package holds nothing else.
        Application.persistentDataPath = pkg;
        Application.packagePath = Path.Combine(_root, "empty");
        Directory.CreateDirectory(Path.Combine(_root, "empty", "data"));
        _onLoaded = asset =>
        {
            if (asset is Texture2D) _arrived++;
        };
    }

    [IterationSetup(Target = nameof(ThroughTheQueue))]
    public void ColdLoaders()
    {
        _loop?.Shutdown();
        AssetBundle.UnloadAllAssetBundles(true);
        _loop = FrameLoop.CreateHeadless();
        _ = new SceneObject("GameManager");
        // A new manager is registered, not returned.
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _service = AppFacade.resourceManager!;
        _arrived = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop?.Shutdown();
        AssetBundle.UnloadAllAssetBundles(true);
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Description = "bundles, one texture each, through the load queue")]
    public int ThroughTheQueue()
    {
        for (int i = 0; i < Count; i++)
            _service.LoadAssetAsync(_bundles[i], _names[i], typeof(Texture2D), _onLoaded, 0f);
        int frames = 0;
        while (_arrived < Count)
        {
            _loop.RunFrame();
            if (++frames > 1_000_000) throw new InvalidOperationException($"only {_arrived} of {Count} textures arrived");
        }
        return frames;
    }

    [Benchmark(Baseline = true, Description = "floor: File.ReadAllBytes and decode the same pictures")]
    public int ReadAndDecode()
    {
        int pixels = 0;
        for (int i = 0; i < Count; i++)
        {
            var texture = Texture2D.Decode(File.ReadAllBytes(_pictures[i]), _names[i]);
            pixels += texture!.width * texture.height;
        }
        return pixels;
    }
}
