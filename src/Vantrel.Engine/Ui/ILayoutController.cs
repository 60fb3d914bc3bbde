namespace Vantrel.Engine.Ui;

/// <summary>Sets rectangles from layout sizes: horizontal first, then vertical, parents before children.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
