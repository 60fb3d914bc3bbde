using Vantrel.Engine.Assets;
using Vantrel.Engine.Mathematics;
using Color = Vantrel.Engine.Mathematics.Color;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// A picture in texels. Pixels are kept on the CPU (row 0 at the bottom, as <see cref="GetPixel"/> counts) until
/// <see cref="Apply"/> is asked to drop them; changes reach the GPU at the next draw after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[]? _pixels;
    private int _width;
    private int _height;
    private bool _mipChain;
    private bool _uploadDue = true;
    private GpuHandle? _gpu;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, true)
    {
    }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain) : this(width, height, format, mipChain, false)
    {
    }

    /// <param name="linear">Accepted for compatibility: colours are not converted either way.</param>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain, bool linear)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        this.format = format;
        _mipChain = mipChain;
        _pixels = new Color32[width * height];
    }

    public override int width
    {
        get => _width;
        set => throw new NotSupportedException("a texture's size changes through Reinitialize or LoadImage");
    }

    public override int height
    {
        get => _height;
        set => throw new NotSupportedException("a texture's size changes through Reinitialize or LoadImage");
    }

    public TextureFormat format { get; private set; }

    /// <summary>False once <see cref="Apply"/> dropped the CPU copy.</summary>
    public bool isReadable => _pixels != null;

    public int mipmapCount => _mipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(_width, _height))) : 1;

    internal override bool hasMipmaps => _mipChain;

    /// <summary>Opaque white, 4 × 4.</summary>
    public static Texture2D whiteTexture => Default("white");

    /// <summary>Opaque black, 4 × 4.</summary>
    public static Texture2D blackTexture => Default("black");

    public static Texture2D grayTexture => Default("gray");

    internal static Texture2D clearTexture => Default("clear");

    internal static Texture2D bumpTexture => Default("bump");

    /// <summary>The run's default texture of that name (white for a name it does not know).</summary>
    internal static Texture2D Default(string name)
    {
        var s = RenderState.current;
        return name switch
        {
            "black" => s.black ??= Solid("black", new Color32(0, 0, 0, 255)),
            "gray" or "grey" => s.gray ??= Solid("gray", new Color32(128, 128, 128, 255)),
            "clear" => s.clear ??= Solid("clear", new Color32(0, 0, 0, 0)),
            "bump" => s.bump ??= Solid("bump", new Color32(128, 128, 255, 255)),
            _ => s.white ??= Solid("white", new Color32(255, 255, 255, 255)),
        };
    }

    private static Texture2D Solid(string name, Color32 c)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false) { name = name };
        Array.Fill(t._pixels!, c);
        return t;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG. False (texture unchanged) when the data is not one.</summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var counted = DecodeBudget.Take(DecodedSize(data));
        var pixels = ImageCodec.Decode(data, out int w, out int h);
        if (pixels == null) return false;
        _pixels = pixels;
        _width = w;
        _height = h;
        format = TextureFormat.RGBA32;
        Apply(true, markNonReadable);
        return true;
    }

    /// <summary>A new texture from PNG or JPEG bytes, or null when they are not a sound image.</summary>
    public static Texture2D? Decode(byte[] data, string name = "", bool mipChain = false)
    {
        // Counted while decoding; the texture owns the pixels after that.
        using var counted = DecodeBudget.Take(DecodedSize(data));
        return DecodeUncounted(data, name, mipChain);
    }

    private static long DecodedSize(byte[] data) => ImageCodec.TryReadSize(data, out int w, out int h) ? DecodeBudget.Cost(w, h) : 0;

    /// <summary><see cref="Decode"/> for a caller that counts the pixels against the budget itself.</summary>
    internal static Texture2D? DecodeUncounted(byte[] data, string name, bool mipChain)
    {
        var pixels = ImageCodec.Decode(data, out int w, out int h);
        if (pixels == null) return null;
        var t = new Texture2D(w, h, TextureFormat.RGBA32, mipChain) { name = name };
        t._pixels = pixels;
        return t;
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(Readable(), _width, _height);

    public byte[] EncodeToJPG(int quality = 75) => ImageCodec.EncodeJpeg(Readable(), _width, _height, quality);

    /// <summary>Changes size and format; the pixels are cleared.</summary>
    public bool Reinitialize(int width, int height, TextureFormat format, bool hasMipMap)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        this.format = format;
        _mipChain = hasMipMap;
        _pixels = new Color32[width * height];
        _uploadDue = true;
        return true;
    }

    public bool Reinitialize(int width, int height) => Reinitialize(width, height, format, _mipChain);

    public Color GetPixel(int x, int y) => Readable()[Index(x, y)];

    /// <summary>Sampled with bilinear filtering at texture coordinates (0..1, origin bottom left).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var px = Readable();
        float fx = u * _width - 0.5f, fy = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color c00 = px[Index(x0, y0)], c10 = px[Index(x0 + 1, y0)], c01 = px[Index(x0, y0 + 1)], c11 = px[Index(x0 + 1, y0 + 1)];
        return Color.LerpUnclamped(Color.LerpUnclamped(c00, c10, tx), Color.LerpUnclamped(c01, c11, tx), ty);
    }

    public Color[] GetPixels()
    {
        var px = Readable();
        var result = new Color[px.Length];
        for (int i = 0; i < px.Length; i++) result[i] = px[i];
        return result;
    }

    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        var px = Readable();
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (int row = 0; row < blockHeight; row++)
            for (int col = 0; col < blockWidth; col++)
                result[row * blockWidth + col] = px[(y + row) * _width + x + col];
        return result;
    }

    public Color32[] GetPixels32() => (Color32[])Readable().Clone();

    public void SetPixel(int x, int y, Color color) => Readable()[Index(x, y)] = color;

    public void SetPixels(Color[] colors)
    {
        var px = Readable();
        if (colors.Length < px.Length) throw new ArgumentException($"{colors.Length} colours for {px.Length} pixels", nameof(colors));
        for (int i = 0; i < px.Length; i++) px[i] = colors[i];
    }

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        var px = Readable();
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < blockWidth * blockHeight) throw new ArgumentException("too few colours for the block", nameof(colors));
        for (int row = 0; row < blockHeight; row++)
            for (int col = 0; col < blockWidth; col++)
                px[(y + row) * _width + x + col] = colors[row * blockWidth + col];
    }

    public void SetPixels32(Color32[] colors)
    {
        var px = Readable();
        if (colors.Length < px.Length) throw new ArgumentException($"{colors.Length} colours for {px.Length} pixels", nameof(colors));
        Array.Copy(colors, px, px.Length);
    }

    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, Color32[] colors)
    {
        var px = Readable();
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < blockWidth * blockHeight) throw new ArgumentException("too few colours for the block", nameof(colors));
        for (int row = 0; row < blockHeight; row++)
            Array.Copy(colors, row * blockWidth, px, (y + row) * _width + x, blockWidth);
    }

    /// <summary>Sends the pixel changes to the GPU (at the next draw); optionally drops the CPU copy after that upload.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        if (_pixels == null) throw new InvalidOperationException($"texture {name} is not readable");
        _uploadDue = true;
        if (makeNoLongerReadable)
        {
            _dropAfterUpload = true;
            // The upload happens now, so the copy can go at once.
            GetGpuTexture();
        }
    }

    private bool _dropAfterUpload;

    // Rows already sent by an upload done in steps; -1 when none is under way.
    private int _stagedRows = -1;

    /// <summary>Lets the CPU copy go once the pixels are on the GPU, without uploading them now.</summary>
    internal void DropAfterUpload()
    {
        if (_pixels == null) throw new InvalidOperationException($"texture {name} is not readable");
        _uploadDue = true;
        _dropAfterUpload = true;
    }

    /// <summary>
    /// Sends up to <paramref name="maxBytes"/> more of a due upload (whole rows, at least one), so a large
    /// picture can reach the GPU over several frames. True when nothing is left to send.
    /// </summary>
    internal bool UploadStep(long maxBytes)
    {
        if (!_uploadDue || _pixels == null) return true;
        var device = GpuDevice.device;
        if (_gpu == null || !ReferenceEquals(_gpu.device, device) || _gpu.width != _width || _gpu.height != _height)
        {
            _gpu?.Release();
            _gpu = null;
            uint id = device.CreateTexture(_width, _height, RenderTextureFormat.ARGB32, default);
            if (id == 0) return true; // the next draw tries again in one go
            _gpu = new GpuHandle(device, id, _width, _height);
            _stagedRows = 0;
        }
        if (_stagedRows < 0) _stagedRows = 0;
        int rows = (int)Math.Clamp(maxBytes / (4L * _width), 1, _height - _stagedRows);
        device.UpdateTexture(_gpu.id, 0, _stagedRows, _width, rows, _pixels.AsSpan(_stagedRows * _width, rows * _width));
        _stagedRows += rows;
        if (_stagedRows < _height) return false;
        _stagedRows = -1;
        if (_mipChain) GenerateMipmaps(device, _gpu.id);
        _uploadDue = false;
        GetGpuTexture(); // sampling, and the CPU copy goes if it was to
        return true;
    }

    /// <summary>
    /// Copies pixels from the active render target (the active render texture, or the screen's frame) into this
    /// texture at (destX, destY). The source rectangle is in the target's pixels, origin bottom left. When the
    /// device cannot read the target, nothing is copied.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var px = Readable();
        int sx = (int)source.x, sy = (int)source.y, sw = (int)source.width, sh = (int)source.height;
        var read = RenderTargets.ReadActive(out int tw, out int th);
        if (read == null) return;
        for (int row = 0; row < sh; row++)
        {
            int srcY = sy + row, dstY = destY + row;
            if ((uint)srcY >= (uint)th || (uint)dstY >= (uint)_height) continue;
            for (int col = 0; col < sw; col++)
            {
                int srcX = sx + col, dstX = destX + col;
                if ((uint)srcX >= (uint)tw || (uint)dstX >= (uint)_width) continue;
                px[dstY * _width + dstX] = read[srcY * tw + srcX];
            }
        }
    }

    internal override uint GetGpuTexture()
    {
        var device = GpuDevice.device;
        bool current = _gpu != null && ReferenceEquals(_gpu.device, device);
        if (!current || (_uploadDue && (_gpu!.width != _width || _gpu.height != _height)))
        {
            if (_pixels == null) return current ? _gpu!.id : 0;
            _gpu?.Release();
            uint id = device.CreateTexture(_width, _height, RenderTextureFormat.ARGB32, _pixels);
            if (id == 0) return 0;
            _gpu = new GpuHandle(device, id, _width, _height);
            if (_mipChain) GenerateMipmaps(device, id);
            _uploadDue = false;
        }
        else if (_uploadDue && _pixels != null)
        {
            device.UpdateTexture(_gpu!.id, 0, 0, _width, _height, _pixels);
            if (_mipChain) GenerateMipmaps(device, _gpu.id);
            _uploadDue = false;
            _stagedRows = -1;
        }
        var gpu = _gpu!;
        if (gpu.samplingVersion != samplingVersion)
        {
            ApplySampling(device, gpu.id);
            gpu.samplingVersion = samplingVersion;
        }
        if (_dropAfterUpload)
        {
            _pixels = null;
            _dropAfterUpload = false;
        }
        return gpu.id;
    }

    private void GenerateMipmaps(IGraphicsDevice device, uint id)
    {
        device.GenerateMipmaps(id, _width, _height);
        _gpu!.samplingVersion = -1;
    }

    internal override void DestroyNow()
    {
        _gpu?.Release();
        _gpu = null;
        _pixels = null;
        destroyed = true;
    }

    /// <summary>The pixels for direct use by the engine (rows bottom first); null when not readable.</summary>
    internal Color32[]? pixelsOrNull => _pixels;

    private Color32[] Readable() => _pixels ?? throw new InvalidOperationException($"texture {name} is not readable");

    private int Index(int x, int y)
    {
        x = WrapIndex(x, _width, wrapModeU);
        y = WrapIndex(y, _height, wrapModeV);
        return y * _width + x;
    }

    private static int WrapIndex(int i, int size, TextureWrapMode mode)
    {
        switch (mode)
        {
            case TextureWrapMode.Clamp:
                return Math.Clamp(i, 0, size - 1);
            case TextureWrapMode.Mirror:
                int period = size * 2, m = ((i % period) + period) % period;
                return m < size ? m : period - 1 - m;
            default:
                return ((i % size) + size) % size;
        }
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > _width || y + h > _height)
            throw new ArgumentException($"block ({x}, {y}, {w}, {h}) is outside the {_width}x{_height} texture");
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > ImageCodec.MaxSide || height > ImageCodec.MaxSide || (long)width * height > ImageCodec.MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is out of range");
    }
}
