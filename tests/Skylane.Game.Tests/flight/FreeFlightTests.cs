/*
 * Flies the two planes and the orbit camera of the free-flight scene by queued touches, mouse
 * moves and keys, and compares the result with motion worked out by hand. A frame of the fixture
 * is one physics step of 0.02 seconds, and the step runs before the frame's input is handled, so a
 * gesture takes effect one frame after it is queued. The step counts in the expected values rest
 * on that order. Speed gives the velocity expected of the swiped plane after a list of pushed and
 * unpushed steps, and AssertNear compares vectors within a tolerance.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flight;
using Skylane.Game.Scenes;

namespace Skylane.Game.Tests.Flight;

/// <summary>The free-flight scene: the gesture-steered plane, the self-flying plane and the orbit camera.</summary>
public sealed class FreeFlightTests
{
    /// <summary>Velocity after each step of a body pushed on some steps: v = (v + push ÷ mass × step) × (1 − drag × step).</summary>
    private static float Speed(PlayerControllerX controller, Rigidbody body, params bool[] pushedSteps)
    {
        float v = 0f;
        foreach (bool pushed in pushedSteps)
        {
            if (pushed)
            {
                // The step enters twice: once because the push itself is speed × step, and once
                // because a push acts on the velocity for the length of a step.
                v += controller.speed * FreeFlightFixture.Step / body.mass * FreeFlightFixture.Step;
            }
            // Drag also slows the velocity just gained. With a gain of a per push and a drag
            // factor of q, two pushed steps give a × q, then (a × q + a) × q.
            v *= 1f - body.drag * FreeFlightFixture.Step;
        }
        return v;
    }

    /// <summary>
    /// The tolerance bounds the distance between the two points, not the difference in each
    /// component.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The slanted rows settle which direction wins. (40, 80) is Right although it climbs twice as
    /// far as it goes sideways, while (-25, 70) and (25, -70) go by their vertical part.
    /// </summary>
    [Theory]
    [InlineData(60f, 0f, PlayerControllerX.TouchInputsState.Right)]
    [InlineData(-60f, 0f, PlayerControllerX.TouchInputsState.Left)]
    [InlineData(0f, 60f, PlayerControllerX.TouchInputsState.Up)]
    [InlineData(0f, -60f, PlayerControllerX.TouchInputsState.Down)]
    [InlineData(40f, 80f, PlayerControllerX.TouchInputsState.Right)]
    [InlineData(-25f, 70f, PlayerControllerX.TouchInputsState.Up)]
    [InlineData(25f, -70f, PlayerControllerX.TouchInputsState.Down)]
    public void A_swipe_pushes_the_plane_along_its_world_axis_and_turns_it_on_the_step_after_the_move_and_after_the_lift(
        float dx, float dy, PlayerControllerX.TouchInputsState state)
    {
        using var f = new FreeFlightFixture();
        PlayerControllerX plane = f.SwipePlane;
        Rigidbody body = f.SwipeBody;
        Vector3 start = plane.Transform.Position;
        Vector2 to = FreeFlightFixture.Centre + new Vector2(dx, dy);

        f.TouchDown(FreeFlightFixture.Centre);
        f.TouchMove(to);
        Assert.Equal(state, plane.currentTouchInputState);
        // The move has been read but not yet acted on, because this frame's step ran before it:
        // the plane is marked to move and still has no speed.
        Assert.True(plane.canMove);
        Assert.Equal(Vector3.Zero, body.velocity);
        // The lift's frame first takes the step for the move and then reads the lift, which asks
        // for a second one. The next frame takes that step and clears canMove, so the swipe makes
        // two pushes and two turns.
        f.TouchUp(to);
        f.RunFrame();

        Assert.False(plane.canMove);
        Assert.Equal(FreeFlightFixture.Centre, plane.beganTouchPosition);
        Assert.Equal(to, plane.currentTouchPosition);
        Assert.Equal(to, plane.endTouchPosition);
        Vector3 axis = state switch
        {
            PlayerControllerX.TouchInputsState.Right => Vector3.UnitX,
            PlayerControllerX.TouchInputsState.Left => -Vector3.UnitX,
            PlayerControllerX.TouchInputsState.Up => Vector3.UnitY,
            _ => -Vector3.UnitY,
        };
        AssertNear(axis * Speed(plane, body, true, true), body.velocity);
        // Two turns of rate × step: yaw right or left, pitch nose up (about −x) or down (about +x).
        float turned = 2f * 100f * FreeFlightFixture.Step;
        Quaternion expected = state switch
        {
            PlayerControllerX.TouchInputsState.Right => Mathf.Euler(0f, turned, 0f),
            PlayerControllerX.TouchInputsState.Left => Mathf.Euler(0f, -turned, 0f),
            PlayerControllerX.TouchInputsState.Up => Mathf.Euler(-turned, 0f, 0f),
            _ => Mathf.Euler(turned, 0f, 0f),
        };
        AssertNear(Vector3.Transform(Vector3.UnitZ, expected), plane.Transform.Forward);

        // Nothing more is asked: the body coasts and slows with its drag.
        f.RunFrames(10);
        // Twelve steps in all: the two pushed ones, then ten that only drag.
        AssertNear(axis * Speed(plane, body, [true, true, .. new bool[10]]), body.velocity);
        Vector3 moved = plane.Transform.Position - start;
        // Subtracting the axis from (1, 1, 1) leaves the other two directions, so for a swipe to
        // the right only Y and Z are looked at. The plane must not have strayed along them.
        Assert.Equal(0f, Vector3.Dot(moved, Vector3.One - new Vector3(MathF.Abs(axis.X), MathF.Abs(axis.Y), MathF.Abs(axis.Z))), 4);
    }

    [Fact]
    public void A_tap_hops_the_plane_forward_along_its_own_nose_by_speed_times_step_without_a_push()
    {
        using var f = new FreeFlightFixture();
        PlayerControllerX plane = f.SwipePlane;
        // Turned a quarter to the right, the nose points along +X, so a hop along the nose can be
        // told from one along the world's Z.
        plane.Transform.Rotation = Mathf.Euler(0f, 90f, 0f);
        Vector3 start = plane.Transform.Position;

        f.TouchDown(FreeFlightFixture.Centre);
        f.TouchUp(FreeFlightFixture.Centre + new Vector2(6f, -4f));
        Assert.Equal(PlayerControllerX.TouchInputsState.Tab, plane.currentTouchInputState);
        f.RunFrame();

        AssertNear(start + new Vector3(plane.speed * FreeFlightFixture.Step, 0f, 0f), plane.Transform.Position);
        // The hop changes the position directly; a push would have left some speed behind.
        Assert.Equal(Vector3.Zero, f.SwipeBody.velocity);
    }

    [Fact]
    public void A_finger_that_moves_less_than_the_swipe_range_acts_once_with_the_state_it_had_at_first_right()
    {
        using var f = new FreeFlightFixture();
        PlayerControllerX plane = f.SwipePlane;
        Rigidbody body = f.SwipeBody;

        f.TouchDown(FreeFlightFixture.Centre);
        // The move is short of a swipe in both directions, so the state stays at its initial Right
        // even though the finger went left and up.
        f.TouchMove(FreeFlightFixture.Centre + new Vector2(-12f, 20f));
        f.RunFrames(6);

        Assert.Equal(PlayerControllerX.TouchInputsState.Right, plane.currentTouchInputState);
        // One push and then five coasting steps match the six frames run. The turn below is
        // likewise a single one: 100 degrees per second × 0.02 = 2 degrees.
        AssertNear(Vector3.UnitX * Speed(plane, body, true, false, false, false, false, false), body.velocity);
        AssertNear(Vector3.Transform(Vector3.UnitZ, Mathf.Euler(0f, 2f, 0f)), plane.Transform.Forward);
    }

    [Fact]
    public void On_a_desktop_a_mouse_drag_steers_like_a_finger_but_a_click_on_the_interface_does_not()
    {
        using var f = new FreeFlightFixture();
        PlayerControllerX plane = f.SwipePlane;
        Rigidbody body = f.SwipeBody;
        // The pointer is brought to the centre before the button goes down, so the drag is
        // measured from there.
        f.MouseMove(FreeFlightFixture.Centre);
        f.Input.QueueMouseButton(true);
        f.RunFrame();
        f.MouseMove(FreeFlightFixture.Centre + new Vector2(0f, -80f));
        f.Input.QueueMouseButton(false);
        f.RunFrame();
        f.RunFrame();

        Assert.Equal(PlayerControllerX.TouchInputsState.Down, plane.currentTouchInputState);
        AssertNear(-Vector3.UnitY * Speed(plane, body, true, true), body.velocity);

        Vector3 held = plane.Transform.Position;
        // The speed left from the drag is removed, so any movement after this would have to come
        // from the click.
        body.velocity = Vector3.Zero;
        Vector2 button = f.Scene.Find(FreeFlightScene.OtherPlaneButton)!.RectTransform.ScreenCenter;
        f.MouseMove(button);
        f.Input.QueueMouseButton(true);
        f.RunFrame();
        f.Input.QueueMouseButton(false);
        // The extra frames give a click wrongly taken for a tap time to show, as a hop and as the
        // state Tab.
        f.RunFrames(3);

        Assert.False(f.Director.FollowingSwipePlane);
        AssertNear(held, plane.Transform.Position);
        Assert.Equal(PlayerControllerX.TouchInputsState.Down, plane.currentTouchInputState);
    }

    [Fact]
    public void The_self_flying_plane_cruises_along_z_drifts_right_and_Space_boosts_it_to_70_while_held()
    {
        using var f = new FreeFlightFixture();
        PlayerJoystickControl plane = f.JoystickPlane;
        Vector3 start = plane.Transform.Position;

        // Fifty steps are one second, and the plane covers 10 units on each axis, which is 0.2 per
        // step.
        f.RunFrames(50);
        AssertNear(start + new Vector3(10f, 0f, 10f), plane.Transform.Position);

        // Space is seen by the frame's update, after that frame's step: one more slow step, then fast ones.
        f.Hold(Key.Space, 25);
        // Hold has queued the release but no frame has read it yet, so the boost is still on.
        Assert.Equal(PlayerJoystickControl.BoostSpeed, plane.zSpeed);
        f.RunFrames(10);

        Assert.Equal(plane.regularSpeed, plane.zSpeed);
        // In order: the first 50 steps, the slow step of the frame that sees Space, 24 fast steps
        // at 70 × 0.02 = 1.4, one more fast step in the frame that sees the release, and 9 slow
        // ones. The sum is 47.
        float z = 10f + 0.2f + 24 * 1.4f + 1.4f + 9 * 0.2f;
        // The boost acts along Z only, so the drift stays at 0.2 for all 35 further steps and
        // reaches 17.
        float x = 10f + 35 * 0.2f;
        AssertNear(start + new Vector3(x, 0f, z), plane.Transform.Position, 1e-3f);
        Assert.Equal(PlayerJoystickControl.TouchInputsState.Right, plane.currentTouchInputState);
    }

    /// <summary>
    /// A pixel turns the camera by 0.1 degrees, and pitch starts at 18. Five moves of (-30, 10)
    /// give a yaw of -15 and a pitch of 18 + 5 = 23, while a single move of 4000 up would add 400
    /// and stops at 50.
    /// </summary>
    [Theory]
    [InlineData(0f, 50f, 20, 0f, 50f)]
    [InlineData(0f, -50f, 20, 0f, 0f)]
    [InlineData(30f, 0f, 10, 30f, 18f)]
    [InlineData(-30f, 10f, 5, -15f, 23f)]
    [InlineData(0f, 4000f, 1, 0f, 50f)]
    public void The_orbit_camera_turns_with_the_mouse_never_below_level_nor_above_50_degrees_and_looks_at_its_plane(
        float dx, float dy, int frames, float yaw, float pitch)
    {
        using var f = new FreeFlightFixture();
        ThirdPersonCamera orbit = f.Orbit;
        Assert.Equal(18f, orbit.currentY);

        // The pointer arriving in the window is not a movement: a window reports its corner first, then the pointer.
        f.MouseMove(new Vector2(0f, 960f));
        Vector2 at = new(500f, 900f);
        f.MouseMove(at);
        Assert.Equal(0f, orbit.currentX);
        Assert.Equal(18f, orbit.currentY);
        for (int i = 0; i < frames; i++)
        {
            at += new Vector2(dx, dy);
            f.MouseMove(at);
            // Checked after each move, so a pitch that passed a limit and came back would be
            // caught too.
            Assert.InRange(orbit.currentY, ThirdPersonCamera.Y_ANGLE_MIN, ThirdPersonCamera.Y_ANGLE_MAX);
        }

        Assert.Equal(yaw, orbit.currentX, 3);
        Assert.Equal(pitch, orbit.currentY, 3);
        Vector3 centre = orbit.lookAt!.Transform.Position;
        // The camera sits its distance behind the point it looks at, swung by pitch and yaw. A
        // positive pitch lifts it above that point, and at 0 it is level with it.
        Vector3 expected = centre + Vector3.Transform(new Vector3(0f, 0f, -orbit.distance), Mathf.Euler(pitch, yaw, 0f));
        AssertNear(expected, orbit.Transform.Position, 1e-3f);
        AssertNear(Vector3.Normalize(centre - expected), orbit.Transform.Forward, 1e-3f);
    }

    [Fact]
    public void C_follows_the_other_plane_and_R_puts_both_back_at_their_starts()
    {
        using var f = new FreeFlightFixture();
        Assert.Same(f.SwipePlane.GameObject, f.Orbit.lookAt);
        // The swipe moves and turns the plane and leaves it with speed, so the reset has all three
        // to undo.
        f.TouchDown(FreeFlightFixture.Centre);
        f.TouchMove(FreeFlightFixture.Centre + new Vector2(80f, 0f));
        f.TouchUp(FreeFlightFixture.Centre + new Vector2(80f, 0f));
        f.RunFrames(30);

        f.Hold(Key.C, 1);
        f.RunFrame();
        Assert.Same(f.JoystickPlane.GameObject, f.Orbit.lookAt);
        Assert.Equal("Following the blue plane", f.Director.followingLabel!.text);
        // The followed plane flies by itself, so the camera has to move over the next frames
        // without any input.
        Vector3 camera = f.Orbit.Transform.Position;
        f.RunFrames(5);
        Assert.NotEqual(camera, f.Orbit.Transform.Position);

        f.Hold(Key.R, 1);
        f.RunFrame();
        // One physics step has run since the reset: the self-flying plane is already on its way again.
        Assert.Equal(FreeFlightScene.SwipePlaneStart, f.SwipePlane.Transform.Position);
        Assert.Equal(Vector3.Zero, f.SwipeBody.velocity);
        Assert.Equal(Quaternion.Identity, f.SwipePlane.Transform.Rotation);
        AssertNear(FreeFlightScene.JoystickPlaneStart + new Vector3(0.2f, 0f, 0.2f), f.JoystickPlane.Transform.Position);
    }

    [Fact]
    public void The_scene_is_registered_with_the_game_and_a_minute_of_flight_keeps_the_country_around_the_plane()
    {
        // The fixture registers the scenes again, so registering twice has to work.
        GameScene.Register();
        Assert.Contains(FreeFlightScene.Name, SceneManager.RegisteredScenes);
        using var f = new FreeFlightFixture();
        f.Hold(Key.C, 1);
        // At 0.2 per step, 3000 steps carry the self-flying plane about 600 units along X and Z,
        // past the 500 asked for below.
        f.RunFrames(3000);

        Vector3 plane = f.JoystickPlane.Transform.Position;
        Assert.True(plane.X > 500f && plane.Z > 500f, $"the plane is at {plane}");
        Transform scenery = f.Scene.Find(FreeFlightScene.Scenery)!.Transform;
        // Each piece of scenery must lie within half a tile of the plane on either side. The extra
        // unit is slack, well above the 0.2 the plane covers in a step.
        float half = FreeFlightScene.SceneryTile * 0.5f;
        for (int i = 0; i < scenery.ChildCount; i++)
        {
            Vector3 p = scenery.GetChild(i).Position;
            Assert.InRange(p.X - plane.X, -half - 1f, half + 1f);
            Assert.InRange(p.Z - plane.Z, -half - 1f, half + 1f);
        }
        Vector3 ground = f.Scene.Find(FreeFlightScene.Ground)!.Transform.Position;
        // The ground keeps its centre under the plane along X and Z; its height is not checked.
        Assert.Equal(plane.X, ground.X, 3);
        Assert.Equal(plane.Z, ground.Z, 3);
    }
}
