using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Audio;
using Skylane.Game.Collectibles;
using Skylane.Game.Content;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Online;
using Skylane.Game.Progress;
using Skylane.Game.Rewards;
using Skylane.Game.World;
using static Skylane.Game.Scenes.UiKit;

namespace Skylane.Game.Scenes;

/// <summary>The game scene: the plane, the course streamers, the cameras, the managers and every screen.</summary>
public static class GameScene
{
    public const string Name = "Ridazodev 2";

    private const string MagnetDetectorName = "MagnetDetector";

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        SetUpSky();
        SoundBank sounds = SoundBank.Shared;

        var saveObject = new GameObject("SaveManager");
        saveObject.AddComponent<SaveManager>();

        var audioObject = new GameObject("AudioManager");
        AudioManager audio = audioObject.AddComponent<AudioManager>();

        new GameObject("InputManager").AddComponent<InputManager>();
        EffectManager effects = new GameObject("EffectManager").AddComponent<EffectManager>();
        effects.collectCoinEffectPrefab = Effects.CoinBurst;
        effects.collectMagnetEffectPrefab = Effects.MagnetBurst;
        effects.SpeedUpEffectPrefab = Effects.SpeedBurst;
        effects.airplaneCrash = Effects.Crash;

        var statsObject = new GameObject("GameStats");
        statsObject.AddComponent<GameStats>();

        AdManager ads = new GameObject("AdManager").AddComponent<AdManager>();
        LeaderBoardManager leaderBoard = new GameObject("LeaderBoardManager").AddComponent<LeaderBoardManager>();
        RewardCoinManager rewardCoins = new GameObject("RewardCoinManager").AddComponent<RewardCoinManager>();
        DailyRewardManager dailyRewards = new GameObject("DailyRewardManager").AddComponent<DailyRewardManager>();
        ShareManager share = new GameObject("ShareManager").AddComponent<ShareManager>();
        CharacterManager characters = new GameObject("CharacterManager").AddComponent<CharacterManager>();

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Mathf.Euler(50f, -30f, 0f);
        Light light = sun.AddComponent<Light>();
        light.color = Palette.Sun;
        light.intensity = 1.05f;

        var mainCamera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = mainCamera.AddComponent<Camera>();
        camera.fieldOfView = 62f;
        camera.farClipPlane = 260f;
        camera.clearFlags = CameraClearFlags.Sky;
        mainCamera.AddComponent<AudioListener>();
        // The music is a 3D sound: kept at the listener, it never fades with distance.
        audioObject.Transform.SetParent(mainCamera.Transform, false);

        PlayerInput plane = BuildPlane(out AudioSource motor, out Renderer planeRenderer);
        audio.playerMotorAudioSource = motor;
        sounds.AssignTo(audio);

        var environment = new GameObject("Environment");
        environment.AddComponent<FollowPlayerX>();
        var ground = new GameObject("Ground");
        ground.Transform.SetParent(environment.Transform, false);
        ground.AddComponent<MeshRenderer>().mesh = Models.Ground;

        int magnetChild = plane.Transform.Find(MagnetDetectorName)!.SiblingIndex;
        AllPowerUps powerUps = Pickups.Create(sounds, magnetChild);
        PowerUpManager powerUpManager = new GameObject("PowerUpManager").AddComponent<PowerUpManager>();

        WorldGeneration course = new GameObject("WorldGeneration").AddComponent<WorldGeneration>();
        course.chunkPrefab = Course.Templates(powerUps);
        course.firstChunkSpawnPosition = -36;
        course.chunkOnScreen = 6;
        course.despawnDistance = 5f;
        SideChunksGenerator side = new GameObject("SideChunksGeneration").AddComponent<SideChunksGenerator>();
        side.chunkPrefab = Course.SideTemplates();
        side.firstChunkSpawnPosition = -36;
        side.chunkOnScreen = 6;
        side.despawnDistance = 5f;

        // Build each template once now, while the scene loads: its meshes and its build code are then ready, and a
        // section or an effect seen for the first time in the middle of a run does not stall that frame.
        foreach (Prefab template in course.chunkPrefab)
        {
            _ = template.Template;
        }
        foreach (Prefab template in side.chunkPrefab)
        {
            _ = template.Template;
        }
        foreach (Prefab template in new Prefab[] { Effects.CoinBurst, Effects.MagnetBurst, Effects.SpeedBurst, Effects.Crash })
        {
            _ = template.Template;
        }
        foreach (PowerUpBase kind in powerUps.powerUps)
        {
            _ = kind.prefab!.Template;
        }

        (List<GameObject> rigs, VirtualCamera initRig, VirtualCamera gameRig) = BuildCameraRigs();

        var managerObject = new GameObject("GameManager");
        GameManager gm = managerObject.AddComponent<GameManager>();
        GameStateInit menu = managerObject.AddComponent<GameStateInit>();
        GameStateGame game = managerObject.AddComponent<GameStateGame>();
        GameStateDeath death = managerObject.AddComponent<GameStateDeath>();
        managerObject.AddComponent<GameStateShop>();
        managerObject.AddComponent<GameStateSettings>();
        managerObject.AddComponent<GameStateLeaderBoard>();

