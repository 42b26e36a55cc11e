using Skylane.Engine;
using Skylane.Game.Flight;

namespace Skylane.Game.Flow;

/// <summary>
/// What the keys do on one screen or panel, declared on it where it is built. Esc (or the gamepad's B) is its
/// back action: the back button is clicked, or <see cref="onBack"/> runs for a screen whose way back has no
/// button. Enter (or the gamepad's A) clicks its default button, which wears its focus mark while a press would
/// reach it. The gamepad's Start is the back action where <see cref="startIsBack"/> says so: in a run, whose
/// back is the pause button, and on the pause panel, whose back is resume.
/// <para>
/// Of the screens up only the topmost answers: the one on the canvas with the highest sort order, and of those
/// the one shown last, so a panel answers over the screen it opened on. A screen answers no press until it has
/// been up for <see cref="armSeconds"/> (a key or button still being mashed as it appears does nothing there), and
/// none while a rewarded ad plays over it. The pointer is held the same way: while a rewarded show is under way
/// (from the press of its offer until its outcome, the short wait before its ad comes up included) a click or
/// touch reaches only the widgets of a screen that answers during ads (the ad's own card). Keys go through the buttons' own clicks: a button that is hidden or not
/// interactable is not pressed.
/// </para>
/// </summary>
[ExecutionOrder(-200)]
public class ScreenKeys : Behaviour
{
    /// <summary>
    /// The default button, or several in order of preference: the first one shown is the default (a button laid
    /// over another in its place, shown instead of it, comes first).
    /// </summary>
    public Button[] defaultButtons = [];

    /// <summary>Each default button's focus mark, shown while Enter would press that button (an entry may be null).</summary>
    public GameObject?[] focusMarks = [];

    public Button? backButton;

    /// <summary>The back action of a screen whose way back has no button; when it has listeners, <see cref="backButton"/> is not used.</summary>
    public readonly UiEvent onBack = new();

    public bool startIsBack;

    /// <summary>Seconds of real time the screen must have been up before it answers a press.</summary>
    public float armSeconds = 0.25f;

    /// <summary>Answers while a rewarded ad plays (the ad's own card).</summary>
    public bool answersDuringAds;

    private static readonly Func<Selectable, bool> PointerGate = AcceptsPointerPress;

    // The screens up in each engine context (each host's game).
    private static readonly ContextLocal<ShownScreens> Screens = new(static () => new ShownScreens());

    private long _shownOrder;
    private int _sortOrder;
    private double _shownAt;

    private static List<ScreenKeys> Shown => Screens.Required.Shown;

    /// <summary>The screen whose keys count now, or null.</summary>
    public static ScreenKeys? Current
    {
        get
        {
            ScreenKeys? best = null;
            for (int i = 0; i < Shown.Count; i++)
            {
                ScreenKeys s = Shown[i];
                if (best is null || s._sortOrder > best._sortOrder || (s._sortOrder == best._sortOrder && s._shownOrder > best._shownOrder))
                {
                    best = s;
                }
            }
            return best;
        }
    }

    /// <summary>This screen would answer a key now.</summary>
    public bool Answers => Current == this && !HeldByAd;

    /// <summary>The default button now: the first of <see cref="defaultButtons"/> that is shown, or null.</summary>
    public Button? DefaultButton
    {
        get
        {
            Button[] buttons = defaultButtons;
            for (int i = 0; i < buttons.Length; i++)
            {
                if (buttons[i] is { IsDestroyed: false } b && b.GameObject.ActiveInHierarchy)
                {
                    return b;
                }
            }
            return null;
        }
    }

    /// <summary>Enter would press the default button now (its focus mark shows).</summary>
    public bool DefaultAnswers => Answers && DefaultButton is { IsInteractable: true };

    private bool HeldByAd => !answersDuringAds && RewardedShowUnderWay;

    private static bool RewardedShowUnderWay => GameManager.instance?.adManager is { watchingRewardedAd: true };

    /// <summary>
    /// Whether a click or touch may press this widget now: always, unless a rewarded show is under way, and then
    /// only on a screen that answers during ads. A press on the screen under the show would change it before the
    /// ad comes up, and the ad would then come up over a screen that did not ask for it.
    /// </summary>
    public static bool AcceptsPointerPress(Selectable widget)
    {
        if (!RewardedShowUnderWay)
        {
            return true;
        }
        for (Transform? t = widget.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<ScreenKeys>() is { answersDuringAds: true })
            {
                return true;
            }
        }
        return false;
    }

    protected override void OnEnable()
    {
        // The router forgets its gate with the host that it served; every screen shown sets it again.
        PointerRouter.PressGate = PointerGate;
        Shown.Add(this);
        _shownOrder = ++Screens.Required.ShownCount;
        _shownAt = Time.UnscaledTimeAsDouble;
        _sortOrder = RootSortOrder();
    }

    protected override void OnDisable()
    {
        Shown.Remove(this);
        ShowFocus(null);
    }

    protected override void Update()
    {
        bool answers = Answers;
        Button? defaultButton = DefaultButton;
        ShowFocus(answers && defaultButton is { IsInteractable: true } ? defaultButton : null);
        InputSystem? input = InputSystem.Current;
        if (!answers || input is null || Screens.Required.AnsweredFrame == Time.FrameCount || Time.UnscaledTimeAsDouble - _shownAt < armSeconds)
        {
            return;
        }
        Keyboard keys = input.Keyboard;
        Gamepad pad = input.Gamepad;
        // Several of a frame's presses meaning the same (Esc and B, Enter and A) are one press.
        if (keys[Key.Escape].WasPressedThisFrame || pad[GamepadButton.ButtonEast].WasPressedThisFrame
            || (startIsBack && pad[GamepadButton.Start].WasPressedThisFrame))
        {
            Screens.Required.AnsweredFrame = Time.FrameCount;
            Back();
            return;
        }
        bool south = pad[GamepadButton.ButtonSouth].WasPressedThisFrame;
        if (!south && !keys[Key.Enter].WasPressedThisFrame)
        {
            return;
        }
        Screens.Required.AnsweredFrame = Time.FrameCount;
        if (defaultButton is not null && defaultButton.Click() && south)
        {
            // A is also the climb: the press went to the button, so the run it starts or resumes does not climb.
            if (InputManager.instance is { IsDestroyed: false } flags)
            {
                flags.ConsumeSwipeUp();
            }
        }
    }

    private void ShowFocus(Button? focused)
    {
        GameObject?[] marks = focusMarks;
        for (int i = 0; i < marks.Length && i < defaultButtons.Length; i++)
        {
            bool show = ReferenceEquals(defaultButtons[i], focused);
            if (marks[i] is { } mark && mark.ActiveSelf != show)
            {
                mark.SetActive(show);
            }
        }
    }

    private void Back()
    {
        if (onBack.ListenerCount > 0)
        {
            onBack.Invoke();
        }
        else
        {
            backButton?.Click();
        }
    }

    private int RootSortOrder()
    {
        Canvas? root = null;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas)
            {
                root = canvas;
            }
        }
        return root?.sortOrder ?? int.MinValue;
    }
}

/// <summary>The screens up in one engine context, in the order they were shown.</summary>
internal sealed class ShownScreens
{
    public readonly List<ScreenKeys> Shown = new(16);
    public long ShownCount;

    // The frame whose press a screen has taken: a panel closed by it uncovers another screen in the same frame,
    // and that one must not take the same press again.
    public int AnsweredFrame = -1;
}
