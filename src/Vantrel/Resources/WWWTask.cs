using System.Text;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Loop;

namespace Vantrel.Resources;

/// <summary>
/// One file download of the load queue. Started by the queue, it is watched every frame: a request that
/// fails, or shows no progress for <see cref="TIME_OUT"/> seconds of game time, is tried again up to
/// <see cref="retryCount"/> more times; then the callbacks get the result (or nothing and an error).
/// </summary>
public class WWWTask : LoadTask
{
    /// <summary>Seconds without progress after which a request counts as stalled.</summary>
    public static float TIME_OUT
    {
        get => LoadManager.state.timeOut;
        set => LoadManager.state.timeOut = value;
    }

    public string url = "";

    private int _priority;

    /// <summary>A <see cref="LoadPriority"/> value; only ever raised while waiting.</summary>
    public int priority
    {
        get => _priority;
        set
        {
            if (value == _priority) return;
            _priority = value;
            // A waiting load is ordered by its priority: the queue must learn of the change.
            if (queueSerial != 0) LoadManager.Reorder(this);
        }
    }

    // Where the waiting queue has this load: the priority it was placed by and when it was added; 0 when not waiting.
    internal int queuedPriority;
    internal long queueSerial;

    internal WWWRequest? www;

    public float m_LastTime;
    public float m_Progress;
    public string m_Error = "";
    public bool m_IsDone;

    /// <summary>Tries left after the current one.</summary>
    public int retryCount;

    /// <summary>Why the file may not be fetched at all (it lies outside its store, there is no server); null when it may.</summary>
    internal string? refusal;

    public override float progress => m_Progress;

    public override string error => m_Error;

    public override bool isDone => m_IsDone;

    /// <summary>
    /// Teaches the run's downloads to turn data into another kind of resource. The converter
    /// gets the bytes and the path and answers the resource, or null when the data is not one.
    /// </summary>
    public static void RegisterConverter(Type resourceType, Func<byte[], string, object?> convert) =>
        LoadManager.state.converters[resourceType] = convert;

    /// <summary>Starts (or starts again) the request.</summary>
    public void Load()
    {
        www?.Dispose();
        www = null;
        if (refusal != null)
        {
            // Nothing is fetched and trying again would change nothing.
            m_IsDone = true;
            m_Error = refusal;
            resource = null;
            CallFunish();
            return;
        }
        m_LastTime = Time.time;
        m_Progress = 0f;
        m_IsDone = false;
        m_Error = "";
        // The package is read through its own reader, never as loose files.
        www = source == LoadSource.Package && url == LoadManager.GetUrl(LoadManager.StandardizePath(path), LoadSource.Package)
            ? WWWRequest.GetPackageEntry(url, LoadManager.DATA + "/" + LoadManager.StandardizePath(path))
            : WWWRequest.Get(url);
    }

    public override void Update()
    {
        var request = www;
        if (request == null) return;
        if (request.isDone)
        {
            if (request.error.Length > 0) Retry();
            else OnFinish();
            return;
        }
        float p = request.progress;
        float now = Time.time;
        if (p != m_Progress)
        {
            m_Progress = p;
            m_LastTime = now;
        }
        else if (now - m_LastTime > LoadManager.state.timeOut)
        {
            Retry();
        }
    }

    /// <summary>Starts again while tries are left (true); otherwise finishes with the last error (false).</summary>
    public virtual bool Retry()
    {
        if (retryCount <= 0)
        {
            OnFinish();
            return false;
        }
        retryCount--;
        Load();
        return true;
    }

    public override void OnFinish()
    {
        var request = www;
        m_IsDone = true;
        m_Error = request != null && request.isDone ? request.error : "Time Out";
        resource = null;
        byte[]? data = request?.bytes;
        // Let go of the request first: whatever the conversion does, this task is not finished twice.
        request?.Dispose();
        www = null;
        if (m_Error.Length == 0 && request != null)
        {
            resource = Convert(data ?? Array.Empty<byte>());
            if (resource != null) m_Progress = 1f;
        }
        CallFunish();
    }

    /// <summary>Finishes with a resource that was read some other way (a synchronous read of the same file).</summary>
    public void SetDone(object? resource, Type? resourceType)
    {
        if (resource == null) return;
        m_IsDone = true;
        this.resource = resource;
        this.resourceType = resourceType;
        m_Error = "";
        m_Progress = 1f;
        www?.Dispose();
        www = null;
        CallFunish();
    }

    public override void Destroy()
    {
        www?.Dispose();
        www = null;
        base.Destroy();
    }

    private object? Convert(byte[] data)
    {
        var type = resourceType;
        if (type == null) return null;
        var converters = LoadManager.state.converters;
        Func<byte[], string, object?>? convert = null;
        for (var t = type; t != null && convert == null; t = t.BaseType) converters.TryGetValue(t, out convert);
        if (convert == null) return null;
        object? result;
        string why = "";
        try
        {
            result = convert(data, path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever a converter fails with fails this load only: the task must still finish, or it
            // would be finished again every frame and hold its place in the queue for good.
            result = null;
            why = e.Message;
        }
        // Data that arrived but is not what was asked for is a failure, not an empty success.
        if (result == null)
        {
            // The bundle says why it was refused (damaged, over its budget); the callbacks should learn it too.
            if (why.Length == 0 && typeof(AssetBundle).IsAssignableFrom(type)) why = AssetBundle.lastOpenError;
            m_Error = "cannot read " + path + " as " + type.Name + (why.Length > 0 ? ": " + why : "");
        }
        return result;
    }

    internal static string DecodeText(byte[] data)
    {
        int start = data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(data, start, data.Length - start);
    }
}
