/*
 * Drives a particle system in a headless scene and checks how many particles live, where they are
 * and how they look. Build creates the system with emission over time off and a fixed seed, then
 * lets each test switch on what it needs. From there tests advance time through the host, or call
 * Emit, Play, Stop or Simulate directly, and read the results from the system. Expected counts are
 * rate or burst size combined with lifetime, with a range where the timing of frames can shift the
 * result.
 */
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Engine.Tests.Rendering;

public sealed class ParticleSystemTests
{
    /// <summary>
    /// The defaults are set before configure runs, so a test can override them. All of it happens
    /// inside the scene callback, before the first frame, so even playOnAwake still takes effect
    /// although the component has already been added.
    /// </summary>
    private static ParticleSystem Build(HeadlessHost host, Action<ParticleSystem> configure)
    {
        ParticleSystem ps = null!;
        host.LoadScene("fx", _ =>
        {
            var go = new GameObject("fx");
            ps = go.AddComponent<ParticleSystem>();
            ps.rateOverTime = 0f;
            ps.randomSeed = 7;
            configure(ps);
        });
        return ps;
    }

    [Fact]
    public void A_burst_lives_for_its_lifetime_and_a_finished_one_shot_stops_playing()
    {
        using var host = new HeadlessHost();
        ParticleSystem ps = Build(host, p =>
        {
            p.looping = false;
            p.duration = 1f;
            p.startLifetime = 1f;
            p.bursts = new[] { new ParticleBurst(0f, 20) };
        });
        host.RunFrame();
        Assert.Equal(20, ps.ParticleCount);
        // One frame plus 0.9 s is still short of the 1 s lifetime. The extra 0.2 s below passes
        // both lifetime and duration, and only then does the system count as finished.
        host.RunSeconds(0.9f);
        Assert.Equal(20, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        host.RunSeconds(0.2f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
    }

    [Fact]
    public void Emission_over_time_follows_the_rate_and_ends_with_the_duration()
    {
        using var host = new HeadlessHost();
        ParticleSystem ps = Build(host, p =>
        {
            p.looping = false;
            p.duration = 1f;
            p.startLifetime = 10f;
            p.rateOverTime = 30f;
        });
        host.RunSeconds(0.5f);
        // 30 per second for half a second is 15, with one less allowed for a particle not yet due.
        Assert.InRange(ps.ParticleCount, 14, 15);
        host.RunSeconds(1f);
        // After 1.5 s the count is about 30 and not 45, because emission ended with the 1 s
        // duration.
        Assert.InRange(ps.ParticleCount, 29, 30);
        int atEnd = ps.ParticleCount;
        host.RunSeconds(1f);
        Assert.Equal(atEnd, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        // Particles live for 10 s, so the system is still playing although it no longer emits.
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void A_looping_system_repeats_its_bursts_every_cycle()
    {
        using var host = new HeadlessHost();
        ParticleSystem ps = Build(host, p =>
        {
            p.looping = true;
            p.duration = 0.5f;
            p.startLifetime = 10f;
            p.bursts = new[] { new ParticleBurst(0f, 5), new ParticleBurst(0.25f, 1) };
        });
        // Ten frames are about 0.17 s, so only the burst at 0 has fired. Fifteen more reach about
        // 0.42 s and add the one at 0.25 s, still within the first cycle.
        host.RunFrames(10);
        Assert.Equal(5, ps.ParticleCount);
        host.RunFrames(15);
        Assert.Equal(6, ps.ParticleCount);
        host.RunFrames(100);
        // Cycles began at 0, 0.5, 1.0, 1.5 and 2.0 s; the mid-cycle bursts of the first four have fired.
        Assert.Equal(5 * 5 + 4, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void Stop_lets_live_particles_finish_and_stop_with_clear_removes_them()
    {
        using var host = new HeadlessHost();
        ParticleSystem ps = Build(host, p =>
        {
            p.startLifetime = 0.5f;
            p.rateOverTime = 60f;
        });
        host.RunSeconds(1f);
        int live = ps.ParticleCount;
        // With 60 per second and a 0.5 s lifetime, births and deaths balance at about 30 live
        // particles.
        Assert.InRange(live, 25, 31);

        ps.Stop();
        Assert.False(ps.IsEmitting);
        host.RunFrame();
        Assert.True(ps.ParticleCount <= live);
        // 0.6 s outlasts the 0.5 s lifetime, so the particles still alive at Stop have all
        // expired.
        host.RunSeconds(0.6f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        ps.Play();
        host.RunSeconds(0.3f);
        Assert.True(ps.ParticleCount > 0);
        // Clearing takes effect within the call, so the count is checked without running a frame.
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Particles_never_exceed_max_particles()
    {
        using var host = new HeadlessHost();
        ParticleSystem ps = Build(host, p =>
        {
            p.maxParticles = 100;
            p.startLifetime = 5f;
            p.rateOverTime = 1000f;
            p.bursts = new[] { new ParticleBurst(0f, 500) };
        });
        host.RunFrames(30);
        // The burst of 500 alone exceeds the cap, and the 5 s lifetime keeps particles from
        // expiring, so the count stays pinned at 100. Emit below is held to the same limit.
        Assert.Equal(100, ps.ParticleCount);
        ps.Emit(10);
        Assert.Equal(100, ps.ParticleCount);
    }

    [Fact]
    public void Without_play_on_awake_only_emit_or_play_makes_particles()
    {
        using var host = new HeadlessHost();
        ParticleSystem ps = Build(host, p =>
        {
            p.playOnAwake = false;
            p.rateOverTime = 50f;
            p.startLifetime = 1f;
        });
        host.RunFrames(20);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        // Emit spawns within the call, even though the system has never been played.
        ps.Emit(3);
        Assert.Equal(3, ps.ParticleCount);
        host.RunFrame();
        Assert.Equal(3, ps.ParticleCount);

        ps.Play();
        host.RunSeconds(0.5f);
        // Half a second at 50 per second adds about 25, while the three emitted by hand are still
        // within their 1 s lifetime.
        Assert.True(ps.ParticleCount > 3);
    }

    [Fact]
    public void Deactivating_clears_the_system_and_reactivating_plays_it_again()
    {
        using var host = new HeadlessHost();
        ParticleSystem ps = Build(host, p =>
        {
            p.looping = false;
            p.duration = 0.2f;
            p.startLifetime = 1f;
            p.bursts = new[] { new ParticleBurst(0f, 8) };
        });
        host.RunFrames(5);
        Assert.Equal(8, ps.ParticleCount);

        ps.GameObject.SetActive(false);
        // Deactivation drops live particles at once, without a frame and well before their
        // lifetime ends.
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        ps.GameObject.SetActive(true);
        ps.Play();
        host.RunFrame();
        // Eight and not sixteen: the cleared particles do not return, and calling Play right after
        // reactivation fires the burst only once.
        Assert.Equal(8, ps.ParticleCount);
    }

    [Fact]
    public void Scaled_time_drives_the_simulation_and_time_scale_zero_freezes_it()
    {
        using var host = new HeadlessHost();
        ParticleSystem ps = Build(host, p =>
        {
            p.looping = false;
            p.startLifetime = 0.5f;
            p.bursts = new[] { new ParticleBurst(0f, 4) };
        });
        host.RunFrame();
        Time.TimeScale = 0f;
        // This is four lifetimes of host time, yet nothing ages, because the simulation advances
        // by scaled time.
        host.RunSeconds(2f);
        Assert.Equal(4, ps.ParticleCount);
        Time.TimeScale = 1f;
        host.RunSeconds(0.6f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    [InlineData(ParticleSimulationSpace.Local, 100f)]
    public void World_space_particles_stay_behind_when_the_object_moves_local_ones_go_with_it(ParticleSimulationSpace space, float expectedX)
    {
        using var host = new HeadlessHost();
        ParticleSystem ps = Build(host, p =>
        {
            p.simulationSpace = space;
            // Zero speed and zero radius pin the particle to the emitter's origin, so any later
            // offset comes from the object's move alone.
            p.startSpeed = 0f;
            p.startLifetime = 10f;
            p.shapeRadius = 0f;
            p.bursts = new[] { new ParticleBurst(0f, 1) };
        });
        host.RunFrame();
        ps.Transform.Position = new Vector3(100f, 0f, 0f);
        host.RunFrame();
        // Positions are stored in simulation space, so they are converted before comparison. The
        // world particle stays at 0, while the local one is carried along to 100.
        Vector3 world = Vector3.Transform(ps.Particles[0].Position, ps.SimulationToWorld);
        Assert.Equal(expectedX, world.X, 3);
    }

    [Fact]
    public void Gravity_modifier_pulls_particles_down()
    {
        using var host = new HeadlessHost();
        ParticleSystem ps = Build(host, p =>
        {
            p.startSpeed = 0f;
            p.startLifetime = 10f;
            p.gravityModifier = 1f;
            p.shapeRadius = 0f;
            p.bursts = new[] { new ParticleBurst(0f, 1) };
        });
        // The first frame fires the burst, so the second that follows is spent falling.
        host.RunFrame();
        host.RunSeconds(1f);
        Assert.Equal(-9.81f, ps.Particles[0].Velocity.Y, 1);
        // Falling from rest for 1 s covers about half of 9.81, or 4.9 units. The bound of 4 leaves
        // room for stepwise integration.
        Assert.True(ps.Particles[0].Position.Y < -4f);
    }

    [Theory]
    [InlineData(ParticleShape.Sphere)]
    [InlineData(ParticleShape.Cone)]
    [InlineData(ParticleShape.Box)]
    public void Particles_start_inside_their_shape_and_head_the_way_it_points(ParticleShape shape)
    {
        using var host = new HeadlessHost();
        ParticleSystem ps = Build(host, p =>
        {
            p.shape = shape;
            p.shapeRadius = 2f;
            p.coneAngle = 30f;
            p.boxSize = new Vector3(2f, 4f, 6f);
            p.playOnAwake = false;
            p.startLifetime = 10f;
        });
        // No frame runs after Emit, so the positions below are the spawn points themselves, before
        // any movement.
        ps.Emit(300);
        foreach (Particle p in ps.Particles)
        {
            // This needs a startSpeed other than zero, which the test leaves at its default.
            // Normalizing a zero velocity gives NaN, and the checks below would then fail.
            Vector3 dir = Vector3.Normalize(p.Velocity);
            switch (shape)
            {
                case ParticleShape.Sphere:
                    Assert.True(p.Position.Length() <= 2f + 1e-4f);
                    // A particle born at the exact centre gives a dot product of zero, so the
                    // check allows zero and a little rounding.
                    Assert.True(Vector3.Dot(dir, p.Position) >= -1e-4f, "sphere particles move outwards");
                    break;
                case ParticleShape.Cone:
                    Assert.Equal(0f, p.Position.Z, 4);
                    Assert.True(new Vector2(p.Position.X, p.Position.Y).Length() <= 2f + 1e-4f);
                    // The angle is measured from the Z axis to the cone's side, so the direction's
                    // Z must be at least cos 30, about 0.866. Particles start on the base disc at
                    // Z = 0.
                    Assert.True(dir.Z >= MathF.Cos(30f * Mathf.Deg2Rad) - 1e-4f, "cone particles stay within its angle");
                    break;
                default:
                    // Limits are half of boxSize, as the box is centred on the emitter, and box
                    // particles head straight along Z.
                    Assert.True(MathF.Abs(p.Position.X) <= 1f && MathF.Abs(p.Position.Y) <= 2f && MathF.Abs(p.Position.Z) <= 3f);
                    Assert.Equal(1f, dir.Z, 4);
                    break;
            }
        }
    }

    [Fact]
    public void Colour_and_size_move_towards_their_end_values_over_a_lifetime()
    {
        using var host = new HeadlessHost();
        ParticleSystem ps = Build(host, p =>
        {
            p.startColor = new Color(1f, 0.5f, 0f, 1f);
            p.endColor = new Color(1f, 1f, 1f, 0f);
            p.startSize = 2f;
            p.endSizeScale = 0f;
            p.startLifetime = 1f;
            p.bursts = new[] { new ParticleBurst(0f, 1) };
        });
        host.RunFrame();
        Particle fresh = ps.Particles[0];
        // One decimal is enough precision here, since the particle may already have aged by a
        // frame.
        Assert.Equal(1f, ps.ColorOf(fresh).A, 1);
        Assert.Equal(2f, ps.SizeOf(fresh), 1);
        host.RunSeconds(0.5f);
        Particle half = ps.Particles[0];
        // Halfway through life alpha has gone from 1 to 0.5, and the size is 2 times a scale
        // halfway between 1 and 0.
        Assert.Equal(0.5f, ps.ColorOf(half).A, 1);
        Assert.Equal(1f, ps.SizeOf(half), 1);
        // A straight blend from start to end colour would give 0.75 here. The expected 0.5 fits an
        // end colour that acts as a factor on the start colour: 0.5 times 1.
        Assert.Equal(0.5f, ps.ColorOf(half).G, 2);
    }

    [Fact]
    public void A_running_system_allocates_nothing_per_frame()
    {
        using var host = new HeadlessHost();
        ParticleSystem ps = Build(host, p =>
        {
            p.rateOverTime = 200f;
            p.startLifetime = 0.5f;
            p.gravityModifier = 0.5f;
            p.bursts = new[] { new ParticleBurst(0.1f, 30) };
        });
        // A second of warm-up lets one-time allocations happen before counting starts.
        host.RunFrames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            // Simulate is called directly so that allocations by the host's frame loop are not
            // counted. 600 steps are 10 s of simulation.
            ps.Simulate(1f / 60f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows the system was busy while measured: 200 per second over a 0.5 s lifetime keeps
        // about 100 alive.
        Assert.True(ps.ParticleCount > 50);
        Assert.Equal(0L, allocated);
    }
}
