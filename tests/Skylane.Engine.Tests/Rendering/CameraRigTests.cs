/*
 * Tests how virtual camera rigs drive the real camera, and how that camera is found, projects
 * points and culls boxes. The rig tests share Build, which loads a scene with one tagged camera,
 * one target and a left and a right rig. They then move the target or swap the active rig and run
 * frames, because the camera takes up a rig's placement as frames run. The remaining tests make a
 * bare camera and mostly query it directly, without running a frame.
 */
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Engine.Tests.Rendering;

public sealed class CameraRigTests
{
    /// <summary>
    /// Filled in by the scene callback in Build; the null! values last only until LoadScene has run
    /// it.
    /// </summary>
    private sealed class Rigs
    {
        public Camera Camera = null!;
        public GameObject Target = null!;
        public VirtualCamera Left = null!;
        public VirtualCamera Right = null!;
    }

    /// <summary>
    /// The rigs mirror each other across x, both 4 above the target and 10 behind it, so a switch
    /// between them moves the camera 20 units along x alone while the target stays still. The right
    /// rig starts inactive unless asked for, which leaves the left one to drive the camera.
    /// </summary>
    private static Rigs Build(HeadlessHost host, Vector3 damping, bool rightActive = false)
    {
        var rigs = new Rigs();
        host.LoadScene("rigs", _ =>
        {
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            rigs.Camera = cam.AddComponent<Camera>();
            rigs.Target = new GameObject("Plane");
            rigs.Left = AddRig("Left", new Vector3(-10f, 4f, -10f), damping, rigs.Target.Transform);
            rigs.Right = AddRig("Right", new Vector3(10f, 4f, -10f), damping, rigs.Target.Transform);
            rigs.Right.GameObject.SetActive(rightActive);
        });
        return rigs;
    }

    /// <summary>
    /// Follows and looks at the same target: the followed position plus the offset gives the
    /// placement, and the look target gives the aim.
    /// </summary>
    private static VirtualCamera AddRig(string name, Vector3 offset, Vector3 damping, Transform target)
    {
        var go = new GameObject(name);
        VirtualCamera rig = go.AddComponent<VirtualCamera>();
        rig.followOffset = offset;
        rig.damping = damping;
        rig.Follow = target;
        rig.LookAt = target;
        return rig;
    }

    /// <summary>
    /// Turns the old rig off before the new one on, so the two are not active together. No frame
    /// runs in between, so the next frame meets the finished swap.
    /// </summary>
    private static void Switch(VirtualCamera from, VirtualCamera to)
    {
        from.GameObject.SetActive(false);
        to.GameObject.SetActive(true);
    }

    /// <summary>
    /// With no damping, one frame is enough: the target at (3, 2, 50) plus the left offset (-10, 4,
    /// -10) gives (-7, 6, 40). Taking up the first rig must not count as a blend, hence the check
    /// on IsBlending.
    /// </summary>
    [Fact]
    public void The_active_rig_places_the_main_camera_at_once_and_aims_it_at_the_target()
    {
        using var host = new HeadlessHost();
        Rigs r = Build(host, Vector3.Zero);
        r.Target.Transform.Position = new Vector3(3f, 2f, 50f);
        host.RunFrame();

        Assert.Same(r.Left, r.Camera.LiveRig);
        Assert.True(Mathf.Approximately(r.Camera.Transform.Position, new Vector3(-7f, 6f, 40f)));
        Vector3 toTarget = Vector3.Normalize(r.Target.Transform.Position - r.Camera.Transform.Position);
        Assert.True(Vector3.Dot(r.Camera.Transform.Forward, toTarget) > 0.9999f);
        Assert.False(r.Camera.IsBlending);
    }

