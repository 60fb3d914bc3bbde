using Raylib_cs;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// A texture cameras and blits draw into. <see cref="Create"/> (or first use) makes it; its GPU side (a
/// framebuffer with a colour texture and, when <see cref="depth"/> is above 0, a depth buffer) appears at the
/// first use while a context is live. <see cref="active"/> is the target that drawing and
/// <see cref="Texture2D.ReadPixels"/> use; null is the screen.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> s_pool = [];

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
        if (GpuDevice.available) EnsureGpu();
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
        for (int i = 0; i < s_pool.Count; i++)
        {
            var rt = s_pool[i];
            if (rt._width != width || rt._height != height || rt._depth != depthBuffer || rt._format != format || rt.destroyed) continue;
            s_pool.RemoveAt(i);
            return rt;
        }
        return new RenderTexture(width, height, depthBuffer, format) { name = "TempBuffer" };
    }

    public static void ReleaseTemporary(RenderTexture? temp)
    {
        if (temp == null || temp.destroyed || s_pool.Contains(temp)) return;
        if (active == temp) active = null;
        // The pool is small: the oldest goes when it grows past a handful.
        s_pool.Add(temp);
        if (s_pool.Count > 16)
        {
            var old = s_pool[0];
            s_pool.RemoveAt(0);
            old.Release();
        }
    }

    internal override uint GetGpuTexture()
    {
        if (!GpuDevice.available) return 0;
        var gpu = EnsureGpu();
        if (gpu == null) return 0;
        if (gpu.samplingVersion != samplingVersion)
        {
            ApplySampling(gpu.colorId);
            gpu.samplingVersion = samplingVersion;
        }
        return gpu.colorId;
    }

    /// <summary>The framebuffer id if the GPU side exists already (never makes it); 0 otherwise.</summary>
    internal uint existingFramebuffer => _gpu is { isCurrent: true } ? _gpu.framebufferId : 0;

    /// <summary>The framebuffer id (made now); 0 without a context.</summary>
    internal uint GetFramebuffer() => GpuDevice.available ? EnsureGpu()?.framebufferId ?? 0 : 0;

    /// <summary>Reads the colour buffer, rows bottom first; null without a context.</summary>
    internal unsafe Mathematics.Color32[]? ReadBack()
    {
        var gpu = GpuDevice.available ? EnsureGpu() : null;
        if (gpu == null) return null;
        Rlgl.DrawRenderBatchActive();
        void* data = Rlgl.ReadTexturePixels(gpu.colorId, _width, _height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return null;
        try
        {
            // Float formats come back as 8-bit RGBA too: the read asks for that format.
            return new ReadOnlySpan<Mathematics.Color32>(data, _width * _height).ToArray();
        }
        finally
        {
            Raylib.MemFree(data);
        }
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
        s_pool.Remove(this);
        Release();
        destroyed = true;
    }

    /// <summary>Forgets the pool of temporaries (tests; a new run).</summary>
    internal static void ClearPool()
    {
        foreach (var rt in s_pool) rt.Release();
        s_pool.Clear();
    }

    private sealed class GpuTarget
    {
        public uint framebufferId;
        public uint colorId;
        public int generation;
        public int samplingVersion = -1;

        public bool isCurrent => GpuDevice.IsCurrent(generation);

        public static unsafe GpuTarget? Make(int w, int h, int depthBits, RenderTextureFormat format)
        {
            Rlgl.DrawRenderBatchActive();
            uint fbo = Rlgl.LoadFramebuffer();
            if (fbo == 0) return null;
            var pixelFormat = format switch
            {
                RenderTextureFormat.ARGBHalf => PixelFormat.UncompressedR16G16B16A16,
                RenderTextureFormat.ARGBFloat => PixelFormat.UncompressedR32G32B32A32,
                RenderTextureFormat.RGB565 => PixelFormat.UncompressedR5G6B5,
                _ => PixelFormat.UncompressedR8G8B8A8,
            };
            uint color = Rlgl.LoadTexture(null, w, h, pixelFormat, 1);
            Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (depthBits > 0)
            {
                uint depth = Rlgl.LoadTextureDepth(w, h, true);
                Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            }
            bool complete = Rlgl.FramebufferComplete(fbo);
            // Attaching binds the framebuffer; the active target must stay what it was.
            RenderTargets.Rebind();
            var target = new GpuTarget { framebufferId = fbo, colorId = color, generation = GpuDevice.generation };
            if (!complete)
            {
                target.Release();
                return null;
            }
            return target;
        }

        public void Release()
        {
            if (isCurrent)
            {
                // Unloading the framebuffer frees its depth buffer and binds the screen: rebind what was active.
                Rlgl.DrawRenderBatchActive();
                if (framebufferId != 0) Rlgl.UnloadFramebuffer(framebufferId);
                if (colorId != 0) Rlgl.UnloadTexture(colorId);
                RenderTargets.Rebind();
            }
            framebufferId = colorId = 0;
            GC.SuppressFinalize(this);
        }

        ~GpuTarget()
        {
            GpuDevice.QueueFramebuffer(framebufferId, generation);
            GpuDevice.QueueTexture(colorId, generation);
        }
    }
}
