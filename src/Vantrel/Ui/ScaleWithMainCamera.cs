using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;

namespace Vantrel.Ui;

/// <summary>Full size while the main camera's orthographic size is up to 15, shrinking as it zooms out beyond.</summary>
public class ScaleWithMainCamera : Behaviour
{
    protected override void Update()
    {
        if (Camera.main is not { } camera) return;
        float s = Math.Min(15f / camera.orthographicSize, 1f);
        transform.localScale = new Vector3(s, s, s);
    }
}
