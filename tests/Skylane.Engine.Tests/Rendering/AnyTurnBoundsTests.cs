/*
 * Checks that a renderer's AnyTurnBounds encloses its WorldBounds whatever way the object itself
 * is turned, and that spinning it leaves that box unchanged. Each row of Parents places a root;
 * under it sit a holder and the look, which carries the mesh. The steps run on one scene and build
 * on each other: spin the look, move the root, rescale the look, detach it and swap its mesh. Each
 * later step therefore starts from the placement that the one before it left.
 */
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Engine.Tests.Rendering;

public sealed class AnyTurnBoundsTests
{
    // Parent placements: plain, turned, squashed and turned, mirrored, far from the origin.
    public static TheoryData<Vector3, Vector3, Vector3> Parents => new()
    {
        { Vector3.Zero, Vector3.Zero, Vector3.One },
        { new Vector3(3f, -2f, 40f), new Vector3(30f, 45f, 10f), Vector3.One },
        { new Vector3(-5f, 1f, 2f), new Vector3(0f, 70f, 25f), new Vector3(5f, 0.5f, 2f) },
        { new Vector3(0f, 4f, 0f), new Vector3(90f, 0f, 0f), new Vector3(-1f, 2f, 1f) },
        { new Vector3(0f, 4.1f, 9364f), new Vector3(0f, 180f, 0f), new Vector3(5f, 5f, 5f) },
    };

    /// <summary>
    /// Compares the faces inclusively and with no tolerance, so touching faces pass, but a box that
    /// falls short by one rounding step fails.
    /// </summary>
    private static bool Holds(Bounds outer, Bounds inner) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z
        && inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

    [Theory]
    [MemberData(nameof(Parents))]
    public void Holds_the_world_bounds_under_any_turn_and_stays_put_while_the_look_spins(Vector3 position, Vector3 euler, Vector3 scale)
    {
        // The mesh spans x 0 to 2, y 0.5 to 3.5 and z -1.5 to 2.5 about the look's pivot, so its
        // world box changes with each turn while the box under test must not.
        using var host = new HeadlessHost();
        GameObject root = null!, look = null!;
        MeshRenderer renderer = null!;
        host.LoadScene("turns", _ =>
        {
            root = new GameObject("root");
            root.Transform.LocalPosition = position;
            root.Transform.LocalRotation = Mathf.Euler(euler);
            root.Transform.LocalScale = scale;
            var holder = new GameObject("holder");
            holder.Transform.SetParent(root.Transform, false);
            holder.Transform.LocalPosition = new Vector3(1f, 0.5f, -2f);
            look = new GameObject("look");
            look.Transform.SetParent(holder.Transform, false);
            look.Transform.LocalPosition = new Vector3(0.2f, -0.3f, 0.4f);
            look.Transform.LocalScale = new Vector3(1.5f, 0.7f, 2f);
            renderer = look.AddComponent<MeshRenderer>();
            // Off its pivot, so a turn swings it about.
            renderer.mesh = new MeshBuilder().AddBox(new Vector3(1f, 2f, 0.5f), new Vector3(2f, 3f, 4f), Color.White).ToMesh("offset box");
        });

        Bounds still = renderer.AnyTurnBounds;
        // The fixed seed repeats the same turns on each run, so a failing turn number can be
        // reproduced.
        var dice = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            // The small offset keeps a draw of exactly 0.5 on all three axes from giving a zero
            // vector, which Normalize would turn into NaN.
            var axis = Vector3.Normalize(new Vector3(dice.NextSingle() - 0.5f, dice.NextSingle() - 0.5f, dice.NextSingle() - 0.5f) + new Vector3(1e-3f));
            look.Transform.LocalRotation = Mathf.AngleAxis(dice.NextSingle() * 720f - 360f, axis);
            Bounds world = renderer.WorldBounds;
            Assert.True(Holds(renderer.AnyTurnBounds, world), $"turn {i}: {world} pokes out of {renderer.AnyTurnBounds}");
            Assert.Equal(still, renderer.AnyTurnBounds);
        }

        // A look turned and then carried by its parent, with nothing reading its world placement in between.
        look.Transform.LocalRotation = Mathf.Euler(10f, 20f, 30f);
        // Reads the box between the look's turn and the root's move, so a result remembered here
        // would be out of date at the next read.
        _ = renderer.AnyTurnBounds;
        root.Transform.LocalPosition = position - new Vector3(20f, 0f, 0f);
        look.Transform.LocalRotation = Mathf.Euler(40f, 50f, 60f);
        // The root has no parent, so its own turn and scale don't affect this shift of 20. Two
        // decimals leave room for float rounding.
        Assert.Equal(still.Center.X - 20f, renderer.AnyTurnBounds.Center.X, 2);
        Assert.True(Holds(renderer.AnyTurnBounds, renderer.WorldBounds));
        root.Transform.LocalPosition = position;
        Assert.Equal(still, renderer.AnyTurnBounds);

        // What moves the look itself, not only turns it, moves the box too.
        root.Transform.LocalPosition = position + new Vector3(0f, 50f, 0f);
        Assert.Equal(still.Center.Y + 50f, renderer.AnyTurnBounds.Center.Y, 2);
        Assert.True(Holds(renderer.AnyTurnBounds, renderer.WorldBounds));

        Bounds moved = renderer.AnyTurnBounds;
        look.Transform.LocalScale = new Vector3(3f, 1.4f, 4f);
        // The look's scale has doubled on each axis, so the box must grow; keeping the earlier
        // size would fail here.
        Assert.True(renderer.AnyTurnBounds.Size.X > moved.Size.X);
        Assert.True(Holds(renderer.AnyTurnBounds, renderer.WorldBounds));

        look.Transform.SetParent(null, false);
        Assert.True(Holds(renderer.AnyTurnBounds, renderer.WorldBounds));
        // Without a parent the local position is the world position, which shows that the box is
        // centred on the pivot and not on the off-centre mesh.
        Assert.True(Vector3.Distance(renderer.AnyTurnBounds.Center, look.Transform.LocalPosition) < 1e-3f);

        // This box lies about 30 units from the pivot before the scale of 3 on x, far outside
        // anything sized for the previous mesh.
        renderer.mesh = new MeshBuilder().AddBox(new Vector3(30f, 0f, 0f), Vector3.One, Color.White).ToMesh("far box");
        Assert.True(Holds(renderer.AnyTurnBounds, renderer.WorldBounds));
    }
}
