using Vantrel.Engine.Logging;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Ui.Events;

/// <summary>
/// Delivers interface events to the components of a scene object that implement a handler interface. Only active,
/// enabled components receive events; an exception in one handler is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = (h, e) => h.OnPointerEnter(Pointer(e));
    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = (h, e) => h.OnPointerExit(Pointer(e));
    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = (h, e) => h.OnPointerDown(Pointer(e));
    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = (h, e) => h.OnPointerUp(Pointer(e));
    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = (h, e) => h.OnPointerClick(Pointer(e));
    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = (h, e) => h.OnInitializePotentialDrag(Pointer(e));
    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = (h, e) => h.OnBeginDrag(Pointer(e));
    public static EventFunction<IDragHandler> dragHandler { get; } = (h, e) => h.OnDrag(Pointer(e));
    public static EventFunction<IEndDragHandler> endDragHandler { get; } = (h, e) => h.OnEndDrag(Pointer(e));
    public static EventFunction<IScrollHandler> scrollHandler { get; } = (h, e) => h.OnScroll(Pointer(e));
    public static EventFunction<ISelectHandler> selectHandler { get; } = (h, e) => h.OnSelect(e);
    public static EventFunction<IDeselectHandler> deselectHandler { get; } = (h, e) => h.OnDeselect(e);
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = (h, e) => h.OnUpdateSelected(e);
    public static EventFunction<ISubmitHandler> submitHandler { get; } = (h, e) => h.OnSubmit(e);

    /// <summary>Sends the event to the handlers on <paramref name="target"/> itself. Returns whether there were any.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target == null || target.destroyed) return false;
        var handlers = Scratch<T>.Rent();
        try
        {
            target.GetComponents(handlers);
            handlers.RemoveAll(h => !IsLive(h));
            foreach (var h in handlers)
            {
                // An earlier handler may have switched this one off or destroyed its object.
                if (!IsLive(h)) continue;
                try
                {
                    functor(h, eventData);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            return handlers.Count > 0;
        }
        finally
        {
            Scratch<T>.Return(handlers);
        }
    }

    /// <summary>Sends the event to the nearest object at or above <paramref name="root"/> that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler == null) return null;
        Execute(handler, eventData, functor);
        return handler;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> with a live handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (root == null || root.destroyed) return null;
        for (Transform? t = root.transform; t != null; t = t.parent)
            if (CanHandleEvent<T>(t.sceneObject)) return t.sceneObject;
        return null;
    }

    public static bool CanHandleEvent<T>(SceneObject? target) where T : class, IEventSystemHandler
    {
        if (target == null || target.destroyed) return false;
        var handlers = Scratch<T>.Rent();
        try
        {
            target.GetComponents(handlers);
            foreach (var h in handlers)
                if (IsLive(h)) return true;
            return false;
        }
        finally
        {
            Scratch<T>.Return(handlers);
        }
    }

    // Handler lists reused per thread; events sent from inside a handler take a list of their own.
    private static class Scratch<T> where T : class
    {
        [ThreadStatic] private static Stack<List<T>>? s_free;

        public static List<T> Rent() => s_free is { Count: > 0 } free ? free.Pop() : new List<T>(4);

        public static void Return(List<T> list)
        {
            list.Clear();
            (s_free ??= new Stack<List<T>>()).Push(list);
        }
    }

    private static bool IsLive(object handler) => handler switch
    {
        Behaviour b => b.isActiveAndEnabled,
        Component c => !c.destroyed && c.IsAttached && c.sceneObject.activeInHierarchy,
        _ => false,
    };

    private static PointerEventData Pointer(BaseEventData e) =>
        e as PointerEventData ?? throw new ArgumentException("a pointer event needs pointer event data", nameof(e));
}
