using System.Text;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Mathematics;

namespace Vantrel.Tests.Resources;

/// <summary>Real bundles written with the engine's bundle writer into a test's stores.</summary>
internal static class TestBundles
{
    /// <summary>A bundle of text assets (name, text), in that order.</summary>
    public static byte[] Text(string bundlePath, params (string name, string text)[] assets)
    {
        var w = new BundleWriter(bundlePath);
        foreach (var (name, text) in assets) w.AddText(name, name + ".txt", Encoding.UTF8.GetBytes(text));
        return w.ToArray();
    }

    /// <summary>A bundle with one 4 × 4 texture and a sprite of it that share the name.</summary>
    public static byte[] TextureAndSprite(string bundlePath, string name)
    {
        var w = new BundleWriter(bundlePath);
        var pixels = Enumerable.Repeat(new Color32(200, 10, 10, 255), 16).ToArray();
        int texture = w.AddTexture(name, name + ".png", ImageCodec.EncodePng(pixels, 4, 4));
        w.AddSprite(name, texture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        return w.ToArray();
    }

    /// <summary>A bundle of empty object templates with these names.</summary>
    public static byte[] Templates(string bundlePath, params string[] names)
    {
        var w = new BundleWriter(bundlePath);
        foreach (var n in names) w.AddTemplate(n, n + ".json", new TemplateNode(n));
        return w.ToArray();
    }

    /// <summary>The manifest bundle "data": the bundles in order, each with its direct dependencies.</summary>
    public static byte[] Manifest(params (string bundle, string[] deps)[] bundles)
    {
        var w = new BundleWriter("data");
        w.AddManifest(new AssetBundleManifest(bundles.Select(b => new KeyValuePair<string, string[]>(b.bundle, b.deps))));
        return w.ToArray();
    }

    /// <summary>
    /// A bundle of templates whose index claims far more bytes than a bundle may spend on it: the archive
    /// refuses it at once, before inflating anything.
    /// </summary>
    public static byte[] OverBudget(string bundlePath, params string[] names)
    {
        var bytes = Templates(bundlePath, names);
        var span = bytes.AsSpan();
        for (int at = 0; at + 46 <= bytes.Length; at++)
        {
            if (System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(span[at..]) != 0x02014b50) continue;
            int nameLength = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(span[(at + 28)..]);
            if (Encoding.UTF8.GetString(bytes, at + 46, nameLength) != BundleArchive.IndexEntry) continue;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 24)..], 0x7FFF_0000);
            return bytes;
        }
        throw new InvalidOperationException("the bundle has no index entry");
    }

    public static AssetBundleManifest ManifestObject(params (string bundle, string[] deps)[] bundles) =>
        new(bundles.Select(b => new KeyValuePair<string, string[]>(b.bundle, b.deps)));
}
