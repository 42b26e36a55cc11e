/*
 * Flies the game scene and checks how its two WorldGeneration streamers exchange chunks, and how
 * counted course chunks lead to the speed-up. Chunks on show sit in a queue, oldest first, and a
 * change at its head is the sign that an exchange took place. An exchange puts a chunk at the far
 * end and parks the oldest in the pool for reuse. The count is kept in the preference store, and
 * the manager acts on it through canSpeedUp and speededUp.
 */
using Skylane.Engine;
using Skylane.Game.Flow;
using Skylane.Game.Screens;
using Skylane.Game.World;

namespace Skylane.Game.Tests.Scenes;

/// <summary>The course and side-scenery streamers of the game scene, and the run's one speed-up.</summary>
public sealed class StreamingTests
{
    private const string CounterKey = "amountShowedChunks";

    /// <summary>Fly (clear of obstacles) until the course streamer has exchanged one more chunk.</summary>
    private static void FlyToNextExchange(GameSceneFixture f)
    {
        // Watches the head of the queue for up to 300 frames, which are five seconds. It throws
        // when nothing changes, so a stalled streamer is not mistaken for a wrong count.
        Chunk oldest = f.Course.activeChunks.Peek();
        for (int i = 0; i < 60 * 5; i++)
        {
            f.ClearObstacles();
            f.RunFrame();
            if (f.Course.activeChunks.Peek() != oldest)
            {
                return;
            }
        }
        throw new InvalidOperationException("no chunk exchanged in 5 s");
    }

    [Fact]
    public void The_eleventh_counted_chunk_speeds_the_run_up_once_and_a_reset_clears_it()
    {
        using var f = new GameSceneFixture();
        Assert.Equal(0, f.ShownChunkCounter);
        f.StartRun();
        Assert.Equal(0, f.ShownChunkCounter);

        for (int n = 1; n <= 10; n++)
        {
            FlyToNextExchange(f);
            Assert.Equal(n, f.ShownChunkCounter);
            Assert.False(f.Manager.canSpeedUp);
            Assert.Equal(20f, f.Plane.baseFlySpeed);
        }
        // The eleventh exchange sets the count back to 0 and raises canSpeedUp; the speed itself
        // changes in the next frame, when the manager takes the chance and lowers the flag. Hence
        // the checks on both sides of RunFrame.
        FlyToNextExchange(f);
        Assert.Equal(0, f.ShownChunkCounter);
        Assert.True(f.Manager.canSpeedUp);
        f.RunFrame();
        Assert.True(f.Manager.speededUp);
        Assert.False(f.Manager.canSpeedUp);
        Assert.Equal(23.5f, f.Plane.baseFlySpeed);
        Assert.Equal(23.5f, f.Plane.regularSpeed);
        Assert.Equal(13f, f.Plane.gravity);
        Assert.Equal(13f, f.Plane.baseGravity);
        float z = f.PlanePosition.Z;
        f.FlyClear(1f);
        // Checks the distance really flown in one second, not just the speed fields.
        Assert.Equal(23.5f, f.PlanePosition.Z - z, 0.5f);

        // The next chance in the same run is raised but not taken.
        for (int n = 1; n <= 11; n++)
        {
            FlyToNextExchange(f);
        }
        Assert.Equal(0, f.ShownChunkCounter);
        // Gives the manager several frames to act. The flag stays raised and the speed stays at
        // 23.5, because this run has already been sped up.
        f.FlyClear(0.2f);
        Assert.True(f.Manager.canSpeedUp);
        Assert.Equal(23.5f, f.Plane.baseFlySpeed);
        Assert.Equal(13f, f.Plane.gravity);

        f.CrashToDeathScreen();
        f.RunFrame();
        f.Click(DeathScreen.RetryButton);
        // The retry has to clear both flags. With speededUp left set the next run could not speed
        // up, and with canSpeedUp left set it would do so at once.
        Assert.False(f.Manager.canSpeedUp);
        Assert.False(f.Manager.speededUp);
        Assert.Equal(20f, f.Plane.baseFlySpeed);
        Assert.Equal(10f, f.Plane.gravity);
        Assert.Equal(0, f.ShownChunkCounter);
    }

