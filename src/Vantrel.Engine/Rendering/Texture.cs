using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Rendering;

/// <summary>What every texture has: a size in texels and how it is sampled.</summary>
public abstract class Texture : EngineObject
{
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapU = TextureWrapMode.Repeat;
    private TextureWrapMode _wrapV = TextureWrapMode.Repeat;
    private int _anisoLevel = 1;

    public abstract int width { get; set; }

    public abstract int height { get; set; }

    public FilterMode filterMode
    {
        get => _filterMode;
        set
        {
            if (_filterMode == value) return;
            _filterMode = value;
            samplingVersion++;
        }
    }

    /// <summary>Both directions; reads the horizontal one.</summary>
    public TextureWrapMode wrapMode
    {
        get => _wrapU;
        set
        {
            if (_wrapU == value && _wrapV == value) return;
            _wrapU = _wrapV = value;
            samplingVersion++;
        }
    }

    public TextureWrapMode wrapModeU
    {
        get => _wrapU;
        set
        {
            if (_wrapU == value) return;
            _wrapU = value;
            samplingVersion++;
        }
    }

    public TextureWrapMode wrapModeV
    {
        get => _wrapV;
        set
        {
            if (_wrapV == value) return;
            _wrapV = value;
            samplingVersion++;
        }
    }

    public int anisoLevel
    {
        get => _anisoLevel;
        set => _anisoLevel = Math.Clamp(value, 0, 16);
    }

    /// <summary>Size of one texel in texture coordinates.</summary>
    public Vector2 texelSize => new(width > 0 ? 1f / width : 0f, height > 0 ? 1f / height : 0f);

    /// <summary>Grows when the filter or wrap mode changes, so the GPU side re-applies them.</summary>
    internal int samplingVersion { get; private set; }

    /// <summary>The device texture to sample (made or refreshed now); 0 when there is none.</summary>
    internal abstract uint GetGpuTexture();

    internal abstract bool hasMipmaps { get; }

    /// <summary>Sets the device's sampling state of the texture from the modes.</summary>
    internal void ApplySampling(IGraphicsDevice device, uint id) => device.SetSampling(id, _filterMode, hasMipmaps, _wrapU, _wrapV);

    /// <summary>A device texture owned by one texture; freed when released or, if forgotten, by the collector.</summary>
    internal sealed class GpuHandle(IGraphicsDevice device, uint id, int width, int height)
    {
        public readonly IGraphicsDevice device = device;
        public uint id = id;
        public readonly int width = width;
        public readonly int height = height;
        public int samplingVersion = -1;

        public bool isCurrent => ReferenceEquals(device, GpuDevice.device);

        public void Release()
        {
            if (id != 0 && isCurrent) device.Free(GpuObjectKind.Texture, id);
            id = 0;
            GC.SuppressFinalize(this);
        }

        ~GpuHandle() => device.QueueFree(GpuObjectKind.Texture, id);
    }
}
