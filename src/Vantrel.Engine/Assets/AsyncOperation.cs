using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Assets;

/// <summary>
/// Work that finishes over frames (an asset request, a web request), polled on the main thread. A frame routine
/// can yield it to wait until it is done. Reading <see cref="isDone"/> on the main thread is what lets work done
/// elsewhere be finished there, so pollers should read it once a frame.
/// </summary>
public abstract class AsyncOperation : CustomYieldInstruction
{
    private Action<AsyncOperation>? _completed;
    private bool _completedRaised;

    /// <summary>True once the operation has finished (successfully or not).</summary>
    public bool isDone
    {
        get
        {
            if (!_completedRaised && Poll()) RaiseCompleted();
            return _completedRaised;
        }
    }

    /// <summary>0 to 1; 1 once done.</summary>
    public float progress => isDone ? 1f : Math.Clamp(GetProgress(), 0f, 0.99f);

    /// <summary>A hint for the order of background work; higher runs sooner where the operation can choose.</summary>
    public int priority { get; set; }

    public override bool keepWaiting => !isDone;

    /// <summary>Runs once when the operation is done, on the thread that saw it finish (the main thread for pollers);
    /// a handler added after that runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone)
            {
                value(this);
                return;
            }
            _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Advances the operation; true when it has finished. Called from <see cref="isDone"/>.</summary>
    protected abstract bool Poll();

    /// <summary>Progress while not yet done.</summary>
    protected virtual float GetProgress() => 0f;

    private void RaiseCompleted()
    {
        _completedRaised = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
