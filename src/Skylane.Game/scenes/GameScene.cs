/*
 * Assembles the main game scene in code. Register stores a builder with the scene manager, and
 * Build then creates the managers, the camera, the planes, the course and side generators, the
 * camera rigs and the game states. Order matters: the planes are spawned before the pickups, which
 * need a child index from them, and GameManager gets its references before the screens that
 * receive it are built. The templates are built in advance to keep that work out of play, and the
 * wiring checks come last, when the screens have filled in their states.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Audio;
using Skylane.Game.Collectibles;
using Skylane.Game.Content;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Online;
using Skylane.Game.Prefabs;
using Skylane.Game.Progress;
using Skylane.Game.Rewards;
using Skylane.Game.Screens;
using Skylane.Game.World;
using static Skylane.Game.Screens.UiKit;

namespace Skylane.Game.Scenes;

/// <summary>The game scene: the plane, the course streamers, the cameras, the managers and every screen.</summary>
public static class GameScene
{
    public const string Name = "Ridazodev 2";
    public const string InitCameraRig = "InitCameraRig";
    public const string GameCameraRig = "GameCameraRig";
    public const string ShopCameraRig = "ShopCameraRig";
    public const string LeaderBoardCameraRig = "LeaderBoardCameraRig";
    public const string CharactersContainer = "Characters";

    public static void Register() => Register(GameSettings.Defaults);

    /// <summary>Register the scene built with <paramref name="settings"/> (in the current engine context, and those made from it).</summary>
    public static void Register(GameSettings settings)
    {
        // The lambda keeps the settings it was given, so each later load of the scene is built
        // with that same object.
        SceneManager.Register(Name, scene => Build(scene, settings));
        // The other scenes are registered along with this one, so a single call makes them
        // available too. The free-flight scene takes no settings.
        FreeFlightScene.Register();
        WelcomeScene.Register(settings);
    }

    public static void Build(Scene scene) => Build(scene, GameSettings.Defaults);

    public static void Build(Scene scene, GameSettings settings)
    {
        // Uses the default fog, which is complete at 190 units. The camera's far plane at 260 lies
        // beyond that, so distant objects fade out before they are cut off.
        Sky.OverCountry();
        SoundBank sounds = SoundBank.Shared;

        var saveObject = new GameObject("SaveManager");
        saveObject.AddComponent<SaveManager>();

        var audioObject = new GameObject("AudioManager");
        AudioManager audio = audioObject.AddComponent<AudioManager>();

        new GameObject("InputManager").AddComponent<InputManager>();
        EffectManager effects = new GameObject("EffectManager").AddComponent<EffectManager>();
        // These four prefabs are listed again further down, where templates are built in advance;
        // an effect added here belongs there as well.
        effects.collectCoinEffectPrefab = Effects.CoinBurst;
        effects.collectMagnetEffectPrefab = Effects.MagnetBurst;
        effects.SpeedUpEffectPrefab = Effects.SpeedBurst;
        effects.airplaneCrash = Effects.Crash;

        var statsObject = new GameObject("GameStats");
        statsObject.AddComponent<GameStats>();

        AdManager ads = AdScreens.Build(settings.Ads);
        LeaderBoardManager leaderBoard = new GameObject("LeaderBoardManager").AddComponent<LeaderBoardManager>();
        leaderBoard.Configure(settings.Leaderboard);
        RewardCoinManager rewardCoins = new GameObject("RewardCoinManager").AddComponent<RewardCoinManager>();
        DailyRewardManager dailyRewards = new GameObject("DailyRewardManager").AddComponent<DailyRewardManager>();
        ShareManager share = new GameObject("ShareManager").AddComponent<ShareManager>();
        CharacterManager characters = new GameObject("CharacterManager").AddComponent<CharacterManager>();

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Mathf.Euler(50f, -30f, 0f);
        Light light = sun.AddComponent<Light>();
        light.color = Palette.Sun;
        light.intensity = 1.05f;

        // Has to exist before the music and engine sound objects are parented to it. The
        // AudioListener sits on it, so both sources travel with the listener.
        var mainCamera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = mainCamera.AddComponent<Camera>();
        camera.fieldOfView = 62f;
        camera.farClipPlane = 260f;
        camera.clearFlags = CameraClearFlags.Sky;
        mainCamera.AddComponent<AudioListener>();
        mainCamera.AddComponent<ClearView>();
        // The music is a 3D sound: kept at the listener, it never fades with distance.
        audioObject.Transform.SetParent(mainCamera.Transform, false);

        // Every plane flies with the same engine sound: its source is the listener's, not one plane's.
        var motorObject = new GameObject("PlayerMotor");
        motorObject.Transform.SetParent(mainCamera.Transform, false);
        AudioSource motor = motorObject.AddComponent<AudioSource>();
        // Zero makes the sound fully 2D, so distance and direction do not change its volume.
        motor.spatialBlend = 0f;
        audio.playerMotorAudioSource = motor;
        sounds.AssignTo(audio);

        // The prefabs and the container are set before SpawnCharacters, which fills the characters
        // list read below.
        characters.characterControllers = Planes.All();
        characters.charactersContainerUI = new GameObject(CharactersContainer);
        // Made now rather than before the first frame: the planes then move before the scenery that follows them.
        characters.SpawnCharacters();

        var environment = new GameObject("Environment");
        // The ground is a child of this object, so moving the one moves the other.
        environment.AddComponent<FollowPlayerX>();
        var ground = new GameObject("Ground");
        ground.Transform.SetParent(environment.Transform, false);
        ground.AddComponent<MeshRenderer>().mesh = Models.Ground;

        // Every plane carries the magnet's detector at the same place among its children.
        int magnetChild = characters.characters[0].Transform.FindRequired(Planes.MagnetDetectorName).SiblingIndex;
        AllPowerUps powerUps = Pickups.Create(sounds, magnetChild);
        PowerUpManager powerUpManager = new GameObject("PowerUpManager").AddComponent<PowerUpManager>();

        WorldGeneration course = new GameObject("WorldGeneration").AddComponent<WorldGeneration>();
        course.chunkPrefab = Course.Templates(powerUps);
        course.firstChunkSpawnPosition = -36;
        course.chunkOnScreen = 6;
        course.despawnDistance = 5f;
        // Start, count and despawn distance match those of the course, and the sections of both
        // are 40 units long, so the scenery covers the same stretch: six sections make 240 units.
        SideChunksGenerator side = new GameObject("SideChunksGeneration").AddComponent<SideChunksGenerator>();
        side.chunkPrefab = Course.SideTemplates();
        side.firstChunkSpawnPosition = -36;
        side.chunkOnScreen = 6;
        side.despawnDistance = 5f;

        // Build each template once now, while the scene loads: its meshes and its build code are then ready, and a
        // section or an effect seen for the first time in the middle of a run does not stall that frame.
        foreach (Prefab template in course.chunkPrefab)
        {
            // Reading the property is what triggers the build; the value itself is not needed,
            // hence the discard.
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
        foreach (Prefab template in characters.characterControllers)
        {
            _ = template.Template;
        }
        foreach (PowerUpBase kind in powerUps.powerUps)
        {
            // A kind without a pickup template is never placed (its spawn is refused and logged), so has nothing to build.
            if (kind.prefab is { } template)
            {
                _ = template.Template;
            }
        }

        (List<GameObject> rigs, VirtualCamera initRig, VirtualCamera gameRig) = BuildCameraRigs();

        // The manager and the game states share one object. This lets the shop state, added here
        // without a variable, be fetched from it later by type.
        var managerObject = new GameObject("GameManager");
        GameManager gm = managerObject.AddComponent<GameManager>();
        GameStateInit menu = managerObject.AddComponent<GameStateInit>();
        GameStateGame game = managerObject.AddComponent<GameStateGame>();
        GameStateDeath death = managerObject.AddComponent<GameStateDeath>();
        managerObject.AddComponent<GameStateShop>();
        GameStateSettings settingsScreen = managerObject.AddComponent<GameStateSettings>();
        GameStateLeaderBoard leaderBoardState = managerObject.AddComponent<GameStateLeaderBoard>();

        gm.gameMusic = sounds.Music;
        gm.worldGeneration = course;
        gm.sideChunksGeneration = side;
        gm.adManager = ads;
        gm.powerUpManager = powerUpManager;
        gm.LeaderBoardManager = leaderBoard;
        gm.rewardCoinManager = rewardCoins;
        gm.dailyRewardManager = dailyRewards;
        gm.shareManager = share;
        gm.characterManager = characters;
        // The list holds the same rig objects that initCamera and gameCamera refer to, together
        // with the shop and leaderboard rigs.
        gm.cameras = rigs;
        gm.characterMaterialStyle = Planes.MaterialStyles();
        gm.initCamera = initRig;
        gm.gameCamera = gameRig;
        gm.environmentFollowPlayer = environment.GetComponent<FollowPlayerX>();

        // The menu, game and shop screens take the manager itself, so its references are assigned
        // before this point.
        MenuScreen.Build(menu, gm);
        GameScreen.Build(game, gm);
        DeathScreen.Build(death, sounds);
        SettingsScreen.Build(settingsScreen, share, settings.Links);
        LeaderBoardScreen.Build(leaderBoardState);
        GameStateShop shop = managerObject.GetRequiredComponent<GameStateShop>();
        ShopScreen.Build(shop, gm);
        Notices.Build();

        // Every screen's wiring, once the scene is assembled: a field left unset is named here, not at its first use.
        Wiring.Check(gm);
        Wiring.Check(menu);
        Wiring.Check(game);
        Wiring.Check(death);
        Wiring.Check(shop);
        Wiring.Check(settingsScreen);
        Wiring.Check(leaderBoardState);
        Wiring.Check(leaderBoard);
        Wiring.Check(rewardCoins);
        Wiring.Check(dailyRewards);
        Wiring.Check(share);
        Wiring.Check(characters);
        Wiring.Check(effects);
        Wiring.Check(powerUpManager);
        Wiring.Check(audio);
    }

    private static (List<GameObject> Rigs, VirtualCamera Init, VirtualCamera Game) BuildCameraRigs()
    {
        // Makes one rig and leaves it switched off, so building the scene does not choose a view.
        // No target is set here either.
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

        // The planes point towards +z, so a positive z offset puts this camera in front of the
        // plane, looking back at it. The shop rig does the same from the other side.
        VirtualCamera init = Rig(InitCameraRig, new Vector3(1.8f, 4.4f, 6.6f), new Vector3(0.2f, -0.9f, -1f), 55f, new Vector3(0.3f, 0.3f, 0.3f));
        // Sits 11.5 behind and 5.2 above, and aims 9 units ahead of the plane to show the coming
        // obstacles. Damping is zero along z, so the camera does not fall behind as the plane
        // flies forward, while sideways and vertical moves are smoothed.
        VirtualCamera game = Rig(GameCameraRig, new Vector3(0f, 5.2f, -11.5f), new Vector3(0f, 1.2f, 9f), 62f, new Vector3(0.12f, 0.35f, 0f));
        VirtualCamera shop = Rig(ShopCameraRig, new Vector3(-2.4f, 3.2f, 6.0f), new Vector3(0f, -0.4f, 0f), 50f, new Vector3(0.3f, 0.3f, 0.3f));
        VirtualCamera board = Rig(LeaderBoardCameraRig, new Vector3(0f, 9f, -6f), new Vector3(0f, 0f, 6f), 60f, new Vector3(0.3f, 0.3f, 0.3f));
        // Returns the two rigs that the manager needs by name beside the full list, so the caller
        // does not have to rely on positions in it.
        return (new List<GameObject> { init.GameObject, game.GameObject, shop.GameObject, board.GameObject }, init, game);
    }
}
