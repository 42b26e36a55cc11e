namespace Skylane.Engine;

/// <summary>
/// Uniform random numbers for game code. <see cref="Source"/> can be replaced (or <see cref="Seed"/>ed) so a
/// test or a replay sees the same sequence.
/// </summary>
// The one maker of dice: everything else draws from here, so a test can seed or replace them.
#pragma warning disable RS0030
public static class GameRandom
{
    private static Random _source = new();

    public static Random Source
    {
        get => _source;
        set => _source = value ?? new Random();
    }

    public static void Seed(int seed) => _source = new Random(seed);

    /// <summary>An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); the minimum when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _source.Next(minInclusive, maxExclusive);

    /// <summary>A float between the two bounds (in either order).</summary>
    public static float Range(float min, float max) => min + (max - min) * _source.NextSingle();

    /// <summary>A float in [0, 1).</summary>
    public static float Value => _source.NextSingle();
}
#pragma warning restore RS0030
