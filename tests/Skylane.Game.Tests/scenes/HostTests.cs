/*
 * Checks what must hold around a scene rather than inside one run. One test dirties the statics
 * (time scale, culture, dice, state listeners) in a first fixture and disposes it before building
 * the second, so whatever the host fails to put back shows up there. The others start the clocks
 * ten days in, or fly for two minutes, to bring out errors that grow with time or with the number
 * of chunks reused.
 */
using System.Globalization;
using Skylane.Engine;
using Skylane.Game.Collectibles;
using Skylane.Game.Flow;
using Skylane.Game.Online;
using Skylane.Game.Screens;

namespace Skylane.Game.Tests.Scenes;

/// <summary>The host around the game scene: sessions one after another, and a session days old.</summary>
public sealed class HostTests
{
    /// <summary>
    /// The two keys are the last part of the addresses: the tests expect url + read for fetching
    /// and url + write for sending. The second address is the same one with https.
    /// </summary>
    private static GameSettings Board(string url, string write, string read) =>
        new(new LeaderboardSettings(url, url.Replace("http://", "https://", StringComparison.Ordinal), write, read));

    [Fact]
    public void A_second_scene_after_a_first_with_opposite_settings_and_state_starts_clean()
    {
        GameManager firstManager;
        var heardByFirst = new List<AllGameStates>();
        using (var first = new GameSceneFixture(settings: Board("http://first.test/lb/", "first_write", "first-read")))
        {
            Assert.Equal("http://first.test/lb/first-read", first.Manager.LeaderBoardManager!.GetLeaderBoardDataUrl);
            firstManager = first.Manager;
            // Added after the first scene's own WaitingForGame broadcast and not removed here, so
            // that phase can only reach the list if the subscription outlives the first host and
            // hears the second scene open.
            GameManager.GameStateChanged += heardByFirst.Add;
            // Leave it mid-run, paused, in another culture, with the dice rolled.
            first.StartRun();
            first.RunSeconds(0.5f);
            first.Click(GameScreen.PauseButton);
            Assert.Equal(0f, Time.TimeScale);
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            GameRandom.Seed(12345);
        }

        using var second = new GameSceneFixture(settings: Board("http://second.test/lb/", "second_write", "second-read"));
        LeaderBoardManager board = second.Manager.LeaderBoardManager!;
        Assert.Equal("http://second.test/lb/second-read", board.GetLeaderBoardDataUrl);
        Assert.Equal("http://second.test/lb/second_write", board.SetLeaderBoardDataUrl);
        Assert.NotSame(firstManager, second.Manager);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Same(CultureInfo.InvariantCulture, CultureInfo.CurrentCulture);
        Assert.IsType<GameStateInit>(second.Manager.state);
        Assert.Equal([AllGameStates.WaitingForGame], second.Phases);
        // The first scene's listener went with it.
        Assert.DoesNotContain(AllGameStates.WaitingForGame, heardByFirst);
        Assert.Equal("0", second.Game.coinCount!.text);
        second.StartRun();
        Assert.True(second.RunUntil(() => second.PlanePosition.Z > 5f, 2f));
    }

    [Fact]
    public void Ten_days_into_a_session_the_score_label_moves_the_revive_offer_ends_and_crash_effects_are_freed()
    {
        // 864,000 s. Floats of that size lie 0.0625 s apart, nearly four frames of 1/60 s, so a
        // clock or timer that added single frames in float would stand still.
        using var f = new GameSceneFixture(clockStartSeconds: 10 * 24 * 3600.0);
        f.StartRun();
        f.FlyClear(1f);
        string? label = f.Game.scoreCount!.text;
        f.FlyClear(1f);
        Assert.NotEqual(label, f.Game.scoreCount.text);

        f.CrashToDeathScreen();
        EffectManager effects = EffectManager.instance!;
        // Needed before the wait below, because TrueForAll is true for an empty list and would
        // pass without any effect having been made.
        Assert.NotEmpty(effects.listAirplaneCrashEffect);
        // Every crash copy hides once its showing has run out.
        Assert.True(f.RunUntil(() => effects.listAirplaneCrashEffect.TrueForAll(e => !e.GameObject.ActiveSelf), 10f));
        // The revive offer counts down in game time and ends in the game-over panel.
        Assert.True(f.RunUntil(() => f.Death.showedGameOverOnce, 15f));
    }

    [Fact]
    public void The_chunk_pool_lists_each_parked_copy_once_however_long_the_flight()
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        f.FlyClear(120f);
        foreach (World.WorldGeneration streamer in new World.WorldGeneration[] { f.Course, f.Side })
        {
            // A chunk parked twice could be handed out twice, so the pool must have as many
            // distinct entries as entries.
            Assert.Equal(streamer.chunkPool.Count, streamer.chunkPool.Distinct().Count());
            int copies = streamer.Transform.ChildCount;
            // Children that are not active chunks must be exactly the hidden ones in the pool:
            // with 12 children and 5 active chunks, 7 pool entries are hidden. A lower count means
            // a copy was lost, a higher one that a copy is both parked and in use.
            Assert.Equal(copies - streamer.activeChunks.Count, streamer.chunkPool.Count(c => !c.GameObject.ActiveSelf));
            Assert.InRange(streamer.chunkPool.Count, 1, copies);
        }
    }
}
