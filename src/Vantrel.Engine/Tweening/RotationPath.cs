namespace Vantrel.Engine.Tweening;

/// <summary>How a rotation tween gets from its start to its end.</summary>
public enum RotationPath
{
    /// <summary>Angle by angle, each Euler angle the shorter way round: never more than half a turn per axis.</summary>
    Shortest,

    /// <summary>Angle by angle, by the full difference of the Euler angles as given (720 turns twice).</summary>
    Full,

    /// <summary>As a rotation: spherical interpolation of the quaternions along the shorter arc.</summary>
    Spherical,
}
