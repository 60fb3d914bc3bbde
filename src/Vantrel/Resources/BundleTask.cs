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

    public override float progress
    {
        get
        {
            if (m_IsDone) return 1f;
            var www = wwwTask;
            if (www == null) return 0f;
            float sum = www.progress;
            int n = 0;
            if (dependencies != null)
                foreach (var d in dependencies)
                {
                    sum += d.progress;
                    n++;
                }
            return sum / (1 + n);
        }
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
        var www = GetWWWTask();
        if (www == null || www.priority >= priority) return;
        www.priority = priority;
        if (dependencies == null) return;
        foreach (var d in dependencies) (d.task as BundleTask)?.SetPriority(priority);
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

    public static void ReleaseDependencies(LoadTaskR[]? dependencies)
    {
        if (dependencies == null) return;
        foreach (var d in dependencies) d?.Unload();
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
