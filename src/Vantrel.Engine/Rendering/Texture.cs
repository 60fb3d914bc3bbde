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

    /// <summary>The GL texture to sample (made or refreshed now); 0 when there is none.</summary>
    internal abstract uint GetGpuTexture();

    internal abstract bool hasMipmaps { get; }

    /// <summary>Sets the GL sampling state of the bound texture id from the modes.</summary>
    internal void ApplySampling(uint id)
    {
        int mag = _filterMode == FilterMode.Point ? GpuDevice.GL_NEAREST : GpuDevice.GL_LINEAR;
        int min = (_filterMode, hasMipmaps) switch
        {
            (FilterMode.Point, true) => GpuDevice.GL_NEAREST_MIPMAP_NEAREST,
            (FilterMode.Point, false) => GpuDevice.GL_NEAREST,
            (FilterMode.Bilinear, true) => GpuDevice.GL_LINEAR_MIPMAP_NEAREST,
            (FilterMode.Trilinear, true) => GpuDevice.GL_LINEAR_MIPMAP_LINEAR,
            _ => GpuDevice.GL_LINEAR,
        };
        Raylib_cs.Rlgl.TextureParameters(id, GpuDevice.GL_TEXTURE_MAG_FILTER, mag);
        Raylib_cs.Rlgl.TextureParameters(id, GpuDevice.GL_TEXTURE_MIN_FILTER, min);
        Raylib_cs.Rlgl.TextureParameters(id, GpuDevice.GL_TEXTURE_WRAP_S, Wrap(_wrapU));
        Raylib_cs.Rlgl.TextureParameters(id, GpuDevice.GL_TEXTURE_WRAP_T, Wrap(_wrapV));
    }

    private static int Wrap(TextureWrapMode mode) => mode switch
    {
        TextureWrapMode.Clamp => GpuDevice.GL_CLAMP_TO_EDGE,
        TextureWrapMode.Mirror => GpuDevice.GL_MIRRORED_REPEAT,
        _ => GpuDevice.GL_REPEAT,
    };

    /// <summary>A GL texture id owned by one texture; freed when released or, if forgotten, by the collector.</summary>
    internal sealed class GpuHandle(uint id, int generation, int width, int height)
    {
        public uint id = id;
        public readonly int generation = generation;
        public readonly int width = width;
        public readonly int height = height;
        public int samplingVersion = -1;

        public bool isCurrent => GpuDevice.IsCurrent(generation);

        public void Release()
        {
            if (id != 0 && GpuDevice.IsCurrent(generation)) Raylib_cs.Rlgl.UnloadTexture(id);
            id = 0;
            GC.SuppressFinalize(this);
        }

        ~GpuHandle() => GpuDevice.QueueTexture(id, generation);
    }
}
