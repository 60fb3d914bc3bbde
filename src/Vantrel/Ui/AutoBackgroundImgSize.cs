using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using EngineLog = Vantrel.Engine.Logging.Log;

namespace Vantrel.Ui;

/// <summary>Grows a background, keeping its shape, until it reaches its parent's edges from where it stands.</summary>
public class AutoBackgroundImgSize : Behaviour
{
    protected override void Start()
    {
        EngineLog.Info("-----------------------------------------AutoBackgroundImgSize");
        if (transform is not RectTransform self || transform.parent is not RectTransform parent) return;
        var p = parent.sizeDelta;
        var s = self.sizeDelta;
        var pivot = self.pivot;
        var l = self.localPosition;
        // An axis with no pivot or no size says nothing about how far the edge is.
        float k = float.NegativeInfinity;
        if (pivot.x * s.x != 0f) k = Math.Max(k, (p.x * 0.5f + l.x) / (pivot.x * s.x));
        if (pivot.y * s.y != 0f) k = Math.Max(k, (p.y * 0.5f + l.y) / (pivot.y * s.y));
        if (!float.IsFinite(k)) return;
        self.sizeDelta = s * k;
    }
}
