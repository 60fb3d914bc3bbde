using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Tweening;

/// <summary>
/// The run's tweens. The frame loop steps them once per frame, after the per-frame hooks (the scripts' update and
/// their timers among them) and before the late-frame hooks, so what scripts and timers start in a frame moves in
/// that frame and late-frame followers see where it went. Each tween steps by the scaled or the unscaled frame
/// time, as it is set. A tween whose target engine object was destroyed is killed; one that fails is reported and
/// killed. The step allocates nothing.
/// </summary>
public sealed class TweenEngine : IDisposable
{
    private static readonly Predicate<Tween> s_gone = static t => !t.isActive || t.parent != null;

    private readonly List<Tween> _tweens = new();
    private Random _random = new();
    private bool _ticking;

    /// <summary>The engine of the calling flow's run.</summary>
    public static TweenEngine current => RunPart<TweenEngine>.current;

    /// <summary>The engine of <paramref name="run"/>.</summary>
    public static TweenEngine Of(RunContext run) => RunPart<TweenEngine>.Of(run);

    /// <summary>Where shakes take their offsets from; <see cref="SeedRandom"/> makes it repeatable.</summary>
    public Random random => _random;

    /// <summary>Tweens the engine plays (not those inside sequences), living and not yet swept.</summary>
    public int count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
                if (t.isActive && t.parent == null) n++;
            return n;
        }
    }

    public void SeedRandom(int seed) => _random = new Random(seed);

    /// <summary>Takes a new tween to play from the next step on.</summary>
    internal T Add<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>One step of every tween playing: by <paramref name="deltaTime"/> or, for unscaled tweens, <paramref name="unscaledDeltaTime"/>.</summary>
    public void Tick(float deltaTime, float unscaledDeltaTime)
    {
        if (_ticking) return;
        _ticking = true;
        try
        {
            var list = _tweens;
            // Tweens started by a callback during this step wait for the next.
            int n = list.Count;
            bool sweep = false;
            for (int i = 0; i < n && i < list.Count; i++)
            {
                var t = list[i];
                if (!t.isActive || t.parent != null)
                {
                    sweep = true;
                    continue;
                }
                if (!t.isPlaying) continue;
                if (t.target is EngineObject o && o.destroyed)
                {
                    t.Kill();
                    sweep = true;
                    continue;
                }
                try
                {
                    t.Advance(t.isUnscaled ? unscaledDeltaTime : deltaTime);
                }
                catch (Exception e)
                {
                    RunErrors.Report(e);
                    t.Kill();
                }
                if (!t.isActive) sweep = true;
            }
            if (sweep) list.RemoveAll(s_gone);
        }
        finally
        {
            _ticking = false;
        }
    }

    /// <summary>Kills (or completes) every tween whose target is <paramref name="target"/>; how many.</summary>
    public int Kill(object? target, bool complete = false) => ForEach(target, byId: false, complete ? TargetOp.Complete : TargetOp.Kill);

    /// <summary>Pauses every playing tween whose target is <paramref name="target"/>; how many.</summary>
    public int Pause(object? target) => ForEach(target, byId: false, TargetOp.Pause);

    /// <summary>Plays again every paused tween whose target is <paramref name="target"/>; how many.</summary>
    public int Play(object? target) => ForEach(target, byId: false, TargetOp.Play);

    /// <summary>Kills (or completes) every tween tagged <paramref name="id"/>; how many.</summary>
    public int KillById(object? id, bool complete = false) => ForEach(id, byId: true, complete ? TargetOp.Complete : TargetOp.Kill);

    public int PauseById(object? id) => ForEach(id, byId: true, TargetOp.Pause);

    public int PlayById(object? id) => ForEach(id, byId: true, TargetOp.Play);

    /// <summary>The living tweens whose target is <paramref name="target"/>.</summary>
    public List<Tween> TweensOf(object? target)
    {
        var found = new List<Tween>();
        if (target is null) return found;
        foreach (var t in _tweens)
            if (t.isActive && t.parent == null && Equals(t.target, target)) found.Add(t);
        return found;
    }

    /// <summary>Kills every tween.</summary>
    public void KillAll()
    {
        // Kill callbacks may start tweens; those are killed too.
        for (int round = 0; round < 4 && _tweens.Count > 0; round++)
        {
            var all = _tweens.ToArray();
            _tweens.Clear();
            foreach (var t in all) t.Kill();
        }
        _tweens.Clear();
    }

    /// <summary>At the end of the run every tween dies, letting go of what its callbacks hold.</summary>
    public void Dispose() => KillAll();

    private enum TargetOp
    {
        Kill,
        Complete,
        Pause,
        Play,
    }

    private int ForEach(object? key, bool byId, TargetOp action)
    {
        if (key is null) return 0;
        int n = 0;
        // Callbacks of completed tweens may add tweens; those are not visited.
        int count = _tweens.Count;
        for (int i = 0; i < count && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.isActive || t.parent != null || !Equals(byId ? t.id : t.target, key)) continue;
            switch (action)
            {
                case TargetOp.Kill:
                    t.Kill();
                    break;
                case TargetOp.Complete:
                    t.Complete();
                    break;
                case TargetOp.Pause:
                    if (!t.isPlaying) continue;
                    t.Pause();
                    break;
                case TargetOp.Play:
                    if (t.isPlaying) continue;
                    t.Play();
                    break;
            }
            n++;
        }
        return n;
    }
}
