using Vantrel.Core;
using Vantrel.Engine.Scene;

namespace Vantrel.Audio;

/// <summary>Music, sound effects and interface sounds.</summary>
[ExecutionOrder(-100)]
public class SoundManager : Manager
{
}
