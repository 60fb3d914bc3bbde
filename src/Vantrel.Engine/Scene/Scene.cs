using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;

namespace Vantrel.Engine.Scene;

/// <summary>
/// The objects of the running world and the bookkeeping of their lifecycle: which behaviours wait for their
/// start, which take part in each step of the frame, which routines wait, which destroys are due.
/// Main thread only.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _all = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _update = new();
    private readonly List<Behaviour> _lateUpdate = new();
    private readonly List<Behaviour> _fixedUpdate = new();
    private List<EngineObject> _destroyNow = new();
    private List<EngineObject> _destroySpare = new();
    private readonly List<(EngineObject target, double at)> _destroyLater = new();
    private long _nextSequence;
    private bool _listsDirty;

    public Scene(string name = "Main")
    {
        this.name = name;
        routines = new RoutineRunner(() => Time.timeAsDouble, () => Time.unscaledTimeAsDouble, () => frameIndex);
        current = this;
    }

    /// <summary>The scene new scene objects join (one per run).</summary>
    public static Scene? current
    {
        get => RunPart<SceneChoice>.current.scene;
        private set => RunPart<SceneChoice>.current.scene = value;
    }

    public string name { get; }

    internal RoutineRunner routines { get; }

    /// <summary>The 2D contacts of this scene, stepped with every fixed step.</summary>
    public Physics2D.Physics2DWorld physics2D { get; } = new();

    /// <summary>The index of the frame being run (-1 before the first); a routine waiting for the next frame
    /// resumes in a later one than it waited in.</summary>
    public long frameIndex { get; set; } = -1;

    /// <summary>How many hook calls threw (each was logged and the frame went on).</summary>
    public int hookErrors { get; internal set; }

    public int rootCount => _roots.Count;

    public int behaviourCount => _all.Count;

    public int waitingRoutineCount => routines.waitingCount;

    public IReadOnlyList<SceneObject> GetRootObjects() => _roots.ToArray();

    /// <summary>Makes this the scene that new scene objects join.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Forgets the current scene (tests; the loop's shutdown).</summary>
    public static void ClearCurrent(Scene scene)
    {
        var choice = RunPart<SceneChoice>.current;
        if (choice.scene == scene) choice.scene = null;
    }

    /// <summary>The first active object with the name, searched depth first from the roots.</summary>
    public SceneObject? Find(string objectName)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = FindIn(_roots[i], objectName);
            if (found != null) return found;
        }
        return null;

        static SceneObject? FindIn(SceneObject o, string n)
        {
            if (o.destroyed || !o.activeInHierarchy) return null;
            if (o.name == n) return o;
            var children = o.transform.children;
            for (int i = 0; i < children.Count; i++)
            {
                var found = FindIn(children[i].sceneObject, n);
                if (found != null) return found;
            }
            return null;
        }
    }

    /// <summary>The first active object with the tag, searched depth first from the roots.</summary>
    public SceneObject? FindWithTag(string objectTag)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = FindIn(_roots[i], objectTag);
            if (found != null) return found;
        }
        return null;

        static SceneObject? FindIn(SceneObject o, string t)
        {
            if (o.destroyed || !o.activeInHierarchy) return null;
            if (o.tag == t) return o;
            var children = o.transform.children;
            for (int i = 0; i < children.Count; i++)
            {
                var found = FindIn(children[i].sceneObject, t);
                if (found != null) return found;
            }
            return null;
        }
    }

    // ---- hierarchy ----

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    // ---- lifecycle ----

    internal void OnBehaviourAttached(Behaviour b)
    {
        b.sequence = _nextSequence++;
        b.hooks = HookSets.Of(b.GetType());
        b.order = b.executionOrder;
        _all.Add(b);
        if (!b.sceneObject.activeInHierarchy) return;
        // Creation runs at once; an exception reaches whoever attached the component.
        b.awoken = true;
        b.CallAwake();
        if (!b.destroyed) EnableBehaviour(b);
    }

    internal void ActivateComponents(SceneObject o)
    {
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.destroyed) continue;
            if (!o.activeInHierarchy) return;
            if (!b.awoken)
            {
                b.awoken = true;
                Guard(b, static x => x.CallAwake());
            }
            EnableBehaviour(b);
        }
    }

    internal void DeactivateComponents(SceneObject o)
    {
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b) DisableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (!b.awoken || b.enabledCalled || b.destroyed || !b.isActiveAndEnabled) return;
        b.enabledCalled = true;
        Guard(b, static x => x.CallOnEnable());
        if (!b.started && !b.startQueued)
        {
            b.startQueued = true;
            _pendingStart.Add(b);
        }
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        Guard(b, static x => x.CallOnDisable());
    }

    internal void DestroyBehaviour(Behaviour b)
    {
        if (b.destroyed) return;
        b.destroyPending = true;
        DisableBehaviour(b);
        if (b.awoken) Guard(b, static x => x.CallOnDestroy());
        b.StopAllRoutines();
        b.destroyed = true;
        _listsDirty = true;
    }

    internal void ScheduleDestroy(EngineObject o, float delay)
    {
        if (delay > 0f)
        {
            _destroyLater.Add((o, Time.timeAsDouble + delay));
            return;
        }
        if (o.destroyPending) return;
        o.destroyPending = true;
        _destroyNow.Add(o);
    }

    /// <summary>Runs the starts that are due: every behaviour enabled since the last pass, in attach order.</summary>
    public void RunStartPass()
    {
        if (_pendingStart.Count == 0) return;
        int kept = 0;
        // Starts may attach further behaviours; the loop reads the count again, so they start in this pass too.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.destroyed || b.started) continue;
            if (!b.enabledCalled)
            {
                _pendingStart[kept++] = b;
                continue;
            }
            b.started = true;
            b.startQueued = false;
            Guard(b, static x => x.CallStart());
            if (b.destroyed) continue;
            if ((b.hooks & HookSet.Update) != 0) Insert(_update, b);
            if ((b.hooks & HookSet.LateUpdate) != 0) Insert(_lateUpdate, b);
            if ((b.hooks & HookSet.FixedUpdate) != 0) Insert(_fixedUpdate, b);
        }
        _pendingStart.RemoveRange(kept, _pendingStart.Count - kept);
    }

    public void RunFixedUpdate()
    {
        var list = _fixedUpdate;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.enabledCalled || b.destroyPending) continue;
            try
            {
                b.CallFixedUpdate();
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }

    /// <summary>The 2D contacts of the fixed step (after the fixed hooks), then the routines waiting for it.</summary>
    public void RunFixedPhysicsAndRoutines()
    {
        try
        {
            physics2D.Step(Time.fixedDeltaTime, Physics2D.Physics2D.gravity);
        }
        catch (Exception e)
        {
            Report(e);
        }
        routines.RunFixedPhase();
    }

    public void RunUpdate()
    {
        var list = _update;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.enabledCalled || b.destroyPending) continue;
            try
            {
                b.CallUpdate();
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }

    public void RunRoutines() => routines.RunFramePhase();

    public void RunLateUpdate()
    {
        var list = _lateUpdate;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.enabledCalled || b.destroyPending) continue;
            try
            {
                b.CallLateUpdate();
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }

    public void RunEndOfFrameRoutines() => routines.RunEndOfFramePhase();

    /// <summary>Carries out the destroys asked during the frame (and the timed ones that are due).</summary>
    public void RunDeferredDestroys()
    {
        if (_destroyLater.Count > 0)
        {
            double now = Time.timeAsDouble;
            for (int i = _destroyLater.Count - 1; i >= 0; i--)
            {
                if (_destroyLater[i].at > now) continue;
                var target = _destroyLater[i].target;
                _destroyLater.RemoveAt(i);
                ScheduleDestroy(target, 0f);
            }
        }
        // Destroy hooks may ask for more destroys; they are carried out in the same frame, a bounded number of rounds.
        for (int round = 0; round < 64 && _destroyNow.Count > 0; round++)
        {
            var batch = _destroyNow;
            _destroyNow = _destroySpare;
            foreach (var o in batch)
            {
                if (o.destroyed) continue;
                try
                {
                    o.DestroyNow();
                }
                catch (Exception e)
                {
                    Report(e);
                }
            }
            batch.Clear();
            _destroySpare = batch;
        }
        if (_listsDirty) Compact();
    }

    public void BroadcastApplicationFocus(bool focus) => Broadcast(b => b.CallOnApplicationFocus(focus));

    public void BroadcastApplicationPause(bool paused) => Broadcast(b => b.CallOnApplicationPause(paused));

    public void BroadcastApplicationQuit() => Broadcast(static b => b.CallOnApplicationQuit());

    /// <summary>Destroys every object now, children before parents, roots in order (used when the run ends).</summary>
    public void DestroyAll()
    {
        foreach (var root in _roots.ToArray())
        {
            try
            {
                root.DestroyNowInternal();
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
        _destroyNow.Clear();
        _destroyLater.Clear();
        routines.Clear();
        Compact();
    }

    private void Broadcast(Action<Behaviour> hook)
    {
        for (int i = 0; i < _all.Count; i++)
        {
            var b = _all[i];
            if (!b.awoken || b.destroyed) continue;
            Guard(b, hook);
        }
    }

    private void Compact()
    {
        _listsDirty = false;
        _all.RemoveAll(static b => b.destroyed);
        _update.RemoveAll(static b => b.destroyed);
        _lateUpdate.RemoveAll(static b => b.destroyed);
        _fixedUpdate.RemoveAll(static b => b.destroyed);
        _pendingStart.RemoveAll(static b => b.destroyed);
    }

    private static void Insert(List<Behaviour> list, Behaviour b)
    {
        int order = b.order;
        // Most behaviours arrive in order; check the end first.
        int n = list.Count;
        if (n == 0 || Compare(list[n - 1], order, b.sequence) <= 0)
        {
            list.Add(b);
            return;
        }
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Compare(list[mid], order, b.sequence) <= 0) lo = mid + 1;
            else hi = mid;
        }
        list.Insert(lo, b);
    }

    private static int Compare(Behaviour a, int order, long sequence)
    {
        int ao = a.order;
        if (ao != order) return ao < order ? -1 : 1;
        return a.sequence.CompareTo(sequence);
    }

    private void Guard(Behaviour b, Action<Behaviour> hook)
    {
        try
        {
            hook(b);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    // The hook's error is the run's: logged once and counted, and the frame goes on.
    private void Report(Exception e)
    {
        hookErrors++;
        RunErrors.Report(e);
    }
}

/// <summary>The scene a run's new objects join.</summary>
internal sealed class SceneChoice
{
    public volatile Scene? scene;
}
