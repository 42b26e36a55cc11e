using System.Numerics;
using Skylane.Engine;

namespace Skylane.Game.Flight;

/// <summary>Turns the input actions into one-frame flags: tap and the four swipes.</summary>
public class InputManager : Behaviour
{
    public static InputManager? instance;

    public float sqrSwipeDeadZone = 50f;
    public bool tap;
    public Vector2 touchPosition;
    public Vector2 startDrag;
    public bool swipeLeft;
    public bool swipeRight;
    public bool swipeUp;
    public bool swipeDown;

    public static InputManager Instance => instance!;

    public bool Tap => tap;

    public Vector2 TouchPosition => touchPosition;

    public bool SwipeLeft => swipeLeft;

    public bool SwipeRight => swipeRight;

    public bool SwipeUp => swipeUp;

    public bool SwipeDown => swipeDown;

    protected override void Awake() => instance = this;

    public void ResetInputs()
    {
        tap = false;
        swipeLeft = false;
        swipeRight = false;
        swipeUp = false;
        swipeDown = false;
    }
}
