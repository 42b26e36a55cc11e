using System.Numerics;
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
/// <para>
/// The gamepad's d-pad and stick move the focus (the gold ring) from button to button: to the nearest one in the
/// pressed direction, again and again while it is held. Enter and A press the button ringed. A screen shows with
/// the ring on its default button, or on none; in a run (<see cref="movesFocus"/> off) the d-pad steers instead.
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

    /// <summary>The d-pad and stick move the ring between this screen's buttons.</summary>
    public bool movesFocus = true;

    /// <summary>Makes the ring of a button that is not a default one, the first time the focus lands on it.</summary>
    public Func<Button, GameObject>? makeFocusMark;

    /// <summary>Seconds a direction is held before the focus moves on again, and then between the moves.</summary>
    public float repeatDelay = 0.4f;
    public float repeatInterval = 0.12f;

    /// <summary>While set the screen answers no key: a panel of it takes the next press for itself (a new control).</summary>
    public bool holdKeys;

    private static readonly Func<Selectable, bool> PointerGate = AcceptsPointerPress;

    // The screens up in each engine context (each host's game).
    private static readonly ContextLocal<ShownScreens> Screens = new(static () => new ShownScreens());

    private readonly List<Button> _candidates = new(16);
    private readonly List<Button> _markedButtons = new(8);
    private readonly List<GameObject> _marks = new(8);
    private long _shownOrder;
    private int _sortOrder;
    private double _shownAt;
    private Button? _moved;
    private Vector2 _heldDirection;
    private double _nextMoveAt;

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

    /// <summary>The button Enter and A press now: the one the focus was moved to, else the default button; or null.</summary>
    public Button? FocusedButton => _moved is { IsDestroyed: false, IsInteractable: true } moved && moved.GameObject.ActiveInHierarchy ? moved : DefaultButton;

    /// <summary>Enter would press a button now (its focus mark shows).</summary>
    public bool DefaultAnswers => Answers && FocusedButton is { IsInteractable: true };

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
        // Each showing starts on the default button.
        _moved = null;
        _heldDirection = Vector2.Zero;
    }

    protected override void OnDisable()
    {
        Shown.Remove(this);
        ShowFocus(null);
    }

    protected override void Update()
    {
        bool answers = Answers;
        Button? defaultButton = FocusedButton;
        // While a panel waits for a new control, Enter would not press the ringed button: no ring.
        ShowFocus(answers && !holdKeys && defaultButton is { IsInteractable: true } ? defaultButton : null);
        InputSystem? input = InputSystem.Current;
        if (!answers || holdKeys || input is null || Screens.Required.AnsweredFrame == Time.FrameCount || Time.UnscaledTimeAsDouble - _shownAt < armSeconds)
        {
            return;
        }
        Keyboard keys = input.Keyboard;
        Gamepad pad = input.Gamepad;
        // Several of a frame's presses meaning the same (Esc and B, Enter and A) are one press.
        if (keys[Key.Escape].WasPressedThisFrame || pad[GamepadButton.ButtonEast].WasPressedThisFrame
            || (startIsBack && PauseWasPressed(input)))
        {
            Screens.Required.AnsweredFrame = Time.FrameCount;
            Back();
            return;
        }
        bool south = pad[GamepadButton.ButtonSouth].WasPressedThisFrame;
        if (!south && !keys[Key.Enter].WasPressedThisFrame)
        {
            if (movesFocus)
            {
                SteerFocus(pad);
            }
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

    private static bool PauseWasPressed(InputSystem input) =>
        InputManager.instance is { IsDestroyed: false } manager
            ? manager.controlBindings.PauseWasPressed(input)
            : input.Gamepad[GamepadButton.Start].WasPressedThisFrame;

    /// <summary>Move the focus the way the d-pad or stick points: at once on a new direction, then repeating while held.</summary>
    private void SteerFocus(Gamepad pad)
    {
        var direction = new Vector2(
            Held(pad, GamepadButton.DpadRight, GamepadButton.LeftStickRight) - Held(pad, GamepadButton.DpadLeft, GamepadButton.LeftStickLeft),
            Held(pad, GamepadButton.DpadUp, GamepadButton.LeftStickUp) - Held(pad, GamepadButton.DpadDown, GamepadButton.LeftStickDown));
        double now = Time.UnscaledTimeAsDouble;
        if (direction == Vector2.Zero)
        {
            _heldDirection = Vector2.Zero;
            return;
        }
        if (direction == _heldDirection && now < _nextMoveAt)
        {
            return;
        }
        _nextMoveAt = now + (direction == _heldDirection ? repeatInterval : repeatDelay);
        _heldDirection = direction;
        MoveFocus(direction);
    }

    private static float Held(Gamepad pad, GamepadButton dpad, GamepadButton stick) => pad[dpad].IsPressed || pad[stick].IsPressed ? 1f : 0f;

    /// <summary>Move the ring to the nearest of this screen's buttons towards <paramref name="direction"/> (canvas axes, y up).</summary>
    public void MoveFocus(Vector2 direction)
    {
        CollectCandidates();
        if (_candidates.Count == 0)
        {
            return;
        }
        Button? from = FocusedButton;
        Button? next;
        if (from is null || !from.IsInteractable || !_candidates.Contains(from))
        {
            // Nothing ringed yet: the first press rings the top button.
            next = TopCandidate();
        }
        else
        {
            next = Selectable.NearestInDirection(_candidates, from, direction);
        }
        if (next is not null)
        {
            _moved = next;
            ShowFocus(next);
        }
    }

    private void CollectCandidates()
    {
        _candidates.Clear();
        foreach (Button b in GetComponentsInChildren<Button>())
        {
            // A panel with keys of its own answers for its buttons.
            if (b.IsInteractable && b.GetComponentInParent<ScreenKeys>() == this)
            {
                _candidates.Add(b);
            }
        }
    }

    private Button? TopCandidate()
    {
        Button? best = null;
        Vector2 bestAt = default;
        for (int i = 0; i < _candidates.Count; i++)
        {
            Vector2 at = _candidates[i].RectTransform.CanvasCenter;
            if (best is null || at.Y > bestAt.Y + 1f || (MathF.Abs(at.Y - bestAt.Y) <= 1f && at.X < bestAt.X))
            {
                best = _candidates[i];
                bestAt = at;
            }
        }
        return best;
    }

    private void ShowFocus(Button? focused)
    {
        GameObject?[] marks = focusMarks;
        bool found = focused is null;
        for (int i = 0; i < marks.Length && i < defaultButtons.Length; i++)
        {
            bool show = ReferenceEquals(defaultButtons[i], focused);
            found |= show && marks[i] is not null;
            if (marks[i] is { } mark && mark.ActiveSelf != show)
            {
                mark.SetActive(show);
            }
        }
        for (int i = 0; i < _markedButtons.Count; i++)
        {
            bool show = ReferenceEquals(_markedButtons[i], focused);
            found |= show;
            if (_marks[i] is { IsDestroyed: false } mark && mark.ActiveSelf != show)
            {
                mark.SetActive(show);
            }
        }
        if (!found && focused is not null && makeFocusMark is not null)
        {
            GameObject mark = makeFocusMark(focused);
            _markedButtons.Add(focused);
            _marks.Add(mark);
            mark.SetActive(true);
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