        gm.gameMusic = sounds.Music;
        gm.playerInput = plane;
        gm.worldGeneration = course;
        gm.sideChunksGeneration = side;
        gm.adManager = ads;
        gm.powerUpManager = powerUpManager;
        gm.LeaderBoardManager = leaderBoard;
        gm.rewardCoinManager = rewardCoins;
        gm.dailyRewardManager = dailyRewards;
        gm.shareManager = share;
        gm.characterManager = characters;
        gm.cameras = rigs;
        gm.playerRenderer = planeRenderer;
        gm.initCamera = initRig;
        gm.gameCamera = gameRig;
        gm.environmentFollowPlayer = environment.GetComponent<FollowPlayerX>();

        Screens.BuildMenu(menu);
        Screens.BuildGame(game, gm);
        Screens.BuildDeath(death, sounds);
    }

    private static void SetUpSky()
    {
        RenderSettings.Reset();
        RenderSettings.SkyTopColor = Palette.SkyTop;
        RenderSettings.SkyHorizonColor = Palette.SkyHorizon;
        RenderSettings.SkyBottomColor = Palette.SkyHorizon;
        RenderSettings.AmbientSkyColor = Palette.Ambient;
        RenderSettings.AmbientGroundColor = Palette.GrassDark * 0.6f;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Palette.Fog;
        RenderSettings.FogStart = 70f;
        RenderSettings.FogEnd = 190f;
    }

    private static PlayerInput BuildPlane(out AudioSource motor, out Renderer renderer)
    {
        var plane = new GameObject("Airplane") { Tag = "Player" };
        plane.Transform.Position = new Vector3(0f, 3f, 0f);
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
        motor = plane.AddComponent<AudioSource>();
        motor.spatialBlend = 0f;

        // The body carries everything that banks and pitches with the plane's motion.
        var body3d = new GameObject("Body");
        body3d.Transform.SetParent(plane.Transform, false);
        body3d.AddComponent<PlaneTilt>().plane = input;

        var model = new GameObject("Model");
        model.Transform.SetParent(body3d.Transform, false);
        MeshRenderer mr = model.AddComponent<MeshRenderer>();
        mr.mesh = Models.Airplane(Palette.PlaneBody, Palette.PlaneWing, Palette.PlaneTrim);
        renderer = mr;

        var propeller = new GameObject("Propeller");
        propeller.Transform.SetParent(body3d.Transform, false);
        propeller.Transform.LocalPosition = new Vector3(0f, 0f, 1.14f);
        propeller.AddComponent<MeshRenderer>().mesh = Models.Propeller;
        propeller.AddComponent<PropellerRotation>().propellerRotationSpeed = 1440f;

        var puffs = new GameObject("FlightParticles");
        puffs.Transform.SetParent(plane.Transform, false);
        puffs.Transform.LocalPosition = Effects.Behind;
        puffs.Transform.LocalRotation = Mathf.Euler(0f, 180f, 0f);
        Effects.AddFlightPuffs(puffs);
        puffs.SetActive(false);
        input.moveParticle = puffs;

        var trails = new GameObject("Trails");
        trails.Transform.SetParent(body3d.Transform, false);
        foreach (float x in new[] { -1.35f, 1.35f })
        {
            var tip = new GameObject("WingTip");
            tip.Transform.SetParent(trails.Transform, false);
            tip.Transform.LocalPosition = new Vector3(x, -0.05f, 0.1f);
            Effects.AddTrail(tip);
        }
        trails.SetActive(false);
        input.trails = trails;

        var shield = new GameObject("ReviveShield");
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

        return input;
    }

    private static (List<GameObject> Rigs, VirtualCamera Init, VirtualCamera Game) BuildCameraRigs()
    {
        VirtualCamera Rig(string name, Vector3 offset, Vector3 lookAtOffset, float fov, Vector3 damping)
        {
            var go = new GameObject(name);
            VirtualCamera rig = go.AddComponent<VirtualCamera>();
            rig.followOffset = offset;
            rig.lookAtOffset = lookAtOffset;
            rig.fieldOfView = fov;
            rig.damping = damping;
            go.SetActive(false);
            return rig;
        }

        VirtualCamera init = Rig("InitCameraRig", new Vector3(3.6f, 0.9f, -5.6f), new Vector3(-0.3f, -0.4f, 0.9f), 55f, new Vector3(0.3f, 0.3f, 0.3f));
        VirtualCamera game = Rig("GameCameraRig", new Vector3(0f, 5.2f, -11.5f), new Vector3(0f, 1.2f, 9f), 62f, new Vector3(0.12f, 0.35f, 0f));
        VirtualCamera shop = Rig("ShopCameraRig", new Vector3(-3.6f, 0.8f, 5.2f), new Vector3(0f, -0.6f, 0f), 50f, new Vector3(0.3f, 0.3f, 0.3f));
        VirtualCamera board = Rig("LeaderBoardCameraRig", new Vector3(0f, 9f, -6f), new Vector3(0f, 0f, 6f), 60f, new Vector3(0.3f, 0.3f, 0.3f));
        return (new List<GameObject> { init.GameObject, game.GameObject, shop.GameObject, board.GameObject }, init, game);
    }
}
