namespace Vantrel.Engine.Rendering;

/// <summary>
/// A texture cameras and blits draw into. <see cref="Create"/> (or first use) makes it; its GPU side (a
/// framebuffer with a colour texture and, when <see cref="depth"/> is above 0, a depth buffer) appears at the
/// first use, on the run's graphics device. <see cref="active"/> is the target that drawing and
/// <see cref="Texture2D.ReadPixels"/> use; null is the screen.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int _width;
    private int _height;
    private int _depth;
    private RenderTextureFormat _format;
    private bool _created;
    private GpuTarget? _gpu;

    public RenderTexture(int width, int height, int depth) : this(width, height, depth, RenderTextureFormat.Default)
    {
    }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} is out of range");
        _width = width;
        _height = height;
        _depth = depth;
        _format = format;
        wrapMode = TextureWrapMode.Clamp;
    }

    public override int width
    {
        get => _width;
        set => Resize(value, _height);
    }

    public override int height
    {
        get => _height;
        set => Resize(_width, value);
    }

    /// <summary>Bits of the depth buffer: 0 for none, 16, 24 or 32.</summary>
    public int depth
    {
        get => _depth;
        set
        {
            if (_created) throw new InvalidOperationException("a created render texture keeps its depth buffer; release it first");
            _depth = value;
        }
    }

    public RenderTextureFormat format
    {
        get => _format;
        set
        {
            if (_created) throw new InvalidOperationException("a created render texture keeps its format; release it first");
            _format = value;
        }
    }

    public int antiAliasing { get; set; } = 1;

    public bool useMipMap { get; set; }

    public bool autoGenerateMips { get; set; } = true;

    internal override bool hasMipmaps => false;

    /// <summary>The target drawing goes to; null is the screen.</summary>
    public static RenderTexture? active
    {
        get => RenderTargets.current;
        set => RenderTargets.SetActive(value);
    }

    public bool Create()
    {
        if (destroyed) return false;
        _created = true;
        EnsureGpu();
        return true;
    }

    public bool IsCreated() => _created;

    /// <summary>Frees the GPU side; the texture can be created again.</summary>
    public void Release()
    {
        if (RenderTargets.current == this) RenderTargets.SetActive(null);
        _gpu?.Release();
        _gpu = null;
        _created = false;
    }

    public void DiscardContents()
    {
    }

    /// <summary>A render texture from a pool of released ones of the same kind, or a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        var pool = RenderState.current.pool;
        for (int i = 0; i < pool.Count; i++)
        {
            var rt = pool[i];
            if (rt._width != width || rt._height != height || rt._depth != depthBuffer || rt._format != format || rt.destroyed) continue;
            pool.RemoveAt(i);
            return rt;
        }
        return new RenderTexture(width, height, depthBuffer, format) { name = "TempBuffer" };
    }

    public static void ReleaseTemporary(RenderTexture? temp)
    {
        var pool = RenderState.current.pool;
        if (temp == null || temp.destroyed || pool.Contains(temp)) return;
        if (active == temp) active = null;
        // The pool is small: the oldest goes when it grows past a handful.
        pool.Add(temp);
        if (pool.Count > 16)
        {
            var old = pool[0];
            pool.RemoveAt(0);
            old.Release();
        }
    }

    internal override uint GetGpuTexture()
    {
        var gpu = EnsureGpu();
        if (gpu == null) return 0;
        if (gpu.samplingVersion != samplingVersion)
        {
            ApplySampling(gpu.device, gpu.colorId);
            gpu.samplingVersion = samplingVersion;
        }
        return gpu.colorId;
    }

    /// <summary>The framebuffer id (made now); 0 when the device could not make it.</summary>
    internal uint GetFramebuffer() => EnsureGpu()?.framebufferId ?? 0;

    /// <summary>Reads the colour buffer, rows bottom first; null when it cannot be read.</summary>
    internal Mathematics.Color32[]? ReadBack()
    {
        var gpu = EnsureGpu();
        return gpu?.device.ReadTexture(gpu.colorId, _width, _height);
    }

    private GpuTarget? EnsureGpu()
    {
        if (_gpu is { isCurrent: true }) return _gpu;
        _created = true;
        _gpu = GpuTarget.Make(_width, _height, _depth, _format);
        if (_gpu == null) Logging.Log.Error($"render texture {name} ({_width}x{_height}) could not be made");
        return _gpu;
    }

    private void Resize(int w, int h)
    {
        if (w == _width && h == _height) return;
        if (_created) throw new InvalidOperationException("a created render texture keeps its size; release it first");
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384) throw new ArgumentOutOfRangeException(nameof(w), $"render texture size {w}x{h} is out of range");
        _width = w;
        _height = h;
    }

    internal override void DestroyNow()
    {
        RenderState.current.pool.Remove(this);
        Release();
        destroyed = true;
    }

    private sealed class GpuTarget(IGraphicsDevice device, RenderTargetIds ids)
    {
        public readonly IGraphicsDevice device = device;
        public RenderTargetIds ids = ids;
        public int samplingVersion = -1;

        public uint framebufferId => ids.framebuffer;

        public uint colorId => ids.color;

        public bool isCurrent => ReferenceEquals(device, GpuDevice.device);

        public static GpuTarget? Make(int w, int h, int depthBits, RenderTextureFormat format)
        {
            var device = GpuDevice.device;
            var ids = device.CreateRenderTarget(w, h, depthBits, format);
            return ids.framebuffer == 0 ? null : new GpuTarget(device, ids);
        }

        public void Release()
        {
            if (isCurrent) device.FreeRenderTarget(ids);
            ids = default;
            GC.SuppressFinalize(this);
        }

        ~GpuTarget()
        {
            device.QueueFree(GpuObjectKind.Framebuffer, ids.framebuffer);
            device.QueueFree(GpuObjectKind.Texture, ids.color);
        }
    }
}