    /// <summary>
    /// The target rises by 5, so the camera's height has to go from 4 to 9. After one frame it must
    /// lie strictly between the two, which rules out both a rig that ignores the move and one that
    /// jumps to the end. Five seconds later it must be within a thousandth of its goal.
    /// </summary>
    [Fact]
    public void A_damped_rig_lags_behind_a_moving_target_then_settles_on_it()
    {
        using var host = new HeadlessHost();
        Rigs r = Build(host, new Vector3(0.3f, 0.3f, 0.3f));
        host.RunFrame();
        r.Target.Transform.Position = new Vector3(0f, 5f, 0f);
        host.RunFrame();
        float lagging = r.Camera.Transform.Position.Y;
        Assert.InRange(lagging, 4.01f, 8.99f);
        host.RunSeconds(5f);
        Assert.True(Mathf.Approximately(r.Camera.Transform.Position, new Vector3(-10f, 9f, -10f), 1e-3f));
    }

    /// <summary>
    /// Follows one switch from x = -10 to x = 10. The first frame may cover at most half the way,
    /// the next 25 may not go backwards or jump, and after 10 more the blend must be over.
    /// </summary>
    [Fact]
    public void Switching_rigs_blends_smoothly_for_half_a_second_then_follows_the_new_rig()
    {
        using var host = new HeadlessHost();
        Rigs r = Build(host, Vector3.Zero);
        host.RunFrames(3);
        Vector3 start = r.Camera.Transform.Position;

        Switch(r.Left, r.Right);
        host.RunFrame();
        Assert.Same(r.Right, r.Camera.LiveRig);
        Assert.True(r.Camera.IsBlending);
        Vector3 previous = r.Camera.Transform.Position;
        Assert.InRange(previous.X, start.X, 0f);

        float largestStep = 0f;
        for (int i = 0; i < 25; i++)
        {
            host.RunFrame();
            Vector3 p = r.Camera.Transform.Position;
            // The small allowance absorbs float noise, so only a real step backwards fails.
            Assert.True(p.X >= previous.X - 1e-4f, "the blend never moves back");
            largestStep = MathF.Max(largestStep, p.X - previous.X);
            previous = p;
        }
        // A hard cut would show as a step of up to 20 units, so a limit of 2 tells a blend from a
        // jump. The first frame after the switch is not measured here; the range check before the
        // loop covers it.
        Assert.True(largestStep < 2f, $"a blend step jumped {largestStep} units");

        host.RunFrames(10);
        Assert.False(r.Camera.IsBlending);
        Assert.True(Mathf.Approximately(r.Camera.Transform.Position, new Vector3(10f, 4f, -10f)));

        // With the blend over and no damping, the move of 20 along z must show in full after one
        // frame, taking the camera from z = -10 to z = 10.
        r.Target.Transform.Position = new Vector3(0f, 0f, 20f);
        host.RunFrame();
        Assert.True(Mathf.Approximately(r.Camera.Transform.Position, new Vector3(10f, 4f, 10f)));
    }

    /// <summary>
    /// A blend that started from the right rig's own placement would make the camera jump when the
    /// switch is reversed halfway. The limit of 1 unit on the first frame catches that, and 40 more
    /// frames bring the camera back to the left rig's exact place.
    /// </summary>
    [Fact]
    public void Switching_back_in_the_middle_of_a_blend_starts_from_where_the_camera_is()
    {
        using var host = new HeadlessHost();
        Rigs r = Build(host, Vector3.Zero);
        host.RunFrame();
        Switch(r.Left, r.Right);
        host.RunFrames(10);
        Vector3 midway = r.Camera.Transform.Position;

        Switch(r.Right, r.Left);
        host.RunFrame();
        Assert.True(Vector3.Distance(midway, r.Camera.Transform.Position) < 1f);
        host.RunFrames(40);
        Assert.True(Mathf.Approximately(r.Camera.Transform.Position, new Vector3(-10f, 4f, -10f)));
    }

    /// <summary>
    /// Moves its target one unit along z in each LateUpdate. The target has to be set before the
    /// first frame, as it is used without a null check.
    /// </summary>
    private sealed class LateMover : Behaviour
    {
        public Transform? target;

        protected internal override void LateUpdate() => target!.Position += new Vector3(0f, 0f, 1f);
    }

