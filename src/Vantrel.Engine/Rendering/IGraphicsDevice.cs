using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Rendering;

/// <summary>The kinds of device object a handle can name, for freeing them.</summary>
internal enum GpuObjectKind
{
    Texture,
    Framebuffer,
    VertexArray,
    Buffer,
}

/// <summary>One vertex attribute read from a buffer: floats, or unsigned bytes read as 0..1.</summary>
internal readonly record struct VertexAttribute(uint buffer, uint location, int components, bool normalizedBytes, int stride, int offset);

/// <summary>A render target's framebuffer and its colour texture; both 0 when it could not be made.</summary>
internal readonly record struct RenderTargetIds(uint framebuffer, uint color);

/// <summary>
/// What the renderer asks of the graphics hardware: textures, render targets, vertex buffers and arrays, shader
/// programs and their uniforms, the draw state, indexed draws, immediate shapes and text for the overlays, and
/// read-back. Ids are the device's own; 0 is never a live object. Every call is made on the main thread except
/// <see cref="QueueFree"/>. Textures and read-backs are RGBA bytes with row 0 at the bottom; immediate drawing is
/// in pixels from the top left.
/// </summary>
internal interface IGraphicsDevice : IDisposable
{
    /// <summary>Unique for the life of the process: objects made by another device are dead on this one.</summary>
    int generation { get; }

    /// <summary>The pixel size of the screen's drawing buffer.</summary>
    (int width, int height) screenSize { get; }

    /// <summary>Seconds since the device began, for the frame-rate display.</summary>
    double time { get; }

    // ---- textures ----

    /// <summary>A texture of the size, filled with <paramref name="pixels"/> (empty: left undefined); 0 when refused.</summary>
    uint CreateTexture(int width, int height, RenderTextureFormat format, ReadOnlySpan<Color32> pixels);

    void UpdateTexture(uint id, int x, int y, int width, int height, ReadOnlySpan<Color32> pixels);

    void GenerateMipmaps(uint id, int width, int height);

    void SetSampling(uint id, FilterMode filter, bool mipmaps, TextureWrapMode wrapU, TextureWrapMode wrapV);

    /// <summary>The texture's pixels as RGBA bytes; null when they cannot be read.</summary>
    Color32[]? ReadTexture(uint id, int width, int height);

    // ---- render targets ----

    /// <summary>A framebuffer with a colour texture and, for depthBits above 0, a depth buffer. The bound target stays bound.</summary>
    RenderTargetIds CreateRenderTarget(int width, int height, int depthBits, RenderTextureFormat format);

    /// <summary>Frees a target made by <see cref="CreateRenderTarget"/>; the bound target stays bound.</summary>
    void FreeRenderTarget(RenderTargetIds target);

    /// <summary>Draws go to the framebuffer from now on (0: the screen).</summary>
    void BindTarget(uint framebuffer);

    void SetViewport(int x, int y, int width, int height);

    /// <summary>The screen's pixels, row 0 at the bottom, <see cref="screenSize"/> big; null when they cannot be read.</summary>
    Color32[]? ReadScreen();

    /// <summary>Clears colour, depth or both of the bound target, inside the rectangle if given (x, y from the bottom left).</summary>
    void Clear(bool color, bool depth, Color32 background, (int x, int y, int width, int height)? scissor = null);

    // ---- vertex data ----

    /// <summary>A vertex buffer of <paramref name="size"/> bytes, starting with <paramref name="data"/>.</summary>
    uint CreateVertexBuffer(int size, ReadOnlySpan<byte> data, bool dynamic);

    void UpdateVertexBuffer(uint buffer, ReadOnlySpan<byte> data);

    /// <summary>A vertex array over the attributes, with its own index buffer of <paramref name="indexCapacity"/> indices.</summary>
    uint CreateVertexArray(ReadOnlySpan<VertexAttribute> attributes, int indexCapacity, ReadOnlySpan<ushort> indices, bool dynamic, out uint indexBuffer);

    void UpdateIndexBuffer(uint vertexArray, uint indexBuffer, ReadOnlySpan<ushort> indices);

    /// <summary>The value an attribute location reads in the next draws where no array feeds it.</summary>
    void SetAttributeDefault(int location, Vector4 value);

    /// <summary>Draws the vertex array's first <paramref name="indexCount"/> indices as triangles, with the program in use.</summary>
    void DrawIndexed(uint vertexArray, int indexCount);

    // ---- programs ----

    /// <summary>A program from GLSL sources; 0 when the device refuses them.</summary>
    uint CompileProgram(string vertexSource, string fragmentSource);

    /// <summary>The uniform's location in the program; -1 when it has none.</summary>
    int UniformLocation(uint program, string name);

    /// <summary>Draws and uniform values use the program from now on (0: the device's own).</summary>
    void UseProgram(uint program);

    /// <summary>Sends floats to a uniform of 1, 2, 3 or 4 components (<paramref name="values"/> holds whole elements).</summary>
    void SetUniform(int location, ReadOnlySpan<float> values, int components);

    void SetUniformInt(int location, int value);

    void SetUniformMatrix(int location, in Matrix4x4 value);

    // ---- draw state ----

    void SetBlend(BlendMode mode);

    /// <summary>Which faces are dropped, in this engine's winding (front faces clockwise on screen).</summary>
    void SetCulling(CullMode mode);

    void SetDepth(bool test, bool write);

    /// <summary>Binds the textures to units 0, 1, ... and leaves unit 0 active.</summary>
    void BindTextures(ReadOnlySpan<uint> ids);

    /// <summary>Draws whatever the device holds back of its own immediate drawing.</summary>
    void FlushImmediate();

    /// <summary>The state the device's immediate drawing expects: no program, alpha blending, no depth test, back faces culled.</summary>
    void RestoreDefaultState();

    // ---- immediate drawing, for overlays (pixels from the top left) ----

    void FillRect(float x, float y, float width, float height, Color32 color);

    void StrokeRect(float x, float y, float width, float height, float thickness, Color32 color);

    void FillCircle(float x, float y, float radius, Color32 color);

    void DrawLine(float x1, float y1, float x2, float y2, Color32 color);

    void DrawText(string text, int x, int y, int size, Color32 color);

    /// <summary>A rectangle of a texture (text glyphs from an atlas); uvMin is the texture point at its bottom-left corner.</summary>
    void DrawTexturedRect(uint texture, float x, float y, float width, float height, Vector2 uvMin, Vector2 uvMax, Color32 color);

    int MeasureText(string text, int size);

    // ---- freeing ----

    /// <summary>Frees an object now (main thread).</summary>
    void Free(GpuObjectKind kind, uint id);

    /// <summary>Frees an object at the next <see cref="FreeQueued"/> (any thread: the collector's, for one).</summary>
    void QueueFree(GpuObjectKind kind, uint id);

    void FreeQueued();
}
