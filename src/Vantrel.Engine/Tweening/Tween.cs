using Vantrel.Engine.Loop;

namespace Vantrel.Engine.Tweening;

/// <summary>
/// One animation on the run's tween engine: it waits out its delay, takes its start value when it starts (not when
/// it is made), plays its loops and then completes, or is killed. A tween inside a <see cref="Sequence"/> is played
/// by the sequence and never by the engine. Killing never completes a tween and never moves it to its end; a dead
/// tween (completed or killed) ignores every further call, and lets go of its callbacks.
/// </summary>
public abstract class Tween
{
    private float _duration;
    private int _loops = 1;
    private float _delay;
    private float _overshoot = EaseCurve.defaultOvershoot;

    // Where the tween stands: the loop it is in and the time within that loop (forwards, before yoyo mirroring).
    internal int loop;
    internal float position;
    internal float delayElapsed;
    internal bool started;

    // Inside a sequence: its time on the sequence's timeline, whether it reached its end there, and how many
    // times an incremental sequence has shifted it by its change.
    internal Sequence? parent;
    internal float timelineTime;
    internal bool endedInParent;
    internal int sequenceShift;

    private protected Tween(float duration)
    {
        _duration = CleanDuration(duration);
    }

    /// <summary>Seconds of one loop; a negative or undefined duration is 0 (the tween ends on its first step).</summary>
    public float duration
    {
        get => _duration;
        private protected set => _duration = CleanDuration(value);
    }

    /// <summary>Seconds before the tween starts.</summary>
    public float delay
    {
        get => _delay;
        set
        {
            ThrowIfStarted();
            ThrowIfPlaced();
            _delay = CleanDuration(value);
        }
    }

    /// <summary>Loops to play: -1 without end, else at least 1.</summary>
    public int loops => _loops;

    public LoopType loopType { get; private set; }

    public Ease ease { get; set; }

    /// <summary>The back curves' overshoot, the elastic curves' amplitude, the flash curves' count.</summary>
    public float overshootOrAmplitude
    {
        get => _overshoot;
        set => _overshoot = float.IsFinite(value) ? value : EaseCurve.defaultOvershoot;
    }

    /// <summary>The elastic curves' period; 0 for the curve's own.</summary>
    public float period { get; set; }

    /// <summary>True: the tween runs on unscaled real time and goes on while the game clock is slowed or stopped.</summary>
    public bool isUnscaled { get; set; }

    /// <summary>The object the tween animates, by which it is killed, paused and played; none for a plain value.</summary>
    public object? target { get; set; }

    /// <summary>A free tag by which tweens can be killed together.</summary>
    public object? id { get; set; }

    /// <summary>Called once when the whole tween (all loops) completes; never when it is killed.</summary>
    public Action? onComplete { get; set; }

    /// <summary>Called after every step of the tween.</summary>
    public Action? onUpdate { get; set; }

    /// <summary>Called once when the tween dies, completed or killed: the place to let go of what it holds.</summary>
    public Action? onKill { get; set; }

    /// <summary>False once the tween has completed or was killed.</summary>
    public bool isActive { get; private set; } = true;

    /// <summary>False while paused, and once dead.</summary>
    public bool isPlaying { get; private set; } = true;

    public bool isComplete { get; private set; }

    /// <summary>True once the tween has taken its start value.</summary>
    public bool hasStarted => started;

    /// <summary>Loops played to their end.</summary>
    public int completedLoops => isComplete ? Math.Max(_loops, 1) : loop;

    /// <summary>The sequence that plays this tween, if any.</summary>
    public Sequence? sequence => parent;

    /// <summary>The curve the tween follows while its ease is unset.</summary>
    private protected virtual Ease unsetEase => EaseCurve.defaultEase;

    /// <summary>Seconds this tween covers on a sequence's timeline: its delay and its loops (one for endless loops).</summary>
    internal float timelineLength => _delay + _duration * (_loops < 0 ? 1 : _loops);

