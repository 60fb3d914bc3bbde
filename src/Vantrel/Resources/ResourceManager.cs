using Vantrel.Core;
using Vantrel.Engine.Scene;

namespace Vantrel.Resources;

/// <summary>The resource service for the scripts; drives the load queue, bundles and assets every frame.</summary>
[ExecutionOrder(-300)]
public class ResourceManager : Manager
{
    /// <summary>Loads the bundle manifest with the given name, then calls <paramref name="initOK"/>.</summary>
    public virtual void Initialize(string manifestName, Action? initOK)
    {
        initOK?.Invoke();
    }
}
