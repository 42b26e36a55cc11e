using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Prefabs;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Collectibles;
using Skylane.Game.Tests.Scenes;
using Skylane.Game.World;

namespace Skylane.Game.Tests.Streaming;

/// <summary>
/// A run that the player does not touch lasts its first 2.5 s, whatever course the dice lay and however long the
/// menu was open before Play: the sections under and just ahead of the waiting plane are clear, and the balloons
/// further on hold their place until the flying plane comes near.
/// </summary>
public sealed class FairStartTests
{
    private const float UntouchedSeconds = 2.5f;

    /// <summary>Fresh starts: a seed each, and menu waits from none to half a minute.</summary>
    public static TheoryData<int, float> Starts()
    {
        float[] waits = [0f, 0.4f, 2f, 5f, 9f, 14f, 21f, 30f];
        var data = new TheoryData<int, float>();
        for (int seed = 1; seed <= 48; seed++)
        {
            data.Add(seed, waits[seed % waits.Length]);
        }
        return data;
    }

    /// <summary>Frames after Play until the plane is in its death motion state, or null if it is not within <paramref name="seconds"/>.</summary>
    private static int? FramesToCrash(GameSceneFixture f, float seconds)
    {
        int frames = f.Host.FramesFor(seconds);
        for (int i = 1; i <= frames; i++)
        {
            f.RunFrame();
            if (f.Plane.state is DeathState)
            {
                return i;
            }
        }
        return null;
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_fresh_run_left_alone_after_Play_lasts_its_first_seconds(int seed, float menuSeconds)
    {
        using var f = new GameSceneFixture(seed);
        f.RunSeconds(menuSeconds);
        f.Click(MenuScreen.PlayButton);

        int? crash = FramesToCrash(f, UntouchedSeconds);

        Assert.True(crash is null, $"seed {seed}, menu open {menuSeconds} s: the run ended {crash * f.Host.FrameTime:0.00} s after Play, at z {f.PlanePosition.Z:0.0}");
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(5, true)]
    [InlineData(11, false)]
    [InlineData(17, false)]
    public void A_run_started_again_after_a_crash_left_alone_lasts_its_first_seconds(int seed, bool retry)
    {
        using var f = new GameSceneFixture(seed);
        f.StartRun();
        f.CrashToDeathScreen();
        f.RunFrame();
        // The wall the crash was made with is no part of the course.
        foreach (Collider c in f.Host.Scene!.FindAll<Collider>(true).Where(c => c.GameObject.Name == "TestWall"))
        {
            c.GameObject.SetActive(false);
        }
        if (retry)
        {
            f.Click(DeathScreen.RetryButton);
        }
        else
        {
            f.Click(DeathScreen.MenuButton);
            f.RunSeconds(6f);
            f.Click(MenuScreen.PlayButton);
        }
        Assert.IsType<GameStateGame>(f.Manager.state);

        int? crash = FramesToCrash(f, UntouchedSeconds);

        Assert.True(crash is null, $"seed {seed}: the run ended {crash * f.Host.FrameTime:0.00} s after it started again, at z {f.PlanePosition.Z:0.0}");
    }

    [Fact]
    public void The_sections_of_the_opening_get_their_obstacles_back_when_laid_further_on()
    {
        using var f = new GameSceneFixture();
        WorldGeneration course = f.Course;
        Chunk[] opening = course.activeChunks.Where(c => c.Transform.Position.Z < course.clearUntilZ).ToArray();
        Assert.Equal(2, opening.Length);
        Assert.All(opening, c => Assert.Equal(0, Obstacles(c)));
        Assert.All(course.activeChunks.Except(opening), c => Assert.True(Obstacles(c) > 0, $"{c.GameObject.Name} shows no obstacle"));

        // Lay the course on and on, as a long run does: every copy laid past the opening shows its obstacles.
        for (int i = 0; i < 40; i++)
        {
            course.SpawnNewChunk();
            course.DeleteLastChunk();
            Chunk laid = course.activeChunks.Last();
            int expected = laid.GameObject.GetComponentsInChildren<Collider>(true).Count(c => c.CompareTag("Obstacle"));
            Assert.Equal(expected, Obstacles(laid));
        }
    }

    [Fact]
    public void A_balloon_holds_its_place_while_the_plane_waits_and_drifts_at_its_speed_once_the_flying_plane_is_within_reach()
    {
        using GameSceneFixture f = CollectiblesScene.With(_ => [CollectiblesScene.Runway]);
        Prefab template = Course.Templates(CollectiblesScene.Kinds(f)).Find(p => p.Name == "ChunkBalloons")!;
        GameObject section = EngineObject.Instantiate(template, new Vector3(0f, 0f, 60f), Quaternion.Identity);
        ObstacleHome[] balloons = section.GetComponentsInChildren<ObstacleHome>();
        Assert.Equal(2, balloons.Length);
        float[] homes = balloons.Select(b => b.Transform.Position.Z).ToArray();

        f.RunSeconds(12f);
        Assert.Equal(homes, balloons.Select(b => b.Transform.Position.Z));

        f.StartRun();
        float[] released = new float[balloons.Length];
        Array.Fill(released, float.NaN);
        while (f.PlanePosition.Z < homes.Max() - Course.BalloonReleaseDistance + 20f)
        {
            f.RunFrame();
            Assert.False(f.Plane.state is DeathState);
            for (int i = 0; i < balloons.Length; i++)
            {
                float z = balloons[i].Transform.Position.Z;
                if (float.IsNaN(released[i]) && z != homes[i])
                {
                    released[i] = f.PlanePosition.Z;
                }
                if (float.IsNaN(released[i]))
                {
                    continue;
                }
                // Since it let go it has drifted at its speed, one physics step ahead or behind.
                float drift = 6f * (f.PlanePosition.Z - released[i]) / f.Plane.baseFlySpeed;
                Assert.InRange(homes[i] - z, drift - 0.13f, drift + 0.25f);
            }
        }
        for (int i = 0; i < balloons.Length; i++)
        {
            Assert.InRange(homes[i] - released[i], Course.BalloonReleaseDistance - 0.5f, Course.BalloonReleaseDistance);
        }
    }

    private static int Obstacles(Chunk c) => c.GameObject.GetComponentsInChildren<Collider>(false).Count(x => x.CompareTag("Obstacle"));
}
