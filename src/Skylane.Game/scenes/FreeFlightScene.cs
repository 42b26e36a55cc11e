/*
 * Builds the free-flight practice scene and runs it. Build creates the two planes first, because
 * the camera, the ground and the scenery need one to follow, then makes the interface and hands
 * these objects to FreeFlightDirector. The director's Follow method points the camera, StayUnder
 * and WrapAround at the chosen plane together, and the buttons and keys lead to the same methods.
 * In LateUpdate, StayUnder slides the ground below the target and WrapAround shifts scenery by
 * whole tiles, which makes a finite set of objects seem endless.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Content;
using Skylane.Game.Flight;
using static Skylane.Game.Screens.UiKit;

namespace Skylane.Game.Scenes;

/// <summary>
/// A place to try the free-flight controllers outside a run: a plane steered by drags and taps, a plane that flies
/// itself with a Space boost, and an orbit camera on the mouse, over open country that never runs out.
/// </summary>
public static class FreeFlightScene
{
    public const string Name = "FreeFlight";
    public const string FreeFlightCanvas = "FreeFlightCanvas";
    public const string OtherPlaneButton = "OtherPlaneButton";
    public const string ResetButton = "ResetButton";
    public const string Scenery = "Scenery";
    public const string Ground = "Ground";

    /// <summary>The scenery repeats in tiles of this size around the followed plane, beyond the fog.</summary>
    public const float SceneryTile = 400f;

    /// <summary>
    /// Used both to build the planes and to reset them, so a change here moves the two together.
    /// </summary>
    public static readonly Vector3 SwipePlaneStart = new(0f, 8f, 0f);
    public static readonly Vector3 JoystickPlaneStart = new(-12f, 12f, 0f);

    private static readonly Color JoystickBody = Color.FromHex("#3D7DD8");
    private static readonly Color RingGold = Color.FromHex("#FFC23D");

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        // Fog is complete at 180 units. Scenery jumps to the other side when its centre is 200
        // units from the plane in x or z, so even with the camera 12 units off, the jump happens
        // inside full fog.
        Sky.OverCountry(60f, 180f);
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Mathf.Euler(50f, -30f, 0f);
        Light light = sun.AddComponent<Light>();
        light.color = Palette.Sun;
        light.intensity = 1.05f;

        PlayerControllerX swipe = SwipePlane();
        PlayerJoystickControl joystick = JoystickPlane();

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = 320f;
        cameraObject.AddComponent<AudioListener>();
        ThirdPersonCamera orbit = cameraObject.AddComponent<ThirdPersonCamera>();
        // The same first target is given to ground and scenery below, and it agrees with the
        // director's initial FollowingSwipePlane.
        orbit.lookAt = swipe.GameObject;
        orbit.distance = 12f;
        orbit.currentY = 18f;

        var ground = new GameObject(Ground);
        // The box is 1 thick with its centre at y = −0.5, so its top lies at y = 0, where trees
        // and houses stand. It reaches 450 units each way from the target, further than the
        // camera's far plane at 320.
        ground.AddComponent<MeshRenderer>().mesh = Mesh.Shared("free-flight-ground", static () => new MeshBuilder()
            .AddBox(new Vector3(0f, -0.5f, 0f), new Vector3(900f, 1f, 900f), Palette.Grass)
            .ToMesh("FreeFlightGround"));
        StayUnder under = ground.AddComponent<StayUnder>();
        under.target = swipe.GameObject;

        GameObject scenery = BuildScenery();
        WrapAround wrap = scenery.AddComponent<WrapAround>();
        wrap.target = swipe.GameObject;
        // Must equal the width over which BuildScenery scatters its objects; a different value
        // would leave gaps or overlaps between the repeats.
        wrap.tile = SceneryTile;

        FreeFlightDirector director = BuildInterface();
        director.swipePlane = swipe;
        director.joystickPlane = joystick;
        director.orbit = orbit;
        director.ground = under;
        director.scenery = wrap;
        // Runs last, as BuildInterface sets the two labels and the lines above set the director's
        // other fields.
        Wiring.Check(director);
    }

    /// <summary>
    /// The propeller is a child with its own renderer, so it can spin without turning the plane and
    /// still follows it.
    /// </summary>
    private static GameObject PlaneModel(string name, Vector3 position, Color body)
    {
        var plane = new GameObject(name);
        plane.Transform.Position = position;
        MeshRenderer model = plane.AddComponent<MeshRenderer>();
        model.mesh = Models.Airplane(body, Palette.PlaneWing, Palette.PlaneTrim);
        var propeller = new GameObject("Propeller");
        propeller.Transform.SetParent(plane.Transform, false);
        propeller.Transform.LocalPosition = new Vector3(0f, 0f, 1.14f);
        propeller.AddComponent<MeshRenderer>().mesh = Models.Propeller;
        propeller.AddComponent<PropellerRotation>().propellerRotationSpeed = 1440f;
        return plane;
    }

    /// <summary>
    /// Drags push it along the world axes and turn it; taps hop it forward. A light body with some drag makes a
    /// half-second drag a brisk move that dies away within a few seconds.
    /// </summary>
    private static PlayerControllerX SwipePlane()
    {
        GameObject plane = PlaneModel("SwipePlane", SwipePlaneStart, Palette.PlaneBody);
        Rigidbody body = plane.AddComponent<Rigidbody>();
        body.mass = 0.25f;
        body.drag = 1.5f;
        PlayerControllerX controller = plane.AddComponent<PlayerControllerX>();
        controller.speed = 400f;
        controller.swipeRange = 30f;
        controller.tabRange = 15f;
        // The ground here is a mesh with no collider, so this component is what holds the plane
        // up.
        plane.AddComponent<StayAboveGround>();
        return controller;
    }

    private static PlayerJoystickControl JoystickPlane()
    {
        GameObject plane = PlaneModel("JoystickPlane", JoystickPlaneStart, JoystickBody);
        // Kinematic, so the controller and not the physics moves this plane. This is also why
        // ResetPlanes has no velocity to clear for it.
        plane.AddComponent<Rigidbody>().isKinematic = true;
        return plane.AddComponent<PlayerJoystickControl>();
    }

    /// <summary>One tile of country: trees, houses, hills, clouds, hovering rings and balloons, scattered by a fixed seed.</summary>
    private static GameObject BuildScenery()
    {
        var root = new GameObject(Scenery);
        // Its own fixed seed lays out the same country every time and leaves the game's dice alone.
#pragma warning disable RS0030
        var dice = new Random(20240307);
#pragma warning restore RS0030
        float half = SceneryTile * 0.5f;
        // NextSingle is at least 0 and below 1, so x and z fall from −200 up to just under 200:
        // one full tile centred on the root.
        Vector3 Spot(float y) => new(dice.NextSingle() * SceneryTile - half, y, dice.NextSingle() * SceneryTile - half);

        for (int i = 0; i < 110; i++)
        {
            // Sizes cycle through 1.2, 1.5, 1.8 and 2.1. As 37 and 360 share no factor, none of
            // the 110 trees repeats another's heading.
            Deco(root, "Tree", Models.Tree(1.2f + 0.3f * (i % 4)), Spot(0f), Mathf.Euler(0f, i * 37f, 0f));
        }
        for (int i = 0; i < 14; i++)
        {
            Deco(root, "House", Models.House, Spot(0f), Mathf.Euler(0f, i * 71f, 0f));
        }
        for (int i = 0; i < 10; i++)
        {
            // Hills are sunk 3 units, which puts the lower edge of their meshes below the grass.
            Deco(root, "Hill", Models.Hill(8f + 2f * (i % 3)), Spot(-3f), Quaternion.Identity);
        }
        for (int i = 0; i < 16; i++)
        {
            Deco(root, "Cloud", Models.Cloud, Spot(26f + 4f * (i % 4)), Quaternion.Identity);
        }
        // Built once under this key and shared by the rings in the loop below.
        Mesh ring = Mesh.Shared("free-flight-ring", static () => new MeshBuilder()
            .AddTorus(Vector3.Zero, 3.2f, 0.35f, RingGold, 28, 8, Mathf.Euler(90f, 0f, 0f))
            .Facet()
            .ToMesh("Ring"));
        for (int i = 0; i < 12; i++)
        {
            GameObject r = Deco(root, "Ring", ring, Spot(9f + 3f * (i % 3)), Quaternion.Identity);
            ObjectBounce bounce = r.AddComponent<ObjectBounce>();
            bounce.bounceSpeed = 1.6f;
            bounce.bounceAmplitude = 0.8f;
            bounce.rotationSpeed = 40f;
        }
        for (int i = 0; i < 6; i++)
        {
            // The holder is what wraps around; the balloon rises and sinks inside it.
            var holder = new GameObject("BalloonSpot");
            holder.Transform.SetParent(root.Transform, false);
            holder.Transform.LocalPosition = Spot(0f);
            GameObject balloon = Deco(holder, "Balloon", Models.Balloon, new Vector3(0f, 6f, 0f), Quaternion.Identity);
            LoopMovement rise = balloon.AddComponent<LoopMovement>();
            rise.onXLanes = false;
            rise.onYLanes = true;
            rise.startY = 6f;
            // The tops run from 18 for the first balloon to 28 for the sixth, so the balloons do
            // not rise in one flat layer.
            rise.endY = 18f + 2f * i;
            rise.speed = 0.12f;
        }
        return root;
    }

    private static GameObject Deco(GameObject root, string name, Mesh mesh, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.SetLocalPositionAndRotation(position, rotation);
        go.AddComponent<MeshRenderer>().mesh = mesh;
        return go;
    }

    private static FreeFlightDirector BuildInterface()
    {
        Canvas canvas = Canvas(FreeFlightCanvas, 10);
        Transform root = canvas.Transform;
        // Added before the cards and buttons, because the labels are stored in it and the buttons
        // take its methods as their actions. The two labels start empty and get their text from
        // Follow.
        FreeFlightDirector director = canvas.GameObject.AddComponent<FreeFlightDirector>();

        Image top = Card("TitleCard", root, Top, new Vector2(0f, -130f), new Vector2(1000f, 200f), 0.6f);
        Label("Title", top.Transform, Top, new Vector2(0f, -60f), new Vector2(960f, 90f), "FREE FLIGHT", 80f, Palette.UiText);
        director.followingLabel = Label("Following", top.Transform, Bottom, new Vector2(0f, 50f), new Vector2(960f, 70f), "", 44f, Palette.UiGold);

        Image help = Card("HelpCard", root, Bottom, new Vector2(0f, 370f), new Vector2(1000f, 250f), 0.6f);
        director.controlsLabel = Label("Controls", help.Transform, Top, new Vector2(0f, -65f), new Vector2(960f, 90f), "", 44f, Palette.UiText, bold: false);
        Label("LookHint", help.Transform, Bottom, new Vector2(0f, 65f), new Vector2(960f, 90f), "Move the mouse to look around", 40f,
            Palette.UiText.WithAlpha(0.85f), bold: false);

        Button(OtherPlaneButton, root, Bottom, new Vector2(-250f, 140f), new Vector2(460f, 140f), "OTHER PLANE (C)", Palette.UiButtonAlt,
            director.SwitchPlane, fontSize: 44f);
        Button(ResetButton, root, Bottom, new Vector2(250f, 140f), new Vector2(460f, 140f), "RESET (R)", Palette.UiButton,
            director.ResetPlanes, fontSize: 44f);
        return director;
    }
}

/// <summary>Which plane the free-flight camera follows, the keys that switch and reset, and the texts that say so.</summary>
public sealed class FreeFlightDirector : Behaviour
{
    public PlayerControllerX swipePlane;
    public PlayerJoystickControl joystickPlane;
    public ThirdPersonCamera orbit;
    public StayUnder ground;
    public WrapAround scenery;
    public Text followingLabel;
    public Text controlsLabel;

    public bool FollowingSwipePlane { get; private set; } = true;

    /// <summary>
    /// Waits for Start because Build fills the fields after the component has been added; Follow
    /// would meet unset fields any earlier.
    /// </summary>
    protected override void Start() => Follow(true);

    protected override void Update()
    {
        // Without an input system or a keyboard the keys are skipped, and the on-screen buttons
        // still reach the same methods.
        Keyboard? keys = InputSystem.Current?.Keyboard;
        if (keys is null)
        {
            return;
        }
        if (keys[Key.C].WasPressedThisFrame)
        {
            SwitchPlane();
        }
        if (keys[Key.R].WasPressedThisFrame)
        {
            ResetPlanes();
        }
    }

    public void SwitchPlane() => Follow(!FollowingSwipePlane);

    /// <summary>Both planes back at their starts, level and at rest, the joystick plane at its cruising speed.</summary>
    public void ResetPlanes()
    {
        Transform swipe = swipePlane.Transform;
        swipe.SetPositionAndRotation(FreeFlightScene.SwipePlaneStart, Quaternion.Identity);
        // Without this the plane would leave its start at the speed it had before the reset.
        swipe.GameObject.GetRequiredComponent<Rigidbody>().velocity = Vector3.Zero;
        swipePlane.canMove = false;
        joystickPlane.Transform.SetPositionAndRotation(FreeFlightScene.JoystickPlaneStart, Quaternion.Identity);
        // Drops any boost that was still in zSpeed.
        joystickPlane.zSpeed = joystickPlane.regularSpeed;
    }

    /// <summary>
    /// The one place that changes the target. Camera, ground and scenery must change together, or
    /// the camera would follow a plane whose ground and trees had stayed with the other one.
    /// </summary>
    private void Follow(bool swipe)
    {
        FollowingSwipePlane = swipe;
        GameObject target = swipe ? swipePlane.GameObject : joystickPlane.GameObject;
        orbit.lookAt = target;
        ground.target = target;
        scenery.target = target;
        followingLabel.text = swipe ? "Following the red plane" : "Following the blue plane";
        controlsLabel.text = swipe ? "Drag to push it, tap to hop forward" : "It flies by itself: hold Space to boost";
    }
}

/// <summary>Keeps a wide flat object (the ground) under its target, so the country never ends.</summary>
public sealed class StayUnder : Behaviour
{
    public GameObject? target;

    /// <summary>
    /// LateUpdate comes after the frame's Update calls, so the ground is placed from where the
    /// target has already moved.
    /// </summary>
    protected override void LateUpdate()
    {
        if (target is not null)
        {
            Vector3 p = target.Transform.Position;
            // Height is fixed at 0, so a climbing plane does not lift the ground with it.
            Transform.Position = new Vector3(p.X, 0f, p.Z);
        }
    }
}

/// <summary>Moves each child by whole tiles so that all of them stay within half a tile of the target in x and z.</summary>
public sealed class WrapAround : Behaviour
{
    public GameObject? target;
    public float tile = 400f;

    protected override void LateUpdate()
    {
        // A tile of zero or less has no meaning here, and Wrap divides by it.
        if (target is null || tile <= 0f)
        {
            return;
        }
        // Brings the target into the space of the children's local positions. Plain subtraction is
        // enough because the scenery root is neither rotated nor scaled.
        Vector3 centre = target.Transform.Position - Transform.Position;
        float half = tile * 0.5f;
        // Goes through direct children, so a balloon moves with its holder and keeps its own rise
        // and fall.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform child = Transform.GetChild(i);
            Vector3 p = child.LocalPosition;
            float x = Wrap(p.X, centre.X, half);
            float z = Wrap(p.Z, centre.Z, half);
            // Exact comparison works because Wrap hands back the very same value when no move is
            // needed. The child's height is kept, so a bouncing ring is not disturbed.
            if (x != p.X || z != p.Z)
            {
                child.LocalPosition = new Vector3(x, p.Y, z);
            }
        }
    }

    /// <summary>
    /// Shifts a coordinate by as many whole tiles as bring it within half a tile of the centre.
    /// With tile 400, value 150 and centre 400 the offset is −250; (−250 + 200) / 400 is −0.125,
    /// whose floor is −1, so the result is 550, or 150 past the centre.
    /// </summary>
    private float Wrap(float value, float centre, float half)
    {
        float offset = value - centre;
        // The range includes −half but not +half, so an object exactly half a tile away has one
        // valid place and does not flip between two.
        if (offset >= -half && offset < half)
        {
            return value;
        }
        return value - MathF.Floor((offset + half) / tile) * tile;
    }
}

/// <summary>Keeps a free-flying plane from sinking into the ground.</summary>
public sealed class StayAboveGround : Behaviour
{
    public float minimumHeight = 1.5f;

    /// <summary>
    /// Runs in the physics step, where the body's speed is applied, so a sinking plane is caught at
    /// the same rate as it moves.
    /// </summary>
    protected override void FixedUpdate()
    {
        Vector3 p = Transform.Position;
        if (p.Y >= minimumHeight)
        {
            return;
        }
        Transform.Position = new Vector3(p.X, minimumHeight, p.Z);
        Rigidbody? body = GameObject.GetComponent<Rigidbody>();
        // Clears a fall but keeps a climb and the sideways speed: at height 1.2 with velocity (3,
        // −2, 5) the plane goes to height 1.5 with (3, 0, 5). If the fall were kept, the plane
        // would be pushed down again in the next step.
        if (body is not null && body.velocity.Y < 0f)
        {
            body.velocity = new Vector3(body.velocity.X, 0f, body.velocity.Z);
        }
    }
}
