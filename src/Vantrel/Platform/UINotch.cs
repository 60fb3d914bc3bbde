using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;

namespace Vantrel.Platform;

/// <summary>On a display with a notch, keeps its element 44 layout units clear of the left and right edges.</summary>
public class UINotch : Behaviour
{
    public const float Inset = 44f;

    protected override void Awake()
    {
        if (transform is not RectTransform rt) return;
        if (!AndroidPlatform.Instance.HasNotchInScreen()) return;
        rt.offsetMin = new Vector2(Inset, 0);
        rt.offsetMax = new Vector2(-Inset, 0);
    }
}
