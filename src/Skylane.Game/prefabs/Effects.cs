/*
 * Builds particle systems in two ways. The static templates wrap a builder callback that adds a
 * one-shot system to the prefab's root, while the two Add methods put a looping system straight
 * onto an object the caller owns. Planes calls the Add methods while it assembles a plane, then
 * deactivates the objects holding them, so these effects show only once their object is switched
 * on. The systems all simulate in world space, so particles already emitted stay behind as their
 * emitter moves on.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Content;

namespace Skylane.Game.Prefabs;

/// <summary>The particle-effect templates the effect manager pools, and the plane's own effects.</summary>
internal static class Effects
{
    public static Prefab<ParticleSystem> CoinBurst { get; } = Burst("CoinCollectEffect", Palette.UiGold, Color.FromHex("#FFF3B0"), 14, 0.4f, 0.7f, 0.055f);

    /// <summary>
    /// Ignoring randomness, particles travel about 3.5 × 0.5 = 1.75 units, against 0.7 × 0.4 = 0.28
    /// for a coin, so this burst spreads far wider.
    /// </summary>
    public static Prefab<ParticleSystem> MagnetBurst { get; } = Burst("MagnetCollectEffect", Color.FromHex("#4CC9F0"), Color.FromHex("#B8F2FF"), 24, 0.5f, 3.5f, 0.25f);

    public static Prefab<ParticleSystem> SpeedBurst { get; } = Burst("SpeedUpEffect", Color.White, Color.FromHex("#FFD6A5"), 20, 0.4f, 0.8f, 0.08f);

    /// <summary>Shown every frame of the knock-back, so each copy is small and short.</summary>
    public static Prefab<ParticleSystem> Crash { get; } = new("AirplaneCrashEffect", root =>
    {
        ParticleSystem ps = root.AddComponent<ParticleSystem>();
        ps.looping = false;
        ps.playOnAwake = false;
        ps.duration = 0.1f;
        ps.startLifetime = 0.4f;
        ps.startRandomness = 0.4f;
        ps.startSpeed = 4.5f;
        ps.startSize = 0.45f;
        ps.startColor = Color.FromHex("#FF8C42");
        ps.startColorAlt = Color.FromHex("#5C5C5C");
        ps.endColor = new Color(0.25f, 0.25f, 0.25f, 0f);
        ps.endSizeScale = 1.8f;
        ps.gravityModifier = -0.2f;
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.6f;
        ps.rateOverTime = 0f;
        ps.bursts = new[] { new ParticleBurst(0f, 6) };
        // Room for two bursts of 6 at once; raise it together with the burst count.
        ps.maxParticles = 12;
        ps.simulationSpace = ParticleSimulationSpace.World;
    });

    /// <summary>
    /// Shared recipe for the pickup bursts: all particles leave at time zero and nothing follows,
    /// since the continuous rate is zero. The system does not start by itself; whoever takes a copy
    /// has to play it.
    /// </summary>
    private static Prefab<ParticleSystem> Burst(string name, Color color, Color alt, int count, float lifetime, float speed, float size) =>
        new(name, root =>
        {
            ParticleSystem ps = root.AddComponent<ParticleSystem>();
            ps.looping = false;
            ps.playOnAwake = false;
            ps.duration = 0.1f;
            ps.startLifetime = lifetime;
            ps.startRandomness = 0.3f;
            ps.startSpeed = speed;
            ps.startSize = size;
            ps.startColor = color;
            ps.startColorAlt = alt;
            // Both start colours fade towards the main colour at zero alpha, so alt tints only the
            // early part of a particle's life.
            ps.endColor = color.WithAlpha(0f);
            ps.shape = ParticleShape.Sphere;
            ps.shapeRadius = 0.1f;
            ps.rateOverTime = 0f;
            ps.bursts = new[] { new ParticleBurst(0f, count) };
            // The cap equals the burst, so one play fills the system exactly.
            ps.maxParticles = count;
            ps.simulationSpace = ParticleSimulationSpace.World;
            ps.additive = true;
        });

    /// <summary>Puffs of air streaming from behind the plane while it flies.</summary>
    public static ParticleSystem AddFlightPuffs(GameObject go)
    {
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.looping = true;
        ps.playOnAwake = true;
        ps.startLifetime = 0.7f;
        ps.startRandomness = 0.3f;
        ps.startSpeed = 1.2f;
        ps.startSize = 0.22f;
        ps.startColor = new Color(1f, 1f, 1f, 0.7f);
        ps.endColor = new Color(1f, 1f, 1f, 0f);
        ps.endSizeScale = 2.2f;
        ps.shape = ParticleShape.Cone;
        ps.coneAngle = 12f;
        ps.shapeRadius = 0.15f;
        ps.rateOverTime = 28f;
        // At 28 a second living about 0.7 seconds, some 20 puffs are alive at once, well under
        // this cap.
        ps.maxParticles = 40;
        ps.simulationSpace = ParticleSimulationSpace.World;
        return ps;
    }

    /// <summary>Thin streaks from the wing tips (switched on by the speed power-up).</summary>
    public static void AddTrail(GameObject go)
    {
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.looping = true;
        ps.startLifetime = 0.35f;
        ps.startSpeed = 0.1f;
        ps.startSize = 0.08f;
        ps.startColor = new Color(1f, 1f, 1f, 0.85f);
        ps.endColor = new Color(1f, 1f, 1f, 0f);
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.02f;
        ps.rateOverTime = 60f;
        // 60 a second × 0.35 seconds keeps about 21 alive; a longer life or higher rate needs a
        // higher cap.
        ps.maxParticles = 30;
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.additive = true;
        // The trails come on with a speed pickup, in the middle of a run: their store is made with the plane.
        ps.Prepare();
    }

    /// <summary>
    /// Local offset from the plane's centre to its puffs; negative z is backwards, and Planes also
    /// turns the emitter 180 degrees so the cone faces that way.
    /// </summary>
    public static Vector3 Behind => new(0f, 0f, -1.3f);
}
