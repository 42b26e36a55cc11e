using System.Diagnostics;
using System.Globalization;
using Skylane.Engine;
using Skylane.Game.Flow;

namespace Skylane.Desktop;

/// <summary>
/// For the key-latency measurement (option --input-probe, bench/key-latency.py): starts a run, keeps the course
/// clear of obstacles so the plane flies on, and after each frame is shown prints "moved TICKS X" when the plane's
/// x changed in that frame (TICKS: the monotonic clock the measurer also reads, in nanoseconds; then the new and old x
/// and when that frame began, after its wait). Prints "ready" once
/// the run is under way.
/// </summary>
internal sealed class InputProbe
{
    private readonly List<Collider> _colliders = new(512);
    private float _lastX;
    private bool _ready;

    public void BeforeStep()
    {
        // A fresh data folder starts on the name form; the measurement is about flight, so it goes straight on.
        if (SceneManager.ActiveScene?.Name == Skylane.Game.Scenes.WelcomeScene.Name)
        {
            SceneManager.LoadScene(Skylane.Game.Scenes.GameScene.Name);
            return;
        }
        GameManager? gm = GameManager.instance;
        if (gm?.state is GameStateInit)
        {
            gm.ChangeState(gm.GameObject.GetComponent<GameStateGame>()!);
        }
        if (SceneManager.ActiveScene is { } scene && gm?.state is GameStateGame)
        {
            _colliders.Clear();
            _colliders.AddRange(scene.FindAll<Collider>(false));
            foreach (Collider c in _colliders)
            {
                if (c.CompareTag("Obstacle"))
                {
                    c.GameObject.SetActive(false);
                }
            }
        }
    }

    /// <param name="frameMs">How long the frame took from reading the devices to being shown.</param>
    public void FrameShown(double frameMs)
    {
        if (GameManager.instance?.playerInput is not { } plane || GameManager.instance.state is not GameStateGame)
        {
            return;
        }
        float x = plane.Transform.Position.X;
        if (!_ready && plane.Transform.Position.Z > 20f)
        {
            _ready = true;
            Console.WriteLine("ready");
        }
        if (x != _lastX)
        {
            long ns = (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
            long started = ns - (long)(frameMs * 1e6);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"moved {ns} {x:0.000} {_lastX:0.000} {started}"));
            _lastX = x;
        }
    }
}
