using Vantrel.Engine.Assets;
using Vantrel.Engine.Ui.Events;

namespace Vantrel.Engine.Ui.Controls;

/// <summary>The event system and the controls, as object templates may create them, with every member a template can set.</summary>
internal static class ControlComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<EventSystem>();
        ComponentRegistry.Register<Selectable>();
        ComponentRegistry.Register<Button>();
        ComponentRegistry.Register<Toggle>();
        ComponentRegistry.Register<ToggleGroup>();
        ComponentRegistry.Register<Slider>();
        ComponentRegistry.Register<ScrollRect>();
        ComponentRegistry.Register<InputField>();
        ComponentRegistry.Register<Dropdown>();
    }
}
