namespace Skylane.Engine.UI;

public sealed partial class InputField
{
    /// <summary>
    /// Paste (Ctrl+V while focused): the clipboard's text is appended as it is, up to <see cref="characterLimit"/>.
    /// Unlike typing, pasting keeps every character, so what a form accepts is decided by the form, which can
    /// say why it refuses a name, rather than by the field dropping characters unseen.
    /// </summary>
    public void Paste()
    {
        if (!IsFocused || !IsInteractable)
        {
            return;
        }
        string pasted = Clipboard.GetText();
        if (pasted.Length > 0)
        {
            SetText(_text + pasted, true);
        }
    }

    private static bool IsControlHeld()
    {
        Keyboard? keyboard = InputSystem.Current?.Keyboard;
        return keyboard is not null && (keyboard[Key.LeftCtrl].IsPressed || keyboard[Key.RightCtrl].IsPressed);
    }
}
