using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.Ui;
using Vantrel.Lua;

namespace Vantrel.Ui;

/// <summary>
/// The scripts' tween operations: each starts one tween on the run's tween engine with its fixed settings, from the
/// property's value when the tween starts, and calls the script's function (when one is given) once it completes.
/// Property tweens are registered with the object they animate, so <see cref="StopGlidex"/>, <see cref="PauseGlidex"/>
/// and <see cref="PlayGlidex"/> find them by it. A tween's script functions are given back when it dies.
/// </summary>
public class TweenUtil
{
    /// <summary>
    /// The latest number tween <see cref="DOToNumber"/> started for each transform. Entries of destroyed transforms
    /// are dropped as new ones come, so the table does not grow with objects long gone.
    /// </summary>
    public static Dictionary<Transform, Tween> numberTweenDic
    {
        get => State.numberTweenDic;
        set => State.numberTweenDic = value ?? new Dictionary<Transform, Tween>();
    }

    private static TweenUtilState State => RunContext.current.Get<TweenUtilState>();

    public static void StartMoveTween(Transform tr, Vector3 pos, float time, Ease ease, LuaFunction? func = null,
        LuaFunction? updateFunc = null, bool isLocal = false, bool isUnScale = false)
    {
        Check(tr, ease);
        var t = isLocal ? tr.LocalMoveTo(pos, time) : tr.MoveTo(pos, time);
        TweenCallbacks.Attach(t.SetUpdate(isUnScale).SetEase(ease), func, updateFunc);
    }

    /// <summary>The anchored position (<paramref name="isLocal"/>, to pos.x, pos.y) or the world position of an element.</summary>
    public static void StartUGUIMoveTween(RectTransform tr, Vector3 pos, float time, Ease ease, LuaFunction? func = null, bool isLocal = false,
        int loop = 0, bool isUnScale = false, LoopType looptype = LoopType.Yoyo)
    {
        Check(tr, ease);
        CheckLoops(loop);
        CheckLoopType(looptype);
        Tween t = isLocal ? tr.AnchorMoveTo(new Vector2(pos.x, pos.y), time) : tr.MoveTo(pos, time);
        TweenCallbacks.Attach(t.SetUpdate(isUnScale).SetEase(ease).SetLoops(loop, looptype), func);
    }

    /// <summary>The local rotation to the Euler angles <paramref name="rotate"/>, each the shorter way round.</summary>
    public static Tween StartLocalRotationTween(Transform tr, Vector3 rotate, float time, Ease ease, LuaFunction? func = null,
        bool isUnScale = false)
    {
        Check(tr, ease);
        var t = tr.LocalRotateTo(rotate, time, RotationPath.Shortest);
        return TweenCallbacks.Attach(t.SetUpdate(isUnScale).SetEase(ease), func);
    }

    /// <summary>The world rotation to the Euler angles (x, y, z), interpolated as a rotation.</summary>
    public static void StartRotationTween(Transform tr, float x, float y, float z, float time, Ease ease, LuaFunction? func = null,
        bool isUnScale = false)
    {
        Check(tr, ease);
        var t = tr.RotateTo(Quaternion.Euler(x, y, z), time);
        TweenCallbacks.Attach(t.SetUpdate(isUnScale).SetEase(ease), func);
    }

    /// <summary>
    /// Turns <paramref name="tr"/> about the vertical to face <paramref name="pos"/> at <paramref name="speed"/> degrees per
    /// second. A point straight above or below does nothing; a speed that is not above 0 turns at once, on the next step.
    /// </summary>
    public static void StartRotationTween(Transform tr, Vector3 pos, float speed, LuaFunction? func = null, bool isUnScale = false)
    {
        ArgumentNullException.ThrowIfNull(tr);
        var d = pos - tr.position;
        var flat = new Vector3(d.x, 0f, d.z);
        if (flat == Vector3.zero)
        {
            func?.Dispose();
            return;
        }
        var end = Quaternion.LookRotation(flat, Vector3.up);
        float angle = Quaternion.Angle(end, tr.rotation);
        float duration = speed > 0f ? angle / speed : 0f;
        var t = tr.RotateTo(end, float.IsFinite(duration) ? duration : 0f);
        TweenCallbacks.Attach(t.SetUpdate(isUnScale).SetEase(Ease.Linear), func);
    }

    public static void ChangeCameraSize(Camera camera, float size, float time, Ease ease, LuaFunction? func = null, bool isUnScale = false)
    {
        ArgumentNullException.ThrowIfNull(camera);
        CheckEase(ease);
        TweenCallbacks.Attach(camera.OrthoSizeTo(size, time).SetUpdate(isUnScale).SetEase(ease), func);
    }

