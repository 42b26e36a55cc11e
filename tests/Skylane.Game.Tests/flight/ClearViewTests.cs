using System.Globalization;
using System.Numerics;
using Skylane.Autoplay;
using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Content;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Tests.Ads;
using Skylane.Game.Tests.Scenes;
using Xunit.Abstractions;

namespace Skylane.Game.Tests.Flight;

/// <summary>
/// The plane stays in sight: over long bot flights in the real scene (with the default ads, so the bot takes
/// revives), no frame of a run has an object that still shows standing between the camera and the plane, nor
/// around the camera itself.
/// </summary>
/// <remarks>Bot flights with the ad stand-ins, whose callbacks come on pool threads, run on their own.</remarks>
[Collection(ProcessEnvironment.Name)]
public sealed class ClearViewTests(ITestOutputHelper output)
{
    private const int Frames = 60 * 600;

    [Theory]
    [InlineData(1, 7)]
    [InlineData(2, 11)]
    [InlineData(3, 23)]
    public void Over_ten_minutes_of_bot_flight_nothing_that_shows_stands_between_the_camera_and_the_plane(int sceneSeed, int botSeed)
    {
        SightLog before = Fly(sceneSeed, botSeed, clearView: false);
        SightLog after = Fly(sceneSeed, botSeed, clearView: true);
        output.WriteLine("without the clear view: " + before);
        output.WriteLine("with the clear view:    " + after);

        // The flights meet what hid the plane: revives, knock-backs, and objects on the line.
        Assert.True(after.ReviveFrames > 0 && after.KnockBackFrames > 0, after.ToString());
        Assert.True(before.Blocked > 0, before.ToString());
        Assert.True(after.FadedOnLine > 0, after.ToString());
        Assert.Equal(0, after.Blocked);
        Assert.Equal(0, after.CameraInside);
    }

    /// <summary>
    /// The plane flies past a tall tower in the next lane and moves into the tower's lane just behind it: the camera,
    /// lagging sideways and eleven units back, swings into that lane while it is still short of the tower, and would
    /// fly through it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_late_lane_change_behind_a_tall_tower_puts_the_camera_through_it_unless_it_is_cut_away(bool clearView)
    {
        using var f = new GameSceneFixture();
        f.Host.Scene!.FindFirst<ClearView>(true)!.Enabled = clearView;
        f.StartRun();
        f.FlyClear(1f);
        f.Press(Key.D);
        f.FlyClear(1f);
        var tower = new GameObject("Tower");
        tower.Transform.Position = new Vector3(0f, 0f, f.PlanePosition.Z + 8f);
        tower.AddComponent<MeshRenderer>().mesh = Models.Tower(70f);
        var log = new SightLog();
        for (int i = 0; i < 120 && f.PlanePosition.Z < tower.Transform.Position.Z + 1.5f; i++)
        {
            f.ClearObstacles();
            f.RunFrame();
            log.Sample(f.Manager);
        }
        f.Press(Key.A);
        for (int i = 0; i < 90; i++)
        {
            f.ClearObstacles();
            f.RunFrame();
            log.Sample(f.Manager);
        }

        Assert.Equal(0f, f.PlanePosition.X);
        output.WriteLine(log.ToString());
        if (clearView)
        {
            Assert.Equal(0, log.Blocked);
            Assert.True(log.FadedOnLine > 0, log.ToString());
        }
        else
        {
            Assert.True(log.CameraInside > 0, log.ToString());
        }
    }

    [Fact]
    public void A_segment_meets_a_box_only_where_it_passes_through_it()
    {
        Vector3 min = new(-1f, 0f, 9f), max = new(1f, 70f, 11f);
        (Vector3 From, Vector3 To, bool Hits)[] cases =
        [
            (new(0f, 8f, 0f), new(0f, 3f, 12f), true), // straight through the tower
            (new(0f, 8f, 0f), new(0f, 3f, 8.9f), false), // stops short of it
            (new(3f, 8f, 0f), new(3f, 3f, 20f), false), // the next lane
            (new(3f, 8f, 0f), new(-3f, 3f, 20f), true), // crossing lanes behind it
            (new(0f, 80f, 0f), new(0f, 75f, 20f), false), // over the top
            (new(0f, 5f, 10f), new(0f, 5f, 10f), true), // a point inside
            (new(5f, 5f, 10f), new(5f, 5f, 10f), false), // a point beside it
        ];
        foreach ((Vector3 from, Vector3 to, bool hits) in cases)
        {
            Assert.True(ClearView.SegmentHitsBox(from, to, min, max) == hits, $"{from} → {to}");
            Assert.True(ClearView.SegmentHitsBox(to, from, min, max) == hits, $"{to} → {from}");
        }
    }

