/*
 * Compares the cost of reading WorldBounds and AnyTurnBounds over the same list of renderers.
 * Setup builds 70 holder, coin and look chains beside 70 plain towers, keeps the look transforms
 * for Turn, and takes the renderer list once the scene has loaded. Each benchmark calls Turn
 * before its scan, so both pay the same cost for the rotations and differ only in the property
 * they read.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skylane.Engine;

namespace Skylane.Benchmarks;

/// <summary>
/// A scan of every renderer's bounds in a scene of 70 looks that turn every frame (coins under their holders) and
/// 70 that stand still, as the clear view makes each frame: the exact world bounds against the box that holds any
/// turn of the look.
/// </summary>
[MemoryDiagnoser]
public class TurningBoundsBenchmark : IDisposable
{
    private const int Turning = 70;

    private HeadlessHost _host = null!;
    private readonly List<Transform> _looks = new(Turning);
    private List<Renderer> _renderers = null!;
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.LoadScene("bench", _ =>
        {
            var section = new GameObject("section");
            for (int i = 0; i < Turning; i++)
            {
                var holder = new GameObject("holder");
                holder.Transform.SetParent(section.Transform, false);
                holder.Transform.LocalPosition = new Vector3((i % 3 - 1) * 3f, 4f, i * 4f);
                // The look sits two levels below this scaled holder, so its world bounds depend on
                // a chain of parents and not on its own transform alone.
                holder.Transform.LocalScale = new Vector3(5f);
                var coin = new GameObject("coin");
                coin.Transform.SetParent(holder.Transform, false);
                var look = new GameObject("look");
                look.Transform.SetParent(coin.Transform, false);
                look.AddComponent<MeshRenderer>().mesh = Mesh.Cylinder;
                _looks.Add(look.Transform);

                var tower = new GameObject("tower");
                tower.Transform.SetParent(section.Transform, false);
                tower.Transform.LocalPosition = new Vector3(6f, 0f, i * 4f);
                tower.AddComponent<MeshRenderer>().mesh = Mesh.Cube;
            }
        });
        // Taken after LoadScene so that the renderers exist; it should hold 140 entries, a
        // cylinder and a cube for each pass of the loop.
        _renderers = _host.Scene!.Registry<Renderer>().Items;
    }

    /// <summary>
    /// Gives all looks a new rotation, 3 further than the last call, so a scan never meets the
    /// rotation it saw before. The towers are left alone.
    /// </summary>
    private void Turn()
    {
        _angle += 3f;
        Quaternion q = Mathf.AngleAxis(_angle, Vector3.UnitY);
        for (int i = 0; i < _looks.Count; i++)
        {
            _looks[i].LocalRotation = q;
        }
    }

    [Benchmark(Baseline = true)]
    public float WorldBounds()
    {
        Turn();
        float sum = 0f;
        for (int i = 0; i < _renderers.Count; i++)
        {
            // Summing a value from each box and returning the total keeps the JIT from dropping
            // the reads as unused.
            sum += _renderers[i].WorldBounds.Center.Z;
        }
        return sum;
    }

    [Benchmark]
    public float AnyTurnBounds()
    {
        Turn();
        float sum = 0f;
        for (int i = 0; i < _renderers.Count; i++)
        {
            sum += _renderers[i].AnyTurnBounds.Center.Z;
        }
        return sum;
    }

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    public void Dispose()
    {
        _host?.Dispose();
        GC.SuppressFinalize(this);
    }
}