    public static void StartScaleTween(Transform tr, Vector3 scale, float time, Ease ease, bool isUnScale = false)
    {
        Check(tr, ease);
        tr.ScaleTo(scale, time).SetUpdate(isUnScale).SetEase(ease);
    }

    public static void StartScaleTween(Transform tr, Vector3 scale, float time, Ease ease, LuaFunction? func, bool isUnScale = false)
    {
        Check(tr, ease);
        TweenCallbacks.Attach(tr.ScaleTo(scale, time).SetUpdate(isUnScale).SetEase(ease), func);
    }

    /// <summary>With the overshoot (back curves) or amplitude (elastic curves) <paramref name="amplitude"/> and the curve's own period.</summary>
    public static void StartScaleTween(Transform tr, Vector3 scale, float time, Ease ease, float amplitude, bool isUnScale = false)
    {
        Check(tr, ease);
        tr.ScaleTo(scale, time).SetUpdate(isUnScale).SetEase(ease, amplitude, 0f);
    }

    /// <summary>Shakes the rotation about the z axis only, without end, until stopped.</summary>
    public static void StartShakeTween(Transform tr, float time, float strength, Ease ease, bool isUnScale = false)
    {
        Check(tr, ease);
        tr.ShakeRotation(time, new Vector3(0f, 0f, strength), vibrato: 50, randomness: 5f, fadeOut: true)
            .SetUpdate(isUnScale).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
    }

    public static void StartShakeTween(Transform tr, float time, Vector3 strength, Ease ease, int loop, LuaFunction? func,
        bool isUnScale = false)
    {
        Check(tr, ease);
        CheckLoops(loop);
        var t = tr.ShakeRotation(time, strength, vibrato: 25, randomness: 1f, fadeOut: false)
            .SetUpdate(isUnScale).SetEase(ease).SetLoops(loop, LoopType.Incremental);
        TweenCallbacks.Attach(t, func);
    }

    public static void StartShakerPosition(Transform tr, float time, Vector3 strength, int vibrato, Ease ease, int loops = -1,
        LuaFunction? func = null, bool isUnScale = false)
    {
        Check(tr, ease);
        CheckLoops(loops);
        var t = tr.ShakePosition(time, strength, vibrato, randomness: 90f, fadeOut: true)
            .SetUpdate(isUnScale).SetEase(ease).SetLoops(loops, LoopType.Yoyo);
        TweenCallbacks.Attach(t, func);
    }

    /// <summary>The alpha of the image's colour.</summary>
    public static void StartImageAlphaTween(Image image, float alpha, float time, Ease ease, bool isUnScale = false)
    {
        ArgumentNullException.ThrowIfNull(image);
        CheckEase(ease);
        image.FadeTo(alpha, time).SetUpdate(isUnScale).SetEase(ease);
    }

    /// <summary>The material's main colour.</summary>
    public static void StartMatColorTween(Material mt, Color c, float time, Ease ease, int loop = 0, bool isUnScale = false,
        LoopType looptype = LoopType.Yoyo)
    {
        ArgumentNullException.ThrowIfNull(mt);
        CheckEase(ease);
        CheckLoops(loop);
        CheckLoopType(looptype);
        mt.ColorTo(c, time).SetUpdate(isUnScale).SetEase(ease).SetLoops(loop, looptype);
    }

    /// <summary>The alpha of the material's main colour.</summary>
    public static void StartFade(Material mt, float endValue, float time, Ease ease, LuaFunction? func, bool isUnScale = false)
    {
        ArgumentNullException.ThrowIfNull(mt);
        CheckEase(ease);
        TweenCallbacks.Attach(mt.FadeTo(endValue, time).SetUpdate(isUnScale).SetEase(ease), func);
    }

    /// <summary>The size delta of an element.</summary>
    public static void StartRectSizeTween(RectTransform rect, Vector2 size, float time, Ease ease, LuaFunction? func, bool isUnScale = false)
    {
        Check(rect, ease);
        TweenCallbacks.Attach(rect.SizeTo(size, time).SetUpdate(isUnScale).SetEase(ease), func);
    }

