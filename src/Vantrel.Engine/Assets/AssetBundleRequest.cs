using Vantrel.Engine.Logging;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Assets;

/// <summary>
/// An asset loading from a bundle without blocking. The entry is read and decoded on a worker thread; the
/// engine objects are made on the thread that polls <see cref="AsyncOperation.isDone"/> (the main thread), so
/// the asset appears at the first poll after the worker is done. Reading <see cref="asset"/> before that waits
/// for the worker and finishes at once. A bundle unloaded meanwhile gives no asset.
/// </summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly AssetBundle? _bundle;
    private readonly int _index;
    private readonly Task<PreparedAsset>? _work;
    private EngineObject? _asset;
    private bool _finished;

    private AssetBundleRequest(AssetBundle? bundle, int index, Task<PreparedAsset>? work, EngineObject? asset, bool finished)
    {
        _bundle = bundle;
        _index = index;
        _work = work;
        _asset = asset;
        _finished = finished;
    }

    internal static AssetBundleRequest Done(EngineObject? asset) => new(null, -1, null, asset, true);

    internal static AssetBundleRequest Start(AssetBundle bundle, int index)
    {
        // Counted, so a headless loop has the decoded asset by the next frame.
        var work = Loop.BackgroundWork.Begin();
        return new(bundle, index, Task.Run(() =>
        {
            using var counted = work;
            return bundle.Prepare(index);
        }), null, false);
    }

    /// <summary>The loaded asset, or null when it is missing or could not be decoded. Waits when not yet done.</summary>
    public EngineObject? asset
    {
        get
        {
            if (!_finished)
            {
                ((IAsyncResult)_work!).AsyncWaitHandle.WaitOne();
                Complete();
            }
            _ = isDone;
            return _asset;
        }
    }

    /// <summary>The asset as a one-item array (empty when there is none).</summary>
    public EngineObject[] allAssets => asset is { } a ? [a] : [];

    protected override bool Poll()
    {
        if (!_finished && _work!.IsCompleted) Complete();
        return _finished;
    }

    protected override float GetProgress() => _work is { IsCompleted: true } ? 0.9f : 0.1f;

    private void Complete()
    {
        if (_finished) return;
        _finished = true;
        if (_work!.IsFaulted)
        {
            // Faults of the data are turned into a warning by the bundle; anything else is a fault of ours.
            Log.Exception(_work.Exception!.GetBaseException());
            return;
        }
        _asset = _bundle!.isOpen ? _bundle.Finish(_work.Result) : null;
    }
}
