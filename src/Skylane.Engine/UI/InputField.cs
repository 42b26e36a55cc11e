namespace Skylane.Engine.UI;

/// <summary>
/// A one-line text field. A click focuses it with the caret at the end; typed characters go in at the caret (up to
/// <see cref="characterLimit"/> characters; 0 means no limit), Backspace removes the one before it and Delete the one
/// after it, the left and right arrows move it, Ctrl+V pastes, and Enter, Escape or a press anywhere else ends the
/// edit, calling <see cref="onEndEdit"/>. A held key repeats at the system's rate. Every change of the text calls
/// <see cref="onValueChanged"/>. Typed control characters are not accepted (a paste keeps them, see <see cref="Paste"/>).
/// </summary>
public sealed partial class InputField : Selectable
{
    private string _text = "";

    /// <summary>The label that shows the text (and the caret while focused).</summary>
    public Text? textComponent;

    /// <summary>Shown while the text is empty and the field is not focused.</summary>
    public Graphic? placeholder;

    public int characterLimit;

    /// <summary>Caret blinks per second.</summary>
    public float caretBlinkRate = 0.85f;

    public Color caretColor = new(0.15f, 0.15f, 0.2f);

    /// <summary>Caret width in canvas units.</summary>
    public float caretWidth = 4f;

    public readonly UiEvent<string> onValueChanged = new();

    public readonly UiEvent<string> onEndEdit = new();

    private double _focusTime;

    private int _caret;

    /// <summary>Where typing goes in: characters before the caret, 0 … the text's length (never inside a surrogate pair).</summary>
    public int CaretPosition
    {
        get => Math.Min(_caret, _text.Length);
        set
        {
            int c = Math.Clamp(value, 0, _text.Length);
            if (c > 0 && c < _text.Length && char.IsLowSurrogate(_text[c]) && char.IsHighSurrogate(_text[c - 1]))
            {
                c--;
            }
            _caret = c;
            // The caret shows at once where it went, as it does after typing.
            _focusTime = Time.UnscaledTimeAsDouble;
        }
    }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public bool IsFocused { get; private set; }

