using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Collectibles;
using Skylane.Game.Flow;
using Skylane.Game.Prefabs;
using Skylane.Game.Tests.Collectibles;
using Skylane.Game.Tests.Scenes;
using Skylane.Game.World;
using Xunit.Abstractions;

namespace Skylane.Game.Tests.Streaming;

/// <summary>
/// The course check: the real scene's course passes it, and it refuses what a player could not fly — a section
/// closed across every lane, and a joint where what the first section leaves open the second closes.
/// </summary>
public sealed class CourseCheckTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_section_and_every_pair_of_sections_is_flyable_at_every_speed_from_every_state_the_plane_can_come_in_with()
    {
        using var f = new GameSceneFixture();
        List<CourseCheck.Verdict> verdicts = CourseCheck.OfScene();
        string table = CourseCheck.Table(verdicts);
        output.WriteLine(table);
        Assert.Equal(f.Course.chunkPrefab.Count * (f.Course.chunkPrefab.Count + 1) * 4, verdicts.Count);
        Assert.True(verdicts.TrueForAll(v => v.Flyable), table);
    }

    /// <summary>A wall of the full height, across the lanes from <paramref name="x0"/> to <paramref name="x1"/> and along z from <paramref name="z0"/> to <paramref name="z1"/>.</summary>
    private static void Wall(GameObject root, float x0, float x1, float z0, float z1)
    {
        var wall = new GameObject("Wall") { Tag = "Obstacle" };
        wall.Transform.SetParent(root.Transform, false);
        wall.Transform.LocalPosition = new Vector3((x0 + x1) * 0.5f, 0f, (z0 + z1) * 0.5f);
        BoxCollider box = wall.AddComponent<BoxCollider>();
        box.size = new Vector3(x1 - x0, 70f, z1 - z0);
        box.center = new Vector3(0f, 35f, 0f);
    }

    [Fact]
    public void A_section_closed_across_the_lanes_and_a_joint_that_closes_the_way_the_first_section_leaves_are_refused()
    {
        // The first keeps the middle and right lanes shut until 6 units into the next section; the second shuts the
        // left lane 12 units in. Each alone leaves room to change lanes in time; one after the other they do not.
        Prefab leftOnly = Course.Section("ChunkLeftOnly", root => Wall(root, -1.5f, 4.5f, 38f, 46f));
        Prefab leftShut = Course.Section("ChunkLeftShut", root => Wall(root, -4.5f, -1.5f, 12f, 13f));
        Prefab shut = Course.Section("ChunkShut", root => Wall(root, -5f, 5f, 24f, 25f));
        using var f = new GameSceneFixture();
        GameManager gm = f.Manager;
        List<CourseCheck.Speed> speeds = CourseCheck.Speeds(f.Plane, f.Game, CollectiblesScene.Kind<SpeedPowerUp>(CollectiblesScene.Kinds(f)));
        Assert.Equal(4, speeds.Count);
        Assert.Equal(f.Plane.BaseSpeedToResetTo, speeds[0].Forward);
        Assert.True(speeds[1].Forward > speeds[0].Forward && speeds[2].Forward > speeds[0].Forward && speeds[3].Forward > speeds[1].Forward);
        Assert.False(gm.speededUp);
        Assert.Equal(f.Plane.BaseSpeedToResetTo, f.Plane.baseFlySpeed);

        List<CourseCheck.Verdict> verdicts = new CourseCheck(f.Plane, [leftOnly, leftShut, shut]).Run(speeds);
        output.WriteLine(CourseCheck.Table(verdicts));

        foreach (CourseCheck.Speed speed in speeds)
        {
            CourseCheck.Verdict Of(string stretch) => verdicts.Single(v => v.Stretch == stretch && v.Speed == speed.Name);
            Assert.True(Of("ChunkLeftOnly").Flyable, speed.Name);
            Assert.True(Of("ChunkLeftShut").Flyable, speed.Name);
            Assert.True(Of("ChunkLeftShut > ChunkLeftOnly").Flyable, speed.Name);
            Assert.True(Of("ChunkLeftOnly > ChunkLeftOnly").Flyable, speed.Name);
            CourseCheck.Verdict joint = Of("ChunkLeftOnly > ChunkLeftShut");
            Assert.False(joint.Flyable, speed.Name);
            Assert.Contains("at the joint in lane -1", joint.Where, StringComparison.Ordinal);
            CourseCheck.Verdict closed = Of("ChunkShut");
            Assert.False(closed.Flyable, speed.Name);
            Assert.True(closed.Clearance <= CourseCheck.Margin);
            Assert.Contains("by z 2", closed.Where, StringComparison.Ordinal);
            Assert.False(Of("ChunkLeftOnly > ChunkShut").Flyable, speed.Name);
        }
        // The plane the check flew is back where it waits, as it was.
        Assert.Equal(new Vector3(0f, 3f, 0f), f.PlanePosition);
        Assert.True(f.Plane.isPaused);
    }
}
