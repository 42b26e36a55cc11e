using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Tests.Scenes;

namespace Skylane.Game.Tests.Flow;

/// <summary>The fake gamepad and keyboard of the game scene, pressed the way a player does.</summary>
internal static class PadKit
{
    /// <summary>Gamepad buttons going down in the same frame, and up together in the next.</summary>
    public static void PressPad(this GameSceneFixture f, params GamepadButton[] buttons) => f.PressTogether([], buttons);

    /// <summary>Keys and gamepad buttons going down in the same frame, and up together in the next.</summary>
    public static void PressTogether(this GameSceneFixture f, Key[] keys, GamepadButton[] buttons)
    {
        foreach (Key k in keys)
        {
            f.Host.Input.QueueKey(k, true);
        }
        foreach (GamepadButton b in buttons)
        {
            f.Host.Input.QueueGamepadButton(b, true);
        }
        f.RunFrame();
        foreach (Key k in keys)
        {
            f.Host.Input.QueueKey(k, false);
        }
        foreach (GamepadButton b in buttons)
        {
            f.Host.Input.QueueGamepadButton(b, false);
        }
        f.RunFrame();
    }

    /// <summary>The left stick moves to <paramref name="stick"/> and stays there for <paramref name="frames"/> frames.</summary>
    public static void Lean(this GameSceneFixture f, Vector2 stick, int frames = 1)
    {
        f.Host.Input.QueueGamepadStick(stick);
        for (int i = 0; i < frames; i++)
        {
            f.ClearObstacles();
            f.RunFrame();
        }
    }
}
