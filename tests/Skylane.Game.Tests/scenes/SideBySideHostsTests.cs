using System.Globalization;
using Skylane.Engine;
using Skylane.Game.Flow;
using Skylane.Game.Progress;
using Skylane.Game.World;

namespace Skylane.Game.Tests.Scenes;

/// <summary>
/// Two hosts stepped at once on two threads, each with its own game scene: each plays exactly as it does alone.
/// The two players differ in everything a shared static would carry across: dice, culture, the clock's start,
/// their lane, a pause (time scale 0) in one of them, what they save and the folder they save it in. Every roll of
/// their dice is traced, so a roll taken by the other game, or one missing, shows.
/// </summary>
public sealed class SideBySideHostsTests
{
    private sealed record Player(int Seed, string Culture, DateTime WallClock, double ClockStartSeconds, Key Lane, bool Pauses);

    private static readonly Player Left = new(3, "de-DE", new DateTime(2024, 3, 7, 9, 0, 0), 0d, Key.A, Pauses: true);
    private static readonly Player Right = new(11, "", new DateTime(2031, 12, 31, 23, 59, 0), 5 * 24 * 3600.0, Key.D, Pauses: false);

    [Fact]
    public void Two_game_scenes_on_two_threads_at_once_play_as_each_plays_alone()
    {
        Outcome leftAlone = Play(Left, null);
        Outcome rightAlone = Play(Right, null);
        // Alone, a player's frames are the same every time.
        AssertSameFrames(leftAlone.Trace, Play(Left, null).Trace);
        Assert.NotEqual(leftAlone.Trace, rightAlone.Trace);

        // Both frame loops wait for each other after every frame, so their frames interleave all the way.
        using var lockstep = new Barrier(2);
        Outcome? left = null, right = null;
        Exception? leftFault = null, rightFault = null;
        var threads = new[]
        {
            new Thread(() => leftFault = Capture(() => left = Play(Left, lockstep))),
            new Thread(() => rightFault = Capture(() => right = Play(Right, lockstep))),
        };
        foreach (Thread t in threads)
        {
            t.Start();
        }
        foreach (Thread t in threads)
        {
            Assert.True(t.Join(TimeSpan.FromMinutes(2)), "a host's thread did not finish");
        }
        Assert.Null(leftFault);
        Assert.Null(rightFault);

        AssertSameFrames(leftAlone.Trace, left!.Trace);
        AssertSameFrames(rightAlone.Trace, right!.Trace);
        Assert.Equal(leftAlone.Saved, left.Saved);
        Assert.Equal(rightAlone.Saved, right.Saved);
        Assert.True(left.Overlapped > 100 && right.Overlapped > 100, $"the hosts overlapped for {left.Overlapped} and {right.Overlapped} frames");
    }

    private static void AssertSameFrames(List<string> alone, List<string> together)
    {
        for (int i = 0; i < Math.Min(alone.Count, together.Count); i++)
        {
            Assert.True(alone[i] == together[i], $"frame {i}: alone\n  {string.Join("\n  ", alone.Skip(Math.Max(0, i - 4)).Take(8))}\nbeside the other\n  {string.Join("\n  ", together.Skip(Math.Max(0, i - 4)).Take(8))}");
        }
        Assert.Equal(alone.Count, together.Count);
    }

    /// <summary>The player's dice, writing each roll into the trace.</summary>
    private sealed class RecordingRandom(int seed, List<string> trace) : Random(seed)
    {
        public override int Next(int minValue, int maxValue) => Note(base.Next(minValue, maxValue));

        public override double NextDouble() => Note(base.NextDouble());

        public override float NextSingle() => Note(base.NextSingle());

        private T Note<T>(T value)
        {
            trace.Add(FormattableString.Invariant($"roll {value}"));
            return value;
        }
    }

    private sealed record Outcome(List<string> Trace, string Saved, int Overlapped);

    private static Exception? Capture(Action run)
    {
        try
        {
            run();
            return null;
        }
        catch (Exception ex)
        {
            return ex;
        }
    }

    /// <summary>A run from the menu to the death screen, with what the player sees traced frame by frame.</summary>
    private static Outcome Play(Player player, Barrier? lockstep)
    {
        var trace = new List<string>();
        int overlapped = 0;
        try
        {
            using var f = new GameSceneFixture(seed: player.Seed, clockStartSeconds: player.ClockStartSeconds);
            if (player.Culture.Length > 0)
            {
                CultureInfo.CurrentCulture = new CultureInfo(player.Culture);
            }
            Clock.Source = new ManualClock(player.WallClock);
            GameRandom.Source = new RecordingRandom(player.Seed, trace);
            GameManager own = f.Manager;
            f.Host.FrameShown = () =>
            {
                GameManager? seen = GameManager.instance;
                trace.Add(string.Join(" | ",
                    ReferenceEquals(seen, own) ? "own manager" : "another manager",
                    Time.FrameCount.ToString(CultureInfo.InvariantCulture),
                    Time.GameTimeAsDouble.ToString("R", CultureInfo.InvariantCulture),
                    Time.TimeScale.ToString(CultureInfo.InvariantCulture),
                    f.PlanePosition.ToString("F4", CultureInfo.InvariantCulture),
                    seen?.state?.GetType().Name,
                    f.Game.scoreCount?.text,
                    f.Game.coinCount?.text,
                    GameRandom.Range(0, 1000).ToString(CultureInfo.InvariantCulture),
                    ReferenceEquals(EngineContext.Current, f.Host.Context) ? "own context" : "another context",
                    Clock.Now.ToString("s", CultureInfo.InvariantCulture),
                    CultureInfo.CurrentCulture.Name,
                    string.Join(",", f.Host.Scene!.FindAll<Chunk>(false).Select(c => c.GameObject.Name + "@" + c.Transform.Position.Z.ToString(CultureInfo.InvariantCulture)))));
                if (lockstep is not null && lockstep.ParticipantCount == 2)
                {
                    overlapped++;
                    Assert.True(lockstep.SignalAndWait(TimeSpan.FromSeconds(30)), "the other host stopped stepping");
                }
            };

            f.StartRun();
            f.FlyClear(1f);
            f.Press(player.Lane);
            f.FlyClear(1f);
            if (player.Pauses)
            {
                f.Click("PauseButton");
                f.RunSeconds(1f);
                f.Click("ResumeButton");
            }
            f.FlyClear(1f);
            for (int i = 0; i < player.Seed; i++)
            {
                f.Stats.CollectCoin();
            }
            f.CrashToDeathScreen();
            Assert.True(f.RunUntil(() => f.Death.gameOverPopUp!.ActiveInHierarchy, 10f), "the run never ended");
            f.RunSeconds(1f);
            SaveState saved = f.ReadSaveFile();
            return new Outcome(trace, $"coins {saved.Coins}, high score {saved.HighScore}", overlapped);
        }
        finally
        {
            lockstep?.RemoveParticipant();
        }
    }
}
