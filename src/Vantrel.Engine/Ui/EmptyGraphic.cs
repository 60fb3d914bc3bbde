namespace Vantrel.Engine.Ui;

/// <summary>A graphic that draws nothing but receives ray casts over its rectangle (an invisible touch area).</summary>
public sealed class EmptyGraphic : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
