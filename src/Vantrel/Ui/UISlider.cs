/*
 * Wraps each script function in a delegate that OnDrag runs, and keeps the function itself in a
 * second list so that OnDestroy can dispose it.
 */
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui.Controls;
using Vantrel.Engine.Ui.Events;
using Vantrel.Lua;

namespace Vantrel.Ui;

/// <summary>The engine's slider, telling scripts of every drag after the slider has moved.</summary>
public class UISlider : Slider
{
    /// <summary>Called with the slider's object.</summary>
    public delegate void GoDelegate(SceneObject go);

    public List<GoDelegate> OnDragHandler = new();

    private readonly List<LuaFunction> _functions = new();

    public void AddDragListener(LuaFunction? callBack)
    {
        if (callBack is null) return;
        _functions.Add(callBack);
        (OnDragHandler ??= new()).Add(go => callBack.Call(go));
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        if (OnDragHandler is not { Count: > 0 } handlers) return;
        // Looping over a copy lets a handler add or remove listeners during the call.
        foreach (var h in handlers.ToArray()) h?.Invoke(sceneObject);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Handlers are cleared before the functions are disposed, so none left in the list can
        // call a disposed one.
        OnDragHandler?.Clear();
        foreach (var f in _functions) f.Dispose();
        _functions.Clear();
    }
}
