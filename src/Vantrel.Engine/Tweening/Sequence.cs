namespace Vantrel.Engine.Tweening;

/// <summary>
/// A timeline of tweens played as one tween. Each tween starts at its place on the timeline and takes its start
/// value then, not when it was added; a tween that loops without end counts one loop there. Moving forwards the
/// tweens are shown in the order of their places, moving backwards (yoyo loops, a restart) in the reverse order,
/// so tweens of the same property hand over cleanly. A sequence's own ease, which shapes its timeline, is linear
/// unless set. Tweens are added before the sequence starts, each with its delay and loops already set (its place
/// and length are fixed then); they die with it. A sequence inside another is complete when it is added.
/// </summary>
public sealed class Sequence : Tween
{
    private const int MaxTweens = 65_536;

    private readonly List<(Tween tween, float at)> _items = new();
    private float _end;
    private float _lastAt;
    private int _lastLoop;
    private bool _shown;

    internal Sequence() : base(0f)
    {
    }

    /// <summary>The tweens and their places on the timeline, in the order they were added.</summary>
    public int count => _items.Count;

    private protected override Ease unsetEase => Ease.Linear;

    /// <summary>Adds <paramref name="tween"/> after everything so far.</summary>
    public Sequence Append(Tween tween) => Insert(_end, tween);

    /// <summary>Adds <paramref name="tween"/> at the place of the last one added (so they play together).</summary>
    public Sequence Join(Tween tween) => Insert(_items.Count > 0 ? _items[^1].at : 0f, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="at"/> seconds of the timeline.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfStarted();
        ThrowIfPlaced();
        if (tween == this) throw new ArgumentException("a sequence cannot hold itself", nameof(tween));
        if (!tween.isActive) throw new ArgumentException("the tween is dead", nameof(tween));
        if (tween.parent != null) throw new ArgumentException("the tween is already in a sequence", nameof(tween));
        if (tween.hasStarted) throw new ArgumentException("the tween has started", nameof(tween));
        if (_items.Count >= MaxTweens) throw new InvalidOperationException("the sequence is full");
        for (var p = parent; p != null; p = p.parent)
            if (p == tween) throw new ArgumentException("a sequence cannot hold its own sequence", nameof(tween));
        at = CleanDuration(at);
        tween.parent = this;
        _items.Add((tween, at));
        _end = Math.Max(_end, at + tween.timelineLength);
        duration = _end;
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> after everything so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        ThrowIfStarted();
        ThrowIfPlaced();
        _end += CleanDuration(seconds);
        duration = _end;
        return this;
    }

    /// <summary>Pushes everything so far back by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        ThrowIfStarted();
        ThrowIfPlaced();
        float s = CleanDuration(seconds);
        for (int i = 0; i < _items.Count; i++) _items[i] = (_items[i].tween, _items[i].at + s);
        _end += s;
        duration = _end;
        return this;
    }

    /// <summary>The tween at <paramref name="index"/> in the order added, and its place.</summary>
    public (Tween tween, float at) this[int index] => _items[index];

    private protected override void Capture()
    {
        // Each tween takes its own start value when the timeline reaches it.
        _shown = false;
    }

    private protected override void Apply(int loopIndex, float time)
    {
        float d = duration;
        float at = d > 0f ? Eased(time) * d : 0f;
        if (!_shown)
        {
            _shown = true;
            _lastLoop = loopIndex;
            _lastAt = 0f;
        }
        if (loopIndex < _lastLoop)
        {
            // Restarted: back to the beginning first.
            MoveTo(0f);
            _lastLoop = loopIndex;
        }
        else if (loopIndex > _lastLoop)
        {
            CrossLoops(loopIndex);
        }
        MoveTo(at);
    }

    private protected override void Rewind()
    {
        MoveTo(0f);
        _lastLoop = 0;
        for (int i = 0; i < _items.Count; i++) _items[i].tween.sequenceShift = 0;
    }

    // Plays the ends of the loops between the last one shown and loopIndex, then stands at the start of loopIndex.
    private void CrossLoops(int loopIndex)
    {
        int from = _lastLoop;
        int gap = loopIndex - from;
        // Loops skipped in one step look like the last two of them (yoyo needs the parity kept).
        if (gap > 2 && loopType != LoopType.Incremental) from += (gap - 1) / 2 * 2;
        else if (gap > 2) from = loopIndex - 1;
        float d = duration;
        for (int k = from; k < loopIndex; k++)
        {
            bool backwards = loopType == LoopType.Yoyo && (k & 1) == 1;
            MoveTo(backwards ? 0f : d);
            switch (loopType)
            {
                case LoopType.Restart:
                    MoveTo(0f);
                    break;
                case LoopType.Incremental:
                    for (int i = 0; i < _items.Count; i++) _items[i].tween.ShiftForNextLoop(k + 1);
                    _lastAt = 0f;
                    break;
            }
        }
        _lastLoop = loopIndex;
    }

    private void MoveTo(float at)
    {
        float from = _lastAt;
        _lastAt = at;
        var items = _items;
        if (at >= from)
        {
            for (int i = 0; i < items.Count; i++)
            {
                var (t, start) = items[i];
                if (!t.isActive || (at < start && !t.hasStarted)) continue;
                float local = Math.Clamp(at - start, 0f, t.timelineLength);
                if (t.hasStarted && local == t.timelineTime) continue;
                t.SetTimelineTime(local);
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var (t, start) = items[i];
                if (!t.isActive || !t.hasStarted) continue;
                float local = Math.Clamp(at - start, 0f, t.timelineLength);
                if (local == t.timelineTime) continue;
                t.SetTimelineTime(local);
            }
        }
    }

    private protected override void OnDied()
    {
        for (int i = 0; i < _items.Count; i++) _items[i].tween.Die();
    }
}
