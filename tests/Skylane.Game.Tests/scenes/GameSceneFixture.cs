using System.Globalization;
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Prefabs;
using Skylane.Game.Progress;
using Skylane.Game.Scenes;
using Skylane.Game.Screens;
using Skylane.Game.World;

namespace Skylane.Game.Tests.Scenes;

/// <summary>The real game scene in a headless host, with its own data folder, driven like a player would.</summary>
internal sealed class GameSceneFixture : IDisposable
{
    /// <summary>A point in the middle of the window, clear of every in-game widget, for swipes.</summary>
    public static readonly Vector2 SwipeOrigin = new(270f, 480f);

    private readonly string _dataDir;
    private readonly Action<AllGameStates> _recordPhase;

    /// <param name="beforeLoad">Runs with the data folder in place, before the scene is built.</param>
    /// <param name="afterLoad">Runs once the scene is built, before its first frame (no Start has run yet).</param>
    /// <param name="settings">The deployment settings the scene is built with; the defaults when not given.</param>
    /// <param name="clockStartSeconds">Where the game clocks start (a long session is started days in).</param>
    /// <param name="ads">The scene's ad settings; none by default, so no ad is offered unless a test brings them.</param>
    public GameSceneFixture(int seed = 1, Action? beforeLoad = null, Action<Scene>? afterLoad = null,
        GameSettings? settings = null, double clockStartSeconds = 0d, AdSettings? ads = null)
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "skylane-scene-tests", Guid.NewGuid().ToString("N"));
        // The host puts back what is changed from here on (culture, dice, clocks, the game's statics) when it is disposed.
        Host = new HeadlessHost(1f / 60f, clockStartSeconds);
        // Group separators in "N0" texts are then always ",", whatever the machine's culture.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Paths.UseDataDirectory(_dataDir);
        PreferenceStore.Reload();
        GameRandom.Seed(seed);
        _recordPhase = Phases.Add;
        GameManager.GameStateChanged += _recordPhase;
        beforeLoad?.Invoke();
        GameScene.Register((settings ?? GameSettings.Defaults) with { Ads = ads ?? AdSettings.Disabled });
        Scene scene = Host.LoadScene(GameScene.Name);
        afterLoad?.Invoke(scene);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public string DataDir => _dataDir;

    /// <summary>Every game phase broadcast since the scene was built, in order.</summary>
    public List<AllGameStates> Phases { get; } = new();

    public GameManager Manager => GameManager.instance!;

    public PlayerInput Plane => Manager.playerInput!;

    public Vector3 PlanePosition => Plane.Transform.Position;

    public GameStats Stats => GameStats.instance!;

    public SaveState Save => SaveManager.instance!.save!;

    public GameStateInit Menu => State<GameStateInit>();

    public GameStateGame Game => State<GameStateGame>();

    public GameStateDeath Death => State<GameStateDeath>();

    public T State<T>() where T : GameState => Manager.GameObject.GetComponent<T>()!;

    public void RunFrame() => Host.RunFrame();

    public void RunFrames(int n) => Host.RunFrames(n);

    public void RunSeconds(float s) => Host.RunSeconds(s);

    public bool RunUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, (int)(maxSeconds / Host.FrameTime) + 1);

    /// <summary>A key tap: down this frame, up the next.</summary>
    public void Press(Key key) => Press([key]);

    /// <summary>Several keys going down in the same frame, and up together in the next.</summary>
    public void Press(params Key[] keys)
    {
        foreach (Key k in keys)
        {
            Host.Input.QueueKey(k, true);
        }
        Host.RunFrame();
        foreach (Key k in keys)
        {
            Host.Input.QueueKey(k, false);
        }
        Host.RunFrame();
    }

    /// <summary>A mouse drag: press at <paramref name="from"/>, move to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Host.Input.QueueMouseMove(from);
        Host.Input.QueueMouseButton(true);
        Host.RunFrame();
        Host.Input.QueueMouseMove(to);
        Host.RunFrame();
        Host.Input.QueueMouseButton(false);
        Host.RunFrame();
    }

    /// <summary>A one-finger swipe on the touch screen from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void TouchDrag(Vector2 from, Vector2 to)
    {
        Host.Input.QueueTouch(1, from, TouchPhase.Began);
        Host.RunFrame();
        Host.Input.QueueTouch(1, to, TouchPhase.Moved);
        Host.RunFrame();
        Host.Input.QueueTouch(1, to, TouchPhase.Ended);
        Host.RunFrame();
    }

    /// <summary>Click a button by name with the mouse, at its centre on screen.</summary>
    public void Click(string buttonName)
    {
        Button button = FindButton(buttonName) ?? throw new InvalidOperationException($"no active button {buttonName}");
        Vector2 screen = ScreenCentre(button.GameObject);
        Host.Input.QueueMouseMove(screen);
        Host.Input.QueueMouseButton(true);
        Host.RunFrame();
        Host.Input.QueueMouseButton(false);
        Host.RunFrame();
    }

    public Button? FindButton(string name)
    {
        foreach (Button b in Host.Scene!.FindAll<Button>(false))
        {
            if (b.GameObject.Name == name && b.GameObject.ActiveInHierarchy)
            {
                return b;
            }
        }
        return null;
    }

    /// <summary>Whether the object of that name is on screen (active with all its parents).</summary>
    public bool IsShown(string objectName) =>
        (Host.Scene!.Find(objectName) ?? throw new InvalidOperationException($"no object {objectName}")).ActiveInHierarchy;

    public static Vector2 ScreenCentre(GameObject widget)
    {
        Canvas canvas = widget.GetComponentInParent<Canvas>()!;
        var elements = new List<UiElement>();
        UiLayout.Collect(canvas, elements);
        foreach (UiElement e in elements)
        {
            if (e.Graphic.GameObject == widget)
            {
                return canvas.CanvasToScreen(Vector2.Transform(e.Rect.Center, e.ToCanvas));
            }
        }
        throw new InvalidOperationException($"{widget.Name} is not drawn");
    }

    /// <summary>Start a run from the menu with the Play button and let the plane fly clear of the first sections.</summary>
    public void StartRun()
    {
        Click(MenuScreen.PlayButton);
        Assert.IsType<GameStateGame>(Manager.state);
    }

    /// <summary>
    /// Remove every course obstacle on show, so a test can fly without crashing, and the coins and power-up
    /// pickups, so the run's coins and speed are only what the test gives it.
    /// </summary>
    public void ClearObstacles()
    {
        foreach (Collider c in Host.Scene!.FindAll<Collider>(true))
        {
            if ((c.CompareTag("Obstacle") || c.CompareTag("Coin") || c.CompareTag("PowerUp")) && c.GameObject.ActiveSelf)
            {
                c.GameObject.SetActive(false);
            }
        }
    }

    /// <summary>Fly on, clearing the course's obstacles every frame (new sections bring their own).</summary>
    public void FlyClear(float seconds)
    {
        int frames = Host.FramesFor(seconds);
        for (int i = 0; i < frames; i++)
        {
            ClearObstacles();
            Host.RunFrame();
        }
    }

    /// <summary>A solid obstacle wall across all three lanes, <paramref name="ahead"/> units in front of the plane.</summary>
    public GameObject PlaceWall(float ahead, float height = 60f)
    {
        var wall = new GameObject("TestWall") { Tag = "Obstacle" };
        wall.Transform.Position = new Vector3(0f, 0f, PlanePosition.Z + ahead);
        BoxCollider box = wall.AddComponent<BoxCollider>();
        box.size = new Vector3(12f, height, 1f);
        box.center = new Vector3(0f, height * 0.5f, 0f);
        return wall;
    }

    /// <summary>
    /// Fly into a wall placed just ahead; returns once the plane is in its death motion state (it has already
    /// made its first knock-back step then) with the point of impact: where the plane was when it hit.
    /// </summary>
    public Vector3 Crash()
    {
        ClearObstacles();
        PlaceWall(4f);
        for (int i = 0; i < 120; i++)
        {
            Vector3 before = PlanePosition;
            Host.RunFrame();
            if (Plane.state is DeathState)
            {
                return before;
            }
        }
        throw new InvalidOperationException("the plane never hit the wall");
    }

    /// <summary>Crash and wait out the knock-back: returns with the death screen current.</summary>
    public void CrashToDeathScreen()
    {
        Crash();
        Assert.True(RunUntil(() => Manager.state is GameStateDeath, 2f), "the death screen never opened");
    }

    public int ShownChunkCounter => PreferenceStore.GetInt(WorldGeneration.AmountShowedChunksKey);

    public WorldGeneration Course => Manager.worldGeneration!;

    public SideChunksGenerator Side => Manager.sideChunksGeneration!;

    /// <summary>The save record as the file on disk holds it now.</summary>
    public SaveState ReadSaveFile() => new SaveStateSerializer().Deserialize(new MemoryStream(File.ReadAllBytes(SaveManager.SaveFilePath)));

    public void SetApplicationPaused(bool paused)
    {
        Host.Loop.SetApplicationPaused(paused);
        Host.RunFrame();
    }

    public void Dispose()
    {
        GameManager.GameStateChanged -= _recordPhase;
        try
        {
            Host.Dispose();
        }
        finally
        {
            try
            {
                Directory.Delete(_dataDir, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