    /// <summary>
    /// The target moves in LateUpdate, so the camera has to be placed after that call. Placed
    /// earlier, it would trail by one unit and the distance in z would be 11 instead of 10.
    /// </summary>
    [Fact]
    public void The_camera_follows_targets_moved_in_late_update_within_the_same_frame()
    {
        using var host = new HeadlessHost();
        Rigs r = Build(host, Vector3.Zero);
        var mover = new GameObject("mover").AddComponent<LateMover>();
        mover.target = r.Target.Transform;
        host.RunFrames(5);
        Assert.Equal(r.Target.Transform.Position.Z - 10f, r.Camera.Transform.Position.Z, 4);
    }

    /// <summary>
    /// The comparison is exact: once its target is gone, the rig may neither drift nor fall back to
    /// another placement during the three frames.
    /// </summary>
    [Fact]
    public void A_rig_whose_target_was_destroyed_keeps_its_last_placement()
    {
        using var host = new HeadlessHost();
        Rigs r = Build(host, Vector3.Zero);
        r.Target.Transform.Position = new Vector3(0f, 0f, 30f);
        host.RunFrame();
        Vector3 before = r.Camera.Transform.Position;
        EngineObject.Destroy(r.Target);
        host.RunFrames(3);
        Assert.Equal(before, r.Camera.Transform.Position);
    }

    /// <summary>
    /// Both rigs are active from the start, and the priorities are set before the first frame, so
    /// the first choice of a live rig already depends on them.
    /// </summary>
    [Fact]
    public void Of_several_active_rigs_the_highest_priority_drives_the_camera()
    {
        using var host = new HeadlessHost();
        Rigs r = Build(host, Vector3.Zero, rightActive: true);
        r.Left.priority = 20;
        r.Right.priority = 10;
        host.RunFrame();
        Assert.Same(r.Left, r.Camera.LiveRig);
    }

    /// <summary>
    /// With neither Follow nor LookAt set, the rig's own transform is the placement. The field of
    /// view reaches the camera along with it.
    /// </summary>
    [Fact]
    public void A_rig_without_targets_holds_its_own_placement()
    {
        using var host = new HeadlessHost();
        Camera camera = null!;
        host.LoadScene("still", _ =>
        {
            camera = new GameObject("cam").AddComponent<Camera>();
            var rig = new GameObject("rig");
            rig.Transform.Position = new Vector3(1f, 2f, 3f);
            rig.Transform.Rotation = Mathf.Euler(20f, 30f, 0f);
            rig.AddComponent<VirtualCamera>().fieldOfView = 40f;
        });
        host.RunFrames(2);
        Assert.True(Mathf.Approximately(camera.Transform.Position, new Vector3(1f, 2f, 3f)));
        Assert.True(Quaternion.Dot(camera.Transform.Rotation, Mathf.Euler(20f, 30f, 0f)) > 0.9999f);
        Assert.Equal(40f, camera.fieldOfView);
    }

    /// <summary>
    /// The tagged camera is created second, so it can't win by order. Deactivating its object and
    /// then disabling the other camera's component each rule that camera out at once, without a
    /// frame, and with none left the result is null.
    /// </summary>
    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_first_active_one()
    {
        using var host = new HeadlessHost();
        Camera first = null!, tagged = null!;
        host.LoadScene("cams", _ =>
        {
            first = new GameObject("first").AddComponent<Camera>();
            tagged = new GameObject("tagged") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        });
        Assert.Same(tagged, Camera.Main);
        tagged.GameObject.SetActive(false);
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Null(Camera.Main);
    }