    private static SightLog Fly(int sceneSeed, int botSeed, bool clearView)
    {
        ClearView? view = null;
        using var s = new AdScene(AdSettings.Defaults, sceneSeed, beforeStart: a =>
        {
            view = a.Scene!.FindFirst<ClearView>(true)!;
            view.Enabled = clearView;
        });
        var bot = new AutoPilot(s.F.Host.Input, botSeed);
        var log = new SightLog { View = view };
        for (int i = 0; i < Frames; i++)
        {
            bot.BeforeFrame();
            s.RunFrame();
            log.Sample(s.Manager);
        }
        return log;
    }

    /// <summary>
    /// Frames of a run, told apart by what the plane does, and those in which something that shows (more than
    /// <see cref="ShowsAbove"/> of it) has world bounds on the camera-to-plane line or around the camera.
    /// </summary>
    private sealed class SightLog
    {
        public const float ShowsAbove = 0.31f;

        // Seconds after a revive's drop that still count as "after a revive": the plane flies low, the camera settles.
        private const float AfterRevive = 3f;
        private const int Samples = 160;

        private float _reviveUntil = float.NegativeInfinity;
        private int _streak;

        public int RunFrames, FlightFrames, ReviveFrames, KnockBackFrames;
        public int Blocked, BlockedFlight, BlockedRevive, BlockedKnockBack, Longest, CameraInside, FadedOnLine;
        public readonly Dictionary<string, int> ByName = new();
        public ClearView? View;

        public void Sample(GameManager gm)
        {
            if (gm.state is not GameStateGame || gm.playerInput is not { } plane || Camera.Main is not { } camera)
            {
                _streak = 0;
                return;
            }
            RunFrames++;
            float now = Time.GameTime;
            bool revive = plane.state is RespawnState;
            if (revive)
            {
                _reviveUntil = now + AfterRevive;
            }
            bool knockBack = plane.state is DeathState;
            int kind = knockBack ? 2 : revive || now < _reviveUntil ? 1 : 0;
            _ = kind switch { 2 => KnockBackFrames++, 1 => ReviveFrames++, _ => FlightFrames++ };

            Vector3 from = camera.Transform.Position, to = plane.Transform.Position;
            bool blocked = false;
            List<Renderer> renderers = plane.GameObject.Scene!.Registry<Renderer>().Items;
            for (int i = 0; i < renderers.Count; i++)
            {
                Renderer r = renderers[i];
                if (r.Transform.IsChildOf(plane.Transform) || r.Transform.IsChildOf(camera.Transform))
                {
                    continue;
                }
                Bounds b = r.WorldBounds;
                bool inside = b.Contains(from);
                if (!inside && !OnLine(from, to, b))
                {
                    continue;
                }
                if (r.opacity <= ShowsAbove)
                {
                    FadedOnLine++;
                    continue;
                }
                blocked = true;
                CameraInside += inside ? 1 : 0;
                string name = r.GameObject.Name;
                ByName[name] = ByName.GetValueOrDefault(name) + 1;
            }
            if (!blocked)
            {
                _streak = 0;
                return;
            }
            Blocked++;
            _ = kind switch { 2 => BlockedKnockBack++, 1 => BlockedRevive++, _ => BlockedFlight++ };
            Longest = Math.Max(Longest, ++_streak);
        }

        /// <summary>Points along the line, close enough together that no coin falls between two of them.</summary>
        private static bool OnLine(Vector3 from, Vector3 to, Bounds b)
        {
            Vector3 lo = Vector3.Min(from, to), hi = Vector3.Max(from, to);
            if (!b.Intersects(new Bounds((lo + hi) * 0.5f, hi - lo)))
            {
                return false;
            }
            for (int i = 0; i <= Samples; i++)
            {
                if (b.Contains(Vector3.Lerp(from, to, i / (float)Samples)))
                {
                    return true;
                }
            }
            return false;
        }

        private static string Share(int part, int whole) => whole == 0 ? "-" : (100.0 * part / whole).ToString("0.0", CultureInfo.InvariantCulture) + " %";

        public override string ToString() =>
            $"run frames {RunFrames}: blocked {Blocked} ({Share(Blocked, RunFrames)}); flight {BlockedFlight}/{FlightFrames} ({Share(BlockedFlight, FlightFrames)}), " +
            $"after a revive {BlockedRevive}/{ReviveFrames} ({Share(BlockedRevive, ReviveFrames)}), knock-back {BlockedKnockBack}/{KnockBackFrames} ({Share(BlockedKnockBack, KnockBackFrames)}); " +
            $"longest {Longest} frames; camera inside {CameraInside}; faded on the line {FadedOnLine}" +
            (View is null ? "" : $" (reached it mid-fade {View.FadedAtOnce})") + "; by object: " +
            string.Join(", ", ByName.OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value}"));
    }
}
