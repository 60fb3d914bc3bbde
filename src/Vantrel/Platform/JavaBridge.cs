using Vantrel.Engine.Loop;

namespace Vantrel.Platform;

/// <summary>
/// The run's bridge to the Java side. A desktop has no Java: the run's bridge is the desktop stand-in, strict
/// unless the run chose otherwise (the command line plays with a lenient one).
/// </summary>
public static class JavaBridge
{
    public static IJavaBridge current
    {
        get => RunContext.current.Get<JavaBridgeChoice>().bridge;
        set => RunContext.current.Get<JavaBridgeChoice>().bridge = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>The bridge of one run.</summary>
internal sealed class JavaBridgeChoice
{
    private IJavaBridge? _bridge;

    public IJavaBridge bridge
    {
        get => _bridge ??= new DesktopJavaBridge(strict: true);
        set => _bridge = value;
    }
}
