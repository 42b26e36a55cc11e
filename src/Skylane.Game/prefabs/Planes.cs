using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Content;
using Skylane.Game.Flight;
using Skylane.Game.Progress;

namespace Skylane.Game.Prefabs;

/// <summary>
/// The plane templates, in shop order. Every plane flies alike (same controller values, same collider): they
/// differ in look and in how they are unlocked. Prices are a few runs' coins apart (a run brings some 20–60).
/// </summary>
public static class Planes
{
    /// <summary>The child of every plane that carries the magnet's detector box.</summary>
    public const string MagnetDetectorName = "MagnetDetector";
    public const string ReviveShieldName = "ReviveShield";

    /// <summary>The plane every player starts with.</summary>
    public static Prefab<CharacterController> Classic { get; } = Template(new PlaneLook(
        "classic", "Classic", 0, ShopItemPaymentType.LifeTime, PlaneModels.Classic, PropellerZ: 1.14f, WingTipX: 1.35f));

    public static Prefab<CharacterController> Biplane { get; } = Template(new PlaneLook(
        "biplane", "Biplane", 150, ShopItemPaymentType.LifeTime, PlaneModels.Biplane, PropellerZ: 1.06f, WingTipX: 1.3f));

    /// <summary>"jet": older saves that unlocked a jet find it here.</summary>
    public static Prefab<CharacterController> Jet { get; } = Template(new PlaneLook(
        "jet", "Jet", 400, ShopItemPaymentType.LifeTime, PlaneModels.Jet, PropellerZ: null, WingTipX: 1.3f));

    /// <summary>Rented for 24 hours by watching an ad.</summary>
    public static Prefab<CharacterController> Seaplane { get; } = Template(new PlaneLook(
        "seaplane", "Seaplane", 0, ShopItemPaymentType.Limited, PlaneModels.Seaplane, PropellerZ: 1.1f, WingTipX: 1.38f));

    public static Prefab<CharacterController> Racer { get; } = Template(new PlaneLook(
        "racer", "Racer", 900, ShopItemPaymentType.LifeTime, PlaneModels.Racer, PropellerZ: 1.26f, WingTipX: 1.15f, Spinner: true));

    public static Prefab<CharacterController>[] All() => [Classic, Biplane, Jet, Seaplane, Racer];

    /// <summary>What sets one plane apart; the rest of a plane is the same for all.</summary>
    private sealed record PlaneLook(string Name, string DisplayName, int Price, ShopItemPaymentType Payment, Mesh Model,
        float? PropellerZ, float WingTipX, bool Spinner = false);

    private static Prefab<CharacterController> Template(PlaneLook look) => new(look.DisplayName, root => Build(root, look));

