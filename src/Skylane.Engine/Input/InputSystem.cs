namespace Skylane.Engine;

/// <summary>The devices the backend feeds before each frame, and the dispatch of input actions.</summary>
public sealed class InputSystem
{
    public static InputSystem? Current { get; internal set; }

    /// <summary>Deliver this frame's device changes to the enabled input actions.</summary>
    internal void Dispatch()
    {
    }

    /// <summary>Clear one-frame device state (pressed/released this frame).</summary>
    internal void EndFrame()
    {
    }
}
