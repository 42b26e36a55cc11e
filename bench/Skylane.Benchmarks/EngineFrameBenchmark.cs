/*
 * Times one RunFrame call on a headless scene that Setup builds once and then runs for 600 frames,
 * so that loading and first-frame work stay out of the figures. The host is kept between
 * iterations, so each measured frame carries on from the state the last one left. Spinner gives
 * every object an update and a transform change, while Flyer moves the plane along Z past the
 * trigger boxes and starts again at the near end.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skylane.Engine;

namespace Skylane.Benchmarks;

/// <summary>One frame of a scene with 500 updating objects and 50 colliders against one moving body.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark : IDisposable
{
    private HeadlessHost _host = null!;

    private sealed class Spinner : Behaviour
    {
        protected internal override void Update() => Transform.Rotate(0f, 90f * Time.DeltaTime, 0f);
    }

    private sealed class Flyer : Behaviour
    {
        public int hits;

        protected internal override void Update()
        {
            Vector3 p = Transform.Position;
            p.Z += 20f * Time.DeltaTime;
            // The last object stands at 499 * 0.4 = 199.6, so the plane wraps just past it and
            // keeps passing the same colliders however long the benchmark runs.
            if (p.Z > 200f)
            {
                p.Z = 0f;
            }
            Transform.Position = p;
        }

        protected internal override void OnTriggerEnter(Collider other) => hits++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.LoadScene("bench", _ =>
        {
            for (int i = 0; i < 500; i++)
            {
                var go = new GameObject($"o{i}");
                // Three lanes at x = -3, 0 and 3, so i = 4 lands at (0, 0, 1.6).
                go.Transform.Position = new Vector3((i % 3 - 1) * 3f, 0f, i * 0.4f);
                go.AddComponent<Spinner>();
                if (i % 10 == 0)
                {
                    BoxCollider c = go.AddComponent<BoxCollider>();
                    c.isTrigger = true;
                }
            }
            var plane = new GameObject("plane") { Tag = "Player" };
            plane.AddComponent<BoxCollider>();
            plane.AddComponent<Rigidbody>().isKinematic = true;
            plane.AddComponent<Flyer>();
        });
        _host.RunFrames(600);
    }

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    public void Dispose()
    {
        // The null check covers a Dispose that comes before Setup has made the host.
        _host?.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public void Frame() => _host.RunFrame();
}
