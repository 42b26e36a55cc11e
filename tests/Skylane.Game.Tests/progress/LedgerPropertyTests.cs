using CsCheck;

namespace Skylane.Game.Tests.Progress;

/// <summary>
/// Random players over the real scene: buying, renting, choosing planes, claiming days, free coins, runs with
/// revives and doublings, screen changes while an ad is on its way, the clock moved back and forth, and every
/// life ended by a quit or by a kill at a random frame. After each start the files must hold what the player
/// earned less what was paid: both sides of every trade or neither, nothing credited twice, no offer used
/// without its reward. A failure prints its seed and the shrunk sequence.
/// </summary>
[LongRunning]
public sealed class LedgerPropertyTests
{
    /// <summary>How many random players a run tries; SKYLANE_LEDGER_SEQUENCES asks for more (or fewer).</summary>
    private static long Sequences =>
        long.TryParse(Environment.GetEnvironmentVariable("SKYLANE_LEDGER_SEQUENCES"), out long n) && n > 0 ? n : 1000;

    private static readonly Gen<PlayerStep> Step =
        Gen.Select(Gen.Enum<PlayerAct>(), Gen.Int[0, 12], Gen.Int[1, 30], (act, plane, hours) => new PlayerStep(act, plane, hours));

    // A kill lands anywhere from the first frame of a life to well past the end of a long one.
    private static readonly Gen<Life> OneLife =
        Gen.Select(Step.Array[1, 5], Gen.Bool, Gen.Int[0, 1500], (steps, killed, frame) => new Life(steps, killed ? frame : null));

    [Fact]
    public void Whatever_frame_the_game_stops_at_the_files_hold_both_sides_of_every_trade_or_neither()
    {
        OneLife.Array[1, 4].Sample(lives =>
        {
            using var world = new LedgerWorld();
            world.Play(lives);
        }, iter: Sequences, threads: 4, print: lives => string.Join("\n", lives.Select(l => l.ToString())));
    }
}
