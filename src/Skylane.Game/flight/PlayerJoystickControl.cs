/*
 * Splits the work between two clocks: Update turns Space presses and releases into a forward
 * speed, and FixedUpdate reads that speed to move the Rigidbody that Start looked up. The speed is
 * kept in zSpeed between them, so it holds however many physics steps fall within a frame.
 */
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Game.Flight;

/// <summary>
/// A plane that flies forward on its own along world z, boosted while Space is held, and drifts sideways in the
/// direction of <see cref="currentTouchInputState"/> (nothing changes it, so it keeps drifting right).
/// </summary>
public class PlayerJoystickControl : Behaviour
{
    public enum TouchInputsState
    {
        Right = 0,
        Left = 1,
        Up = 2,
        Down = 3,
        RightUp = 4,
        RightDown = 5,
        LeftUp = 6,
        LeftDown = 7,
        Tab = 8,
        Stationary = 9,
    }

    public const float BoostSpeed = 70f;

    public float regularSpeed = 10f;
    /// <summary>
    /// Used as it stands until Space is first pressed; regularSpeed takes over only on a release.
    /// </summary>
    public float zSpeed = 10f;
    public float xySpeed = 10f;
    public TouchInputsState currentTouchInputState = TouchInputsState.Right;

    private Rigidbody? _body;

    protected override void Start()
    {
        _body = GameObject.GetComponent<Rigidbody>();
        if (_body is null)
        {
            Log.Error($"{GameObject.Name}: {nameof(PlayerJoystickControl)} needs a Rigidbody on its object; it stays still");
            Enabled = false;
        }
    }

    protected override void Update()
    {
        InputSystem? input = InputSystem.Current;
        if (input is null)
        {
            return;
        }
        ButtonState space = input.Keyboard[Key.Space];
        if (space.WasPressedThisFrame)
        {
            zSpeed = BoostSpeed;
        }
        // Checked after the press, so a tap that starts and ends within one frame leaves the plane
        // at regularSpeed.
        if (space.WasReleasedThisFrame)
        {
            zSpeed = regularSpeed;
        }
    }

    protected override void FixedUpdate()
    {
        if (_body is null)
        {
            return;
        }
        float dt = Time.FixedDeltaTime;
        // Both offsets are added to one target before the single MovePosition call. At 70 units a
        // second, a 0.02 s step adds 1.4 along z.
        Vector3 position = _body.Position + new Vector3(0f, 0f, zSpeed * dt);
        position += Sideways(currentTouchInputState) * (xySpeed * dt);
        _body.MovePosition(position);
    }

    /// <summary>
    /// Diagonals are not normalised: RightUp has length √2, so at xySpeed 10 the drift is about
    /// 14.1 units a second. Tab and Stationary fall to the default and add no drift.
    /// </summary>
    private static Vector3 Sideways(TouchInputsState state) => state switch
    {
        TouchInputsState.Right => Vector3.UnitX,
        TouchInputsState.Left => -Vector3.UnitX,
        TouchInputsState.Up => Vector3.UnitY,
        TouchInputsState.Down => -Vector3.UnitY,
        TouchInputsState.RightUp => new Vector3(1f, 1f, 0f),
        TouchInputsState.RightDown => new Vector3(1f, -1f, 0f),
        TouchInputsState.LeftUp => new Vector3(-1f, 1f, 0f),
        TouchInputsState.LeftDown => new Vector3(-1f, -1f, 0f),
        _ => Vector3.Zero,
    };
}