    [Fact]
    public void Side_scenery_chunks_are_never_counted()
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        foreach (Prefab template in f.Side.chunkPrefab)
        {
            Assert.Contains("Side", template.Name, StringComparison.Ordinal);
        }
        foreach (Prefab template in f.Course.chunkPrefab)
        {
            Assert.DoesNotContain("Side", template.Name, StringComparison.Ordinal);
        }
        int before = f.ShownChunkCounter;
        // Thirty exchanges are well past the eleven that would raise the flag if side chunks were
        // counted. Spawning and deleting in pairs keeps the number on show unchanged.
        for (int i = 0; i < 30; i++)
        {
            f.Side.SpawnNewChunk();
            f.Side.DeleteLastChunk();
        }
        Assert.Equal(before, f.ShownChunkCounter);
        Assert.False(f.Manager.canSpeedUp);
    }

    [Fact]
    public void The_chunk_counter_lives_in_the_preference_store_and_starts_again_from_a_missing_key()
    {
        using var f = new GameSceneFixture(beforeLoad: () => PreferenceStore.SetInt(CounterKey, 7));
        // Both streamers reset at start-up, whatever an earlier session left.
        Assert.Equal(0, f.ShownChunkCounter);
        f.StartRun();
        FlyToNextExchange(f);
        FlyToNextExchange(f);
        f.RunFrame();
        PreferenceStore.Reload();
        Assert.Equal(2, f.ShownChunkCounter);

        // With the key gone, the next exchange writes 0 instead of counting on to 3, and the one
        // after it gives 1. The first chunk after a missing key is therefore not counted.
        PreferenceStore.DeleteKey(CounterKey);
        FlyToNextExchange(f);
        Assert.Equal(0, f.ShownChunkCounter);
        FlyToNextExchange(f);
        Assert.Equal(1, f.ShownChunkCounter);
    }

    [Fact]
    public void The_scene_streamers_keep_their_chunks_on_show_and_park_the_rest()
    {
        using var f = new GameSceneFixture(seed: 3);
        f.StartRun();
        // Runs 25 seconds, or 1500 frames, and checks both streamers every quarter of a second.
        // That is long enough to take in the speed-up as well.
        for (int frame = 0; frame < 60 * 25; frame++)
        {
            f.ClearObstacles();
            f.RunFrame();
            if (frame % 15 == 0)
            {
                AssertPooled(f.Course, f.PlanePosition.Z);
                AssertPooled(f.Side, f.PlanePosition.Z);
            }
        }

        f.CrashToDeathScreen();
        f.RunFrame();
        f.Click(DeathScreen.RetryButton);
        foreach (WorldGeneration streamer in new WorldGeneration[] { f.Course, f.Side })
        {
            Assert.Equal(-36f, streamer.activeChunks.Peek().Transform.Position.Z);
            AssertPooled(streamer, f.PlanePosition.Z);
        }
    }

    /// <summary>
    /// Checks one streamer at one moment: the right number on show, laid end to end without gaps,
    /// and the other copies parked.
    /// </summary>
    private static void AssertPooled(WorldGeneration streamer, float planeZ)
    {
        Assert.Equal(streamer.chunkOnScreen, streamer.activeChunks.Count);
        var onShow = new HashSet<Chunk>(streamer.activeChunks);
        // NaN stands for having no chunk before this one, so the first may start anywhere. After
        // that each must start where the last ended: one at -10 with length 20 puts the next at
        // 10.
        float expectedZ = float.NaN;
        foreach (Chunk c in streamer.activeChunks)
        {
            Assert.True(c.GameObject.ActiveSelf);
            if (!float.IsNaN(expectedZ))
            {
                Assert.Equal(expectedZ, c.Transform.Position.Z, 0.001f);
            }
            expectedZ = c.Transform.Position.Z + c.chunkLength;
        }
        Assert.Equal(expectedZ, streamer.chunkSpawnZ, 0.001f);
        Chunk oldest = streamer.activeChunks.Peek();
        // The oldest chunk must go once the plane is despawnDistance past its end. The extra 1
        // leaves room for the ground covered in the frame that notices it.
        Assert.True(planeZ < oldest.Transform.Position.Z + oldest.chunkLength + streamer.despawnDistance + 1f);

        // Every copy under the streamer is either on show or parked (inactive and in the pool).
        Transform root = streamer.Transform;
        for (int i = 0; i < root.ChildCount; i++)
        {
            Chunk copy = root.GetChild(i).GameObject.GetComponent<Chunk>()!;
            if (onShow.Contains(copy))
            {
                continue;
            }
            Assert.False(copy.GameObject.ActiveSelf);
            Assert.Contains(copy, streamer.chunkPool);
        }
    }

    [Fact]
    public void One_template_is_reused_and_never_copied_a_seventh_time()
    {
        var template = new Prefab("ChunkPlain", root => root.AddComponent<Chunk>().chunkLength = 20f);
        using var f = new GameSceneFixture(afterLoad: scene =>
        {
            WorldGeneration course = scene.FindFirst<GameManager>(true)!.worldGeneration!;
            course.chunkPrefab = [template];
            course.chunkOnScreen = 5;
            course.firstChunkSpawnPosition = -10;
        });
        var starts = new List<float>();
        foreach (Chunk c in f.Course.activeChunks)
        {
            starts.Add(c.Transform.Position.Z);
        }
        // Five chunks of 20 starting at -10, as set in afterLoad, so the streamer must fill the
        // course from the changed values.
        Assert.Equal([-10f, 10f, 30f, 50f, 70f], starts);
        Assert.Equal(5, Copies(f.Course));

        f.StartRun();
        Chunk first = f.Course.activeChunks.Peek();
        Assert.True(f.RunUntil(() => f.Course.activeChunks.Peek() != first, 3f));
        // The exchange comes in the first frame that finds the plane 5 units past the oldest chunk.
        Assert.InRange(f.PlanePosition.Z, 15f, 15f + 2.01f * 20f / 60f);
        // The first five end at 70 + 20 = 90, so the new chunk starts there. It needs a sixth copy
        // because the oldest is still on show when it is placed.
        Assert.Equal(90f, LastOnShow(f.Course).Transform.Position.Z);
        Assert.Equal(6, Copies(f.Course));
        Assert.False(first.GameObject.ActiveSelf);

        for (int i = 0; i < 20; i++)
        {
            Chunk oldest = f.Course.activeChunks.Peek();
            Assert.True(f.RunUntil(() => f.Course.activeChunks.Peek() != oldest, 3f));
            // The chunk just taken off show goes to the end of the pool. Each later exchange can
            // then use a parked copy, which is why the number stays at six over twenty more.
            Assert.Same(oldest, f.Course.chunkPool[^1]);
        }
        Assert.Equal(6, Copies(f.Course));
        Assert.Equal(5, f.Course.activeChunks.Count);

        static Chunk LastOnShow(WorldGeneration w)
        {
            Chunk last = null!;
            foreach (Chunk c in w.activeChunks)
            {
                last = c;
            }
            return last;
        }
    }

    /// <summary>
    /// Counts children by clone name, whether shown or parked. It looks only at the first template,
    /// so it gives the full number just for a streamer with a single one.
    /// </summary>
    private static int Copies(WorldGeneration streamer)
    {
        int n = 0;
        Transform root = streamer.Transform;
        for (int i = 0; i < root.ChildCount; i++)
        {
            if (root.GetChild(i).GameObject.Name == streamer.chunkPrefab[0].Name + "(Clone)")
            {
                n++;
            }
        }
        return n;
    }
}
