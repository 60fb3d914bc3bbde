using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>
/// Holds its object at sorting order <see cref="order"/>: as its own sorting canvas when it is interface, else
/// every active renderer on it and below it.
/// </summary>
public class UIDepth : Behaviour
{
    public int order;
    public bool isUI = true;

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (isUI)
        {
            var canvas = GetComponent<Canvas>() ?? sceneObject.AddComponent<Canvas>();
            canvas.overrideSorting = true;
            canvas.sortingOrder = order;
            return;
        }
        foreach (var r in GetComponentsInChildren<Renderer>()) r.sortingOrder = order;
    }
}