    /// <summary>The alpha of the colour of the text on <paramref name="go"/>.</summary>
    /// <exception cref="ArgumentException"><paramref name="go"/> has no text.</exception>
    public static void StartTextFade(SceneObject go, float endValue, float time, Ease ease, LuaFunction? func, bool isUnScale = false)
    {
        ArgumentNullException.ThrowIfNull(go);
        CheckEase(ease);
        if (go.GetComponent<Text>() is not { } text) throw new ArgumentException(go.name + " has no Text", nameof(go));
        TweenCallbacks.Attach(text.FadeTo(endValue, time).SetUpdate(isUnScale).SetEase(ease), func);
    }

    /// <summary>Along straight segments through the points of <paramref name="pArr"/> (a list of 3-vectors from index 1).</summary>
    public static void StartMoveBezier(Transform tr, LuaTable pArr, float time, Ease ease, LuaFunction? func = null, bool isLocal = false,
        bool isUnScale = false)
    {
        Check(tr, ease);
        ArgumentNullException.ThrowIfNull(pArr);
        int n = pArr.Length;
        if (n > PathTween.MaxWaypoints) throw new ArgumentException($"a path takes at most {PathTween.MaxWaypoints} points, not {n}", nameof(pArr));
        var points = new Vector3[n];
        for (int i = 1; i <= n; i++)
        {
            if (pArr.Get<object>(i) is not Vector3 v) throw new ArgumentException($"path point {i} is not a Vector3", nameof(pArr));
            points[i - 1] = v;
        }
        var t = tr.PathTo(points, time, isLocal, resolution: 10);
        TweenCallbacks.Attach(t.SetUpdate(isUnScale).SetEase(ease), func);
    }

    /// <summary>
    /// Counts from <paramref name="startVal"/> to <paramref name="toVal"/> (linear), giving every value to
    /// <paramref name="setter"/>, and records the tween for <paramref name="tr"/> (an earlier one keeps running).
    /// </summary>
    public static void DOToNumber(Transform tr, LuaFunction? setter, float startVal, float toVal, float duration,
        LuaFunction? onCompleteFunc, bool isUnScale = false)
    {
        ArgumentNullException.ThrowIfNull(tr);
        var call = new TweenNumberCall(startVal, setter, onCompleteFunc);
        var t = Tweens.To(call.Get, call.Set, toVal, duration);
        t.onComplete = call.Complete;
        t.onKill = call.Release;
        t.SetEase(Ease.Linear).SetUpdate(isUnScale);
        var state = State;
        state.Prune();
        state.numberTweenDic[tr] = t;
    }

    /// <summary>Kills, without completing it, the number tween recorded for <paramref name="tr"/>; the entry stays.</summary>
    public static void StopDOToNumber(Transform tr)
    {
        if (tr is null) return;
        if (numberTweenDic.TryGetValue(tr, out var t)) t?.Kill();
    }

    /// <summary>Kills every tween registered with <paramref name="target"/>, without completing them.</summary>
    public static void StopGlidex(EngineObject? target)
    {
        if (target is not null) TweenEngine.current.Kill(target);
    }

    /// <summary>Plays again every paused tween registered with <paramref name="component"/>.</summary>
    public static void PlayGlidex(EngineObject? component)
    {
        if (component is not null) TweenEngine.current.Play(component);
    }

    /// <summary>Pauses every tween registered with <paramref name="component"/>.</summary>
    public static void PauseGlidex(EngineObject? component)
    {
        if (component is not null) TweenEngine.current.Pause(component);
    }

    private static void Check(Transform tr, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(tr);
        CheckEase(ease);
    }

    private static void CheckEase(Ease ease)
    {
        if (!EaseCurve.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), (int)ease, "an ease is a number from 0 to 35");
    }

    private static void CheckLoopType(LoopType looptype)
    {
        if (!Enum.IsDefined(looptype)) throw new ArgumentOutOfRangeException(nameof(looptype), looptype, "not a loop type");
    }

    private static void CheckLoops(int loops)
    {
        if (loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops are -1 (endless) or more");
    }
}

/// <summary>The run's number tweens by transform.</summary>
internal sealed class TweenUtilState
{
    public Dictionary<Transform, Tween> numberTweenDic = new();
    private int _pruneAt = 16;

    /// <summary>Drops the entries of destroyed transforms once the table has doubled since the last sweep.</summary>
    public void Prune()
    {
        var dic = numberTweenDic;
        if (dic.Count < _pruneAt) return;
        List<Transform>? gone = null;
        foreach (var key in dic.Keys)
            if (!EngineObject.IsAlive(key)) (gone ??= new()).Add(key);
        if (gone != null)
            foreach (var key in gone) dic.Remove(key);
        _pruneAt = Math.Max(16, dic.Count * 2);
    }
}
