using Vantrel.Engine.Input;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui.Events;
using In = Vantrel.Engine.Input.Input;

namespace Vantrel.Engine.Ui.Controls;

/// <summary>
/// An editable line (or lines) of text. A press selects it and places the caret; while it is selected it takes the
/// frame's typed text, backspace, delete, the arrows, home and end, and Ctrl+A, Ctrl+C, Ctrl+X, Ctrl+V through
/// the platform's clipboard. Characters are checked by <see cref="characterValidation"/> and
/// <see cref="characterLimit"/>. <see cref="onValueChanged"/> is raised only when the text really changes;
/// <see cref="onEndEdit"/> when editing ends (return on a single line, or the field losing the selection).
/// The caret blinks on the unscaled clock and is drawn as an image beside the text.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, ISubmitHandler, IPointerClickHandler, IDragHandler, IBeginDragHandler
{
    public enum ContentType
    {
        Standard = 0,
        Autocorrected = 1,
        IntegerNumber = 2,
        DecimalNumber = 3,
        Alphanumeric = 4,
        Name = 5,
        EmailAddress = 6,
        Password = 7,
        Pin = 8,
        Custom = 9,
    }

    public enum LineType
    {
        SingleLine = 0,
        MultiLineSubmit = 1,
        MultiLineNewline = 2,
    }

    public enum CharacterValidation
    {
        None = 0,
        Integer = 1,
        Decimal = 2,
        Alphanumeric = 3,
        Name = 4,
        EmailAddress = 5,
    }

    /// <summary>The longest text a field holds when no limit is set (what a text can lay out).</summary>
    public const int MaxLength = TextLayout.MaxCharacters;

    private string _text = "";
    private string _textAtActivation = "";
    private int _characterLimit;
    private ContentType _contentType;
    private LineType _lineType;
    private CharacterValidation _validation;
    private Text? _textComponent;
    private int _anchor;
    private int _focus;
    private bool _focused;
    // The first character shown, when a single line is longer than the field.
    private int _drawStart;
    private float _blinkStart;
    private Image? _caret;
    private Image? _selectionBox;

    private bool _awake;

    public UiEvent<string> onValueChanged { get; set; } = new();

    public UiEvent<string> onEndEdit { get; set; } = new();

    public Text? textComponent
    {
        get => _textComponent is { destroyed: false } t ? t : null;
        set
        {
            _textComponent = value;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>0: no limit (up to <see cref="MaxLength"/>).</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Clamp(value, 0, MaxLength);
            SetText(_text, true);
        }
    }

    public ContentType contentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            CharacterValidation? validation = value switch
            {
                ContentType.Standard or ContentType.Autocorrected or ContentType.Password => CharacterValidation.None,
                ContentType.IntegerNumber or ContentType.Pin => CharacterValidation.Integer,
                ContentType.DecimalNumber => CharacterValidation.Decimal,
                ContentType.Alphanumeric => CharacterValidation.Alphanumeric,
                ContentType.Name => CharacterValidation.Name,
                ContentType.EmailAddress => CharacterValidation.EmailAddress,
                // Custom keeps the validation it has.
                _ => null,
            };
            if (validation is { } v)
            {
                _validation = v;
                // Numbers, names and addresses are one line.
                if (v != CharacterValidation.None) _lineType = LineType.SingleLine;
            }
            UpdateLabel();
        }
    }

    public LineType lineType
    {
        get => _lineType;
        set
        {
            _lineType = value;
            if (value == LineType.SingleLine && _text.Contains('\n')) SetText(_text.Replace("\n", ""), true);
        }
    }

    public bool multiLine => _lineType != LineType.SingleLine;

    /// <summary>Setting a validation makes the content type custom.</summary>
    public CharacterValidation characterValidation
    {
        get => _validation;
        set
        {
            _validation = value;
            _contentType = ContentType.Custom;
        }
    }

    public char asteriskChar { get; set; } = '*';

    public bool readOnly { get; set; }

    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float caretBlinkRate { get; set; } = 0.85f;

    public int caretWidth { get; set; } = 1;

    public Color caretColor { get; set; } = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);

    public Color selectionColor { get; set; } = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);

    public bool isFocused => _focused;

    public int caretPosition
    {
        get => _focus;
        set
        {
            _anchor = _focus = Math.Clamp(value, 0, _text.Length);
            ResetBlink();
        }
    }

    public int selectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Math.Clamp(value, 0, _text.Length);
    }

    public int selectionFocusPosition
    {
        get => _focus;
        set => _focus = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>Whether the caret is in its visible phase (for drawing and tests).</summary>
    public bool caretVisible => _caret is { destroyed: false } c && c.sceneObject.activeSelf;

    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        if (EventSystem.current is { } es && es.currentSelectedGameObject != sceneObject) es.SetSelectedGameObject(sceneObject);
        if (_focused) return;
        _focused = true;
        _textAtActivation = _text;
        _anchor = 0;
        _focus = _text.Length;
        ResetBlink();
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _focus;
        UpdateLabel();
        onEndEdit.Invoke(_text);
    }

    /// <summary>Sets the text without raising <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string input) => SetText(input, false);

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        bool wasFocused = _focused;
        base.OnPointerDown(eventData);
        if (!_focused) ActivateInputField();
        // A press on a field already being edited places the caret; the first press selects all.
        if (wasFocused && _focused) caretPosition = IndexAt(eventData.position, eventData.pressEventCamera);
        UpdateLabel();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    // Dragging across the text selects.
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_focused || eventData.button != PointerEventData.InputButton.Left) return;
        _focus = IndexAt(eventData.position, eventData.pressEventCamera);
        UpdateLabel();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (isActiveAndEnabled && IsInteractable() && !_focused) ActivateInputField();
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        bool control = In.GetKey(KeyCode.LeftControl) || In.GetKey(KeyCode.RightControl) || In.GetKey(KeyCode.LeftCommand) || In.GetKey(KeyCode.RightCommand);
        bool shift = In.GetKey(KeyCode.LeftShift) || In.GetKey(KeyCode.RightShift);
        bool ended = false;
        if (control)
        {
            if (In.GetKeyDown(KeyCode.A))
            {
                _anchor = 0;
                _focus = _text.Length;
            }
            if (In.GetKeyDown(KeyCode.C) && HasSelection() && !IsPassword()) Clipboard()?.SetText(SelectedText());
            if (In.GetKeyDown(KeyCode.X) && HasSelection() && !IsPassword() && !readOnly)
            {
                Clipboard()?.SetText(SelectedText());
                Replace("");
            }
            if (In.GetKeyDown(KeyCode.V) && !readOnly) Paste(Clipboard()?.GetText() ?? "");
        }
        if (In.GetKeyDown(KeyCode.Delete) && !readOnly)
        {
            if (!HasSelection() && _focus < _text.Length) _focus++;
            Replace("");
        }
        if (In.GetKeyDown(KeyCode.LeftArrow)) MoveCaret(-1, shift);
        if (In.GetKeyDown(KeyCode.RightArrow)) MoveCaret(1, shift);
        if (In.GetKeyDown(KeyCode.Home)) MoveTo(LineStart(_focus), shift);
        if (In.GetKeyDown(KeyCode.End)) MoveTo(LineEnd(_focus), shift);
        if (In.GetKeyDown(KeyCode.Escape))
        {
            // Escape gives back the text the edit started with.
            SetText(_textAtActivation, true);
            ended = true;
        }

        // Typed text arrives with control held too on some systems; shortcuts are not text.
        if (!control && !ended)
        {
            foreach (char c in In.inputString)
            {
                if (c == '\b')
                {
                    if (readOnly) continue;
                    if (!HasSelection() && _focus > 0) _focus--;
                    Replace("");
                }
                else if (c is '\n' or '\r')
                {
                    if (_lineType == LineType.MultiLineNewline && !readOnly) Insert('\n');
                    else
                    {
                        ended = true;
                        break;
                    }
                }
                else if (!readOnly && !char.IsControl(c))
                {
                    Insert(c);
                }
            }
        }
        if (ended) DeactivateInputField();
        else UpdateLabel();
        eventData.Use();
    }

    protected override void Awake()
    {
        base.Awake();
        _awake = true;
        var raw = _text;
        _text = "";
        SetText(raw, false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        if (_focused)
        {
            _focused = false;
            onEndEdit.Invoke(_text);
        }
        ShowCaret(false, false);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        onValueChanged.RemoveAllListeners();
        onEndEdit.RemoveAllListeners();
        if (_caret is { destroyed: false } c) Destroy(c.sceneObject);
        if (_selectionBox is { destroyed: false } s) Destroy(s.sceneObject);
    }

    protected override void Update()
    {
        base.Update();
        if (_focused) UpdateCaret();
    }

    private IClipboard? Clipboard()
    {
        try
        {
            return Platforms.current.clipboard;
        }
        catch (Exception e)
        {
            Logging.Log.Exception(e);
            return null;
        }
    }

    private bool IsPassword() => _contentType is ContentType.Password or ContentType.Pin;

    private bool HasSelection() => _anchor != _focus;

    private string SelectedText()
    {
        int a = Math.Min(_anchor, _focus), b = Math.Max(_anchor, _focus);
        return _text[a..b];
    }

    private int Limit() => _characterLimit > 0 ? _characterLimit : MaxLength;

    private void Paste(string pasted)
    {
        if (pasted.Length == 0) return;
        // A huge clipboard is looked at only so far.
        const int MaxScanned = 1 << 20;
        if (pasted.Length > MaxScanned) pasted = pasted[..MaxScanned];
        // Each character goes through the same checks as if typed, into one buffer (not a new string per character).
        string before = _text;
        DeleteSelection(out string working, out int at);
        int limit = Limit();
        var buffer = new char[Math.Max(limit, working.Length)];
        working.CopyTo(buffer);
        int length = working.Length;
        foreach (char c in pasted)
        {
            if (c == '\r') continue;
            if (c == '\n' && !multiLine) continue;
            if (c != '\n' && char.IsControl(c)) continue;
            if (length >= limit) break;
            char v = Validate(buffer.AsSpan(0, length), at, c);
            if (v == '\0') continue;
            Array.Copy(buffer, at, buffer, at + 1, length - at);
            buffer[at++] = v;
            length++;
        }
        _anchor = _focus = at;
        string pastedText = new(buffer, 0, length);
        if (pastedText != before) SetText(pastedText, true, keepCaret: true);
    }

    // A character that is refused (or finds the field full) leaves the text and the selection as they were.
    private void Insert(char c)
    {
        DeleteSelection(out string working, out int at);
        if (working.Length >= Limit()) return;
        char v = Validate(working, at, c);
        if (v == '\0') return;
        Commit(working.Insert(at, v.ToString()), at + 1);
    }

    private void Replace(string with)
    {
        DeleteSelection(out string working, out int at);
        Commit(working.Insert(at, with), at + with.Length);
    }

    private void DeleteSelection(out string working, out int at)
    {
        int a = Math.Min(_anchor, _focus), b = Math.Max(_anchor, _focus);
        working = a == b ? _text : _text.Remove(a, b - a);
        at = a;
    }

    private void Commit(string value, int caret)
    {
        _anchor = _focus = caret;
        SetText(value, true, keepCaret: true);
        ResetBlink();
    }

    private void MoveCaret(int by, bool extend)
    {
        if (!extend && HasSelection())
        {
            MoveTo(by < 0 ? Math.Min(_anchor, _focus) : Math.Max(_anchor, _focus), false);
            return;
        }
        MoveTo(_focus + by, extend);
    }

    private void MoveTo(int index, bool extend)
    {
        _focus = Math.Clamp(index, 0, _text.Length);
        if (!extend) _anchor = _focus;
        ResetBlink();
    }

    private int LineStart(int index)
    {
        int i = index > 0 ? _text.LastIndexOf('\n', index - 1) : -1;
        return i + 1;
    }

    private int LineEnd(int index)
    {
        int i = _text.IndexOf('\n', Math.Min(index, _text.Length));
        return i < 0 ? _text.Length : i;
    }

    // Text set from outside (or by an edit): limited, checked when a validation is set, and announced when it changed.
    private void SetText(string? value, bool sendCallback, bool keepCaret = false)
    {
        value ??= "";
        // A template sets fields before the field wakes, in any order: the checks apply once awake.
        if (!_awake)
        {
            _text = value.Length > MaxLength ? value[..MaxLength] : value;
            return;
        }
        if (!multiLine) value = value.Replace("\r", "").Replace("\n", "");
        if (_validation != CharacterValidation.None && !keepCaret)
        {
            // Checked as if typed at the end; what lies past the limit is cut anyway.
            var kept = new char[Math.Min(value.Length, Limit())];
            int n = 0;
            foreach (char c in value)
            {
                if (n == kept.Length) break;
                char v = Validate(kept.AsSpan(0, n), n, c);
                if (v != '\0') kept[n++] = v;
            }
            value = new string(kept, 0, n);
        }
        if (value.Length > Limit()) value = value[..Limit()];
        if (!keepCaret || _anchor > value.Length || _focus > value.Length)
        {
            _anchor = Math.Min(_anchor, value.Length);
            _focus = Math.Min(_focus, value.Length);
        }
        if (value == _text)
        {
            UpdateLabel();
            return;
        }
        _text = value;
        UpdateLabel();
        if (sendCallback) onValueChanged.Invoke(_text);
    }

    /// <summary>The character to insert at <paramref name="pos"/> of <paramref name="text"/>, or '\0' to refuse it.</summary>
    protected virtual char Validate(ReadOnlySpan<char> text, int pos, char ch)
    {
        switch (_validation)
        {
            case CharacterValidation.Integer:
            case CharacterValidation.Decimal:
                if (ch is >= '0' and <= '9') return pos == 0 && text.StartsWith('-') ? '\0' : ch;
                if (ch == '-' && pos == 0 && !text.StartsWith('-')) return ch;
                if (_validation == CharacterValidation.Decimal && ch is '.' or ',' && !text.Contains('.') && !(pos == 0 && text.StartsWith('-'))) return '.';
                return '\0';
            case CharacterValidation.Alphanumeric:
                return ch is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') ? ch : '\0';
            case CharacterValidation.Name:
            {
                char prev = pos > 0 ? text[pos - 1] : ' ';
                char next = pos < text.Length ? text[pos] : '\n';
                if (char.IsLetter(ch))
                {
                    // Words start with a capital; the rest is small.
                    bool wordStart = pos == 0 || prev == ' ';
                    return wordStart ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                }
                if (ch == '\'') return pos > 0 && char.IsLetter(prev) && next != '\'' && !text.Contains('\'') ? ch : '\0';
                if (ch == ' ') return pos > 0 && prev != ' ' && next != ' ' && prev != '\'' ? ch : '\0';
                return '\0';
            }
            case CharacterValidation.EmailAddress:
            {
                if (ch is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9')) return ch;
                if (ch == '@') return text.Contains('@') ? '\0' : ch;
                const string allowed = "!#$%&'*+-/=?^_`{|}~";
                if (allowed.Contains(ch)) return ch;
                if (ch == '.')
                {
                    char prev = pos > 0 ? text[pos - 1] : ' ';
                    char next = pos < text.Length ? text[pos] : '\n';
                    return prev != '.' && next != '.' ? ch : '\0';
                }
                return '\0';
            }
            default:
                return ch;
        }
    }

    private string shownText => IsPassword() ? new string(asteriskChar, _text.Length) : _text;

    private void UpdateLabel()
    {
        if (!IsAttached) return;
        if (textComponent is { } t) ShowVisiblePart(t);
        if (placeholder is { destroyed: false } p) p.enabled = _text.Length == 0;
        if (_focused) UpdateCaret();
        else ShowCaret(false, false);
    }

    // A single line longer than the field shows the part around the caret.
    private void ShowVisiblePart(Text t)
    {
        string shown = shownText;
        float width = t.rectTransform.rect.width;
        if (multiLine || shown.Length == 0 || !(width > 0f))
        {
            _drawStart = 0;
            t.text = shown;
            return;
        }
        var overflow = t.horizontalOverflow;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.text = shown;
        float X(int i) => t.GetCaretRect(i).x;
        float end = X(shown.Length);
        int drawEnd = shown.Length;
        _drawStart = Math.Clamp(_drawStart, 0, _focus);
        // Carets stand further right the later they are, so each bound is found by halving: finding a caret walks
        // the line, and moving a bound one character at a time would cost the square of a long line every frame.
        if (end - X(_drawStart) > width)
        {
            float focusX = X(_focus);
            _drawStart = FirstIndex(_drawStart, _focus, i => focusX - X(i) <= width);
            _drawStart = FirstIndex(0, _drawStart, i => end - X(i) <= width);
            float from = X(_drawStart);
            drawEnd = FirstIndex(_focus + 1, shown.Length + 1, i => X(i) - from > width) - 1;
        }
        else
        {
            // Everything from the start point on fits: show as much of the beginning as fits too.
            _drawStart = FirstIndex(0, _drawStart, i => end - X(i) <= width);
        }
        t.horizontalOverflow = overflow;
        t.text = _drawStart == 0 && drawEnd == shown.Length ? shown : shown[_drawStart..drawEnd];
    }

    // The first index in [lo, hi) where holds is true, or hi; holds is false up to some index and true from there on.
    private static int FirstIndex(int lo, int hi, Func<int, bool> holds)
    {
        while (lo < hi)
        {
            int mid = lo + (hi - lo) / 2;
            if (holds(mid)) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    private void ResetBlink() => _blinkStart = Time.unscaledTime;

    private void UpdateCaret()
    {
        bool on = caretBlinkRate <= 0f || ((Time.unscaledTime - _blinkStart) * caretBlinkRate * 2f % 2f) < 1f;
        ShowCaret(on && !HasSelection(), HasSelection());
    }

    private void ShowCaret(bool caret, bool selection)
    {
        var t = textComponent;
        if (t == null || !IsAttached)
        {
            caret = selection = false;
        }
        if (caret || _caret != null) PlaceCaret(caret);
        if (selection || _selectionBox != null) PlaceSelection(selection);
    }

    private Image MakeMark(string name, bool behind)
    {
        var o = new SceneObject(name);
        var rt = o.ReplaceTransform<RectTransform>();
        rt.SetParent(textComponent!.transform.parent ?? transform, false);
        if (behind) rt.SetSiblingIndex(textComponent.transform.GetSiblingIndex());
        else rt.SetSiblingIndex(textComponent.transform.GetSiblingIndex() + 1);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0f, 0.5f);
        var image = o.AddComponent<Image>();
        image.raycastTarget = false;
        return image;
    }

    private void PlaceCaret(bool show)
    {
        if (!show)
        {
            if (_caret is { destroyed: false } c && c.sceneObject.activeSelf) c.sceneObject.SetActive(false);
            return;
        }
        _caret = _caret is { destroyed: false } existing ? existing : MakeMark("Caret", false);
        var (x, y, h) = CaretPlace(_focus);
        var rt = _caret.rectTransform;
        rt.sizeDelta = new Vector2(Math.Max(1, caretWidth), h);
        rt.localPosition = new Vector3(x, y, 0f);
        _caret.color = caretColor;
        if (!_caret.sceneObject.activeSelf) _caret.sceneObject.SetActive(true);
    }

    private void PlaceSelection(bool show)
    {
        if (!show)
        {
            if (_selectionBox is { destroyed: false } s && s.sceneObject.activeSelf) s.sceneObject.SetActive(false);
            return;
        }
        _selectionBox = _selectionBox is { destroyed: false } existing ? existing : MakeMark("Selection", true);
        int a = Math.Min(_anchor, _focus), b = Math.Max(_anchor, _focus);
        var (x0, y, h) = CaretPlace(a);
        var (x1, y1, _) = CaretPlace(b);
        // Across lines only the first line's part is marked.
        if (MathF.Abs(y1 - y) > 0.5f) x1 = x0 + MeasureLine(a, LineEnd(a));
        var rt = _selectionBox.rectTransform;
        rt.sizeDelta = new Vector2(MathF.Max(1f, x1 - x0), h);
        rt.localPosition = new Vector3(x0, y, 0f);
        _selectionBox.color = selectionColor;
        if (!_selectionBox.sceneObject.activeSelf) _selectionBox.sceneObject.SetActive(true);
    }

    // Where the caret before character index stands, in the text's parent space: left x, centre y, height.
    private (float x, float y, float height) CaretPlace(int index)
    {
        var t = textComponent!;
        var r = t.GetCaretRect(Math.Clamp(index - _drawStart, 0, t.text.Length));
        var world = t.transform.TransformPoint(new Vector3(r.x, r.center.y, 0f));
        var parent = t.transform.parent;
        var p = parent != null ? parent.InverseTransformPoint(world) : world;
        float scale = t.transform.localScale.y == 0 ? 1f : t.transform.localScale.y;
        return (p.x, p.y, r.height * scale);
    }

    // The width of shown characters [from, to) on one line.
    private float MeasureLine(int from, int to) => to <= from ? 0f : CaretPlace(to).x - CaretPlace(from).x;

    // The caret index nearest to a screen point.
    private int IndexAt(Vector2 screen, Rendering.Camera? cam)
    {
        var t = textComponent;
        if (t == null) return _text.Length;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(t.rectTransform, screen, cam, out var local)) return _focus;
        return Math.Clamp(t.GetCharacterIndexAt(local) + _drawStart, 0, _text.Length);
    }
}
