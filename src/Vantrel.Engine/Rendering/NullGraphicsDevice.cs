/*
 * Implements the device with tables in memory, keyed by id, in place of GPU objects. Creating
 * calls add an entry and return its id, updates and clears change the stored arrays, and the
 * freeing calls remove entries. BindTarget chooses the pixels that a later Clear fills, either a
 * framebuffer's colour texture or the screen array. Calls whose effect could only be seen in a
 * drawn picture have empty bodies, and DrawIndexed merely counts. One lock guards the tables,
 * because objects can be freed from a finalizer thread.
 */
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// The graphics device of runs without a window. It draws nothing, but keeps what a run can read back: the size
/// and pixels of every texture, the framebuffers and what clearing them leaves, the contents of vertex and index
/// buffers, and a count of the draws. So headless runs and tests go through the same code as a windowed run.
/// </summary>
internal sealed class NullGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// Pixels lie row after row, so pixel (x, y) is at y * width + x and the array has width *
    /// height entries.
    /// </summary>
    private sealed class TextureData(int width, int height, Color32[] pixels)
    {
        public int width = width;
        public int height = height;
        public Color32[] pixels = pixels;
    }

    /// <summary>
    /// Needed even when drawing is single-threaded: the finalizer of MeshGpu calls QueueFree, which
    /// here changes the tables straight away.
    /// </summary>
    private readonly object _lock = new();
    private readonly Dictionary<uint, TextureData> _textures = new();
    private readonly Dictionary<uint, uint> _framebuffers = new(); // framebuffer -> its colour texture
    private readonly Dictionary<uint, byte[]> _buffers = new();
    private readonly Dictionary<uint, uint> _vertexArrays = new(); // vertex array -> its index buffer
    private readonly Dictionary<uint, Dictionary<string, int>> _programs = new();
    private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();
    private Color32[] _screen = [];
    /// <summary>
    /// Raised before use, so the first id is 1 and 0 stays free to mean no object. All kinds share
    /// the counter, so a texture and a buffer never have the same id.
    /// </summary>
    private uint _nextId;
    /// <summary>
    /// Zero stands for the screen.
    /// </summary>
    private uint _boundFramebuffer;

    public NullGraphicsDevice() => generation = GpuDevice.NextGeneration();

    public int generation { get; }

    /// <summary>The window's size when there is one, else the size the headless screen reports.</summary>
    public (int width, int height) screenSize => (Math.Max(0, Platform.Screen.width), Math.Max(0, Platform.Screen.height));

    public double time => System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalSeconds;

    /// <summary>Indexed draws made so far.</summary>
    public int drawCount { get; private set; }

    /// <summary>Objects alive: textures, framebuffers, buffers and vertex arrays (tests).</summary>
    public int liveObjects
    {
        get
        {
            lock (_lock) return _textures.Count + _framebuffers.Count + _buffers.Count + _vertexArrays.Count;
        }
    }

    /// <summary>The bytes a vertex or index buffer holds now (tests); null when there is no such buffer.</summary>
    public byte[]? BufferContents(uint id)
    {
        lock (_lock) return _buffers.TryGetValue(id, out var b) ? (byte[])b.Clone() : null;
    }

    // ---- textures ----

    public uint CreateTexture(int width, int height, RenderTextureFormat format, ReadOnlySpan<Color32> pixels)
    {
        // Without a positive size nothing is stored and 0 is returned, which CreateRenderTarget
        // takes as failure.
        if (width <= 0 || height <= 0) return 0;
        var data = new Color32[width * height];
        // Too few pixels leave the rest at their default and surplus ones are ignored. An empty
        // span is allowed; CreateRenderTarget passes one.
        pixels[..Math.Min(pixels.Length, data.Length)].CopyTo(data);
        lock (_lock)
        {
            uint id = ++_nextId;
            _textures[id] = new TextureData(width, height, data);
            return id;
        }
    }

    public void UpdateTexture(uint id, int x, int y, int width, int height, ReadOnlySpan<Color32> pixels)
    {
        lock (_lock)
        {
            // An unknown id is ignored, so updating a freed texture does nothing.
            if (!_textures.TryGetValue(id, out var t)) return;
            for (int row = 0; row < height; row++)
            {
                int ty = y + row;
                // The rectangle is clipped to the texture, and rows above or below it are skipped.
                if ((uint)ty >= (uint)t.height) continue;
                // The span from..to covers the source columns that land inside. In a texture 4
                // wide, x = -1 with width 3 gives 1..3, so two pixels go to columns 0 and 1; x = 2
                // with width 4 gives 0..2, filling columns 2 and 3.
                int from = Math.Max(0, -x), to = Math.Min(width, t.width - x);
                // Also skips a row for which the caller's pixels do not reach the end.
                if (to <= from || (row + 1) * width > pixels.Length) continue;
                pixels.Slice(row * width + from, to - from).CopyTo(t.pixels.AsSpan(ty * t.width + x + from));
            }
        }
    }

    public void GenerateMipmaps(uint id, int width, int height)
    {
    }

    public void SetSampling(uint id, FilterMode filter, bool mipmaps, TextureWrapMode wrapU, TextureWrapMode wrapV)
    {
    }

    public Color32[]? ReadTexture(uint id, int width, int height)
    {
        // The size must match exactly, otherwise the result is null. The pixels are copied, so
        // later updates and clears do not alter what the caller holds.
        lock (_lock)
        {
            if (!_textures.TryGetValue(id, out var t) || t.width != width || t.height != height) return null;
            return (Color32[])t.pixels.Clone();
        }
    }

    // ---- render targets ----

    public RenderTargetIds CreateRenderTarget(int width, int height, int depthBits, RenderTextureFormat format)
    {
        // The colour texture is an ordinary entry in the texture table, so ReadTexture can read
        // what Clear left in the target. If it cannot be made, no framebuffer is made either.
        uint color = CreateTexture(width, height, format, default);
        if (color == 0) return default;
        lock (_lock)
        {
            uint fbo = ++_nextId;
            _framebuffers[fbo] = color;
            return new RenderTargetIds(fbo, color);
        }
    }

    public void FreeRenderTarget(RenderTargetIds target)
    {
        lock (_lock)
        {
            _framebuffers.Remove(target.framebuffer);
            _textures.Remove(target.color);
            // Freeing the bound target goes back to the screen, so the next Clear does not look
            // for a removed framebuffer.
            if (_boundFramebuffer == target.framebuffer) _boundFramebuffer = 0;
        }
    }

    public void BindTarget(uint framebuffer) => _boundFramebuffer = framebuffer;

    public void SetViewport(int x, int y, int width, int height)
    {
    }

    public Color32[]? ReadScreen()
    {
        lock (_lock) return (Color32[])Screen().Clone();
    }

    /// <summary>
    /// Fills the bound target's colour, limited to the scissor rectangle if one is given. No depth
    /// is stored, so clearing depth alone changes nothing.
    /// </summary>
    public void Clear(bool color, bool depth, Color32 background, (int x, int y, int width, int height)? scissor = null)
    {
        if (!color) return;
        lock (_lock)
        {
            Color32[] pixels;
            int w, h;
            // If the bound framebuffer or its texture no longer exists, the screen is cleared
            // instead.
            if (_boundFramebuffer != 0 && _framebuffers.TryGetValue(_boundFramebuffer, out uint texture) && _textures.TryGetValue(texture, out var t))
            {
                (pixels, w, h) = (t.pixels, t.width, t.height);
            }
            else
            {
                pixels = Screen();
                (w, h) = screenSize;
            }
            var (x0, y0, cw, ch) = scissor ?? (0, 0, w, h);
            // The far edges are worked out before x0 and y0 are clamped, otherwise a negative
            // start would widen the area. On a 10 by 10 target, a scissor at (-2, 3) of size 5 by
            // 4 gives x1 = 3 and y1 = 7, so columns 0 to 2 of rows 3 to 6 are filled.
            int x1 = Math.Min(w, x0 + cw), y1 = Math.Min(h, y0 + ch);
            x0 = Math.Max(0, x0);
            y0 = Math.Max(0, y0);
            for (int y = y0; y < y1; y++) pixels.AsSpan(y * w + x0, Math.Max(0, x1 - x0)).Fill(background);
        }
    }

    /// <summary>
    /// Returns the live array, to be used under the lock, as both callers do. When the pixel count
    /// changes a new array replaces it, and what was cleared before is gone.
    /// </summary>
    private Color32[] Screen()
    {
        var (w, h) = screenSize;
        if (_screen.Length != w * h) _screen = new Color32[w * h];
        return _screen;
    }

    // ---- vertex data ----

    public uint CreateVertexBuffer(int size, ReadOnlySpan<byte> data, bool dynamic)
    {
        // The larger of the two sizes is taken: size 100 with 40 bytes of data leaves 60 zero
        // bytes to be filled later, and empty data reserves space only.
        var bytes = new byte[Math.Max(size, data.Length)];
        data.CopyTo(bytes);
        lock (_lock)
        {
            uint id = ++_nextId;
            _buffers[id] = bytes;
            return id;
        }
    }

    public void UpdateVertexBuffer(uint buffer, ReadOnlySpan<byte> data)
    {
        lock (_lock)
        {
            // Writes from the start of the buffer. Bytes beyond its size are dropped, since a
            // buffer never grows, and those beyond the data keep their old values.
            if (_buffers.TryGetValue(buffer, out var bytes)) data[..Math.Min(data.Length, bytes.Length)].CopyTo(bytes);
        }
    }

    public uint CreateVertexArray(ReadOnlySpan<VertexAttribute> attributes, int indexCapacity, ReadOnlySpan<ushort> indices, bool dynamic, out uint indexBuffer)
    {
        // The capacity counts indices of two bytes, so 6 reserves 12 bytes. The index buffer is an
        // entry of its own: freeing the vertex array leaves it alive, which is why MeshGpu frees
        // both.
        indexBuffer = CreateVertexBuffer(indexCapacity * sizeof(ushort), System.Runtime.InteropServices.MemoryMarshal.AsBytes(indices), dynamic);
        lock (_lock)
        {
            uint id = ++_nextId;
            _vertexArrays[id] = indexBuffer;
            return id;
        }
    }

    public void UpdateIndexBuffer(uint vertexArray, uint indexBuffer, ReadOnlySpan<ushort> indices) =>
        UpdateVertexBuffer(indexBuffer, System.Runtime.InteropServices.MemoryMarshal.AsBytes(indices));

    public void SetAttributeDefault(int location, Vector4 value)
    {
    }

    public void DrawIndexed(uint vertexArray, int indexCount)
    {
        // Draws without indices are not counted. A sub-mesh cut into three parts adds three.
        if (indexCount > 0) drawCount++;
    }

    // ---- programs: every uniform asked for has a place, so values are sent as they would be ----

    public uint CompileProgram(string vertexSource, string fragmentSource)
    {
        lock (_lock)
        {
            // The sources are not examined, so any text yields a program, with an empty table that
            // UniformLocation fills on demand.
            uint id = ++_nextId;
            _programs[id] = new Dictionary<string, int>(StringComparer.Ordinal);
            return id;
        }
    }

    public int UniformLocation(uint program, string name)
    {
        lock (_lock)
        {
            // An unknown program gives -1. Otherwise a new name takes the current count as its
            // location, so the first is 0 and the second 1, and asking again returns the same
            // number. Names are case-sensitive.
            if (!_programs.TryGetValue(program, out var locations)) return -1;
            if (!locations.TryGetValue(name, out int location)) locations[name] = location = locations.Count;
            return location;
        }
    }

    public void UseProgram(uint program)
    {
    }

    public void SetUniform(int location, ReadOnlySpan<float> values, int components)
    {
    }

    public void SetUniformInt(int location, int value)
    {
    }

    public void SetUniformMatrix(int location, in Matrix4x4 value)
    {
    }

    // ---- draw state ----

    public void SetBlend(BlendMode mode)
    {
    }

    public void SetCulling(CullMode mode)
    {
    }

    public void SetDepth(bool test, bool write)
    {
    }

    public void BindTextures(ReadOnlySpan<uint> ids)
    {
    }

    public void FlushImmediate()
    {
    }

    public void RestoreDefaultState()
    {
    }

    // ---- immediate drawing ----

    public void FillRect(float x, float y, float width, float height, Color32 color)
    {
    }

    public void StrokeRect(float x, float y, float width, float height, float thickness, Color32 color)
    {
    }

    public void FillCircle(float x, float y, float radius, Color32 color)
    {
    }

    public void DrawLine(float x1, float y1, float x2, float y2, Color32 color)
    {
    }

    public void DrawText(string text, int x, int y, int size, Color32 color)
    {
    }

    public void DrawTexturedRect(uint texture, float x, float y, float width, float height, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
    }

    /// <summary>About the width of the window's built-in font.</summary>
    public int MeasureText(string text, int size) => text.Length * Math.Max(1, size) / 2;

    // ---- freeing ----

    public void Free(GpuObjectKind kind, uint id)
    {
        // The kind selects the table, and an id not found there is ignored. Freeing a framebuffer
        // this way leaves its colour texture, which FreeRenderTarget would remove too.
        lock (_lock)
        {
            switch (kind)
            {
                case GpuObjectKind.Texture: _textures.Remove(id); break;
                case GpuObjectKind.Framebuffer: _framebuffers.Remove(id); break;
                case GpuObjectKind.VertexArray: _vertexArrays.Remove(id); break;
                case GpuObjectKind.Buffer: _buffers.Remove(id); break;
            }
        }
    }

    /// <summary>
    /// Removing a table entry under the lock can be done from any thread, so nothing waits in a
    /// queue and FreeQueued has no work.
    /// </summary>
    public void QueueFree(GpuObjectKind kind, uint id) => Free(kind, id);

    public void FreeQueued()
    {
    }

    /// <summary>
    /// Empties the tables but does not reset the id counter, so an id handed out earlier is not
    /// given to a new object.
    /// </summary>
    public void Dispose()
    {
        lock (_lock)
        {
            _textures.Clear();
            _framebuffers.Clear();
            _buffers.Clear();
            _vertexArrays.Clear();
            _programs.Clear();
            _screen = [];
        }
    }
}
