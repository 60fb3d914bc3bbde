using Vantrel.Engine.Assets;

namespace Vantrel.Resources;

/// <summary>
/// One open (or opening) bundle shared by all its users: the file load of the bundle and one handle on
/// every direct dependency, in manifest order. Done when the file and every dependency are done.
/// </summary>
public class BundleTask : LoadTask
{
    /// <summary>The handle on the file load of this bundle.</summary>
    public LoadTaskR? wwwTask;

    /// <summary>One handle per direct dependency, in manifest order; none without a manifest entry.</summary>
    public LoadTaskR[]? dependencies;

    public string m_Error = "";
    public bool m_IsDone;

    public BundleTask(LoadTaskR wwwTask, string path, LoadSource source, LoadTaskR[]? dependencies)
    {
        this.wwwTask = wwwTask;
        this.path = path;
        this.source = source;
        this.dependencies = dependencies;
        resourceType = typeof(AssetBundle);
    }

    /// <summary>
    /// 1 when done, 0 without a file load; otherwise the file's progress and every dependency's, averaged.
    /// Worked out over the whole dependency graph at once, each bundle once, without recursion: a long chain
    /// must not exhaust the stack, and bundles shared by many others must not be visited once per route.
    /// </summary>
    public override float progress
    {
        get
        {
            if (m_IsDone) return 1f;
            if (wwwTask == null) return 0f;
            return GraphProgress(this);
        }
    }

    private static float GraphProgress(BundleTask root)
    {
        var known = new Dictionary<BundleTask, float>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<(BundleTask task, bool expanded)>();
        stack.Push((root, false));
        while (stack.Count > 0)
        {
            var (task, expanded) = stack.Pop();
            if (known.ContainsKey(task) && !expanded) continue;
            var deps = task.dependencies;
            if (task.m_IsDone || task.wwwTask == null || deps == null || deps.Length == 0)
            {
                known[task] = task.m_IsDone ? 1f : task.wwwTask == null ? 0f : task.wwwTask.progress;
                continue;
            }
            if (!expanded)
            {
                known[task] = 0f; // a bundle met again on its own route counts as not started
                stack.Push((task, true));
                foreach (var d in deps)
                    if (d.task is BundleTask dep && !known.ContainsKey(dep)) stack.Push((dep, false));
                continue;
            }
            float sum = task.wwwTask.progress;
            foreach (var d in deps)
                sum += d.task is BundleTask dep ? known.GetValueOrDefault(dep) : d.progress;
            known[task] = sum / (1 + deps.Length);
        }
        return known[root];
    }

    public override string error => m_Error;

    public override bool isDone => m_IsDone;

    /// <summary>The open bundle, or none.</summary>
    public AssetBundle? bundle => resource as AssetBundle;

    /// <summary>The download behind the file load, or none.</summary>
    public WWWTask? GetWWWTask() => wwwTask?.task as WWWTask;

    /// <summary>Raises the file load's priority, and then its dependencies'; a bundle already that high stops the walk.</summary>
    public void SetPriority(int priority)
    {
        // A walk of its own rather than recursion: dependency chains can be long.
        var pending = new Stack<BundleTask>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var task = pending.Pop();
            var www = task.GetWWWTask();
            if (www == null || www.priority >= priority) continue;
            www.priority = priority;
            var deps = task.dependencies;
            if (deps == null) continue;
            for (int i = deps.Length - 1; i >= 0; i--)
                if (deps[i]?.task is BundleTask dep) pending.Push(dep);
        }
    }

    public bool CheckIsDone()
    {
        if (wwwTask == null || !wwwTask.isDone) return false;
        if (dependencies != null)
            foreach (var d in dependencies)
                if (!d.isDone) return false;
        return true;
    }

    /// <summary>The file load's error, else the first dependency's, else "".</summary>
    public string GetError()
    {
        var own = wwwTask?.error ?? "";
        if (own.Length > 0) return own;
        if (dependencies != null)
            foreach (var d in dependencies)
                if (d.error.Length > 0) return d.error;
        return "";
    }

    public override void Update()
    {
        if (m_IsDone || !CheckIsDone()) return;
        m_IsDone = true;
        m_Error = GetError();
        resource = wwwTask?.resource as AssetBundle;
        CallFunish();
    }

    /// <summary>Keeps a new set of dependency handles, giving back the old ones.</summary>
    public void SetDependencies(LoadTaskR[]? dependencies)
    {
        var old = this.dependencies;
        this.dependencies = dependencies;
        if (old != null && !ReferenceEquals(old, dependencies)) ReleaseDependencies(old);
    }

    /// <summary>
    /// Unloads every handle of the array. A dependency closed by this lets go of its own dependencies in
    /// the same loop rather than one call deeper, so closing a long chain does not exhaust the stack.
    /// </summary>
    public static void ReleaseDependencies(LoadTaskR[]? dependencies)
    {
        if (dependencies == null) return;
        var s = BundleManager.state;
        var pending = s.pendingUnloads;
        for (int i = dependencies.Length - 1; i >= 0; i--)
            if (dependencies[i] != null) pending.Push(dependencies[i]);
        if (s.unloading) return;
        s.unloading = true;
        try
        {
            while (pending.Count > 0) pending.Pop().Unload();
        }
        finally
        {
            s.unloading = false;
        }
    }

    /// <summary>Replaces the file-load handle, giving back the old one.</summary>
    internal void SetWWWTask(LoadTaskR handle)
    {
        var old = wwwTask;
        wwwTask = handle;
        if (old != null && !ReferenceEquals(old, handle)) old.Unload();
    }

    /// <summary>Closes the bundle (objects already taken out of it stay usable) and lets go of everything it held.</summary>
    public override void Destroy()
    {
        var open = bundle ?? wwwTask?.resource as AssetBundle;
        open?.Unload(false);
        wwwTask?.Unload();
        wwwTask = null;
        var deps = dependencies;
        dependencies = null;
        ReleaseDependencies(deps);
        base.Destroy();
    }
}
