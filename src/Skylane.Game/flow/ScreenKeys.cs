using Skylane.Engine;
using Skylane.Game.Flight;

namespace Skylane.Game.Flow;

/// <summary>
/// What the keys do on one screen or panel, declared on it where it is built. Esc (or the gamepad's B) is its
/// back action: the back button is clicked, or <see cref="onBack"/> runs for a screen whose way back has no
/// button. Enter (or the gamepad's A) clicks its default button, which wears <see cref="focusMark"/> while a press
/// would reach it. The gamepad's Start is the back action where <see cref="startIsBack"/> says so: in a run, whose
/// back is the pause button, and on the pause panel, whose back is resume.
/// <para>
/// Of the screens up only the topmost answers: the one on the canvas with the highest sort order, and of those
/// the one shown last, so a panel answers over the screen it opened on. A screen answers no press until it has
/// been up for <see cref="armSeconds"/> (a key or button still being mashed as it appears does nothing there), and
/// none while a rewarded ad plays over it. Keys go through the buttons' own clicks: a button that is hidden or not
/// interactable is not pressed.
/// </para>
/// </summary>
[ExecutionOrder(-200)]
public class ScreenKeys : Behaviour
{
    public Button? defaultButton;
    public Button? backButton;

    /// <summary>The back action of a screen whose way back has no button; when it has listeners, <see cref="backButton"/> is not used.</summary>
    public readonly UiEvent onBack = new();

    public bool startIsBack;

    /// <summary>Shown on the default button while Enter would press it.</summary>
    public GameObject? focusMark;

    /// <summary>Seconds of real time the screen must have been up before it answers a press.</summary>
    public float armSeconds = 0.25f;

    /// <summary>Answers while a rewarded ad plays (the ad's own card).</summary>
    public bool answersDuringAds;

    private static readonly List<ScreenKeys> Shown = new(16);
    private static long _shownCount;

    // The frame whose press a screen has taken: a panel closed by it uncovers another screen in the same frame,
    // and that one must not take the same press again.
    private static int _answeredFrame = -1;

    private long _shownOrder;
    private int _sortOrder;
    private double _shownAt;

    static ScreenKeys()
    {
        EngineState.RegisterReset(ResetStatics);
    }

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

    /// <summary>Enter would press the default button now (the focus mark shows).</summary>
    public bool DefaultAnswers => Answers && defaultButton is { IsInteractable: true };

    private bool HeldByAd => !answersDuringAds && GameManager.instance?.adManager is { watchingRewardedAd: true };

    protected override void OnEnable()
    {
        Shown.Add(this);
        _shownOrder = ++_shownCount;
        _shownAt = Time.UnscaledTimeAsDouble;
        _sortOrder = RootSortOrder();
    }

    protected override void OnDisable()
    {
        Shown.Remove(this);
        focusMark?.SetActive(false);
    }

    protected override void Update()
    {
        bool answers = Answers;
        bool focused = answers && defaultButton is { IsInteractable: true };
        if (focusMark is not null && focusMark.ActiveSelf != focused)
        {
            focusMark.SetActive(focused);
        }
        InputSystem? input = InputSystem.Current;
        if (!answers || input is null || _answeredFrame == Time.FrameCount || Time.UnscaledTimeAsDouble - _shownAt < armSeconds)
        {
            return;
        }
        Keyboard keys = input.Keyboard;
        Gamepad pad = input.Gamepad;
        // Several of a frame's presses meaning the same (Esc and B, Enter and A) are one press.
        if (keys[Key.Escape].WasPressedThisFrame || pad[GamepadButton.ButtonEast].WasPressedThisFrame
            || (startIsBack && pad[GamepadButton.Start].WasPressedThisFrame))
        {
            _answeredFrame = Time.FrameCount;
            Back();
            return;
        }
        bool south = pad[GamepadButton.ButtonSouth].WasPressedThisFrame;
        if (!south && !keys[Key.Enter].WasPressedThisFrame)
        {
            return;
        }
        _answeredFrame = Time.FrameCount;
        if (defaultButton is not null && defaultButton.Click() && south)
        {
            // A is also the climb: the press went to the button, so the run it starts or resumes does not climb.
            if (InputManager.instance is { IsDestroyed: false } flags)
            {
                flags.ConsumeSwipeUp();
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

    private static void ResetStatics()
    {
        Shown.Clear();
        _answeredFrame = -1;
    }
}
