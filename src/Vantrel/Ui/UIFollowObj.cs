using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>
/// Keeps an interface element over a world object: every frame it is placed where the object is seen and shrinks
/// as the camera zooms out, vanishing beyond orthographic size 18.
/// </summary>
public class UIFollowObj : Behaviour
{
    /// <summary>UI units added after the projection.</summary>
    public Vector2 offset;

    internal RectTransform? _thisRectTr;
    internal Transform? _target;
    internal Vector3 _targetOffset;
    internal Canvas? _canvas;
    internal Camera? _camera;
    internal RectTransform? _canvasRect;
    internal UIFollowObj_Sorting? sortingList;

    protected override void Awake()
    {
        _thisRectTr = transform as RectTransform;
        _canvas = GetComponentInParent<Canvas>();
        _canvasRect = transform.parent as RectTransform;
        sortingList = transform.parent?.sceneObject.GetComponentInParent<UIFollowObj_Sorting>();
        sortingList?.AddItem(this);
    }

    /// <summary>Follows <paramref name="target"/> (plus the world offset) as <paramref name="camera"/>, or the main camera, sees it.</summary>
    public void setTarget(Transform? target, Vector3 targetOffset, Camera? camera = null)
    {
        _target = target;
        _targetOffset = targetOffset;
        _camera = camera ?? Camera.main;
        if (sortingList is { destroyed: false } s) s.DoSorting();
    }

    public Transform? getTarget() => EngineObject.IsAlive(_target) ? _target : null;

    protected override void Update()
    {
        if (!EngineObject.IsAlive(_target) || !EngineObject.IsAlive(_camera) || _canvasRect is not { destroyed: false } space) return;
        var local = UiScreen.WorldToLocal(_camera!, _target!.position + _targetOffset, space, _canvas);
        transform.localPosition = new Vector3(local.x + offset.x, local.y + offset.y, 0f);
        float k = ScaleAt(_camera!.orthographicSize);
        transform.localScale = new Vector3(k, k, k);
    }

    /// <summary>Full size up to orthographic size 6, half at 18, gone beyond.</summary>
    internal static float ScaleAt(float size)
    {
        if (size <= 6f) return 1f;
        if (size <= 18f) return (18f - size) * 0.5f / 12f + 0.5f;
        return 0f;
    }

    protected override void OnDestroy()
    {
        if (sortingList is { destroyed: false } s) s.RemoveItem(this);
        sortingList = null;
    }
}
