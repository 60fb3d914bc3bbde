/*
 * Holds waiting routines in three lists, one for each phase of the frame. Begin steps a new
 * routine at once and Queue files it by the wait it stopped at. Each phase method hands its list
 * to Run, which steps the ready routines, refiles those that wait again and keeps the rest.
 */
namespace Vantrel.Engine.Scene;

/// <summary>Keeps the waiting frame routines of a scene and resumes them in their phases of the frame.</summary>
internal sealed class RoutineRunner
{
    private List<FrameRoutine> _frame = new();
    private List<FrameRoutine> _fixed = new();
    private List<FrameRoutine> _endOfFrame = new();
    private List<FrameRoutine> _spare = new();
    private readonly Func<double> _gameTime;
    private readonly Func<double> _realTime;
    private readonly Func<long> _frameIndex;

    public RoutineRunner(Func<double> gameTime, Func<double> realTime, Func<long> frame)
    {
        _gameTime = gameTime;
        _realTime = realTime;
        _frameIndex = frame;
    }

    /// <summary>
    /// A stopped routine still counts until a pass over its list drops it.
    /// </summary>
    public int waitingCount => _frame.Count + _fixed.Count + _endOfFrame.Count;

    public void Begin(FrameRoutine r)
    {
        if (r.Step(_gameTime(), _realTime(), _frameIndex())) Queue(r);
    }

    public void RunFramePhase() => Run(ref _frame);

    public void RunFixedPhase() => Run(ref _fixed);

    public void RunEndOfFramePhase() => Run(ref _endOfFrame);

    public void Clear()
    {
        _frame.Clear();
        _fixed.Clear();
        _endOfFrame.Clear();
    }

    private void Queue(FrameRoutine r)
    {
        switch (r.wait)
        {
            case RoutineWait.FixedStep:
                _fixed.Add(r);
                break;
            case RoutineWait.EndOfFrame:
                _endOfFrame.Add(r);
                break;
            default:
                _frame.Add(r);
                break;
        }
    }

    private void Run(ref List<FrameRoutine> list)
    {
        if (list.Count == 0) return;
        // Routines that wait again during this pass go to a fresh list, so they resume on a later pass.
        var current = list;
        // The parameter is the phase's field by reference, so this also redirects what Queue adds
        // to that phase during the pass, including routines begun by a running body.
        list = _spare;
        double game = _gameTime(), real = _realTime();
        long frame = _frameIndex();
        for (int i = 0; i < current.Count; i++)
        {
            var r = current[i];
            if (r.isDone) continue;
            if (r.OwnerGone)
            {
                r.Stop();
                continue;
            }
            if (!r.Ready(game, real, frame))
            {
                // Ready itself finishes a routine whose keepWaiting throws, hence the second look
                // at isDone.
                if (!r.isDone) list.Add(r);
                continue;
            }
            if (r.Step(game, real, frame)) Queue(r);
        }
        // Emptied before it becomes the spare, since the next pass adds to that list without
        // clearing it.
        current.Clear();
        _spare = current;
    }
}