    /// <summary>Sets the loops: -1 without end, 0 and 1 once, n n times.</summary>
    internal void SetLoopsCore(int count, LoopType type)
    {
        if (count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "loops must be -1 (endless) or more");
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type), type, "not a loop type");
        ThrowIfPlaced();
        _loops = count == 0 ? 1 : count;
        loopType = type;
    }

    public void Pause()
    {
        if (isActive) isPlaying = false;
    }

    public void Play()
    {
        if (isActive) isPlaying = true;
    }

    /// <summary>Stops the tween where it is (or, with <paramref name="complete"/>, completes it first).</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete) Complete();
        else Die();
    }

    /// <summary>Moves the tween to its end (the end of the current loop when it loops without end) and completes it.</summary>
    public void Complete()
    {
        if (!isActive) return;
        if (parent != null)
        {
            // The sequence plays its tweens; one of them alone can only stop.
            Die();
            return;
        }
        if (!started) Start();
        delayElapsed = _delay;
        if (_loops > 0) loop = _loops - 1;
        position = _duration;
        Render();
        Finish();
    }

    /// <summary>Goes back to the start (its start value, its delay) and plays.</summary>
    public void Restart()
    {
        if (!isActive || parent != null) return;
        delayElapsed = 0f;
        loop = 0;
        position = 0f;
        if (started) Rewind();
        isPlaying = true;
    }

    /// <summary>Takes the start value(s).</summary>
    private protected abstract void Capture();

    /// <summary>Shows the tween at <paramref name="time"/> seconds into loop <paramref name="loopIndex"/> (yoyo mirroring done).</summary>
    private protected abstract void Apply(int loopIndex, float time);

    /// <summary>Back at the start after a restart: the start value shown again.</summary>
    private protected virtual void Rewind() => Render();

    /// <summary>The share of the change at <paramref name="time"/> seconds of one loop, by the tween's curve.</summary>
    private protected float Eased(float time) =>
        EaseCurve.Evaluate(ease == Ease.Unset ? unsetEase : ease, time, _duration, _overshoot, period);

    private protected void ThrowIfStarted()
    {
        if (started) throw new InvalidOperationException("the tween has started");
    }

    // A tween's place and length on a sequence's timeline are fixed when it is added.
    private protected void ThrowIfPlaced()
    {
        if (parent != null) throw new InvalidOperationException("the tween is in a sequence: set its delay and loops before adding it");
    }

    internal static float CleanDuration(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    /// <summary>One step of a tween the engine plays.</summary>
    internal void Advance(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        if (delayElapsed < _delay)
        {
            delayElapsed += deltaTime;
            if (delayElapsed < _delay) return;
            deltaTime = delayElapsed - _delay;
            delayElapsed = _delay;
        }
        if (!started) Start();
        bool done = Step(deltaTime);
        Invoke(onUpdate);
        if (!isActive) return;
        if (done) Finish();
    }

    private protected void Start()
    {
        started = true;
        Capture();
    }

    private bool Step(float deltaTime)
    {
        float d = _duration;
        bool done = false;
        if (d <= 0f)
        {
            position = 0f;
            if (_loops > 0)
            {
                loop = _loops - 1;
                done = true;
            }
        }
        else
        {
            position += deltaTime;
            if (position >= d)
            {
                double passed = Math.Floor(position / (double)d);
                double next = loop + passed;
                if (_loops > 0 && next >= _loops)
                {
                    loop = _loops - 1;
                    position = d;
                    done = true;
                }
                else
                {
                    position = (float)(position - passed * d);
                    if (position >= d || position < 0f) position = 0f;
                    // Endless loops: only the parity matters, except to incremental loops, which count on.
                    loop = next < int.MaxValue / 2 ? (int)next : loopType == LoopType.Incremental ? int.MaxValue / 2 : (int)(next % 2.0);
                }
            }
        }
        Render();
        return done;
    }

    private protected void Render() => Apply(loop, Mirrored(loop, position));

    private float Mirrored(int loopIndex, float time) =>
        loopType == LoopType.Yoyo && (loopIndex & 1) == 1 ? _duration - time : time;

    /// <summary>Shows the tween at <paramref name="time"/> seconds of its sequence-side length (its delay first).</summary>
    internal void SetTimelineTime(float time)
    {
        if (!isActive) return;
        float length = timelineLength;
        timelineTime = time;
        float local = time - _delay;
        if (local < 0f)
        {
            if (!started) return;
            local = 0f;
        }
        if (!started) Start();
        int n = _loops < 0 ? 1 : _loops;
        float d = _duration;
        if (d <= 0f)
        {
            loop = n - 1;
            position = 0f;
        }
        else
        {
            int k = (int)MathF.Floor(local / d);
            float p = local - k * d;
            if (k >= n)
            {
                k = n - 1;
                p = d;
            }
            loop = k;
            position = p;
        }
        Render();
        Invoke(onUpdate);
        bool atEnd = time >= length;
        if (atEnd && !endedInParent)
        {
            endedInParent = true;
            Invoke(onComplete);
        }
        else if (!atEnd)
        {
            endedInParent = false;
        }
    }

    /// <summary>Puts a tween of an incremental sequence at the start of the sequence's next loop, shown as it stands.</summary>
    internal void ShiftForNextLoop(int shift)
    {
        sequenceShift = shift;
        timelineTime = 0f;
        endedInParent = false;
        loop = 0;
        position = 0f;
    }

    private void Finish()
    {
        isComplete = true;
        var complete = onComplete;
        onComplete = null;
        Invoke(complete);
        Die();
    }

    /// <summary>Ends the tween's life: no more steps, the kill callback, the callbacks let go.</summary>
    internal void Die()
    {
        if (!isActive) return;
        isActive = false;
        isPlaying = false;
        var kill = onKill;
        onComplete = null;
        onUpdate = null;
        onKill = null;
        OnDied();
        Invoke(kill);
    }

    /// <summary>The tween has died; a sequence lets its tweens die with it.</summary>
    private protected virtual void OnDied()
    {
    }

    // A failing callback is the script's error, not the frame's: it is counted and the tweens go on.
    private static void Invoke(Action? action)
    {
        if (action is null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            RunErrors.Report(e);
        }
    }
}
