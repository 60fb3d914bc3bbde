using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;
using Vantrel.Resources;
using Vantrel.Update;

namespace Vantrel.Core;

/// <summary>
/// The entry component of the first scene. When first enabled it applies its switches and runs the
/// start-up command. Its field values are set by whoever builds the scene.
/// </summary>
public class Main : Behaviour
{
    /// <summary>
    /// Settable from the scene but read by nothing: it only matters in a desktop editor, which this host never is,
    /// so scrambled script files are always decoded (start-up also switches the loaders' editor mode off).
    /// </summary>
    public bool loadFromEditor = true;

    public bool updateVersion = true;

    public bool debug = true;

    /// <summary>0: the engine log shows errors only; 1: the log is off; anything else leaves it unchanged.</summary>
    public int logOutput;

    /// <summary>The run's entry component, set when it starts.</summary>
    public static Main? inst
    {
        get => RunContext.current.Get<MainState>().inst;
        set => RunContext.current.Get<MainState>().inst = value;
    }

    protected override void Start()
    {
        inst = this;
        LoadManager.loadFromEditor = false;
        VersionManager.enabled = updateVersion;
        LoadManager.debug = debug;
        ApplyLogOutput(logOutput);
        try
        {
            AppFacade.Instance.StartUp();
        }
        catch (Exception e)
        {
            // Start-up cannot go on: the game did not start.
            RunErrors.Fatal(e);
        }
    }

    public static void ApplyLogOutput(int value)
    {
        switch (value)
        {
            case 0:
                Log.filter = LogFilter.ErrorsOnly;
                break;
            case 1:
                Log.filter = LogFilter.Off;
                break;
        }
    }
}

/// <summary>The run's <see cref="Main"/>.</summary>
internal sealed class MainState
{
    public Main? inst;
}
