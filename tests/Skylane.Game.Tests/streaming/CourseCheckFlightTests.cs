using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Collectibles;
using Skylane.Game.Flight;
using Skylane.Game.Prefabs;
using Skylane.Game.Tests.Collectibles;
using Skylane.Game.Tests.Scenes;
using Skylane.Game.World;

namespace Skylane.Game.Tests.Streaming;

/// <summary>
/// The flights the course check finds are flown in the real scene, sections laid by the game, obstacles moving
/// as they do in play: a check whose picture of the obstacles or the collisions drifted from the game would
/// crash here.
/// </summary>
public sealed class CourseCheckFlightTests
{
    private static readonly string[] Names = Course.Templates(new AllPowerUps()).ConvertAll(p => p.Name).ToArray();

    /// <summary>Every ordered pair, each at one of the four speeds in turn, so that every speed is flown through every section.</summary>
    public static TheoryData<string, string, int> Pairs()
    {
        var data = new TheoryData<string, string, int>();
        int i = 0;
        foreach (string first in Names)
        {
            foreach (string second in Names)
            {
                data.Add(first, second, (i + i / Names.Length) % 4);
                i++;
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_widest_flight_the_check_finds_through_a_pair_is_flown_clear_in_the_real_scene(string first, string second, int speedIndex)
    {
        using GameSceneFixture f = CollectiblesScene.With(_ => [CollectiblesScene.Runway]);
        AllPowerUps kinds = CollectiblesScene.Kinds(f);
        List<Prefab> sections = Course.Templates(kinds);
        Prefab a = sections.Find(p => p.Name == first)!, b = sections.Find(p => p.Name == second)!;
        CourseCheck.Speed speed = CourseCheck.Speeds(f.Plane, f.Game, CollectiblesScene.Kind<SpeedPowerUp>(kinds))[speedIndex];
        CourseCheck.Press[]? presses = new CourseCheck(f.Plane, sections).Flight([a, b], speed);
        Assert.NotNull(presses);

        f.StartRun();
        PlayerInput plane = f.Plane;
        (plane.baseFlySpeed, plane.gravity, plane.terminalVelocity) = (speed.Forward, speed.Gravity, speed.Terminal);
        float before = f.PlanePosition.Z;
        f.RunFrame();
        float step = f.PlanePosition.Z - before;
        // Laid well ahead, as the streamer lays them: the balloons are still held when the plane comes within reach.
        int lead = (int)MathF.Ceiling(50f / step);
        float start = f.PlanePosition.Z + lead * step;
        EngineObject.Instantiate(a, new Vector3(0f, 0f, start), Quaternion.Identity);
        EngineObject.Instantiate(b, new Vector3(0f, 0f, start + Course.ChunkLength), Quaternion.Identity);
        f.RunFrames(lead);
        Assert.Equal(start, f.PlanePosition.Z, 0.01f);
        Assert.Equal(new Vector2(0f, 3f), new Vector2(f.PlanePosition.X, f.PlanePosition.Y));

        // With the keyboard: each press a key down for its frame and up for the next.
        Key held = Key.None;
        for (int k = 0; k < presses.Length; k++)
        {
            if (held != Key.None)
            {
                f.Host.Input.QueueKey(held, false);
            }
            held = presses[k] switch
            {
                CourseCheck.Press.Left => Key.A,
                CourseCheck.Press.Right => Key.D,
                CourseCheck.Press.Climb => Key.W,
                _ => Key.None,
            };
            if (held != Key.None)
            {
                f.Host.Input.QueueKey(held, true);
            }
            f.RunFrame();
            Assert.False(plane.state is DeathState, $"{first} > {second} at {speed.Name}: the flight crashed at z {f.PlanePosition.Z - start:0.0}, lane {plane.currentLane}, height {f.PlanePosition.Y:0.00}");
        }
        Assert.True(f.PlanePosition.Z >= start + 2f * Course.ChunkLength - step);
    }
}
