using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>Widens a grid's cells on screens wider than 16:9 (narrows them on narrower ones), keeping their height.</summary>
public class AdjustLayout : Behaviour
{
    public bool MatchHeight = true;
    public GridLayoutGroup? glg;

    protected override void Start()
    {
        glg = GetComponent<GridLayoutGroup>();
        if (glg is null) return;
        var size = glg.cellSize;
        float cx = size.x;
        if (MatchHeight && Screen.height > 0) cx = cx * Screen.width / 1920f * 1080f / Screen.height;
        glg.cellSize = new Vector2(cx, size.y);
    }
}
