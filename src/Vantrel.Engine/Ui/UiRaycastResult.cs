using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Ui;

/// <summary>A graphic hit by a screen point: the graphic, its canvas, its drawing depth, and where it was hit.</summary>
public readonly record struct UiRaycastResult(Graphic graphic, Canvas canvas, int depth, Vector2 screenPosition, Vector3 worldPosition)
{
    public SceneObject sceneObject => graphic.sceneObject;
}
