using System.Collections.Concurrent;
using Raylib_cs;
using Vantrel.Engine.Mathematics;
using NumMatrix = System.Numerics.Matrix4x4;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// The graphics context as the rendering objects see it. Textures, meshes, render textures and shader programs
/// are plain managed objects; their GPU side is made the first time they are drawn while a context is live, and
/// is tied to that context's generation: a window closed and opened again starts a new generation, and every
/// object remakes its GPU side on next use. GPU handles lost to the garbage collector are queued here and freed
/// on the main thread at the start of the next frame.
/// </summary>
internal static unsafe class GpuDevice
{
    // GL enumerations used through rlgl.
    public const int GL_FLOAT = 0x1406;
    public const int GL_UNSIGNED_BYTE = 0x1401;
    public const int GL_ZERO = 0;
    public const int GL_ONE = 1;
    public const int GL_SRC_COLOR = 0x0300;
    public const int GL_SRC_ALPHA = 0x0302;
    public const int GL_ONE_MINUS_SRC_ALPHA = 0x0303;
    public const int GL_DST_COLOR = 0x0306;
    public const int GL_FUNC_ADD = 0x8006;
    public const int GL_TEXTURE_WRAP_S = 0x2802;
    public const int GL_TEXTURE_WRAP_T = 0x2803;
    public const int GL_TEXTURE_MAG_FILTER = 0x2800;
    public const int GL_TEXTURE_MIN_FILTER = 0x2801;
    public const int GL_NEAREST = 0x2600;
    public const int GL_LINEAR = 0x2601;
    public const int GL_NEAREST_MIPMAP_NEAREST = 0x2700;
    public const int GL_LINEAR_MIPMAP_NEAREST = 0x2701;
    public const int GL_LINEAR_MIPMAP_LINEAR = 0x2703;
    public const int GL_REPEAT = 0x2901;
    public const int GL_CLAMP_TO_EDGE = 0x812F;
    public const int GL_MIRRORED_REPEAT = 0x8370;
    public const int RL_CULL_FACE_FRONT = 0;
    public const int RL_CULL_FACE_BACK = 1;

    private enum Kind
    {
        Texture,
        Framebuffer,
        VertexArray,
        VertexBuffer,
    }

    private static readonly ConcurrentQueue<(Kind kind, uint id, int generation)> s_garbage = new();
    private static int s_generation;
    private static bool s_live;

    /// <summary>Grows every time a context is made; GPU handles of an older generation are dead.</summary>
    public static int generation => s_generation;

    /// <summary>A context is live on this thread: GPU objects can be made and drawn.</summary>
    public static bool available => s_live;

    /// <summary>Called by the window once its context exists.</summary>
    public static void OnContextCreated()
    {
        s_generation++;
        s_live = true;
        RenderTargets.Reset();
    }

    /// <summary>Called by the window just before its context goes away; every GPU handle dies with it.</summary>
    public static void OnContextClosing()
    {
        FreeGarbage();
        ShaderProgram.ForgetAll();
        DrawBatcher.ForgetShared();
        RenderTargets.Reset();
        s_live = false;
        s_generation++;
    }

    /// <summary>True while the renderer draws the scene's cameras (it gives raylib its state back at the end).</summary>
    public static bool inScenePass { get; set; }

    /// <summary>Gives raylib's own drawing the state it expects, after drawing done outside the renderer's pass.</summary>
    public static void RestoreDrawState()
    {
        if (!s_live || inScenePass) return;
        DrawBatcher.FlushShared();
        Raylib_cs.Rlgl.DisableShader();
        Raylib_cs.Rlgl.ActiveTextureSlot(0);
        Raylib_cs.Rlgl.DisableDepthTest();
        Raylib_cs.Rlgl.EnableDepthMask();
        Raylib_cs.Rlgl.EnableBackfaceCulling();
        Raylib_cs.Rlgl.SetCullFace(RL_CULL_FACE_BACK);
        Raylib_cs.Rlgl.EnableColorBlend();
        Raylib_cs.Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    public static bool IsCurrent(int handleGeneration) => s_live && handleGeneration == s_generation;

    public static void QueueTexture(uint id, int gen) => Queue(Kind.Texture, id, gen);

    public static void QueueFramebuffer(uint id, int gen) => Queue(Kind.Framebuffer, id, gen);

    public static void QueueVertexArray(uint id, int gen) => Queue(Kind.VertexArray, id, gen);

    public static void QueueVertexBuffer(uint id, int gen) => Queue(Kind.VertexBuffer, id, gen);

    private static void Queue(Kind kind, uint id, int gen)
    {
        if (id != 0) s_garbage.Enqueue((kind, id, gen));
    }

    /// <summary>Frees the GPU handles queued since the last call (main thread, context live).</summary>
    public static void FreeGarbage()
    {
        if (!s_live) return;
        while (s_garbage.TryDequeue(out var g))
        {
            if (g.generation != s_generation) continue; // died with its context
            switch (g.kind)
            {
                case Kind.Texture: Rlgl.UnloadTexture(g.id); break;
                case Kind.Framebuffer: Rlgl.UnloadFramebuffer(g.id); break;
                case Kind.VertexArray: Rlgl.UnloadVertexArray(g.id); break;
                case Kind.VertexBuffer: Rlgl.UnloadVertexBuffer(g.id); break;
            }
        }
    }

    /// <summary>Our column-vector matrix as raylib's (same elements, rows listed first).</summary>
    public static NumMatrix ToNumerics(in Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    public static Matrix4x4 FromNumerics(in NumMatrix n)
    {
        Matrix4x4 m;
        m.m00 = n.M11; m.m01 = n.M12; m.m02 = n.M13; m.m03 = n.M14;
        m.m10 = n.M21; m.m11 = n.M22; m.m12 = n.M23; m.m13 = n.M24;
        m.m20 = n.M31; m.m21 = n.M32; m.m22 = n.M33; m.m23 = n.M34;
        m.m30 = n.M41; m.m31 = n.M42; m.m32 = n.M43; m.m33 = n.M44;
        return m;
    }

    /// <summary>The pixel size of the window's drawing buffer.</summary>
    public static (int width, int height) screenSize => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
}
