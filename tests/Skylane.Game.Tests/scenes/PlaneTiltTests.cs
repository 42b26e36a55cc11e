/*
 * Checks the visual tilt by rotating unit axes with the body's local rotation and looking at how
 * high their tips end up. The tilt sits on a child of the plane, whose own rotation must stay the
 * identity.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flight;

namespace Skylane.Game.Tests.Scenes;

public sealed class PlaneTiltTests
{
    [Fact]
    public void Body_banks_into_a_lane_change_lifts_its_nose_in_a_climb_and_levels_out()
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        f.ClearObstacles();
        Transform body = f.Plane.GetComponentInChildren<PlaneTilt>()!.Transform;

        // The key is held for six frames, a tenth of a second, so the bank is measured while the
        // lane change is under way.
        f.Host.Input.QueueKey(Key.D, true);
        f.RunFrames(6);
        f.Host.Input.QueueKey(Key.D, false);
        // Banking right puts the right wing tip below the left one.
        Vector3 rightTip = Vector3.Transform(Vector3.UnitX, body.LocalRotation);
        // For a pure roll this height is minus the sine of the bank, so -0.2 means roughly 11.5
        // degrees.
        Assert.True(rightTip.Y < -0.2f, $"right wing at {rightTip.Y}");
        Assert.Equal(Quaternion.Identity, f.Plane.Transform.Rotation);

        f.RunSeconds(1f);
        Assert.True(Vector3.Transform(Vector3.UnitX, body.LocalRotation).Y > -0.02f);

        f.Press(Key.W);
        f.RunFrames(2);
        Vector3 nose = Vector3.Transform(Vector3.UnitZ, body.LocalRotation);
        Assert.True(nose.Y > 0.1f, $"nose at {nose.Y}");
    }
}
