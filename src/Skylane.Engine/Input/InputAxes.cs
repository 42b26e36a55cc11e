namespace Skylane.Engine;

/// <summary>
/// Named axes read once per frame. "Mouse X" and "Mouse Y" are how far the mouse moved since the end of the
/// previous frame, in window pixels times <see cref="MouseSensitivity"/> (x right, y up). The first two positions
/// a window reports are where the pointer arrives, not a movement (a window first reports the corner, then the
/// pointer's real place): the frames in which they land read 0.
/// </summary>
public static class InputAxes
{
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";

    private static InputSystem? _tracked;
    private static System.Numerics.Vector2 _lastPosition;
    private static bool _lastKnown;
    private static int _lastFrame = -1;
    private static int _lastUpdateFrame;
    private static int _updatesSeen;

    static InputAxes()
    {
        GameLoop.FrameEnded += RecordMouse;
    }

    /// <summary>Axis units per pixel of mouse movement.</summary>
    public static float MouseSensitivity { get; set; } = 0.1f;

    /// <summary>The value of the axis this frame; 0 for a name that is not an axis.</summary>
    public static float GetAxis(string axisName)
    {
        bool x = string.Equals(axisName, MouseX, StringComparison.Ordinal);
        if (!x && !string.Equals(axisName, MouseY, StringComparison.Ordinal))
        {
            return 0f;
        }
        InputSystem? input = InputSystem.Current;
        // Known only when the position was recorded at the end of the frame just before this one, on these devices.
        if (input is null || input != _tracked || !_lastKnown || _lastFrame != Time.FrameCount - 1)
        {
            return 0f;
        }
        System.Numerics.Vector2 delta = input.Mouse.Position - _lastPosition;
        return (x ? delta.X : delta.Y) * MouseSensitivity;
    }

    private static void RecordMouse()
    {
        InputSystem? input = InputSystem.Current;
        if (input != _tracked)
        {
            _tracked = input;
            _updatesSeen = 0;
            _lastUpdateFrame = 0;
        }
        if (input is null)
        {
            _lastKnown = false;
            return;
        }
        int updated = input.Mouse.LastUpdateFrame;
        if (updated > 0 && updated != _lastUpdateFrame)
        {
            _lastUpdateFrame = updated;
            _updatesSeen = Math.Min(_updatesSeen + 1, 2);
        }
        _lastPosition = input.Mouse.Position;
        _lastKnown = _updatesSeen >= 2;
        _lastFrame = Time.FrameCount;
    }
}
