/*
 * Supplies the stage for the pointer tests: a game loop without a window, an event system, a
 * canvas and an input source that tests script. Input methods only queue a state; it takes effect
 * when Frame runs the loop, so the mouse helpers here end with a frame. Points count from the
 * centre of the 1920 x 1080 screen and are shifted by (960, 540) on the way in. EventRecorder
 * components write what they receive to the fixture's log, which tests compare as a sequence.
 */
using Vantrel.Engine.Input;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Events;

namespace Vantrel.Tests.Engine.Ui.Events;

/// <summary>A headless 1920 x 1080 run with an event system, one canvas and scripted input; points are canvas pixels.</summary>
internal sealed class EventFixture : IDisposable
{
    public readonly UiFixture ui = new();
    public readonly ScriptedInput input = new();
    public readonly EventSystem events;
    public readonly Canvas canvas;
    public readonly List<string> log = [];

    public EventFixture()
    {
        // The scripted source has to be in place before the first frame runs, as the loop takes
        // its input from it.
        ui.loop.inputSource = input;
        events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        canvas = ui.Canvas();
    }

    /// <summary>A rectangle at <paramref name="position"/> (from the screen's centre) under <paramref name="parent"/> (the canvas by default).</summary>
    public T Add<T>(string name, Vector2 position, Vector2 size, Transform? parent = null) where T : Graphic, new() =>
        UiFixture.Add<T>(name, parent ?? canvas.transform, position, size);

    /// <summary>
    /// The recorder gets the fixture's own list, so events of several objects land in one log and
    /// their order can be compared.
    /// </summary>
    public EventRecorder Record(Component on) => (EventRecorder)on.sceneObject.AddComponent(new EventRecorder { log = log });

    public static Vector2 Screen(float x, float y) => new(960 + x, 540 + y);

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) ui.loop.RunFrame();
    }

    public void MouseTo(float x, float y)
    {
        input.MoveMouse(960 + x, 540 + y);
        Frame();
    }

    /// <summary>
    /// Move and press fall into the same frame, and the button stays down until MouseUp, so moves
    /// in between act as a drag.
    /// </summary>
    public void MouseDown(float x, float y)
    {
        input.MoveMouse(960 + x, 540 + y);
        input.PressButton(0);
        Frame();
    }

    public void MouseUp()
    {
        input.ReleaseButton(0);
        Frame();
    }

    /// <summary>
    /// Takes two frames, one for the press and one for the release.
    /// </summary>
    public void Click(float x, float y)
    {
        MouseDown(x, y);
        MouseUp();
    }

    public void Dispose() => ui.Dispose();
}

/// <summary>Writes every event it gets as "object:event".</summary>
internal sealed class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IInitializePotentialDragHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler
{
    public List<string> log = [];
    public bool drags = true;
    /// <summary>
    /// Runs after "down" has been logged, so whatever it causes, such as a selection, comes later
    /// in the log.
    /// </summary>
    public Action<PointerEventData>? onDown;

    private void Add(string what) => log.Add($"{name}:{what}");

    public void OnPointerDown(PointerEventData e)
    {
        Add("down");
        onDown?.Invoke(e);
    }

    public void OnPointerUp(PointerEventData e) => Add("up");
    /// <summary>
    /// The count is part of the entry, so a double click reads "click1" and then "click2".
    /// </summary>
    public void OnPointerClick(PointerEventData e) => Add($"click{e.clickCount}");
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
    public void OnBeginDrag(PointerEventData e) => Add("begin");
    public void OnDrag(PointerEventData e) => Add("drag");
    public void OnEndDrag(PointerEventData e) => Add("end");
    public void OnInitializePotentialDrag(PointerEventData e) => Add("init");
    public void OnScroll(PointerEventData e) => Add($"scroll{e.scrollDelta.y}");
    public void OnSelect(BaseEventData e) => Add("select");
    public void OnDeselect(BaseEventData e) => Add("deselect");
}
