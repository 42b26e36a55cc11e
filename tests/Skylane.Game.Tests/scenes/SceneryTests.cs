/*
 * Plays the real game scene through GameSceneFixture and measures the scenery in the built meshes,
 * transforms and renderers. Each test makes its own fixture, steps frames or clicks a screen, and
 * then reads positions and flags back. The section test needs no frames, since it inspects the
 * templates themselves. The two visibility tests work out the camera's z as the plane's z plus the
 * camera's follow offset, then sort the course renderers by which side of that z their world
 * bounds lie on.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flight;
using Skylane.Game.Prefabs;
using Skylane.Game.Progress;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Progress;
using Skylane.Game.World;

namespace Skylane.Game.Tests.Scenes;

/// <summary>The country beside the course, the ground behind it, the plane's shadow and what the waiting screens leave out of view.</summary>
public sealed class SceneryTests
{
    /// <summary>
    /// Takes a fresh list from the chunks on show at the moment of the call. Chunks exchanged later
    /// are not in it, so a caller either keeps one list to follow the same renderers or calls
    /// again.
    /// </summary>
    private static List<MeshRenderer> CourseRenderers(GameSceneFixture f) =>
        f.Course.activeChunks.SelectMany(c => c.GetComponentsInChildren<MeshRenderer>(true)).ToList();

    [Fact]
    public void Every_side_section_covers_its_length_out_to_the_fog_and_keeps_the_lanes_clear_of_anything_standing()
    {
        using var f = new GameSceneFixture();
        Assert.True(f.Side.chunkPrefab.Count >= 3);
        foreach (Prefab template in f.Side.chunkPrefab)
        {
            MeshRenderer[] parts = template.Template.GetComponentsInChildren<MeshRenderer>(true);
            // The flat ground (hills may reach over a join) covers exactly the section, out to both edges.
            Vector3[] ground = parts.Where(p => p.GameObject.Name != "Clouds").Select(p => p.mesh!)
                .SelectMany(m => m.Vertices.Where((v, i) => m.Normals[i] == Vector3.UnitY && v.Y < 0.1f)).ToArray();
            // Ground means vertices whose normal is exactly upright and that lie below 0.1, so
            // slopes and raised tops drop out. The z span must match to the digit: a shorter one
            // would open a gap at the join, a longer one would overlap the next section.
            Assert.Equal((0f, Course.ChunkLength), (ground.Min(v => v.Z), ground.Max(v => v.Z)));
            Assert.Equal((-Scenery.LandHalfWidth, Scenery.LandHalfWidth), (ground.Min(v => v.X), ground.Max(v => v.X)));
            // Only the low hedge beside the verge may rise within the clear band: nothing a plane in a lane could seem to meet.
            Vector3[] standing = parts.SelectMany(p => p.mesh!.Vertices)
                .Where(v => MathF.Abs(v.X) < Scenery.ClearHalfWidth && v.Y > 0.7f).ToArray();
            // The message is built even when the check passes, so it uses FirstOrDefault; First
            // would throw on the empty array of a good section.
            Assert.True(standing.Length == 0, $"{template.Name}: {standing.Length} vertices stand in the lanes' band, first {standing.FirstOrDefault()}");
            // A few meshes, one per band across the section and one for the clouds, however much stands on it.
            Assert.InRange(parts.Length, 1, 6);
        }
    }

    [Fact]
    public void The_ground_behind_stays_joined_to_the_oldest_side_section_through_exchanges_and_a_retry()
    {
        using var f = new GameSceneFixture();
        Transform behind = f.Host.Scene!.Find("GroundBehind")!.Transform;
        f.RunFrame();
        Assert.Equal(f.Side.activeChunks.Peek().Transform.Position.Z, behind.Position.Z);
        f.StartRun();
        float first = behind.Position.Z;
        // Obstacles are cleared each frame because a hit would end the run before the ground has
        // moved on by more than one section.
        Assert.True(f.RunUntil(() =>
        {
            f.ClearObstacles();
            return behind.Position.Z > first + Course.ChunkLength;
        }, 10f));
        f.RunFrame();
        Assert.Equal(f.Side.activeChunks.Peek().Transform.Position.Z, behind.Position.Z);

        f.CrashToDeathScreen();
        f.RunFrame();
        f.Click(DeathScreen.RetryButton);
        f.RunFrame();
        // A retry puts the first side section back at -36, so the ground has to return there with
        // it instead of staying where the crash left it.
        Assert.Equal(-36f, behind.Position.Z);
    }

    [Fact]
    public void The_shadow_lies_on_the_ground_under_the_plane_leaning_with_the_sunlight_and_fades_as_the_plane_climbs()
    {
        using var f = new GameSceneFixture();
        GameObject shadow = f.Host.Scene!.Find("PlaneShadow")!;
        PlaneShadow caster = shadow.GetComponent<PlaneShadow>()!;
        MeshRenderer disc = shadow.GetComponent<MeshRenderer>()!;
        f.StartRun();
        f.FlyClear(0.5f);

        (float alpha, float width) Look() => (disc.SharedMaterial.Color.A, shadow.Transform.LocalScale.X);
        // Follows the light from the plane down to y = 0. At height 3 with light.Y = -0.6 the way
        // down is 3 / 0.6 = 5 units, and a sunLean of 0.5 would use 2.5 of them. Such a point is
        // still in the air, so only x and z are compared with it, while the height is checked
        // against groundLift.
        void AssertUnderPlane()
        {
            Vector3 plane = f.PlanePosition, light = Light.Sun!.Direction;
            Vector3 expected = plane + light * (plane.Y / -light.Y * caster.sunLean);
            Assert.Equal(caster.groundLift, shadow.Transform.Position.Y);
            Assert.True(Vector2.Distance(new(expected.X, expected.Z), new(shadow.Transform.Position.X, shadow.Transform.Position.Z)) < 0.01f,
                $"shadow at {shadow.Transform.Position}, the plane at {plane} puts it at {expected}");
        }
        // Look copies two plain numbers, so the low reading survives although the same material
        // and transform change during the climb.
        AssertUnderPlane();
        (float alpha, float width) low = Look();
        Assert.True(disc.Enabled && disc.SharedMaterial.IsTransparent);

        float startY = f.PlanePosition.Y;
        f.Press(Key.W);
        Assert.True(f.RunUntil(() =>
        {
            f.ClearObstacles();
            return f.PlanePosition.Y > startY + 1.5f;
        }, 3f));
        f.RunFrame();
        AssertUnderPlane();
        (float alpha, float width) high = Look();
        Assert.True(high.alpha < low.alpha && high.width > low.width, $"low {low}, high {high}");
    }

    [Fact]
    public void The_menu_leaves_undrawn_what_of_the_course_its_camera_looks_through_and_Play_draws_it_all_again_untouched()
    {
        using var f = new GameSceneFixture();
        f.RunFrame();
        float lens = f.PlanePosition.Z + f.Manager.initCamera!.followOffset.Z;
        List<MeshRenderer> course = CourseRenderers(f);
        List<MeshRenderer> hidden = course.Where(r => !r.Enabled).ToList();
        Assert.NotEmpty(hidden);
        // In the menu a renderer counts as in the way as soon as its near end lies behind the
        // lens, even if it reaches past it. Inactive ones are left out here.
        Assert.All(course.Where(r => r.GameObject.ActiveInHierarchy && r.WorldBounds.Min.Z < lens), r => Assert.False(r.Enabled));
        Assert.All(course.Where(r => r.WorldBounds.Min.Z >= lens), r => Assert.True(r.Enabled));
        // Only the drawing: the obstacles and coins are all still there.
        Assert.All(hidden, r => Assert.True(r.GameObject.ActiveInHierarchy));

        f.StartRun();
        // Uses the list taken in the menu, so it is the very renderers hidden there that must be
        // drawn again.
        Assert.All(course, r => Assert.True(r.Enabled));
    }

    [Fact]
    public void The_shop_leaves_the_course_ahead_undrawn_while_it_is_open_and_draws_it_again_when_it_closes()
    {
        using GameSceneFixture f = ShopKit.SceneWith(ShopKit.Record());
        f.RunFrame();
        int drawnInMenu = CourseRenderers(f).Count(r => r.Enabled);
        f.OpenShop();
        float lens = f.PlanePosition.Z + f.Manager.cameras[(int)Skylane.Game.Flow.GameManager.CameraType.Shop].GetComponent<VirtualCamera>()!.followOffset.Z;
        // Here the far end decides, the other way round from the menu: a renderer that straddles
        // the lens counts as ahead and must be undrawn.
        List<MeshRenderer> ahead = CourseRenderers(f).Where(r => r.WorldBounds.Max.Z > lens && r.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(ahead);
        Assert.All(ahead, r => Assert.False(r.Enabled));

        f.Click(ShopScreen.ShopBackButton);
        // Compared with the menu's own count, not with the full number, because the menu already
        // leaves part of the course undrawn.
        Assert.Equal(drawnInMenu, CourseRenderers(f).Count(r => r.Enabled));
    }
}
