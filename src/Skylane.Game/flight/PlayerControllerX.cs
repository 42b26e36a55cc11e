using System.Numerics;
using Skylane.Engine;

namespace Skylane.Game.Flight;

/// <summary>
/// A physics-style plane steered by gestures of the first finger: each recognised gesture pushes the body along a
/// world axis and turns the plane on the next physics step; a tap moves it forward. Where no finger is down, the
/// left mouse button stands in for the finger (unless it was pressed on the interface), so the controller can be
/// flown on a desktop.
/// </summary>
public class PlayerControllerX : Behaviour
{
    public enum TouchInputsState
    {
        Right = 0,
        Left = 1,
        Up = 2,
        Down = 3,
        Tab = 4,
    }

    public float speed = 10f;
    public float planeVerticalRotationSpeed = 100f;
    public float planeHorizontalRotationSpeed = 100f;

    // Swipe/Tab Detection, in pixels.
    public float swipeRange;
    public float tabRange;

    public TouchInputsState currentTouchInputState = TouchInputsState.Right;
    public bool canMove;
    public Vector2 beganTouchPosition;
    public Vector2 currentTouchPosition;
    public Vector2 endTouchPosition;

    private Rigidbody? _body;
    private Vector2 _lastPointer;
    private bool _mouseTouching;

    protected override void Start()
    {
        _body = GameObject.GetComponent<Rigidbody>();
        if (_body is null)
        {
            Log.Error($"{GameObject.Name}: {nameof(PlayerControllerX)} needs a Rigidbody on its object; it stays still");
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
        ref TouchState finger = ref input.Touchscreen.PrimaryTouch;
        if (finger.IsPressed || finger.WasPressedThisFrame || finger.WasReleasedThisFrame)
        {
            _mouseTouching = false;
            Read(finger.WasPressedThisFrame, finger.WasReleasedThisFrame, finger.StartPosition, finger.Position);
            return;
        }
        Mouse mouse = input.Mouse;
        // A click on the interface is meant for the interface, not for the plane.
        bool began = mouse.LeftButton.WasPressedThisFrame && !PointerRouter.PressStartedOverUi;
        bool ended = mouse.LeftButton.WasReleasedThisFrame && (_mouseTouching || began);
        if (began || ended || (mouse.LeftButton.IsPressed && _mouseTouching))
        {
            _mouseTouching = mouse.LeftButton.IsPressed;
            Read(began, ended, mouse.Position, mouse.Position);
        }
    }

    /// <summary>One frame of the first touch: it began (at <paramref name="start"/>), moved, or ended (at <paramref name="position"/>).</summary>
    private void Read(bool began, bool ended, Vector2 start, Vector2 position)
    {
        if (began)
        {
            beganTouchPosition = start;
            _lastPointer = start;
        }
        if (ended)
        {
            canMove = true;
            endTouchPosition = position;
            Vector2 d = endTouchPosition - beganTouchPosition;
            if (MathF.Abs(d.X) < tabRange && MathF.Abs(d.Y) < tabRange)
            {
                currentTouchInputState = TouchInputsState.Tab;
            }
        }
        else if (!began && position != _lastPointer)
        {
            canMove = true;
            currentTouchPosition = position;
            Vector2 d = currentTouchPosition - beganTouchPosition;
            if (d.X > swipeRange)
            {
                currentTouchInputState = TouchInputsState.Right;
            }
            else if (d.X < -swipeRange)
            {
                currentTouchInputState = TouchInputsState.Left;
            }
            else if (d.Y > swipeRange)
            {
                currentTouchInputState = TouchInputsState.Up;
            }
            else if (d.Y < -swipeRange)
            {
                currentTouchInputState = TouchInputsState.Down;
            }
        }
        _lastPointer = position;
    }

    protected override void FixedUpdate()
    {
        if (!canMove || _body is null)
        {
            return;
        }
        float dt = Time.FixedDeltaTime;
        float push = speed * dt;
        switch (currentTouchInputState)
        {
            case TouchInputsState.Right:
                _body.AddForce(new Vector3(push, 0f, 0f));
                Transform.Rotate(0f, planeHorizontalRotationSpeed * dt, 0f, Space.Self);
                break;
            case TouchInputsState.Left:
                _body.AddForce(new Vector3(-push, 0f, 0f));
                Transform.Rotate(0f, -planeHorizontalRotationSpeed * dt, 0f, Space.Self);
                break;
            case TouchInputsState.Up:
                _body.AddForce(new Vector3(0f, push, 0f));
                Transform.Rotate(-Vector3.UnitX, planeVerticalRotationSpeed * dt, Space.Self);
                break;
            case TouchInputsState.Down:
                _body.AddForce(new Vector3(0f, -push, 0f));
                Transform.Rotate(Vector3.UnitX, planeVerticalRotationSpeed * dt, Space.Self);
                break;
            case TouchInputsState.Tab:
                Transform.Translate(new Vector3(0f, 0f, push), Space.Self);
                break;
        }
        canMove = false;
    }
}
