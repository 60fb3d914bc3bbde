namespace Vantrel.Resources;

/// <summary>How long an asset stays cached once nobody holds it.</summary>
public enum AssetCache
{
    /// <summary>Dropped at the next sweep.</summary>
    None = 0,
    /// <summary>Until 60 seconds after its last use.</summary>
    ShortTime = 1,
    /// <summary>Until 600 seconds after its last use.</summary>
    LongTime = 2,
    /// <summary>Until the next scene change (or a forced sweep).</summary>
    Scene = 3,
    /// <summary>Until a forced sweep.</summary>
    Persistant = 4,
}
