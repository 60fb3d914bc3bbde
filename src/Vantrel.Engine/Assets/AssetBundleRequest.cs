using System.Diagnostics;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Assets;

/// <summary>
/// An asset loading from a bundle without blocking. The entry is read and decoded on a worker thread; the
/// engine objects are made on the thread that polls <see cref="AsyncOperation.isDone"/> (the main thread), so
/// the asset appears at the first poll after the worker is done. A load that decodes pictures first waits for
/// its pixels to fit the <see cref="DecodeBudget"/>, and the main thread makes (and uploads) textures of at most
/// <see cref="UploadStepBytes"/> a frame, so several large pictures do not stall one frame together while many small
/// ones all finish in the frame their decode is done. Reading
/// <see cref="asset"/> before that waits for the worker (or does the work at once, counted, when it has not
/// started) and finishes at once. A bundle unloaded meanwhile gives no asset.
/// </summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    // A second picture load may finish in the same frame only when this long has passed since the last one ended
    // (so pollers that run no frames still get every load).
    private static readonly long s_installGap = Stopwatch.Frequency / 10;

    /// <summary>How much of a large picture goes to the GPU in one frame.</summary>
    public const long UploadStepBytes = 16L * 1024 * 1024;

    private readonly AssetBundle? _bundle;
    private readonly int _index;
    private readonly long _pictureBytes;
    private Task<PreparedAsset>? _work;
    private Reservation? _reservation;
    private EngineObject? _asset;
    private List<Rendering.Texture2D>? _uploads;
    private bool _finished;
    private volatile bool _abandoned;

    private AssetBundleRequest(AssetBundle? bundle, int index, long pictureBytes, EngineObject? asset, bool finished)
    {
        _bundle = bundle;
        _index = index;
        _pictureBytes = pictureBytes;
        _asset = asset;
        _finished = finished;
    }

    internal static AssetBundleRequest Done(EngineObject? asset) => new(null, -1, 0, asset, true);

    internal static AssetBundleRequest Start(AssetBundle bundle, int index)
    {
        var request = new AssetBundleRequest(bundle, index, bundle.PictureBytes(index), null, false);
        if (request._pictureBytes == 0) request.Begin();
        else request._reservation = DecodeBudget.Queue(request._pictureBytes, request.Begin);
        return request;
    }

    /// <summary>False while the load waits for memory to decode its pictures in.</summary>
    public bool started => Volatile.Read(ref _work) != null;

    /// <summary>The worker is done: the next poll finishes the load (tests).</summary>
    internal bool decoded => Volatile.Read(ref _work) is { IsCompleted: true };

    private void Begin()
    {
        if (_abandoned) return;
        // Counted, so a headless loop has the decoded asset by the next frame.
        var counted = BackgroundWork.Begin();
        Volatile.Write(ref _work, Task.Run(() =>
        {
            using var scope = counted;
            return _bundle!.Prepare(_index);
        }));
    }

    /// <summary>The loaded asset, or null when it is missing or could not be decoded. Waits when not yet done.</summary>
    public EngineObject? asset
    {
        get
        {
            if (!_finished && !_abandoned)
            {
                if (_uploads == null)
                {
                    var work = Volatile.Read(ref _work);
                    if (work == null && _reservation != null && DecodeBudget.Withdraw(_reservation))
                    {
                        // Not started for want of memory: the caller waits anyway, so decode here, counted.
                        _reservation = DecodeBudget.Take(_pictureBytes);
                        work = Task.FromResult(_bundle!.Prepare(_index));
                        Volatile.Write(ref _work, work);
                    }
                    else
                    {
                        // Started meanwhile by a load that let go, on another thread: its task is being set.
                        SpinWait.SpinUntil(() => Volatile.Read(ref _work) != null);
                        work = _work!;
                    }
                    ((IAsyncResult)work).AsyncWaitHandle.WaitOne();
                    Complete(work);
                }
                if (_uploads != null)
                    foreach (var t in _uploads) t.UploadStep(long.MaxValue);
                End();
            }
            _ = isDone;
            return _asset;
        }
    }

    /// <summary>The asset as a one-item array (empty when there is none).</summary>
    public EngineObject[] allAssets => asset is { } a ? [a] : [];

    /// <summary>
    /// The asset is no longer wanted: a load still waiting for memory never starts, and one decoding gives its
    /// memory back as soon as it is done. The request then reports done, with no asset.
    /// </summary>
    public void Abandon()
    {
        if (_finished || _abandoned) return;
        _abandoned = true;
        var reservation = _reservation;
        _reservation = null;
        // Textures made already finish their upload when first drawn.
        _uploads = null;
        if (reservation != null && !DecodeBudget.Withdraw(reservation))
        {
            var work = Volatile.Read(ref _work);
            if (work == null || work.IsCompleted) reservation.Dispose();
            else work.ContinueWith(_ => reservation.Dispose(), TaskScheduler.Default);
        }
        _work = null;
        _finished = true;
    }

    protected override bool Poll()
    {
        if (_finished) return true;
        if (_uploads != null)
        {
            if (!InstallAllowed()) return false;
            bool sent = _uploads[0].UploadStep(UploadStepBytes);
            Installed(UploadStepBytes);
            if (sent) _uploads.RemoveAt(0);
            if (_uploads.Count > 0) return false;
            End();
            return true;
        }
        var work = Volatile.Read(ref _work);
        if (work == null || !work.IsCompleted) return false;
        if (_pictureBytes > 0 && !InstallAllowed()) return false;
        Complete(work);
        if (_uploads == null) End();
        return _finished;
    }

    // Main-thread work for pictures (making textures, uploading) is done up to a byte budget a frame; the first
    // piece of a frame always goes, however large.
    private static bool InstallAllowed()
    {
        var pace = RunPart<InstallPace>.current;
        return pace.lastFrame != Time.frameCount || pace.bytes < UploadStepBytes ||
               Stopwatch.GetTimestamp() - pace.lastEnd >= s_installGap;
    }

    private static void Installed(long bytes)
    {
        var pace = RunPart<InstallPace>.current;
        int frame = Time.frameCount;
        long now = Stopwatch.GetTimestamp();
        // A poller that runs no frames starts a new budget once the gap has passed.
        if (pace.lastFrame != frame || now - pace.lastEnd >= s_installGap) pace.bytes = 0;
        pace.lastFrame = frame;
        pace.lastEnd = now;
        pace.bytes += bytes;
    }

    /// <summary>Done: the pixels are on the GPU (or kept by a readable texture), so the share goes back.</summary>
    private void End()
    {
        _finished = true;
        _uploads = null;
        _reservation?.Dispose();
        _reservation = null;
    }

    protected override float GetProgress() => Volatile.Read(ref _work) is { IsCompleted: true } ? 0.9f : started ? 0.1f : 0f;

    /// <summary>Makes the engine objects; textures still to upload are left in <see cref="_uploads"/>.</summary>
    private void Complete(Task<PreparedAsset> work)
    {
        if (_finished || _uploads != null) return;
        _work = null;
        try
        {
            if (work.IsFaulted)
            {
                // Faults of the data are turned into a warning by the bundle; anything else is a fault of ours.
                Log.Exception(work.Exception!.GetBaseException());
                return;
            }
            if (!_bundle!.isOpen) return;
            var prepared = work.Result;
            _asset = _bundle.Finish(prepared, staged: true);
            if (_asset != null && prepared.uploads.Count > 0) _uploads = prepared.uploads;
        }
        finally
        {
            // Making the textures costs about their decoded size, whose share is counted in decode-cost units.
            if (_pictureBytes > 0) Installed(_pictureBytes / DecodeBudget.BytesPerPixel * 4);
        }
    }
}

/// <summary>When a run last finished a picture load, and how many bytes its frame has made so far (main thread).</summary>
internal sealed class InstallPace
{
    public int lastFrame = -1;
    public long lastEnd;
    public long bytes;
}
