namespace Skylane.Engine.Input;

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

    private static AxesState S => EngineContext.Current.Axes;

    /// <summary>Axis units per pixel of mouse movement.</summary>
    public static float MouseSensitivity
    {
        get => S.MouseSensitivity;
        set => S.MouseSensitivity = value;
    }

    /// <summary>The value of the axis this frame; 0 for a name that is not an axis.</summary>
    public static float GetAxis(string axisName)
    {
        bool x = string.Equals(axisName, MouseX, StringComparison.Ordinal);
        if (!x && !string.Equals(axisName, MouseY, StringComparison.Ordinal))
        {
            return 0f;
        }
        AxesState s = S;
        InputSystem? input = InputSystem.Current;
        // Known only when the position was recorded at the end of the frame just before this one, on these devices.
        if (input is null || input != s.Tracked || !s.LastKnown || s.LastFrame != Time.FrameCount - 1)
        {
            return 0f;
        }
        System.Numerics.Vector2 delta = input.Mouse.Position - s.LastPosition;
        return (x ? delta.X : delta.Y) * s.MouseSensitivity;
    }

    /// <summary>Called by the loop at the end of each frame.</summary>
    internal static void RecordMouse()
    {
        AxesState s = S;
        InputSystem? input = InputSystem.Current;
        if (input != s.Tracked)
        {
            s.Tracked = input;
            s.UpdatesSeen = 0;
            s.LastUpdateFrame = 0;
        }
        if (input is null)
        {
            s.LastKnown = false;
            return;
        }
        int updated = input.Mouse.LastUpdateFrame;
        if (updated > 0 && updated != s.LastUpdateFrame)
        {
            s.LastUpdateFrame = updated;
            s.UpdatesSeen = Math.Min(s.UpdatesSeen + 1, 2);
        }
        s.LastPosition = input.Mouse.Position;
        s.LastKnown = s.UpdatesSeen >= 2;
        s.LastFrame = Time.FrameCount;
    }
}

/// <summary>Where the mouse was at the end of the last frame, per <see cref="EngineContext"/>.</summary>
internal sealed class AxesState
{
    public InputSystem? Tracked;
    public System.Numerics.Vector2 LastPosition;
    public bool LastKnown;
    public int LastFrame = -1;
    public int LastUpdateFrame;
    public int UpdatesSeen;
    public float MouseSensitivity = 0.1f;

    /// <param name="parent">Its sensitivity is kept (a setting, not frame state).</param>
    public AxesState(AxesState? parent)
    {
        if (parent is not null)
        {
            MouseSensitivity = parent.MouseSensitivity;
        }
    }
}
