using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flight;
using Skylane.Game.Scenes;

namespace Skylane.Game.Tests.Flight;

/// <summary>
/// The free-flight scene in a headless host whose frames last exactly one physics step, so that each frame's
/// gesture is acted on in the next frame's step and expected motions follow from the rules step by step.
/// </summary>
internal sealed class FreeFlightFixture : IDisposable
{
    public const float Step = 0.02f;

    /// <summary>A point clear of the scene's interface, for gestures.</summary>
    public static readonly Vector2 Centre = new(270f, 520f);

    private readonly string _dataDir;

    /// <param name="beforeLoad">Runs with the data folder in place, before the scene is built.</param>
    public FreeFlightFixture(int seed = 1, Action? beforeLoad = null)
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "skylane-flight-tests", Guid.NewGuid().ToString("N"));
        Paths.UseDataDirectory(_dataDir);
        PreferenceStore.Reload();
        GameRandom.Seed(seed);
        beforeLoad?.Invoke();
        Host = new HeadlessHost(Step);
        GameScene.Register();
        Scene = Host.LoadScene(FreeFlightScene.Name);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public InputSystem Input => Host.Input;

    public PlayerControllerX SwipePlane => Scene.FindFirst<PlayerControllerX>(true)!;

    public Rigidbody SwipeBody => SwipePlane.GameObject.GetComponent<Rigidbody>()!;

    public PlayerJoystickControl JoystickPlane => Scene.FindFirst<PlayerJoystickControl>(true)!;

    public ThirdPersonCamera Orbit => Scene.FindFirst<ThirdPersonCamera>(true)!;

    public FreeFlightDirector Director => Scene.FindFirst<FreeFlightDirector>(true)!;

    public void RunFrame() => Host.RunFrame();

    public void RunFrames(int n) => Host.RunFrames(n);

    /// <summary>Finger 1 goes down at <paramref name="at"/>; one frame runs.</summary>
    public void TouchDown(Vector2 at)
    {
        Input.QueueTouch(1, at, TouchPhase.Began);
        RunFrame();
    }

    public void TouchMove(Vector2 to)
    {
        Input.QueueTouch(1, to, TouchPhase.Moved);
        RunFrame();
    }

    public void TouchUp(Vector2 at)
    {
        Input.QueueTouch(1, at, TouchPhase.Ended);
        RunFrame();
    }

    public void MouseMove(Vector2 to)
    {
        Input.QueueMouseMove(to);
        RunFrame();
    }

    /// <summary>A key held for <paramref name="frames"/> frames: down in the first, up after the last.</summary>
    public void Hold(Key key, int frames)
    {
        Input.QueueKey(key, true);
        RunFrames(frames);
        Input.QueueKey(key, false);
    }

    public void Dispose()
    {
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
