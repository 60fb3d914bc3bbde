using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui.Controls;
using Vantrel.Engine.Ui.Events;
using Vantrel.Lua;

namespace Vantrel.Ui;

/// <summary>The engine's scroll view, telling scripts when a drag of it begins and ends (after its own handling).</summary>
public class UIScrollRect : ScrollRect
{
    /// <summary>Called with the scroll view's object.</summary>
    public delegate void GoDelegate(SceneObject go);

    public List<GoDelegate> OnBeginDragHandler = new();
    public List<GoDelegate> OnEndDragHandler = new();

    private readonly List<LuaFunction> _functions = new();

    /// <summary>3 adds <paramref name="callBack"/> to the begin-drag list, 4 to the end-drag list; other kinds are ignored.</summary>
    public void AddListener(int eventType, LuaFunction? callBack)
    {
        if (callBack is null) return;
        // Scripts may have set a list to nil.
        var list = eventType switch
        {
            3 => OnBeginDragHandler ??= new(),
            4 => OnEndDragHandler ??= new(),
            _ => null,
        };
        if (list is null) return;
        _functions.Add(callBack);
        list.Add(go => callBack.Call(go));
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        Relay(OnBeginDragHandler);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        Relay(OnEndDragHandler);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        OnBeginDragHandler?.Clear();
        OnEndDragHandler?.Clear();
        foreach (var f in _functions) f.Dispose();
        _functions.Clear();
    }

    private void Relay(List<GoDelegate>? handlers)
    {
        if (handlers is null || handlers.Count == 0) return;
        // A handler may add or remove listeners; this drag calls the ones present when it happened.
        foreach (var h in handlers.ToArray()) h?.Invoke(sceneObject);
    }
}
