using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Rendering;

/// <summary>The camera values of one pass: matrices (GL clip space) and the frame's clocks.</summary>
internal sealed class FrameContext
{
    public Matrix4x4 view = Matrix4x4.identity;
    public Matrix4x4 projection = Matrix4x4.identity;
    public Matrix4x4 viewProjection = Matrix4x4.identity;
    public Vector3 cameraPosition;
    public Vector4 time;
    public Vector4 unscaledTime;
    public Vector4 screenParams;

    /// <summary>A full-target blit: no depth test or writes, no culling.</summary>
    public bool blit;

    /// <summary>New for every pass, so programs know when to take the camera values again.</summary>
    public int stamp;

    // Unique in the process (like object ids), so a program never takes a stamp of another run for its own.
    private static int s_stamp;

    public void NewStamp() => stamp = Interlocked.Increment(ref s_stamp);

    public static Vector4 TimeVector(double t) => new((float)(t / 20.0), (float)t, (float)(t * 2.0), (float)(t * 3.0));
}
