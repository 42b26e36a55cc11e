/*
 * Checks that time and randomness can be made predictable through Clock and GameRandom. Both keep
 * their source in static state, so Dispose resets them after each test and no manual clock or seed
 * reaches the next one.
 */
namespace Skylane.Engine.Tests.Platform;

public sealed class ClockAndRandomTests : IDisposable
{
    public void Dispose()
    {
        Clock.UseSystemClock();
        GameRandom.Source = null!;
    }

    [Fact]
    public void A_manual_clock_replaces_the_local_time_and_always_answers_in_local_kind()
    {
        var clock = new ManualClock(new DateTime(2024, 3, 7, 9, 5, 0));
        Clock.Source = clock;
        Assert.Equal(new DateTime(2024, 3, 7, 9, 5, 0), Clock.Now);
        // DateTime equality ignores Kind, so the comparison above would pass with any kind and
        // this needs its own check.
        Assert.Equal(DateTimeKind.Local, Clock.Now.Kind);

        clock.Advance(TimeSpan.FromHours(24));
        Assert.Equal(new DateTime(2024, 3, 8, 9, 5, 0), Clock.Now);

        var utc = new DateTime(2024, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        clock.Now = utc;
        Assert.Equal(DateTimeKind.Local, Clock.Now.Kind);
        // The UTC time is converted and not just relabelled, so turning it back gives 12:00 UTC in
        // any time zone.
        Assert.Equal(utc, Clock.Now.ToUniversalTime());

        Clock.Source = null!;
        Assert.Same(SystemClock.Instance, Clock.Source);
        Assert.Equal(DateTimeKind.Local, Clock.Now.Kind);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        GameRandom.Seed(42);
        var first = new[] { GameRandom.Range(0, 1000), GameRandom.Range(0, 1000), (int)(GameRandom.Value * 1e6f) };
        GameRandom.Seed(42);
        var second = new[] { GameRandom.Range(0, 1000), GameRandom.Range(0, 1000), (int)(GameRandom.Value * 1e6f) };
        Assert.Equal(first, second);
    }

    [Fact]
    public void Ranges_stay_inside_their_bounds_and_reach_both_ends_of_an_int_range()
    {
        GameRandom.Seed(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            // The upper bound is exclusive for ints, so 3 never comes up. With five possible
            // values, 2000 draws practically cannot miss one.
            int n = GameRandom.Range(-2, 3);
            Assert.InRange(n, -2, 2);
            seen.Add(n);

            float f = GameRandom.Range(1.5f, 2.5f);
            Assert.InRange(f, 1.5f, 2.5f);
            Assert.InRange(GameRandom.Value, 0f, 1f);
        }
        Assert.Equal(new[] { -2, -1, 0, 1, 2 }, seen.Order());

        Assert.Equal(4, GameRandom.Range(4, 4));
        // An empty or reversed int range gives its first argument.
        Assert.Equal(4, GameRandom.Range(4, 1));
        Assert.Equal(3f, GameRandom.Range(3f, 3f));
    }
}
