using System.Diagnostics;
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
/// Large pictures through the loaders, in a window: N bundles of one JPEG each (default four 8192 x 8192,
/// not readable, so each is uploaded and its pixels dropped) asked for at once with the resource service's
/// asynchronous load, frames run until every texture has arrived. Prints the process's peak resident memory,
/// what stays resident at the end (the live textures, which a software GL driver keeps in memory) and the
/// longest frame. Run it alone, under a display, in its own process (the peak is the process's):
///   bench/run images [COUNT] [SIDE]          (BENCH_FRAMES=1 also lists every frame over 100 ms)
/// </summary>
public static class ImageLoadMeasure
{
    public static int Run(string[] args)
    {
        int count = args.Length > 1 ? int.Parse(args[1]) : 4;
        int side = args.Length > 2 ? int.Parse(args[2]) : 8192;
        var root = Path.Combine(Path.GetTempPath(), $"vantrel-bench-images-{side}");
        var names = Build(root, count, side);
        Application.persistentDataPath = Path.Combine(root, "persist");
        Application.packagePath = Path.Combine(root, "empty");
        Directory.CreateDirectory(Path.Combine(root, "empty", "data"));
        GC.Collect(2, GCCollectionMode.Forced, true, true);

        using var window = new RaylibWindow(640, 360, "images");
        var loop = new FrameLoop(new Scene("images"), new SystemClock(), window, new RaylibRenderer());
        _ = new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        var service = AppFacade.resourceManager!;
        for (int i = 0; i < 3; i++) loop.RunFrame();
        long before = Resident("VmRSS");

        int arrived = 0;
        var total = Stopwatch.StartNew();
        foreach (var name in names)
            service.LoadAssetAsync(name, "", typeof(Texture2D), asset =>
            {
                if (asset is Texture2D) arrived++;
                else Console.WriteLine("a picture did not load");
            }, 0f);
        double worst = 0;
        int frames = 0;
        while (arrived < names.Length && total.Elapsed < TimeSpan.FromMinutes(5))
        {
            var frame = Stopwatch.StartNew();
            loop.RunFrame();
            worst = Math.Max(worst, frame.Elapsed.TotalMilliseconds);
            if (frame.Elapsed.TotalMilliseconds > 100 && Environment.GetEnvironmentVariable("BENCH_FRAMES") != null)
                Console.WriteLine($"frame {frames}: {frame.Elapsed.TotalMilliseconds:0} ms, arrived {arrived}, resident {Resident("VmRSS") / 1024} MiB, gen2 {GC.CollectionCount(2)}, pause total {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms");
            frames++;
        }
        Console.WriteLine($"{arrived} of {names.Length} pictures {side}x{side} in {total.Elapsed.TotalSeconds:0.00} s, {frames} frames");
        Console.WriteLine($"longest frame {worst:0} ms");
        Console.WriteLine($"resident before {before / 1024} MiB, peak {Resident("VmHWM") / 1024} MiB, now {Resident("VmRSS") / 1024} MiB" +
            $" (managed heap {GC.GetTotalMemory(false) >> 20} MiB, gen2 collections {GC.CollectionCount(2)})");
        loop.Shutdown();
        return arrived == names.Length ? 0 : 1;
    }

    private static string[] Build(string root, int count, int side)
    {
        var names = new string[count];
        var data = Path.Combine(root, "persist", "data", "res", "big");
        Directory.CreateDirectory(data);
        byte[]? jpeg = null;
        for (int i = 0; i < count; i++)
        {
            names[i] = $"res/big/picture{i}.u3d";
            var file = Path.Combine(data, $"picture{i}.u3d");
            if (File.Exists(file)) continue;
            jpeg ??= Picture(side);
            var w = new BundleWriter(names[i]);
            w.AddTexture($"picture{i}", $"picture{i}.jpg", jpeg, FilterMode.Bilinear, TextureWrapMode.Clamp, false, false);
            File.WriteAllBytes(file, w.ToArray());
        }
        return names;
    }

    private static byte[] Picture(int side)
    {
        var pixels = new Color32[side * side];
        var random = new Random(7);
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
                pixels[y * side + x] = new Color32((byte)(x * 255 / side), (byte)(y * 255 / side), (byte)(((x ^ y) & 63) * 4 + random.Next(8)), 255);
        return ImageCodec.EncodeJpeg(pixels, side, side, 85);
    }

    private static long Resident(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field + ":")) return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0]);
        return 0;
    }
}
