using Skylane.Engine;
using Skylane.Game.Flow;
using Skylane.Game.Tests.Scenes;
using static Skylane.Game.Tests.Collectibles.CollectiblesScene;

namespace Skylane.Game.Tests.Collectibles;

/// <summary>What a frame of play costs the garbage collector: steady flight, coin pickups and power-ups.</summary>
[Collection(ProcessEnvironment.Name)]
public sealed class FlightAllocationTests
{
    /// <summary>
    /// One long run through the real course, its obstacles hidden so that it never ends: the plane keeps mostly to
    /// the left lane, where the sections have their power-up spots, hops to the middle lane and back and climbs now
    /// and then, taking coins and power-ups on the way. After a warm-up every frame is measured on its own, key
    /// presses included: a frame may allocate only when a pool grew, because it had no free copy and made one (a
    /// section, an effect, a pickup: the scene then has more objects than before) or because a sound source took more
    /// overlapping sounds than it ever had (its list of voices grows up to its cap).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Flight_with_coins_and_power_ups_allocates_only_in_frames_that_make_new_copies(int seed)
    {
        using var f = new GameSceneFixture(seed);
        f.StartRun();
        int frame = 0;
        for (; frame < WarmUpFrames; frame++)
        {
            Fly(f, frame);
        }
        int coinsBefore = f.Stats.coinCollectedThisSession;
        int powerUpsBefore = f.Manager.powerUpManager!.Started;
        var strayFrames = new List<string>();
        int copyFrames = 0, voiceFrames = 0;
        int objects = SceneObjects(f);
        List<AudioSource> sources = f.Host.Scene!.FindAll<AudioSource>(true);
        int[] mostVoices = new int[sources.Count];
        MoreVoicesThanEver(sources, mostVoices);
        for (; frame < WarmUpFrames + MeasuredFrames; frame++)
        {
            long bytes = Fly(f, frame);
            int now = SceneObjects(f);
            bool moreVoices = MoreVoicesThanEver(sources, mostVoices);
            if (bytes > 0 && now > objects)
            {
                copyFrames++;
            }
            else if (bytes > 0 && moreVoices)
            {
                voiceFrames++;
            }
            else if (bytes > 0)
            {
                strayFrames.Add($"frame {frame}: {bytes} B");
            }
            objects = now;
        }

        Assert.IsType<GameStateGame>(f.Manager.state);
        int coins = f.Stats.coinCollectedThisSession - coinsBefore;
        Assert.True(coins >= 30, $"{coins} coins taken while measuring, {coinsBefore} before, at {f.PlanePosition}, state {f.Plane.state}");
        Assert.True(f.Manager.powerUpManager.Started > powerUpsBefore, "no power-up was taken while measuring");
        Assert.True(copyFrames + voiceFrames < 40, $"{copyFrames} frames made copies, {voiceFrames} grew a list of voices");
        Assert.Empty(strayFrames);
    }

    private const int WarmUpFrames = 60 * 60;
    private const int MeasuredFrames = 90 * 60;
    private const int ClimbAt = WarmUpFrames + MeasuredFrames / 2 + 90;

    /// <summary>One frame of the flying script; returns what the frame itself allocated.</summary>
    private static long Fly(GameSceneFixture f, int frame)
    {
        HideObstacles(f);
        InputSystem input = f.Host.Input;
        // Into the left lane at the start, to the middle and back every six seconds; one climb (each one leaves the
        // plane higher), half-way through the measured stretch.
        (Key key, bool down)? tap = (frame % 360) switch
        {
            0 => (Key.A, true),
            1 => (Key.A, false),
            180 => (Key.D, true),
            181 => (Key.D, false),
            _ => null,
        };
        if (tap is { } t)
        {
            input.QueueKey(t.key, t.down);
        }
        if (frame == ClimbAt)
        {
            input.QueueKey(Key.W, true);
        }
        else if (frame == ClimbAt + 1)
        {
            input.QueueKey(Key.W, false);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.RunFrame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static bool MoreVoicesThanEver(List<AudioSource> sources, int[] most)
    {
        bool more = false;
        for (int i = 0; i < sources.Count; i++)
        {
            if (sources[i].OneShotCount > most[i])
            {
                most[i] = sources[i].OneShotCount;
                more = true;
            }
        }
        return more;
    }

    private static int SceneObjects(GameSceneFixture f)
    {
        int n = 0;
        IReadOnlyList<GameObject> roots = f.Host.Scene!.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            n += Below(roots[i].Transform);
        }
        return n;

        static int Below(Transform t)
        {
            int count = 1;
            for (int i = 0; i < t.ChildCount; i++)
            {
                count += Below(t.GetChild(i));
            }
            return count;
        }
    }
}
