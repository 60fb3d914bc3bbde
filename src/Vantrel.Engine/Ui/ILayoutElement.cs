namespace Vantrel.Engine.Ui;

/// <summary>
/// What an element asks of the layout: minimum, preferred and flexible sizes per axis (negative: no opinion),
/// computed in the calculate calls (horizontal first, then vertical, children before parents). The element with
/// the highest priority on an object speaks for it.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float minWidth { get; }

    float preferredWidth { get; }

    float flexibleWidth { get; }

    float minHeight { get; }

    float preferredHeight { get; }

    float flexibleHeight { get; }

    int layoutPriority { get; }
}
