using Vantrel.Engine.Assets;

namespace Vantrel.Ui;

/// <summary>Lets object templates create the draggable list item, the scroll view and slider relays and the input cleaner.</summary>
public static class DragComponents
{
    /// <exception cref="ArgumentException">A type or field cannot be offered to templates.</exception>
    public static void Register()
    {
        ComponentRegistry.Allow<UIScrollRect>();
        ComponentRegistry.Allow<UISlider>();
        ComponentRegistry.Allow<InputFieldFormat>();
        ComponentRegistry.Allow<UIDrag>(nameof(UIDrag.m_isPrecision), nameof(UIDrag.dragTime), nameof(UIDrag.direction), nameof(UIDrag.dragParent));
    }
}
