using Vantrel.Engine.Scene;
using Vantrel.Engine.Tweening;
using Vantrel.Lua;

namespace Vantrel.Ui;

/// <summary>One number tween per element, its values going to a script function; a new one replaces the last.</summary>
public class UITween : Behaviour
{
    public Tween? tween;

    /// <summary>
    /// Counts from <paramref name="startValue"/> to <paramref name="endValue"/> over <paramref name="duration"/> seconds,
    /// giving every value to <paramref name="setter"/>, with the tween engine's own defaults. None without a setter.
    /// </summary>
    public Tween? To(LuaFunction? setter, float startValue, float endValue, float duration)
    {
        if (setter is null) return null;
        Kill();
        var call = new TweenNumberCall(startValue, setter, null);
        var t = Tweens.To(call.Get, call.Set, endValue, duration);
        t.onKill = call.Release;
        tween = t;
        return t;
    }

    public void Kill()
    {
        tween?.Kill();
        tween = null;
    }

    protected override void OnDestroy() => Kill();
}
