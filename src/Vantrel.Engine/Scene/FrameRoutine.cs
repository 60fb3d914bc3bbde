/*
 * Drives an iterator body across frames as a small state machine. Step advances the enumerator on
 * top of a stack until it yields something that must be waited for, records that wait in the
 * fields and returns true; RoutineRunner then files the routine by its wait and, on a later pass,
 * asks Ready before calling Step again. A body that ends or throws, a stop or a destroyed owner
 * leads to Finish, after which isDone stays true and routines waiting on this one may go on.
 */
using System.Collections;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;

namespace Vantrel.Engine.Scene;

/// <summary>A routine that runs across frames, owned by a behaviour; yielding it from another routine waits for its end.</summary>
public sealed class FrameRoutine : YieldInstruction
{
    /// <summary>
    /// Innermost enumerator on top: a yielded enumerator is pushed, and when it ends its parent
    /// goes on within the same Step call.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();

    internal FrameRoutine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        _stack.Push(body);
    }

    public Behaviour owner { get; }

    /// <summary>True when the routine ran to its end, was stopped, or its owner was destroyed.</summary>
    public bool isDone { get; private set; }

    /// <summary>
    /// Tells which of the next three fields counts: waitFrame for NextFrame, resumeAt for the two
    /// timed waits, waitingOn for Other. The rest may still hold values of earlier waits.
    /// </summary>
    internal RoutineWait wait;
    internal double resumeAt;
    internal long waitFrame;
    internal object? waitingOn;

    public void Stop()
    {
        if (isDone) return;
        Finish();
    }

    internal bool OwnerGone => owner.destroyed;

    /// <summary>Runs the routine up to its next wait. Returns false when it has ended.</summary>
    internal bool Step(double gameTime, double realTime, long frame)
    {
        while (!isDone)
        {
            if (OwnerGone)
            {
                Finish();
                return false;
            }
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                RunErrors.Report(e);
                // If the body destroyed its owner before throwing, the error is reported but not
                // counted.
                if (!OwnerGone) owner.sceneObject.scene.hookErrors++;
                Finish();
                return false;
            }
            // The body may have stopped this routine or destroyed its owner, which empties the
            // stack, so the Pop below would throw.
            if (isDone) return false; // stopped from inside
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    Finish();
                    return false;
                }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    wait = RoutineWait.NextFrame;
                    waitFrame = frame;
                    return true;
                case WaitForSeconds w:
                    wait = RoutineWait.GameTime;
                    resumeAt = gameTime + w.seconds;
                    return true;
                case WaitForSecondsRealtime w:
                    wait = RoutineWait.RealTime;
                    resumeAt = realTime + w.seconds;
                    return true;
                case WaitForFixedUpdate:
                    wait = RoutineWait.FixedStep;
                    return true;
                case WaitForEndOfFrame:
                    wait = RoutineWait.EndOfFrame;
                    return true;
                case FrameRoutine other:
                    // A finished routine costs no frame: the loop advances the same enumerator
                    // again at once.
                    if (other.isDone) continue;
                    wait = RoutineWait.Other;
                    waitingOn = other;
                    return true;
                case CustomYieldInstruction c:
                    wait = RoutineWait.Other;
                    waitingOn = c;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    wait = RoutineWait.NextFrame;
                    waitFrame = frame;
                    return true;
            }
        }
        return false;
    }

    /// <summary>Whether a routine waiting in the frame phase may resume now.</summary>
    internal bool Ready(double gameTime, double realTime, long frame)
    {
        switch (wait)
        {
            case RoutineWait.NextFrame:
                // A routine that yields null in frame 10 is held by any pass in frame 10 and
                // released in frame 11.
                return frame > waitFrame;
            // A small tolerance: clock steps summed in floating point may fall a hair short of the target.
            case RoutineWait.GameTime:
                return gameTime >= resumeAt - 1e-7;
            case RoutineWait.RealTime:
                return realTime >= resumeAt - 1e-7;
            case RoutineWait.Other:
                switch (waitingOn)
                {
                    case FrameRoutine r:
                        return r.isDone;
                    case CustomYieldInstruction c:
                        try
                        {
                            return !c.keepWaiting;
                        }
                        catch (Exception e)
                        {
                            RunErrors.Report(e);
                            Finish();
                            return false;
                        }
                    default:
                        return true;
                }
            default:
                // Fixed-step and end-of-frame waits have lists of their own, so reaching their
                // pass is the whole condition.
                return true;
        }
    }

    /// <summary>
    /// The runner's lists are not touched here; its next pass over them sees isDone and drops the
    /// routine.
    /// </summary>
    private void Finish()
    {
        isDone = true;
        waitingOn = null;
        _stack.Clear();
        owner.ForgetRoutine(this);
    }
}

internal enum RoutineWait
{
    NextFrame,
    GameTime,
    RealTime,
    FixedStep,
    EndOfFrame,
    Other,
}
