using Vantrel.Engine.Loop;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// The graphics device of the current run, as the rendering objects see it. Textures, meshes, render textures and
/// shader programs are plain managed objects; their device side is made the first time they are used, on the
/// device in force, and is tied to that device's generation: when the window opens (the raylib device comes in)
/// or closes (the null device takes over again), every object remakes its device side on next use. Device
/// objects lost to the garbage collector are queued on the device that made them and freed on the main thread at
/// the start of the next frame.
/// </summary>
internal static class GpuDevice
{
    private static int s_generations;

    /// <summary>The current run's device state.</summary>
    public static GpuState S => RunContext.current.Get<GpuState>();

    /// <summary>The device in force for the current run: the window's, or the null device.</summary>
    public static IGraphicsDevice device => S.device;

    /// <summary>The generation of the device in force; device objects of any other generation are dead.</summary>
    public static int generation => S.device.generation;

    /// <summary>A new device's generation, unique in the process.</summary>
    public static int NextGeneration() => Interlocked.Increment(ref s_generations);

    /// <summary>Called by the window once its GL context exists: the run draws through it from now on.</summary>
    public static void OnContextCreated()
    {
        RaylibGraphicsDevice.WindowOpened();
        var s = S;
        if (s.device is not RaylibGraphicsDevice) s.Install(RaylibGraphicsDevice.OnWindow(s));
    }

    /// <summary>Called by the window just before its GL context goes away; every device object dies with it.</summary>
    public static void OnContextClosing() => RaylibGraphicsDevice.WindowClosing();

    /// <summary>True while the renderer draws the scene's cameras (it gives the device its state back at the end).</summary>
    public static bool inScenePass
    {
        get => S.inScenePass;
        set => S.inScenePass = value;
    }

    /// <summary>Gives the device's own drawing the state it expects, after drawing done outside the renderer's pass.</summary>
    public static void RestoreDrawState()
    {
        var s = S;
        if (s.inScenePass) return;
        DrawBatcher.FlushShared();
        s.device.RestoreDefaultState();
    }

}

/// <summary>The graphics device of one run and what is tied to it.</summary>
internal sealed class GpuState : IDisposable
{
    // A run that begins while the window is open draws into it.
    public GpuState() => device = RaylibGraphicsDevice.windowOpen ? RaylibGraphicsDevice.OnWindow(this) : new NullGraphicsDevice();

    public IGraphicsDevice device { get; private set; }

    public bool inScenePass;

    /// <summary>The batcher of the device in force (see <see cref="DrawBatcher.shared"/>).</summary>
    public DrawBatcher? batcher;

    /// <summary>Draw calls issued since the counter was reset.</summary>
    public int drawCalls;

    /// <summary>The programs compiled on the device in force.</summary>
    public readonly List<ShaderProgram> programs = [];

    /// <summary>The active render target and the ones beneath it (see <see cref="RenderTargets"/>); null is the screen.</summary>
    public readonly List<RenderTexture?> targets = [null];

    /// <summary>Draws through <paramref name="fresh"/> from now on; what the old device held dies with it.</summary>
    public void Install(IGraphicsDevice fresh)
    {
        var old = device;
        Forget();
        device = fresh;
        old.Dispose();
    }

    /// <summary>The window's device goes: its objects are freed while its context still exists, and the null device takes over.</summary>
    public void Uninstall(IGraphicsDevice leaving)
    {
        if (ReferenceEquals(device, leaving)) Install(new NullGraphicsDevice());
        else leaving.Dispose();
    }

    private void Forget()
    {
        device.FreeQueued();
        lock (programs) programs.Clear();
        batcher = null;
        ResetTargets();
        inScenePass = false;
    }

    public void ResetTargets()
    {
        targets.Clear();
        targets.Add(null);
    }

    public void Dispose()
    {
        // The run may end before its window closes: the window's objects are freed now, while its context exists.
        var last = device;
        Forget();
        device = new NullGraphicsDevice();
        last.Dispose();
    }
}