    /// <summary>
    /// A point straight ahead lands at the middle of the 540 by 960 screen, (270, 480), and the z
    /// of the result is its distance ahead, 10. Screen y grows upwards, so a higher world point
    /// gets a larger y.
    /// </summary>
    [Fact]
    public void Screen_points_keep_world_right_on_the_right_and_up_at_the_top()
    {
        using var host = new HeadlessHost();
        Camera camera = null!;
        host.LoadScene("proj", _ => camera = new GameObject("cam").AddComponent<Camera>());
        var screen = new Vector2(540f, 960f);

        Vector3 ahead = camera.WorldToScreenPoint(new Vector3(0f, 0f, 10f), screen);
        Vector3 right = camera.WorldToScreenPoint(new Vector3(2f, 0f, 10f), screen);
        Vector3 up = camera.WorldToScreenPoint(new Vector3(0f, 2f, 10f), screen);

        Assert.Equal(270f, ahead.X, 3);
        Assert.Equal(480f, ahead.Y, 3);
        Assert.Equal(10f, ahead.Z, 4);
        Assert.True(right.X > 270f);
        Assert.True(up.Y > 480f);
    }

    /// <summary>
    /// Each box is 2 units on a side. At x = 4 it spans 3 to 5 and its far inner edge is still in
    /// view; at x = 5 it spans 4 to 6, beyond the view's half width of about 3.6 at z = 11. The
    /// other hidden boxes lie behind the eye, past the far plane or well off to one side.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]
    [InlineData(0f, 0f, 2000f, false)]
    [InlineData(100f, 0f, 10f, false)]
    [InlineData(0f, -100f, 10f, false)]
    [InlineData(4f, 0f, 10f, true)]
    [InlineData(5f, 0f, 10f, false)]
    public void The_view_frustum_keeps_boxes_in_view_and_culls_the_rest(float x, float y, float z, bool visible)
    {
        using var host = new HeadlessHost();
        Camera camera = null!;
        host.LoadScene("cull", _ => camera = new GameObject("cam").AddComponent<Camera>());
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second.
        Matrix4x4 viewProjection = camera.ViewMatrix * camera.ProjectionMatrix(540f / 960f);
        Frustum frustum = Frustum.FromViewProjection(viewProjection);

        Assert.Equal(visible, frustum.Intersects(new Bounds(new Vector3(x, y, z), Vector3.One * 2f)));
    }

    // The default camera at the origin looks along +z (60° tall, near 0.3, far 1000); at 540×960 the view is about
    // 2.9 units either side at z = 9 and 3.6 at z = 11.
    [Theory]
    [InlineData(0f, 0f, 10f, 1f, 0)] // well inside
    [InlineData(4f, 0f, 10f, 1f, 1)] // across one side
    [InlineData(0f, 0f, 0f, 1f, 5)] // round the eye: the four sides meet there, and the near plane
    [InlineData(0f, 0f, 10f, 2500f, 6)] // round the whole view
    public void The_view_frustum_names_the_planes_a_box_reaches_past(float x, float y, float z, float half, int planes)
    {
        using var host = new HeadlessHost();
        Camera camera = null!;
        host.LoadScene("cull", _ => camera = new GameObject("cam").AddComponent<Camera>());
        Frustum frustum = Frustum.FromViewProjection(camera.ViewMatrix * camera.ProjectionMatrix(540f / 960f));
        var box = new Bounds(new Vector3(x, y, z), Vector3.One * (half * 2f));
        Span<Vector4> crossed = stackalloc Vector4[6];

        int n = frustum.CrossedPlanes(box, crossed);

        Assert.Equal(planes, n);
        // Each named plane has a corner of the box outside it.
        for (int i = 0; i < n; i++)
        {
            Vector4 p = crossed[i];
            // Half the box's extent along the plane's normal. The centre's value minus this reach
            // belongs to the corner furthest out, so a negative result puts that corner outside.
            // For the box at x = 4, the right side gives about 3.25 - 4 = -0.75 at the centre and
            // a reach of about 1.32, up to the plane's scale, so its outermost corner is at about
            // -2.07.
            float reach = MathF.Abs(p.X) * half + MathF.Abs(p.Y) * half + MathF.Abs(p.Z) * half;
            Assert.True(p.X * x + p.Y * y + p.Z * z + p.W - reach < 0f);
        }
    }
}
