namespace Skylane.Engine.Platform;

/// <summary>
/// Uniform random numbers for game code. <see cref="Source"/> can be replaced (or <see cref="Seed"/>ed) so a
/// test or a replay sees the same sequence.
/// </summary>
// The one maker of dice: everything else draws from here, so a test can seed or replace them.
#pragma warning disable RS0030
public static class GameRandom
{

    public static Random Source
    {
        get => EngineContext.Current.Platform.Random;
        set => EngineContext.Current.Platform.Random = value ?? new Random();
    }

    public static void Seed(int seed) => EngineContext.Current.Platform.Random = new Random(seed);

    /// <summary>An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); the minimum when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Source.Next(minInclusive, maxExclusive);

    /// <summary>A float between the two bounds (in either order).</summary>
    public static float Range(float min, float max) => min + (max - min) * Source.NextSingle();

    /// <summary>A float in [0, 1).</summary>
    public static float Value => Source.NextSingle();
}
#pragma warning restore RS0030
