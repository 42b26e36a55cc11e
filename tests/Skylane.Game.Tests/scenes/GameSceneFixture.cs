using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Scenes;

namespace Skylane.Game.Tests.Scenes;

/// <summary>The real game scene in a headless host, with its own data folder, driven like a player would.</summary>
internal sealed class GameSceneFixture : IDisposable
{
    private readonly string _dataDir;

    public GameSceneFixture(int seed = 1, Action? beforeLoad = null)
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "skylane-scene-tests", Guid.NewGuid().ToString("N"));
        Paths.UseDataDirectory(_dataDir);
        PreferenceStore.Reload();
        GameRandom.Seed(seed);
        beforeLoad?.Invoke();
        Host = new HeadlessHost();
        GameScene.Register();
        Host.LoadScene(GameScene.Name);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public string DataDir => _dataDir;

    public GameManager Manager => GameManager.instance!;

    public PlayerInput Plane => Manager.playerInput!;

    public T State<T>() where T : GameState => Manager.GameObject.GetComponent<T>()!;

    public void RunFrames(int n) => Host.RunFrames(n);

    public void RunSeconds(float s) => Host.RunSeconds(s);

    public bool RunUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, (int)(maxSeconds * 60f) + 1);

    /// <summary>A key tap: down this frame, up the next.</summary>
    public void Press(Key key)
    {
        Host.Input.QueueKey(key, true);
        Host.RunFrame();
        Host.Input.QueueKey(key, false);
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
        Click("PlayButton");
        Assert.IsType<GameStateGame>(Manager.state);
    }

    /// <summary>Remove every course obstacle on show, so a test can fly without crashing.</summary>
    public void ClearObstacles()
    {
        foreach (Collider c in Host.Scene!.FindAll<Collider>(true))
        {
            if (c.CompareTag("Obstacle"))
            {
                c.GameObject.SetActive(false);
            }
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        GameManager.ResetStatics();
        Time.TimeScale = 1f;
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
