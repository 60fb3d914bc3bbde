using Vantrel.Engine.Scene;

namespace Vantrel.Ui;

/// <summary>
/// Templates carry it with an order for the renderers below; no ordering is applied from it, so it keeps the
/// field only (templates that name it still load).
/// </summary>
public class RendererDepth : Behaviour
{
    public int order;
}
