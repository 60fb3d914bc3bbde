using Vantrel.Engine.Scene;

namespace Vantrel.Collections;

/// <summary>Editor-side description of a named pool: what to pool, how many, and whether it may grow.</summary>
[Serializable]
public class PoolInfo
{
    public string poolName = "";

    /// <summary>The object template whose instances the pool holds.</summary>
    public SceneObject? template;

    public int poolSize;

    public bool fixedSize;
}
