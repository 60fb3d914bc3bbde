/*
 * Turns the engine's drawing calls into rlgl and raylib calls on one window. OnWindow makes a
 * device and lists it under a static lock; WindowClosing goes through that list so the run states
 * uninstall their devices while the context still exists. Textures, framebuffers, vertex arrays
 * and buffers are recorded by kind through Track, and Free acts only on ids recorded there;
 * QueueFree holds ids back until FreeQueued runs. Raylib shapes gather in a batch that is drawn
 * with the state current at its flush, so several methods flush before they touch targets or
 * pixels.
 */
using System.Collections.Concurrent;
using System.Text;
using Raylib_cs;
using Vantrel.Engine.Mathematics;
using RaylibColor = Raylib_cs.Color;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// The graphics device of the open raylib window: every GL call of the renderer goes through rlgl here. One
/// device lives as long as the window's GL context; the objects it made die with it, and disposing it (just before
/// the context goes) frees every object still alive.
/// </summary>
internal sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice
{
    // GL enumerations used through rlgl.
    private const int GL_FLOAT = 0x1406;
    private const int GL_UNSIGNED_BYTE = 0x1401;
    private const int GL_ZERO = 0;
    private const int GL_ONE = 1;
    private const int GL_SRC_ALPHA = 0x0302;
    private const int GL_ONE_MINUS_SRC_ALPHA = 0x0303;
    private const int GL_DST_COLOR = 0x0306;
    private const int GL_FUNC_ADD = 0x8006;
    private const int GL_TEXTURE_WRAP_S = 0x2802;
    private const int GL_TEXTURE_WRAP_T = 0x2803;
    private const int GL_TEXTURE_MAG_FILTER = 0x2800;
    private const int GL_TEXTURE_MIN_FILTER = 0x2801;
    private const int GL_NEAREST = 0x2600;
    private const int GL_LINEAR = 0x2601;
    private const int GL_NEAREST_MIPMAP_NEAREST = 0x2700;
    private const int GL_LINEAR_MIPMAP_NEAREST = 0x2701;
    private const int GL_LINEAR_MIPMAP_LINEAR = 0x2703;
    private const int GL_REPEAT = 0x2901;
    private const int GL_CLAMP_TO_EDGE = 0x812F;
    private const int GL_MIRRORED_REPEAT = 0x8370;
    /// <summary>
    /// These two are rlgl's own face numbers for SetCullFace, not GL enumerations like the ones
    /// above.
    /// </summary>
    private const int RL_CULL_FACE_FRONT = 0;
    private const int RL_CULL_FACE_BACK = 1;

    /// <summary>
    /// Ids handed in by QueueFree wait here until FreeQueued; the queue is concurrent, so adding
    /// one needs neither a lock nor a GL call.
    /// </summary>
    private readonly ConcurrentQueue<(GpuObjectKind kind, uint id)> _garbage = new();
    // What is alive, so that disposing frees it all.
    private readonly HashSet<uint>[] _live = [new(), new(), new(), new()];
    /// <summary>
    /// The target last chosen with BindTarget, 0 for the screen. Rebind goes back to it after calls
    /// that change GL's binding on the way.
    /// </summary>
    private uint _boundFramebuffer;
    private bool _disposed;

    // The devices on the one window a process may hold (one for each run that draws into it), while it is open.
    private static readonly object s_lock = new();
    private static readonly List<RaylibGraphicsDevice> s_onWindow = [];
    private static bool s_windowOpen;

    private RaylibGraphicsDevice(GpuState state)
    {
        this.state = state;
        generation = GpuDevice.NextGeneration();
    }

    /// <summary>The run state that draws through this device.</summary>
    public GpuState state { get; }

    /// <summary>The window's GL context exists: runs draw into it.</summary>
    public static bool windowOpen
    {
        get
        {
            lock (s_lock) return s_windowOpen;
        }
    }

    /// <summary>A device on the open window for the run state.</summary>
    public static RaylibGraphicsDevice OnWindow(GpuState state)
    {
        var device = new RaylibGraphicsDevice(state);
        lock (s_lock) s_onWindow.Add(device);
        return device;
    }

    /// <summary>
    /// Only raises the flag; devices join the list one by one through OnWindow.
    /// </summary>
    public static void WindowOpened()
    {
        lock (s_lock) s_windowOpen = true;
    }

    /// <summary>The window's context is about to go: every run drawing into it frees its objects and goes headless.</summary>
    public static void WindowClosing()
    {
        RaylibGraphicsDevice[] devices;
        lock (s_lock)
        {
            // The flag drops before any device is uninstalled, so code that runs during the
            // uninstalling already reads the window as closed.
            s_windowOpen = false;
            // The loop below runs over a copy, outside the lock: Dispose removes its device from
            // s_onWindow, and changing a list during its own foreach throws.
            devices = s_onWindow.ToArray();
        }
        foreach (var device in devices) device.state.Uninstall(device);
    }

    public int generation { get; }

    /// <summary>
    /// Asked of raylib on every read, so it follows a resize. These are render pixels, which can
    /// differ from the window's logical size on a high-DPI display.
    /// </summary>
    public (int width, int height) screenSize => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public double time => Raylib.GetTime();

    // ---- textures ----

    public uint CreateTexture(int width, int height, RenderTextureFormat format, ReadOnlySpan<Color32> pixels)
    {
        uint id;
        // Empty pixels pass null, which reserves the storage without filling it;
        // CreateRenderTarget makes its colour texture this way. The last argument is the number of
        // mipmap levels, just the base one.
        fixed (Color32* p = pixels) id = Rlgl.LoadTexture(pixels.IsEmpty ? null : p, width, height, PixelFormatOf(format), 1);
        return Track(GpuObjectKind.Texture, id);
    }

    /// <summary>
    /// Replaces a rectangle of the texture. Only a pointer reaches GL, without a length, so pixels
    /// must hold at least width * height entries.
    /// </summary>
    public void UpdateTexture(uint id, int x, int y, int width, int height, ReadOnlySpan<Color32> pixels)
    {
        fixed (Color32* p = pixels) Rlgl.UpdateTexture(id, x, y, width, height, PixelFormat.UncompressedR8G8B8A8, p);
    }

    public void GenerateMipmaps(uint id, int width, int height)
    {
        // rlgl writes the number of levels it made here; nothing reads it.
        int levels = 0;
        Rlgl.GenTextureMipmaps(id, width, height, PixelFormat.UncompressedR8G8B8A8, &levels);
    }

    public void SetSampling(uint id, FilterMode filter, bool mipmaps, TextureWrapMode wrapU, TextureWrapMode wrapV)
    {
        int mag = filter == FilterMode.Point ? GL_NEAREST : GL_LINEAR;
        // Mipmap filters are chosen only when mipmaps is true, because GL treats a texture as
        // incomplete when its minifying filter needs levels it lacks. Trilinear without mipmaps
        // therefore falls to plain GL_LINEAR, the same as Bilinear.
        int min = (filter, mipmaps) switch
        {
            (FilterMode.Point, true) => GL_NEAREST_MIPMAP_NEAREST,
            (FilterMode.Point, false) => GL_NEAREST,
            (FilterMode.Bilinear, true) => GL_LINEAR_MIPMAP_NEAREST,
            (FilterMode.Trilinear, true) => GL_LINEAR_MIPMAP_LINEAR,
            _ => GL_LINEAR,
        };
        Rlgl.TextureParameters(id, GL_TEXTURE_MAG_FILTER, mag);
        Rlgl.TextureParameters(id, GL_TEXTURE_MIN_FILTER, min);
        Rlgl.TextureParameters(id, GL_TEXTURE_WRAP_S, Wrap(wrapU));
        Rlgl.TextureParameters(id, GL_TEXTURE_WRAP_T, Wrap(wrapV));
    }

    private static int Wrap(TextureWrapMode mode) => mode switch
    {
        TextureWrapMode.Clamp => GL_CLAMP_TO_EDGE,
        TextureWrapMode.Mirror => GL_MIRRORED_REPEAT,
        _ => GL_REPEAT,
    };

    public Color32[]? ReadTexture(uint id, int width, int height)
    {
        // Shapes still in the batch may be meant for this texture; without the flush the read
        // would miss them.
        Rlgl.DrawRenderBatchActive();
        void* data = Rlgl.ReadTexturePixels(id, width, height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return null;
        try
        {
            // Float formats come back as 8-bit RGBA too: the read asks for that format.
            return new ReadOnlySpan<Color32>(data, width * height).ToArray();
        }
        finally
        {
            // raylib allocated the block, so raylib must free it. The managed copy is already made
            // when this runs, and it runs too if the copying throws.
            Raylib.MemFree(data);
        }
    }

    /// <summary>
    /// Formats not listed, the default one included, become 8-bit RGBA.
    /// </summary>
    private static PixelFormat PixelFormatOf(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.ARGBHalf => PixelFormat.UncompressedR16G16B16A16,
        RenderTextureFormat.ARGBFloat => PixelFormat.UncompressedR32G32B32A32,
        RenderTextureFormat.RGB565 => PixelFormat.UncompressedR5G6B5,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    // ---- render targets ----

    public RenderTargetIds CreateRenderTarget(int width, int height, int depthBits, RenderTextureFormat format)
    {
        // Pending shapes belong to the target bound now; drawn later, they could land in the new
        // framebuffer.
        Rlgl.DrawRenderBatchActive();
        uint fbo = Rlgl.LoadFramebuffer();
        // The default value has both ids 0, which is how a failed creation shows to the caller,
        // here and at the end.
        if (fbo == 0) return default;
        Track(GpuObjectKind.Framebuffer, fbo);
        uint color = CreateTexture(width, height, format, default);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depthBits > 0)
        {
            // Any positive depthBits gives the same buffer: 16 and 24 make no difference. The id
            // is not tracked, since it is freed together with the framebuffer.
            uint depth = Rlgl.LoadTextureDepth(width, height, true);
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        bool complete = Rlgl.FramebufferComplete(fbo);
        // Attaching binds the framebuffer; the bound target must stay what it was.
        Rebind();
        var target = new RenderTargetIds(fbo, color);
        if (complete) return target;
        // An incomplete framebuffer cannot be drawn into, so both tracked objects are freed before
        // failure is reported.
        FreeRenderTarget(target);
        return default;
    }

    public void FreeRenderTarget(RenderTargetIds target)
    {
        // Unloading the framebuffer frees its depth buffer and binds the screen: rebind what was bound.
        Rlgl.DrawRenderBatchActive();
        // Removing the id from the live set decides whether to unload, so freeing the same target
        // twice unloads it once.
        if (target.framebuffer != 0 && _live[(int)GpuObjectKind.Framebuffer].Remove(target.framebuffer)) Rlgl.UnloadFramebuffer(target.framebuffer);
        // If framebuffer 5 is freed while bound, Rebind must go to the screen and not to the
        // deleted id 5.
        if (target.framebuffer == _boundFramebuffer) _boundFramebuffer = 0;
        Free(GpuObjectKind.Texture, target.color);
        Rebind();
    }

    /// <summary>
    /// Sets neither the viewport nor flushes the batch: callers follow with SetViewport, and flush
    /// first if pending shapes belong to the old target.
    /// </summary>
    public void BindTarget(uint framebuffer)
    {
        _boundFramebuffer = framebuffer;
        Rebind();
    }

    private void Rebind()
    {
        if (_boundFramebuffer == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(_boundFramebuffer);
    }

    public void SetViewport(int x, int y, int width, int height) => Rlgl.Viewport(x, y, width, height);

    public Color32[]? ReadScreen()
    {
        var (w, h) = screenSize;
        byte* data = Rlgl.ReadScreenPixels(w, h);
        if (data == null) return null;
        try
        {
            // The screen comes back top row first.
            var src = new ReadOnlySpan<Color32>(data, w * h);
            var result = new Color32[w * h];
            // Turns the rows over so the result starts with the bottom row: with h = 3, row 0
            // copies source row 2, row 1 copies row 1 and row 2 copies row 0.
            for (int row = 0; row < h; row++) src.Slice((h - 1 - row) * w, w).CopyTo(result.AsSpan(row * w, w));
            return result;
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    public void Clear(bool color, bool depth, Color32 background, (int x, int y, int width, int height)? scissor = null)
    {
        if (!color && !depth) return;
        Rlgl.DrawRenderBatchActive();
        if (scissor is { } s)
        {
            // GL clears obey the scissor rectangle, so this confines the clear to it.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(s.x, s.y, s.width, s.height);
        }
        // Clearing respects the write masks.
        Rlgl.EnableDepthMask();
        // ClearScreenBuffers clears colour and depth together; masking the colour writes is what
        // keeps the picture in a depth-only clear.
        if (!color) Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearColor(background.r, background.g, background.b, background.a);
        if (depth)
        {
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            // Colour alone: keep the depth buffer by masking its writes.
            Rlgl.DisableDepthMask();
            Rlgl.ClearScreenBuffers();
            Rlgl.EnableDepthMask();
        }
        // Clear leaves colour and depth writes on and, if it used the scissor test, that test off,
        // whatever was set before. A caller that needs depth writes off must call SetDepth again.
        Rlgl.ColorMask(true, true, true, true);
        if (scissor != null) Rlgl.DisableScissorTest();
    }

    // ---- vertex data ----

    public uint CreateVertexBuffer(int size, ReadOnlySpan<byte> data, bool dynamic)
    {
        // size is in bytes. Empty data reserves that much for a later UpdateVertexBuffer;
        // otherwise GL reads size bytes from data, so data must be at least that long.
        uint id;
        fixed (byte* p = data) id = Rlgl.LoadVertexBuffer(data.IsEmpty ? null : p, size, dynamic);
        return Track(GpuObjectKind.Buffer, id);
    }

    public void UpdateVertexBuffer(uint buffer, ReadOnlySpan<byte> data)
    {
        // Writes from the start of the buffer; data must fit in the size it was created with.
        fixed (byte* p = data) Rlgl.UpdateVertexBuffer(buffer, p, data.Length, 0);
    }

    public uint CreateVertexArray(ReadOnlySpan<VertexAttribute> attributes, int indexCapacity, ReadOnlySpan<ushort> indices, bool dynamic, out uint indexBuffer)
    {
        // The array records the attribute setup and index buffer made while it is bound, so
        // DrawIndexed later needs only its id.
        uint vao = Track(GpuObjectKind.VertexArray, Rlgl.LoadVertexArray());
        Rlgl.EnableVertexArray(vao);
        foreach (var a in attributes)
        {
            // An attribute without a buffer stays disabled, and the shader then reads the constant
            // given by SetAttributeDefault.
            if (a.buffer == 0) continue;
            Rlgl.EnableVertexBuffer(a.buffer);
            // Normalized bytes reach the shader as 0 to 1, so 255 arrives as 1.0; the other
            // attributes are plain floats.
            Rlgl.SetVertexAttribute(a.location, a.components, a.normalizedBytes ? GL_UNSIGNED_BYTE : GL_FLOAT, a.normalizedBytes, a.stride, a.offset);
            Rlgl.EnableVertexAttribute(a.location);
        }
        // The index buffer is bound while the array is: it becomes the array's.
        fixed (ushort* p = indices) indexBuffer = Rlgl.LoadVertexBufferElement(indices.IsEmpty ? null : p, indexCapacity * sizeof(ushort), dynamic);
        Track(GpuObjectKind.Buffer, indexBuffer);
        // Unbound so that an index buffer bound later does not replace the one this array just
        // recorded.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return vao;
    }

    public void UpdateIndexBuffer(uint vertexArray, uint indexBuffer, ReadOnlySpan<ushort> indices)
    {
        // The index buffer binding belongs to the bound array. Binding this array first keeps the
        // update from changing the index buffer of another one.
        Rlgl.EnableVertexArray(vertexArray);
        fixed (ushort* p = indices) Rlgl.UpdateVertexBufferElements(indexBuffer, p, indices.Length * sizeof(ushort), 0);
    }

    /// <summary>
    /// The constant is context state and not part of a vertex array: it holds for later draws with
    /// that attribute disabled until it is set again.
    /// </summary>
    public void SetAttributeDefault(int location, Vector4 value) =>
        Rlgl.SetVertexAttributeDefault(location, &value, (int)ShaderAttributeDataType.Vec4, 4);

    public void DrawIndexed(uint vertexArray, int indexCount)
    {
        Rlgl.EnableVertexArray(vertexArray);
        // Draws triangles from the first index on; indexCount counts indices, so two triangles
        // need 6.
        Rlgl.DrawVertexArrayElements(0, indexCount, null);
        Rlgl.DisableVertexArray();
    }

    // ---- programs ----

    public uint CompileProgram(string vertexSource, string fragmentSource)
    {
        // rlgl takes C strings, which end at a zero byte; .NET strings do not carry one into
        // GetBytes.
        var vsBytes = Encoding.UTF8.GetBytes(vertexSource + "\0");
        var fsBytes = Encoding.UTF8.GetBytes(fragmentSource + "\0");
        uint id;
        fixed (byte* v = vsBytes)
        fixed (byte* f = fsBytes)
        {
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        }
        // raylib answers a refused source with its own default program.
        return id == Rlgl.GetShaderIdDefault() ? 0 : id;
    }

    /// <summary>
    /// A name that is not an active uniform of the program gives -1, which the SetUniform methods
    /// ignore, so callers need not test for it.
    /// </summary>
    public int UniformLocation(uint program, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* b = bytes) return Rlgl.GetLocationUniform(program, (sbyte*)b);
    }

    public void UseProgram(uint program)
    {
        if (program == 0) Rlgl.DisableShader();
        else Rlgl.EnableShader(program);
    }

    /// <summary>
    /// Writes to the program in use, so UseProgram must come first.
    /// </summary>
    public void SetUniform(int location, ReadOnlySpan<float> values, int components)
    {
        if (location < 0 || values.IsEmpty) return;
        var type = components switch
        {
            1 => ShaderUniformDataType.Float,
            2 => ShaderUniformDataType.Vec2,
            3 => ShaderUniformDataType.Vec3,
            _ => ShaderUniformDataType.Vec4,
        };
        // The last argument counts elements, not floats: 8 floats with 4 components set 2 vectors.
        // Floats that do not fill an element are left out, as 7 / 3 gives 2.
        fixed (float* p = values) Rlgl.SetUniform(location, p, (int)type, values.Length / components);
    }

    public void SetUniformInt(int location, int value)
    {
        if (location < 0) return;
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>
    /// The translation m03 lands in the fourth argument, M14, while System.Numerics keeps
    /// translations in M41. The built matrix suits rlgl only, not System.Numerics' own transforms.
    /// </summary>
    public void SetUniformMatrix(int location, in Matrix4x4 m)
    {
        if (location < 0) return;
        // Our column-vector matrix as raylib's (same elements, rows listed first).
        Rlgl.SetUniformMatrix(location, new System.Numerics.Matrix4x4(
            m.m00, m.m01, m.m02, m.m03,
            m.m10, m.m11, m.m12, m.m13,
            m.m20, m.m21, m.m22, m.m23,
            m.m30, m.m31, m.m32, m.m33));
    }

    // ---- draw state ----

    public void SetBlend(BlendMode mode)
    {
        switch (mode)
        {
            case BlendMode.Opaque:
                // Blending is simply off, so the factors set earlier do not matter and the shared
                // steps at the end are skipped.
                Rlgl.DisableColorBlend();
                return;
            case BlendMode.Alpha:
                // Source 200 at alpha 0.5 over 100 gives 100 + 50 = 150. Alpha has its own
                // factors: 0.5 over 1 gives 0.5 + 0.5 = 1, so an opaque target stays opaque.
                Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
                break;
            case BlendMode.Additive:
                // Adds the colour scaled by its alpha; the alpha factors zero and one leave the
                // target's alpha as it was.
                Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE, GL_ZERO, GL_ONE, GL_FUNC_ADD, GL_FUNC_ADD);
                break;
            case BlendMode.Multiply:
                // The result is source times target, so white changes nothing and black gives
                // black; the target's alpha is kept.
                Rlgl.SetBlendFactorsSeparate(GL_DST_COLOR, GL_ZERO, GL_ZERO, GL_ONE, GL_FUNC_ADD, GL_FUNC_ADD);
                break;
            case BlendMode.PremultipliedAlpha:
                // The colour already contains its alpha, so it is added whole; scaling it again
                // would darken soft edges.
                Rlgl.SetBlendFactorsSeparate(GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
                break;
        }
        Rlgl.EnableColorBlend();
        // Comes after the factors because this call is what applies them to GL.
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
    }

    public void SetCulling(CullMode mode)
    {
        switch (mode)
        {
            case CullMode.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            case CullMode.Back:
                // Our front faces are clockwise on screen, which GL calls back faces.
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(RL_CULL_FACE_FRONT);
                break;
            case CullMode.Front:
                Rlgl.EnableBackfaceCulling();
                // The same swap the other way: our front faces are GL's back faces.
                Rlgl.SetCullFace(RL_CULL_FACE_BACK);
                break;
        }
    }

    /// <summary>
    /// GL writes no depth while the depth test is off, so write has an effect on draws only
    /// together with test.
    /// </summary>
    public void SetDepth(bool test, bool write)
    {
        if (test) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
        if (write) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
    }

    public void BindTextures(ReadOnlySpan<uint> ids)
    {
        for (int i = 0; i < ids.Length; i++)
        {
            // The texture at index i goes to slot i, the number a sampler uniform must hold to
            // read it.
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(ids[i]);
        }
        // Later texture binds act on the active slot; leaving slot 0 active keeps them from
        // replacing one of the higher slots.
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Call this before changing target, blending or other state, or shapes drawn earlier will come
    /// out with the new state.
    /// </summary>
    public void FlushImmediate() => Rlgl.DrawRenderBatchActive();

    /// <summary>
    /// Leaves the bound target and the viewport alone; RaylibRenderer.RestoreRaylibState sets those
    /// itself.
    /// </summary>
    public void RestoreDefaultState()
    {
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // The back face in GL's own sense, which is the opposite of SetCulling(CullMode.Back).
        Rlgl.SetCullFace(RL_CULL_FACE_BACK);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    // ---- immediate drawing ----

    public void FillRect(float x, float y, float width, float height, Color32 color) =>
        Raylib.DrawRectangleV(new(x, y), new(width, height), ToRaylib(color));

    /// <summary>
    /// Like the other shapes here, this joins raylib's batch and reaches GL when the batch is
    /// flushed.
    /// </summary>
    public void StrokeRect(float x, float y, float width, float height, float thickness, Color32 color) =>
        Raylib.DrawRectangleLinesEx(new Rectangle(x, y, width, height), thickness, ToRaylib(color));

    public void FillCircle(float x, float y, float radius, Color32 color) => Raylib.DrawCircleV(new(x, y), radius, ToRaylib(color));

    public void DrawLine(float x1, float y1, float x2, float y2, Color32 color) => Raylib.DrawLineV(new(x1, y1), new(x2, y2), ToRaylib(color));

    public void DrawText(string text, int x, int y, int size, Color32 color) => Raylib.DrawText(text, x, y, size, ToRaylib(color));

    public int MeasureText(string text, int size) => Raylib.MeasureText(text, size);

    public void DrawTexturedRect(uint texture, float x, float y, float width, float height, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        const int quads = 7;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(quads);
        Rlgl.Color4ub(color.r, color.g, color.b, color.a);
        Rlgl.Normal3f(0f, 0f, 1f);
        // V runs upward while y runs downward, so the top edge takes uvMax.y: with UVs from (0, 0)
        // to (1, 1) the top left corner gets (0, 1). The corners go top left, bottom left, bottom
        // right, top right, counter-clockwise on screen; the reverse order would be culled in the
        // default state.
        Rlgl.TexCoord2f(uvMin.x, uvMax.y);
        Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(uvMin.x, uvMin.y);
        Rlgl.Vertex2f(x, y + height);
        Rlgl.TexCoord2f(uvMax.x, uvMin.y);
        Rlgl.Vertex2f(x + width, y + height);
        Rlgl.TexCoord2f(uvMax.x, uvMax.y);
        Rlgl.Vertex2f(x + width, y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static RaylibColor ToRaylib(Color32 c) => new(c.r, c.g, c.b, c.a);

    // ---- freeing ----

    public void Free(GpuObjectKind kind, uint id)
    {
        // Id 0, a disposed device, and an id already freed or never tracked under this kind all
        // end here without a GL call.
        if (id == 0 || _disposed || !_live[(int)kind].Remove(id)) return;
        switch (kind)
        {
            case GpuObjectKind.Texture: Rlgl.UnloadTexture(id); break;
            case GpuObjectKind.Framebuffer: Rlgl.UnloadFramebuffer(id); break;
            case GpuObjectKind.VertexArray: Rlgl.UnloadVertexArray(id); break;
            case GpuObjectKind.Buffer: Rlgl.UnloadVertexBuffer(id); break;
        }
    }

    /// <summary>
    /// Makes no GL call, so it can be used where the context is not current. The object stays
    /// alive, and tracked, until FreeQueued or Dispose.
    /// </summary>
    public void QueueFree(GpuObjectKind kind, uint id)
    {
        if (id != 0 && !_disposed) _garbage.Enqueue((kind, id));
    }

    /// <summary>
    /// Makes GL calls, so it must run where the context is current; RaylibRenderer calls it each
    /// frame before the cameras are drawn.
    /// </summary>
    public void FreeQueued()
    {
        while (_garbage.TryDequeue(out var g)) Free(g.kind, g.id);
    }

    /// <summary>Frees every object still alive; called while the GL context still exists.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        lock (s_lock) s_onWindow.Remove(this);
        // Queued ids are still in the live sets, so the loop below frees them as well.
        _garbage.Clear();
        // Pending shapes may use textures that are about to be unloaded, so they are drawn first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        foreach (var kind in new[] { GpuObjectKind.Framebuffer, GpuObjectKind.VertexArray, GpuObjectKind.Buffer, GpuObjectKind.Texture })
        {
            // Free removes ids from the set, so the loop needs a copy.
            foreach (uint id in _live[(int)kind].ToArray()) Free(kind, id);
        }
        // Set last, because Free does nothing once it is true.
        _disposed = true;
    }

    private uint Track(GpuObjectKind kind, uint id)
    {
        // Each kind has its own set because GL numbers them separately: texture 3 and buffer 3 can
        // both exist. Id 0 means creation failed, so it is passed back but not recorded.
        if (id != 0) _live[(int)kind].Add(id);
        return id;
    }
}
