using Vantrel.Engine.Logging;

namespace Vantrel.Resources;

/// <summary>
/// A shared, reference-counted record of one load: what is wanted, from where, the result, and the callbacks
/// waiting for it. The owning list holds the first reference; every handle (<see cref="LoadTaskR"/>) one
/// more. At zero the task is destroyed and its callbacks never run.
/// </summary>
public class LoadTask
{
    /// <summary>The result; empty until done, and when the load failed.</summary>
    public object? resource;

    /// <summary>What the caller wants (bytes, text, a texture, a sound, a bundle, an asset type).</summary>
    public Type? resourceType;

    /// <summary>The relative path as requested.</summary>
    public string path = "";

    /// <summary>The store; never <see cref="LoadSource.Auto"/> once a file load exists.</summary>
    public LoadSource source;

    /// <summary>Callbacks to run when done; made on the first callback.</summary>
    public List<FunctionWrapper>? onFinishs;

    public int refCount = 1;

    public virtual float progress => 0f;

    public virtual string error => "";

    public virtual bool isDone => false;

    public virtual void Update()
    {
    }

    public virtual void OnFinish() => CallFunish();

    public virtual void Destroy()
    {
        resource = null;
        ClearFinish();
    }

    public void AddFinish(FunctionWrapper? onFinish)
    {
        if (onFinish == null) return;
        (onFinishs ??= new List<FunctionWrapper>()).Add(onFinish);
    }

    /// <summary>
    /// Takes a callback off the list. It is cleared in any case, so a call of it that is already on its way
    /// (delayed, or further down a run of the callbacks) does nothing.
    /// </summary>
    public bool RemoveFinish(FunctionWrapper? onFinish)
    {
        if (onFinish == null) return false;
        onFinish.Clear();
        if (onFinishs == null) return false;
        int index = onFinishs.FindIndex(w => ReferenceEquals(w, onFinish));
        if (index < 0) return false;
        onFinishs.RemoveAt(index);
        return true;
    }

    public void ClearFinish()
    {
        if (onFinishs != null)
            foreach (var w in onFinishs) w.Clear();
        if (_calling != null)
            foreach (var w in _calling) w.Clear();
    }

    // The callbacks of the run in progress.
    private List<FunctionWrapper>? _calling;

    /// <summary>
    /// Runs every callback with the result, in the order they were added, and empties the list; callbacks
    /// added while they run (also by a nested run) get the result in the same call. A callback that fails is
    /// logged and the others still get the result.
    /// </summary>
    public void CallFunish()
    {
        var state = LoadManager.state;
        var saved = state.current;
        var outer = _calling;
        try
        {
            while (onFinishs is { Count: > 0 } list)
            {
                onFinishs = null;
                _calling = list;
                foreach (var w in list)
                {
                    state.current = new LoadTaskR.CurrentRecord(this, w);
                    try
                    {
                        w.Call(resource);
                    }
                    catch (Exception e)
                    {
                        Vantrel.Engine.Loop.RunErrors.Report(e);
                    }
                }
            }
        }
        finally
        {
            _calling = outer;
            state.current = saved;
        }
    }

    public void Retain() => refCount++;

    public virtual void Release()
    {
        if (refCount <= 0)
        {
            Log.Error($"task {path} is already destroyed!!!");
            return;
        }
        refCount--;
        if (refCount == 0) Destroy();
    }

    /// <summary>Same file: <see cref="LoadSource.Auto"/> matches any store but the server.</summary>
    public bool PathEquals(string path, LoadSource source)
    {
        bool sourceMatches = source == LoadSource.Auto ? this.source != LoadSource.Server : this.source == source;
        return sourceMatches && LoadManager.PathEquals(this.path, path);
    }

    public override string ToString() => path;
}
