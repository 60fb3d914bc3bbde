using Vantrel.Core;
using Vantrel.Engine.Scene;

namespace Vantrel.Script;

/// <summary>Script timers; registered as "TimeManager".</summary>
[ExecutionOrder(-400)]
public class TimerManager : Manager
{
}
