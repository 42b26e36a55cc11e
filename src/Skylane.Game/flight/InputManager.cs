using System.Numerics;
using Skylane.Engine;

namespace Skylane.Game.Flight;

/// <summary>
/// Turns the input actions into one-frame flags: tap and the four swipes. The action callbacks run in the
/// frame's input dispatch, before any Update, and the flags are cleared once all updates of the frame are done,
/// so every reader sees each flag in exactly one frame. Positions are window pixels, y growing upwards.
/// A gamepad drives the same flags through a set of its own (<see cref="GamepadInputAction"/>), beside the
/// keyboard, mouse and touch. The keys and buttons are the player's own (<see cref="controlBindings"/>).
/// </summary>
public class InputManager : Behaviour
{
    private static readonly ContextLocal<InputManager> Instances = new();

    /// <summary>The scene's one InputManager: each engine context (each host) has its own.</summary>
#pragma warning disable IDE1006 // the name the game's code uses
    public static InputManager? instance
#pragma warning restore IDE1006
    {
        get => Instances.Value;
        set => Instances.Value = value;
    }

    public AirplaneInputAction airplaneActionScheme = new();
    public GamepadInputAction gamepadActionScheme = new();

    /// <summary>The keys and buttons the player chose, read from the preferences when the manager wakes.</summary>
    public readonly ControlBindings controlBindings;

    /// <summary>What the player last steered or pressed with, for help that names the right controls.</summary>
    public PlayerDevice lastDevice = PlayerDevice.Swipe;

    public InputManager()
    {
        controlBindings = new ControlBindings(airplaneActionScheme, gamepadActionScheme);
    }
    public float sqrSwipeDeadZone = 50f;
    public bool tap;
    public Vector2 touchPosition;
    public Vector2 startDrag;
    public bool swipeLeft;
    public bool swipeRight;
    public bool swipeUp;
    public bool swipeDown;

    private Action? _resetInputs;

    public static InputManager Instance => instance ?? throw new InvalidOperationException("InputManager.instance is not set");

    public bool Tap => tap;

    public Vector2 TouchPosition => touchPosition;

    public bool SwipeLeft => swipeLeft;

    public bool SwipeRight => swipeRight;

    public bool SwipeUp => swipeUp;

    public bool SwipeDown => swipeDown;

    protected override void Awake()
    {
        instance = this;
        _resetInputs = ResetInputs;
        AirplaneInputAction.GamePlayActions gamePlay = airplaneActionScheme.GamePlay;
        gamePlay.Tap.Performed += OnTap;
        gamePlay.TouchPosition.Performed += OnPosition;
        gamePlay.StartDrag.Performed += OnStartDrag;
        gamePlay.EndDrag.Performed += OnEndDrag;
        gamePlay.Right.Performed += OnRight;
        gamePlay.Left.Performed += OnLeft;
        gamePlay.Up.Performed += OnUp;
        gamepadActionScheme.Right.Performed += OnRight;
        gamepadActionScheme.Left.Performed += OnLeft;
        gamepadActionScheme.Up.Performed += OnUp;
        controlBindings.Load();
    }

    protected override void Update()
    {
        if (InputSystem.Current is not { } input)
        {
            return;
        }
        int frame = Time.FrameCount;
        if (input.Gamepad.LastUpdateFrame == frame && GamepadHeld(input.Gamepad))
        {
            lastDevice = PlayerDevice.Gamepad;
        }
        else if (input.Keyboard.LastUpdateFrame == frame)
        {
            lastDevice = PlayerDevice.Keyboard;
        }
        else if (input.Mouse.LeftButton.WasPressedThisFrame || input.Touchscreen.LastUpdateFrame == frame)
        {
            lastDevice = PlayerDevice.Swipe;
        }
    }

    protected override void OnEnable()
    {
        airplaneActionScheme.Enable();
        gamepadActionScheme.Enable();
        GameLoop.FrameEnded += _resetInputs;
    }

    protected override void OnDisable()
    {
        airplaneActionScheme.Disable();
        gamepadActionScheme.Disable();
        GameLoop.FrameEnded -= _resetInputs;
        // Without the end-of-frame clearing a flag set this frame would survive until the manager comes back.
        ResetInputs();
    }

    protected override void OnDestroy()
    {
        airplaneActionScheme.Dispose();
        gamepadActionScheme.Dispose();
    }

    /// <summary>
    /// The gamepad's A climbs, and on a screen with a highlighted button it presses that button instead: a screen
    /// that took this frame's press calls this, so the run it starts or resumes does not also begin with a climb.
    /// </summary>
    public void ConsumeSwipeUp() => swipeUp = false;

    public void ResetInputs()
    {
        tap = false;
        swipeLeft = false;
        swipeRight = false;
        swipeUp = false;
        swipeDown = false;
    }

    public void OnTap(InputAction.CallbackContext context) => tap = true;

    public void OnPosition(InputAction.CallbackContext context) => touchPosition = context.ReadValue<Vector2>();

    public void OnStartDrag(InputAction.CallbackContext context) => startDrag = touchPosition;

    public void OnEndDrag(InputAction.CallbackContext context)
    {
        Vector2 d = touchPosition - startDrag;
        if (d.X * d.X + d.Y * d.Y > sqrSwipeDeadZone)
        {
            if (MathF.Abs(d.X) > MathF.Abs(d.Y))
            {
                if (d.X > 0f)
                {
                    swipeRight = true;
                }
                else
                {
                    swipeLeft = true;
                }
            }
            else if (d.Y > 0f)
            {
                swipeUp = true;
            }
            else
            {
                swipeDown = true;
            }
        }
        startDrag = Vector2.Zero;
    }

    public void OnRight(InputAction.CallbackContext context) => swipeRight = true;

    public void OnLeft(InputAction.CallbackContext context) => swipeLeft = true;

    public void OnUp(InputAction.CallbackContext context) => swipeUp = true;

    // A stick resting a hair off centre sends changes too; only a press or a real lean is the player.
    private static bool GamepadHeld(Gamepad pad)
    {
        for (GamepadButton b = GamepadButton.DpadUp; b <= GamepadButton.LeftStickRight; b++)
        {
            if (pad[b].IsPressed)
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>The kind of device the player is using.</summary>
public enum PlayerDevice
{
    /// <summary>A finger or the mouse, which steer by swiping.</summary>
    Swipe,
    Keyboard,
    Gamepad,
}