    private static void Build(GameObject plane, PlaneLook look)
    {
        plane.Tag = "Player";
        CharacterController character = plane.AddComponent<CharacterController>();
        character.uniqueName = look.Name;
        character.displayName = look.DisplayName;
        character.price = look.Price;
        character.paymentType = look.Payment;

        PlayerInput input = plane.AddComponent<PlayerInput>();
        // One gravity for the whole game: the climb a swipe gives is the same in the first run and after a reset.
        input.gravity = input.baseGravity = input.BaseGravityToResetTo = 10f;
        plane.AddComponent<FlyingState>();
        plane.AddComponent<FlyingUpState>();
        plane.AddComponent<DeathState>();
        RespawnState respawn = plane.AddComponent<RespawnState>();
        plane.AddComponent<PlayerCollisions>();
        BoxCollider hull = plane.AddComponent<BoxCollider>();
        hull.size = new Vector3(2.2f, 0.7f, 2.0f);
        hull.center = new Vector3(0f, 0f, 0.1f);
        Rigidbody body = plane.AddComponent<Rigidbody>();
        body.isKinematic = true;

        // The body carries everything that banks and pitches with the plane's motion.
        var body3d = new GameObject("Body");
        body3d.Transform.SetParent(plane.Transform, false);
        body3d.AddComponent<PlaneTilt>().plane = input;

        var model = new GameObject("Model");
        model.Transform.SetParent(body3d.Transform, false);
        model.AddComponent<MeshRenderer>().mesh = look.Model;

        if (look.PropellerZ is { } z)
        {
            var propeller = new GameObject("Propeller");
            propeller.Transform.SetParent(body3d.Transform, false);
            propeller.Transform.LocalPosition = new Vector3(0f, 0f, z);
            propeller.AddComponent<MeshRenderer>().mesh = Models.Propeller;
            propeller.AddComponent<PropellerRotation>().propellerRotationSpeed = 1440f;
            if (look.Spinner)
            {
                var spinner = new GameObject("Spinner");
                spinner.Transform.SetParent(propeller.Transform, false);
                spinner.Transform.LocalPosition = new Vector3(0f, 0f, 0.12f);
                spinner.AddComponent<MeshRenderer>().mesh = PlaneModels.RacerSpinner;
            }
        }

        var puffs = new GameObject("FlightParticles");
        puffs.Transform.SetParent(plane.Transform, false);
        puffs.Transform.LocalPosition = Effects.Behind;
        puffs.Transform.LocalRotation = Mathf.Euler(0f, 180f, 0f);
        Effects.AddFlightPuffs(puffs);
        puffs.SetActive(false);
        input.moveParticle = puffs;

        var trails = new GameObject("Trails");
        trails.Transform.SetParent(body3d.Transform, false);
        foreach (float x in new[] { -look.WingTipX, look.WingTipX })
        {
            var tip = new GameObject("WingTip");
            tip.Transform.SetParent(trails.Transform, false);
            tip.Transform.LocalPosition = new Vector3(x, -0.05f, 0.1f);
            Effects.AddTrail(tip);
        }
        trails.SetActive(false);
        input.trails = trails;

        var shield = new GameObject(ReviveShieldName);
        shield.Transform.SetParent(plane.Transform, false);
        shield.Transform.LocalScale = new Vector3(3.4f, 2.2f, 3.4f);
        MeshRenderer shieldRenderer = shield.AddComponent<MeshRenderer>();
        shieldRenderer.mesh = Mesh.Sphere;
        shieldRenderer.material = new Material(new Color(0.45f, 0.85f, 1f, 0.35f), "Shield") { Emission = new Color(0.2f, 0.45f, 0.6f) };
        shield.SetActive(false);
        respawn.reviveShield = shield;

        // The magnet's two colliders, switched on while it runs: the plane's own sphere takes the coins beside it
        // (across the neighbouring lanes), and the detector box marks the coins just ahead for the pull.
        SphereCollider reach = plane.AddComponent<SphereCollider>();
        reach.isTrigger = true;
        reach.radius = 2.6f;
        reach.Enabled = false;
        var magnet = new GameObject(MagnetDetectorName) { Tag = "CoinDetector" };
        magnet.Transform.SetParent(plane.Transform, false);
        BoxCollider detector = magnet.AddComponent<BoxCollider>();
        detector.isTrigger = true;
        detector.size = new Vector3(12f, 5f, 10f);
        detector.center = new Vector3(0f, 0.3f, 6f);
        detector.Enabled = false;
    }

    /// <summary>
    /// Older paint jobs for the plane in use, kept as data; selecting one goes by the same index as the planes.
    /// </summary>
    public static CharacterMaterialStyle[] MaterialStyles() =>
    [
        new() { styleName = "factoryPaint", material = new Material(Color.White, "FactoryPaint"), price = 0 },
        new() { styleName = "duskPaint", material = new Material(Color.FromHex("#B8C4FF"), "DuskPaint"), price = 200 },
        new() { styleName = "goldPaint", material = new Material(Color.FromHex("#FFE08A"), "GoldPaint"), paymentType = ShopItemPaymentType.Limited },
    ];
}
