using Skylane.Engine;
using Skylane.Game.Flight;
using Skylane.Game.Progress;

namespace Skylane.Game.Flow;

/// <summary>
/// The first runs' two hints, over the run: how to change lane and how to climb, named for the device in use (the
/// player's own keys, the gamepad's buttons, or swipes for a finger or the mouse). Each fades out once the player
/// has done it, and is kept done in the preferences (<see cref="LaneKey"/>, <see cref="ClimbKey"/>: 1 done,
/// 0 still to show), so it does not come back. A save that already has a high score has flown before: it is
/// given both as done the first time this runs.
/// </summary>
public class FirstRunHints : Behaviour
{
    public const string LaneKey = "HINTS_LANE";
    public const string ClimbKey = "HINTS_CLIMB";

    /// <summary>Seconds of real time a hint takes to fade once it is done.</summary>
    public const float FadeSeconds = 0.4f;

    public CanvasGroup laneHint;
    public CanvasGroup climbHint;

    /// <summary>The controls each hint names: "A / D  or  ← / →", "Swipe up".</summary>
    public Text laneControls;
    public Text climbControls;

    private PlayerDevice _shownDevice;
    private int _shownVersion = -1;
    private float _laneFade = -1f;
    private float _climbFade = -1f;

    protected override void OnEnable()
    {
        laneHint.GameObject.SetActive(Pending(LaneKey));
        climbHint.GameObject.SetActive(Pending(ClimbKey));
        laneHint.alpha = 1f;
        climbHint.alpha = 1f;
        _laneFade = -1f;
        _climbFade = -1f;
        _shownVersion = -1;
    }

    protected override void Update()
    {
        if (!laneHint.GameObject.ActiveSelf && !climbHint.GameObject.ActiveSelf)
        {
            return;
        }
        if (InputManager.instance is not { IsDestroyed: false } input)
        {
            return;
        }
        if (input.lastDevice != _shownDevice || input.controlBindings.Version != _shownVersion)
        {
            Describe(input.lastDevice, input.controlBindings);
        }
        // A press while the run is paused steers nothing.
        bool flying = Time.TimeScale > 0f;
        if (flying && (input.swipeLeft || input.swipeRight) && _laneFade < 0f && laneHint.GameObject.ActiveSelf)
        {
            _laneFade = 0f;
            Done(LaneKey);
        }
        if (flying && input.swipeUp && _climbFade < 0f && climbHint.GameObject.ActiveSelf)
        {
            _climbFade = 0f;
            Done(ClimbKey);
        }
        Fade(laneHint, ref _laneFade);
        Fade(climbHint, ref _climbFade);
    }

    /// <summary>The hint names: "A / D  or  ← / →" and "W  or  ↑" on the keyboard, the d-pad and stick on a gamepad.</summary>
    public static string LaneControls(PlayerDevice device, ControlBindings bindings)
    {
        if (device == PlayerDevice.Swipe)
        {
            return "Swipe \u2190 \u2192";
        }
        ControlDevice on = device == PlayerDevice.Keyboard ? ControlDevice.Keyboard : ControlDevice.Gamepad;
        string text = "";
        for (int i = 0; ; i++)
        {
            ControlSlot? left = bindings.Find(ControlAction.Left, on, i);
            ControlSlot? right = bindings.Find(ControlAction.Right, on, i);
            if (left is null || right is null)
            {
                return text;
            }
            string pair = Pair(left.DisplayName, right.DisplayName);
            text = text.Length == 0 ? pair : text + "  or  " + pair;
        }
    }

    public static string ClimbControls(PlayerDevice device, ControlBindings bindings) =>
        device == PlayerDevice.Swipe
            ? "Swipe \u2191"
            : bindings.Describe(ControlAction.Climb, device == PlayerDevice.Keyboard ? ControlDevice.Keyboard : ControlDevice.Gamepad, "  or  ");

    // "D-pad ←" and "D-pad →" read as "D-pad ← →".
    private static string Pair(string left, string right)
    {
        int space = left.LastIndexOf(' ');
        if (space > 0 && right.Length > space && string.CompareOrdinal(left, 0, right, 0, space + 1) == 0)
        {
            return left + " " + right[(space + 1)..];
        }
        return left + " / " + right;
    }

    private static bool Pending(string key)
    {
        if (!PreferenceStore.HasKey(key))
        {
            bool flownBefore = SaveManager.instance?.save is { HighScore: > 0 };
            PreferenceStore.SetInt(key, flownBefore ? 1 : 0);
        }
        return PreferenceStore.GetInt(key, 1) == 0;
    }

    private static void Done(string key) => PreferenceStore.SetInt(key, 1);

    private static void Fade(CanvasGroup hint, ref float fade)
    {
        if (fade < 0f || !hint.GameObject.ActiveSelf)
        {
            return;
        }
        fade += Time.UnscaledDeltaTime;
        hint.alpha = MathF.Max(0f, 1f - fade / FadeSeconds);
        if (fade >= FadeSeconds)
        {
            hint.GameObject.SetActive(false);
        }
    }

    private void Describe(PlayerDevice device, ControlBindings bindings)
    {
        _shownDevice = device;
        _shownVersion = bindings.Version;
        laneControls.text = LaneControls(device, bindings);
        climbControls.text = ClimbControls(device, bindings);
    }
}
