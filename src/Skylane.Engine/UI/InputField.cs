namespace Skylane.Engine.UI;

/// <summary>
/// A one-line text field. A click focuses it; typed characters are appended at the end (up to
/// <see cref="characterLimit"/> characters; 0 means no limit), Backspace removes the last one, Ctrl+V pastes, and Enter,
/// Escape or a press anywhere else ends the edit, calling <see cref="onEndEdit"/>. Every change of the text
/// calls <see cref="onValueChanged"/>. Typed control characters are not accepted (a paste keeps them, see <see cref="Paste"/>).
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
        SetText(_text + c, true);
    }

    /// <summary>Backspace: remove the last character (a surrogate pair as one).</summary>
    public void DeleteLastCharacter()
    {
        if (!IsFocused || _text.Length == 0)
        {
            return;
        }
        int cut = _text.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1]))
        {
            cut--;
        }
        SetText(_text[..cut], true);
    }

    internal void HandleKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace:
                DeleteLastCharacter();
                break;
            case Key.V when IsControlHeld():
                Paste();
                break;
            case Key.Enter:
            case Key.Escape:
                DeactivateInputField();
                break;
        }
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
        _text = v;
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
