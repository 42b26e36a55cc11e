using Skylane.Engine;
using Skylane.Game.Audio;
using Skylane.Game.Flight;

namespace Skylane.Game.Flow;

/// <summary>
/// The controls help the menu opens over itself. It always opens on the touch help; the keyboard and the gamepad
/// tabs, a tab away for players at a desk, show the player's own keys and buttons: pressing one waits for the new
/// key (or button), which takes effect at once and is kept. A key that is already used, or that the screens keep
/// for themselves, is refused with a message, and the panel waits for another; Esc (or B) leaves it as it was.
/// </summary>
public class ControlsPanel : Behaviour
{
    public GameObject computerPanel;
    public GameObject mobilePanel;
    public GameObject backGround;

    /// <summary>The gamepad help (optional).</summary>
    public GameObject gamepadPanel;

    /// <summary>The tabs' backgrounds, coloured to show which help is up (optional).</summary>
    public Image mobileTab;
    public Image computerTab;
    public Image gamepadTab;
    public Color selectedTabColor = Color.White;
    public Color tabColor = new(1f, 1f, 1f, 0.25f);

    /// <summary>The buttons of the player's controls, on the keyboard and gamepad tabs.</summary>
    public BindingButton[] bindingButtons = [];

    /// <summary>Says what the panel waits for, and why a key was refused (optional).</summary>
    public Text? message;

    /// <summary>The panel's keys, held while it waits for a new control so that Esc or Enter reach it instead.</summary>
    public ScreenKeys? keys;

    public Color bindingColor = Color.White;
    public Color waitingColor = Color.White;

    private BindingButton? _waiting;
    private int _waitingSince;

    /// <summary>The control the panel waits a new key or button for, or null.</summary>
    public BindingButton? Waiting => _waiting;

    protected override void OnEnable()
    {
        mobilePanel.SetActive(true);
        computerPanel.SetActive(false);
        gamepadPanel?.SetActive(false);
        backGround.SetActive(true);
        ColourTabs();
        StopWaiting("");
        ShowBindings();
    }

    protected override void OnDisable() => StopWaiting("");

    /// <summary>A control's button: wait for the new key or button for it.</summary>
    public void RebindBtn(BindingButton binding)
    {
        AudioManager.Instance.PlayClickButtonSound();
        _waiting = binding;
        // The press that chose the control (Enter, A, a click) is not the new control.
        _waitingSince = Time.FrameCount;
        if (keys is not null)
        {
            keys.holdKeys = true;
        }
        ShowBindings();
        string what = ControlBindings.Describe(binding.action);
        Say(binding.device == ControlDevice.Keyboard ? $"Press a key for {what}.  Esc keeps it." : $"Press a button for {what}.  B keeps it.");
    }

    /// <summary>Every key and button back to its default.</summary>
    public void ResetBtn()
    {
        AudioManager.Instance.PlayClickButtonSound();
        StopWaiting("");
        Bindings?.ResetToDefaults();
        ShowBindings();
        Say("Every control is back to its default.");
    }

    protected override void Update()
    {
        if (_waiting is not { } binding || Time.FrameCount == _waitingSince || InputSystem.Current is not { } input || Bindings is not { } bindings)
        {
            return;
        }
        if (input.Keyboard[Key.Escape].WasPressedThisFrame || input.Gamepad[GamepadButton.ButtonEast].WasPressedThisFrame)
        {
            StopWaiting("Left as it was.");
            return;
        }
        string path = binding.device == ControlDevice.Keyboard ? PressedKey(input.Keyboard) : PressedButton(input.Gamepad);
        if (path.Length == 0)
        {
            return;
        }
        ControlSlot? slot = bindings.Find(binding.action, binding.device, binding.index);
        if (slot is null)
        {
            StopWaiting("");
            return;
        }
        string? refusal = bindings.Rebind(slot, path);
        if (refusal is not null)
        {
            // Still waiting: the player tries another.
            Say(refusal + (binding.device == ControlDevice.Keyboard ? "  Try another key." : "  Try another button."));
            return;
        }
        StopWaiting($"{Capitalized(ControlBindings.Describe(binding.action))}: {slot.DisplayName}.");
    }

    private static ControlBindings? Bindings => InputManager.instance is { IsDestroyed: false } manager ? manager.controlBindings : null;

    private static string PressedKey(Keyboard keyboard)
    {
        for (Key k = Key.A; k <= Key.F11; k++)
        {
            if (keyboard[k].WasPressedThisFrame)
            {
                return ControlPaths.Of(k);
            }
        }
        return "";
    }

    private static string PressedButton(Gamepad pad)
    {
        for (GamepadButton b = GamepadButton.DpadUp; b <= GamepadButton.LeftStickRight; b++)
        {
            if (pad[b].WasPressedThisFrame)
            {
                return ControlPaths.Of(b);
            }
        }
        return "";
    }

    private static string Capitalized(string word) => word.Length == 0 ? word : char.ToUpperInvariant(word[0]) + word[1..];

    private void StopWaiting(string said)
    {
        _waiting = null;
        if (keys is not null)
        {
            keys.holdKeys = false;
        }
        ShowBindings();
        Say(said);
    }

    private void Say(string text)
    {
        if (message is not null)
        {
            message.text = text;
        }
    }

    /// <summary>Each control's button shows its key or button now; the one waiting shows an ellipsis.</summary>
    private void ShowBindings()
    {
        ControlBindings? bindings = Bindings;
        foreach (BindingButton b in bindingButtons)
        {
            ControlSlot? slot = bindings?.Find(b.action, b.device, b.index);
            b.GameObject.SetActive(slot is not null);
            bool waiting = ReferenceEquals(b, _waiting);
            b.caption.text = waiting ? "…" : slot?.DisplayName ?? "";
            if (b.button.targetGraphic is { } face)
            {
                face.color = waiting ? waitingColor : bindingColor;
            }
        }
    }

    public void CloseBtn()
    {
        AudioManager.Instance.PlayClickButtonSound();
        backGround.SetActive(false);
        GameObject.SetActive(false);
    }

    public void MobileTabBtn() => ShowTab(mobilePanel);

    public void ComputerTabBtn() => ShowTab(computerPanel);

    public void GamepadTabBtn() => ShowTab(gamepadPanel);

    private void ShowTab(GameObject panel)
    {
        if (panel.ActiveSelf)
        {
            return;
        }
        AudioManager.Instance.PlayClickButtonSound();
        StopWaiting("");
        mobilePanel.SetActive(panel == mobilePanel);
        computerPanel.SetActive(panel == computerPanel);
        gamepadPanel?.SetActive(panel == gamepadPanel);
        ColourTabs();
    }

    private void ColourTabs()
    {
        Colour(mobileTab, mobilePanel);
        Colour(computerTab, computerPanel);
        Colour(gamepadTab, gamepadPanel);
    }

    private void Colour(Image? tab, GameObject? panel)
    {
        if (tab is not null)
        {
            tab.color = panel is { ActiveSelf: true } ? selectedTabColor : tabColor;
        }
    }
}