    /// <summary>Whether the caret shows now (it blinks in unscaled time, starting visible at focus).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused)
            {
                return false;
            }
            if (caretBlinkRate <= 0f)
            {
                return true;
            }
            float phase = (float)((Time.UnscaledTimeAsDouble - _focusTime) * caretBlinkRate);
            return phase - MathF.Floor(phase) < 0.5f;
        }
    }

    public void SetTextWithoutNotify(string? value) => SetText(value, false);

    /// <summary>Focus the field, as a click on it does.</summary>
    public void ActivateInputField()
    {
        if (IsFocused || !IsInteractable)
        {
            return;
        }
        PointerRouter.Focus(this);
        IsFocused = true;
        _focusTime = Time.UnscaledTimeAsDouble;
        _caret = _text.Length;
        Refresh();
    }

    /// <summary>End the edit: the field loses focus and <see cref="onEndEdit"/> is called with the text.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }
        IsFocused = false;
        PointerRouter.Unfocus(this);
        Refresh();
        onEndEdit.Invoke(_text);
    }

    /// <summary>Type one character, as the keyboard does while focused.</summary>
    public void TypeCharacter(char c)
    {
        if (char.IsControl(c) || !IsFocused)
        {
            return;
        }
        if (characterLimit > 0 && _text.Length >= characterLimit)
        {
            return;
        }
        // A lone high surrogate at the limit would leave half a character behind.
        if (char.IsHighSurrogate(c) && characterLimit > 0 && _text.Length + 2 > characterLimit)
        {
            return;
        }
        InsertAtCaret(c.ToString());
    }

    /// <summary>Backspace: remove the character before the caret (a surrogate pair as one).</summary>
    public void DeleteLastCharacter()
    {
        int caret = CaretPosition;
        if (!IsFocused || caret == 0)
        {
            return;
        }
        int cut = caret - 1;
        if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1]))
        {
            cut--;
        }
        string rest = string.Concat(_text.AsSpan(0, cut), _text.AsSpan(caret));
        SetText(rest, true);
        CaretPosition = cut;
    }

    /// <summary>Delete: remove the character after the caret (a surrogate pair as one).</summary>
    public void DeleteNextCharacter()
    {
        int caret = CaretPosition;
        if (!IsFocused || caret >= _text.Length)
        {
            return;
        }
        int end = caret + 1;
        if (end < _text.Length && char.IsLowSurrogate(_text[end]) && char.IsHighSurrogate(_text[caret]))
        {
            end++;
        }
        string rest = string.Concat(_text.AsSpan(0, caret), _text.AsSpan(end));
        SetText(rest, true);
        CaretPosition = caret;
    }

    /// <summary>Move the caret one character left (negative) or right, a surrogate pair as one.</summary>
    public void MoveCaret(int direction)
    {
        int caret = CaretPosition;
        if (!IsFocused || direction == 0)
        {
            return;
        }
        if (direction < 0 && caret > 0)
        {
            int to = caret - 1;
            CaretPosition = to > 0 && char.IsLowSurrogate(_text[to]) && char.IsHighSurrogate(_text[to - 1]) ? to - 1 : to;
        }
        else if (direction > 0 && caret < _text.Length)
        {
            int to = caret + 1;
            CaretPosition = to < _text.Length && char.IsLowSurrogate(_text[to]) && char.IsHighSurrogate(_text[caret]) ? to + 1 : to;
        }
    }

    /// <summary>A key went down (or, <paramref name="repeat"/>, repeats while held) while the field has the focus.</summary>
    internal void HandleKey(Key key, bool repeat)
    {
        switch (key)
        {
            case Key.Backspace:
                DeleteLastCharacter();
                break;
            case Key.Delete:
                DeleteNextCharacter();
                break;
            case Key.LeftArrow:
                MoveCaret(-1);
                break;
            case Key.RightArrow:
                MoveCaret(1);
                break;
            case Key.V when IsControlHeld():
                Paste();
                break;
            case Key.Enter or Key.Escape when !repeat:
                DeactivateInputField();
                break;
        }
    }

    /// <summary>Put <paramref name="insert"/> in at the caret, as far as the limit allows, and the caret after it.</summary>
    private void InsertAtCaret(string insert)
    {
        int caret = CaretPosition;
        if (characterLimit > 0 && _text.Length + insert.Length > characterLimit)
        {
            // Only what there is room for goes in; the text after the caret stays.
            int room = Math.Max(0, characterLimit - _text.Length);
            if (room > 0 && char.IsHighSurrogate(insert[room - 1]))
            {
                room--;
            }
            insert = insert[..room];
        }
        if (insert.Length == 0)
        {
            return;
        }
        string v = string.Concat(_text.AsSpan(0, caret), insert, _text.AsSpan(caret));
        SetText(v, true);
        CaretPosition = caret + insert.Length;
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected override void OnPointerDown(System.Numerics.Vector2 screen) => ActivateInputField();

    private void SetText(string? value, bool notify)
    {
        string v = value ?? "";
        if (characterLimit > 0 && v.Length > characterLimit)
        {
            int cut = characterLimit;
            if (char.IsLowSurrogate(v[cut]) && char.IsHighSurrogate(v[cut - 1]))
            {
                cut--;
            }
            v = v[..cut];
        }
        if (v == _text)
        {
            return;
        }
        bool caretAtEnd = _caret >= _text.Length;
        _text = v;
        // Text set from outside keeps a caret at the end there; typing moves it itself afterwards.
        _caret = caretAtEnd ? v.Length : Math.Min(_caret, v.Length);
        Refresh();
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    private void Refresh()
    {
        if (textComponent is not null)
        {
            textComponent.text = _text;
        }
        if (placeholder is not null)
        {
            placeholder.Enabled = _text.Length == 0 && !IsFocused;
        }
    }
}
