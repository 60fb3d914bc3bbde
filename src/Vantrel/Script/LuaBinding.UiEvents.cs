using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Ui.Controls;
using Vantrel.Engine.Ui.Events;
using Vantrel.Lua.Binding;
using static Vantrel.Lua.Binding.MemberAccess;

namespace Vantrel.Script;

public static partial class LuaBinding
{
    // The interface's event system and controls.
    private static void DeclareEngineUiEvents(LuaModuleBuilder engine)
    {
        engine.Class<EventSystem>()
            .Methods("SetSelectedGameObject", "IsPointerOverGameObject", "RaycastAll", "GetPointerEventData")
            .Members(ReadWrite, "current", "pixelDragThreshold", "firstSelectedGameObject")
            .Members(Read, "currentSelectedGameObject", "alreadySelecting");
        engine.Class<BaseEventData>()
            .Methods("Use", "Reset")
            .Members(ReadWrite, "selectedObject")
            .Members(Read, "currentEventSystem", "used");
        engine.Class<PointerEventData>()
            .Constructors()
            .Methods("IsPointerMoving", "IsScrolling")
            .Members(ReadWrite, "pointerId", "position", "delta", "pressPosition", "scrollDelta", "button", "pointerPress",
                "lastPress", "rawPointerPress", "pointerDrag", "pointerEnter", "eligibleForClick", "dragging", "useDragThreshold",
                "clickCount", "clickTime")
            .Members(Read, "pressEventCamera", "enterEventCamera", "hovered");
        engine.Enum<PointerEventData.InputButton>();

        engine.Class<UiEvent>().Constructors().Methods("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke").Members(Read, "listenerCount");
        DeclareUiEvent<bool>(engine, "UiEvent_bool");
        DeclareUiEvent<int>(engine, "UiEvent_int");
        DeclareUiEvent<float>(engine, "UiEvent_float");
        DeclareUiEvent<string>(engine, "UiEvent_string");
        DeclareUiEvent<Vector2>(engine, "UiEvent_Vector2");

        engine.Class<ColorBlock>()
            .Constructors()
            .Members(ReadWrite, "normalColor", "highlightedColor", "pressedColor", "disabledColor", "colorMultiplier", "fadeDuration")
            .Members(Read, "defaultColorBlock");
        engine.Class<Selectable>()
            .Methods("IsInteractable", "Select", "OnPointerDown", "OnPointerUp", "OnPointerEnter", "OnPointerExit", "OnSelect", "OnDeselect")
            .Members(ReadWrite, "interactable", "transition", "colors", "targetGraphic", "image")
            .Members(Read, "currentSelectionState", "isPointerInside", "isPointerDown", "hasSelection");
        engine.Enum<Selectable.Transition>();
        engine.Enum<Selectable.SelectionState>();
        engine.Class<Button>().Methods("OnPointerClick", "OnSubmit").Members(ReadWrite, "onClick");
        engine.Class<Toggle>()
            .Methods("OnPointerClick", "OnSubmit", "SetIsOnWithoutNotify")
            .Members(ReadWrite, "isOn", "group", "graphic", "toggleTransition", "onValueChanged");
        engine.Class<ToggleGroup>()
            .Methods("NotifyToggleOn", "AnyTogglesOn", "ActiveToggles", "SetAllTogglesOff")
            .Members(ReadWrite, "allowSwitchOff");
        engine.Class<Slider>()
            .Methods("OnDrag", "OnInitializePotentialDrag", "SetValueWithoutNotify")
            .Members(ReadWrite, "minValue", "maxValue", "wholeNumbers", "value", "normalizedValue", "direction", "fillRect", "handleRect", "onValueChanged");
        engine.Enum<Slider.Direction>();
        engine.Class<ScrollRect>()
            .Methods("StopMovement", "OnInitializePotentialDrag", "OnBeginDrag", "OnDrag", "OnEndDrag", "OnScroll")
            .Members(ReadWrite, "content", "viewport", "horizontal", "vertical", "movementType", "elasticity", "inertia", "decelerationRate",
                "scrollSensitivity", "velocity", "normalizedPosition", "horizontalNormalizedPosition", "verticalNormalizedPosition", "onValueChanged")
            .Members(Read, "viewRect", "dragging");
        engine.Enum<ScrollRect.MovementType>();
        engine.Class<InputField>()
            .Methods("ActivateInputField", "DeactivateInputField", "SetTextWithoutNotify")
            .Members(ReadWrite, "text", "textComponent", "placeholder", "characterLimit", "contentType", "lineType", "characterValidation",
                "asteriskChar", "readOnly", "caretBlinkRate", "caretWidth", "caretColor", "selectionColor", "caretPosition",
                "selectionAnchorPosition", "selectionFocusPosition", "onValueChanged", "onEndEdit")
            .Members(Read, "isFocused", "multiLine");
        engine.Enum<InputField.ContentType>();
        engine.Enum<InputField.LineType>();
        engine.Enum<InputField.CharacterValidation>();
        engine.Class<Dropdown>()
            .Methods("Show", "Hide", "AddOptions", "ClearOptions", "RefreshShownValue", "SetValueWithoutNotify")
            .Members(ReadWrite, "options", "value", "captionText", "captionImage", "template", "itemText", "itemHeight", "onValueChanged")
            .Members(Read, "isShown");
        engine.Class<Dropdown.OptionData>().Constructors().Members(ReadWrite, "text", "image");
    }

    private static void DeclareUiEvent<T>(LuaModuleBuilder engine, string name) =>
        engine.Class<UiEvent<T>>(name).Constructors().Methods("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke").Members(Read, "listenerCount");
}
