using System.Numerics;
using Skylane.Engine;

namespace Skylane.Game.Content;

/// <summary>Procedural low-poly models, built once and shared by every copy.</summary>
public static class Models
{
    /// <summary>
    /// Cylinders and capsules stand along y by default, as the tree trunk shows; a quarter turn
    /// about x lays them along z, the direction the plane flies.
    /// </summary>
    private static Quaternion AlongZ => Mathf.Euler(90f, 0f, 0f);

    /// <summary>The plane without its propeller; nose towards +z, about 2.6 units of wingspan.</summary>
    public static Mesh Airplane(Color body, Color wing, Color trim) => Mesh.Shared($"airplane-{body}-{wing}-{trim}", () => new MeshBuilder()
        .AddCapsule(new Vector3(0f, 0f, 0f), 0.32f, 2.1f, body, 10, 6, AlongZ)
        .AddSphere(new Vector3(0f, 0.24f, 0.25f), 0.24f, Palette.Glass, 10, 6)
        .AddCylinder(new Vector3(0f, 0f, 1.02f), 0.3f, 0.16f, trim, 10, AlongZ)
        .AddBox(new Vector3(0f, -0.06f, 0.15f), new Vector3(2.7f, 0.08f, 0.62f), wing)
        .AddBox(new Vector3(1.22f, -0.055f, 0.15f), new Vector3(0.3f, 0.09f, 0.64f), body)
        .AddBox(new Vector3(-1.22f, -0.055f, 0.15f), new Vector3(0.3f, 0.09f, 0.64f), body)
        .AddBox(new Vector3(0f, 0.08f, -0.95f), new Vector3(1.1f, 0.06f, 0.32f), wing)
        .AddBox(new Vector3(0f, 0.36f, -0.98f), new Vector3(0.07f, 0.55f, 0.34f), body)
        .AddBox(new Vector3(0f, -0.36f, 0.35f), new Vector3(0.06f, 0.3f, 0.06f), trim)
        .AddCylinder(new Vector3(0f, -0.5f, 0.35f), 0.1f, 0.08f, trim, 8, Mathf.Euler(0f, 0f, 90f))
        .Facet()
        .ToMesh("Airplane"));

    /// <summary>
    /// Both blades cross at the origin, so spinning the mesh about its own z axis keeps the hub in
    /// place. It is separate from the airplane mesh so that it can turn by itself.
    /// </summary>
    public static Mesh Propeller => Mesh.Shared("propeller", static () => new MeshBuilder()
        .AddBox(Vector3.Zero, new Vector3(1.1f, 0.1f, 0.03f), Palette.Propeller)
        .AddBox(Vector3.Zero, new Vector3(0.1f, 1.1f, 0.03f), Palette.Propeller)
        .AddCone(new Vector3(0f, 0f, 0.02f), 0.11f, 0.2f, Palette.PlaneWing, 8, AlongZ)
        .Facet()
        .ToMesh("Propeller"));

    /// <summary>A red-and-white striped tower, base at y = 0.</summary>
    public static Mesh Tower(float height) => Mesh.Shared($"tower-{height}", () =>
    {
        var b = new MeshBuilder();
        const float band = 4f;
        // Rounding up gives a last, shorter band for the remainder: height 10 makes three bands of
        // 4, 4 and 2. A height of zero makes none and leaves only the ball.
        int bands = (int)MathF.Ceiling(height / band);
        for (int i = 0; i < bands; i++)
        {
            // The top band is trimmed so that the tower ends exactly at its height. Boxes are
            // placed by their centre, hence the half height added below.
            float h = MathF.Min(band, height - i * band);
            b.AddBox(new Vector3(0f, i * band + h * 0.5f, 0f), new Vector3(2.2f, h, 2.2f), i % 2 == 0 ? Palette.TowerRed : Palette.TowerWhite);
        }
        // The centre sits 0.3 above the top with a radius of 0.35, so the ball sinks slightly into
        // the last band instead of hovering.
        b.AddSphere(new Vector3(0f, height + 0.3f, 0f), 0.35f, Palette.Banner, 8, 5);
        return b.Facet().ToMesh("Tower");
    });

    /// <summary>A rough rock pillar, base at y = 0.</summary>
    public static Mesh RockPillar(float height) => Mesh.Shared($"rock-{height}", () =>
    {
        var b = new MeshBuilder();
        // Segments are not trimmed, so the pillar rounds up to whole steps of 6: height 10 gives
        // two segments and a top at about 12.
        int parts = (int)MathF.Ceiling(height / 6f);
        for (int i = 0; i < parts; i++)
        {
            // The radius cycles through 1.25, 1.15 and 1.05, which with the sideways shift and the
            // turn below keeps the segments from lining up. Each is 6.2 tall on a step of 6, so
            // neighbours overlap by 0.2 and no gap opens.
            float r = 1.25f - 0.1f * (i % 3);
            b.AddCylinder(new Vector3(0.1f * ((i % 2) * 2 - 1), i * 6f + 3f, 0f), r, 6.2f, i % 2 == 0 ? Palette.Rock : Palette.RockDark, 7, Mathf.Euler(0f, i * 23f, 0f));
        }
        return b.Facet().ToMesh("RockPillar");
    });

    /// <summary>A brick wall section one lane wide and <paramref name="height"/> tall.</summary>
    public static Mesh WallSection(float height) => Mesh.Shared($"wall-{height}", () =>
    {
        var b = new MeshBuilder();
        const float row = 1.5f;
        // Rows stay whole, so a height of 4 gives three rows and a wall about 4.5 tall.
        int rows = (int)MathF.Ceiling(height / row);
        for (int i = 0; i < rows; i++)
        {
            // Odd rows move the joint 0.4 to the right, as in real brickwork.
            float offset = i % 2 == 0 ? 0f : 0.4f;
            b.AddBox(new Vector3(-0.8f + offset, i * row + row * 0.5f, 0f), new Vector3(1.55f, row * 0.96f, 1f), i % 2 == 0 ? Palette.Brick : Palette.BrickLight);
            // Moving the centre by half the offset and narrowing the brick by all of it holds the
            // right edge at 1.525 in both kinds of row, and the joint stays 0.1 wide.
            b.AddBox(new Vector3(0.8f + offset * 0.5f, i * row + row * 0.5f, 0f), new Vector3(1.45f - offset, row * 0.96f, 1f), i % 2 == 0 ? Palette.BrickLight : Palette.Brick);
        }
        return b.Facet().ToMesh("Wall");
    });

    /// <summary>A low stack of crates across all three lanes (9 wide, 4 tall): one climb clears it.</summary>
    public static Mesh Hurdle => Mesh.Shared("hurdle", static () =>
    {
        var b = new MeshBuilder();
        for (int x = 0; x < 6; x++)
        {
            for (int y = 0; y < 2; y++)
            {
                Color c = (x + y) % 2 == 0 ? Palette.Crate : Palette.CrateDark;
                // Six columns 1.5 apart, centred on x = 0, reach from -4.475 to 4.475; two layers
                // reach a height of 3.775.
                b.AddBox(new Vector3(-3.75f + x * 1.5f, 0.95f + y * 1.9f, 0f), new Vector3(1.45f, 1.85f, 1.6f), c);
            }
        }
        // The rail tops out at 3.98, which sets the height to be cleared.
        b.AddBox(new Vector3(0f, 3.9f, 0f), new Vector3(9.2f, 0.16f, 0.3f), Palette.TowerRed);
        return b.Facet().ToMesh("Hurdle");
    });

    /// <summary>A gate: two tall posts and a beam at the top, open in the middle.</summary>
    public static Mesh GatePost(float height) => Mesh.Shared($"gatepost-{height}", () => new MeshBuilder()
        .AddBox(new Vector3(0f, height * 0.5f, 0f), new Vector3(1.6f, height, 1.6f), Palette.GatePost)
        .AddBox(new Vector3(0f, 0.5f, 0f), new Vector3(2.0f, 1f, 2.0f), Palette.PlaneTrim)
        .Facet()
        .ToMesh("GatePost"));

    /// <summary>
    /// Centred on its own origin, unlike the post, which stands on y = 0, so the caller must lift
    /// it into place. The red strip starts where the banner ends, at y = -0.8.
    /// </summary>
    public static Mesh GateBanner => Mesh.Shared("gatebanner", static () => new MeshBuilder()
        .AddBox(Vector3.Zero, new Vector3(7.6f, 1.6f, 0.3f), Palette.Banner)
        .AddBox(new Vector3(0f, -0.95f, 0f), new Vector3(7.6f, 0.3f, 0.35f), Palette.TowerRed)
        .Facet()
        .ToMesh("GateBanner"));

    /// <summary>A hot-air balloon, centre of the envelope at the origin.</summary>
    public static Mesh Balloon => Mesh.Shared("balloon", static () => new MeshBuilder()
        .AddSphere(new Vector3(0f, 0.4f, 0f), 1.3f, Palette.Balloon1, 10, 8)
        .AddCone(new Vector3(0f, -0.9f, 0f), 0.9f, 1.1f, Palette.Balloon2, 10, Mathf.Euler(180f, 0f, 0f))
        .AddBox(new Vector3(0f, -1.9f, 0f), new Vector3(0.6f, 0.45f, 0.6f), Palette.Basket)
        .Facet()
        .ToMesh("Balloon"));

    /// <summary>
    /// Scale multiplies positions as well as sizes, so the proportions hold and the trunk's foot
    /// stays at y = 0.
    /// </summary>
    public static Mesh Tree(float scale) => Mesh.Shared($"tree-{scale}", () => new MeshBuilder()
        .AddCylinder(new Vector3(0f, 0.8f * scale, 0f), 0.25f * scale, 1.6f * scale, Palette.Trunk, 6)
        .AddCone(new Vector3(0f, 1.4f * scale, 0f), 1.4f * scale, 2.4f * scale, Palette.TreeLeaf, 7)
        .AddCone(new Vector3(0f, 2.6f * scale, 0f), 1.0f * scale, 2.0f * scale, Palette.TreeLeafLight, 7)
        .Facet()
        .ToMesh("Tree"));

    /// <summary>
    /// The four-sided cone makes a pyramid roof, turned 45 degrees to square it with the walls. The
    /// door's front lies at z = 1.735, just proud of the wall at 1.7, so the two surfaces don't
    /// flicker.
    /// </summary>
    public static Mesh House => Mesh.Shared("house", static () => new MeshBuilder()
        .AddBox(new Vector3(0f, 1.5f, 0f), new Vector3(4f, 3f, 3.4f), Palette.HouseWall)
        .AddBox(new Vector3(0f, 3.4f, 0f), new Vector3(4.4f, 0.6f, 3.8f), Palette.Roof)
        .AddCone(new Vector3(0f, 3.7f, 0f), 2.9f, 1.8f, Palette.Roof, 4, Mathf.Euler(0f, 45f, 0f))
        .AddBox(new Vector3(0f, 0.9f, 1.71f), new Vector3(0.9f, 1.8f, 0.05f), Palette.Trunk)
        .Facet()
        .ToMesh("House"));

    /// <summary>
    /// A whole sphere around the origin: placed at ground level, only its upper half shows.
    /// </summary>
    public static Mesh Hill(float radius) => Mesh.Shared($"hill-{radius}", () => new MeshBuilder()
        .AddSphere(Vector3.Zero, radius, Palette.Hill, 9, 6)
        .Facet()
        .ToMesh("Hill"));

    public static Mesh Cloud => Mesh.Shared("cloud", static () => new MeshBuilder()
        .AddSphere(new Vector3(0f, 0f, 0f), 2.2f, Palette.Cloud, 8, 6)
        .AddSphere(new Vector3(2.2f, -0.4f, 0.3f), 1.6f, Palette.Cloud, 8, 6)
        .AddSphere(new Vector3(-2.1f, -0.5f, -0.2f), 1.5f, Palette.Cloud, 8, 6)
        .AddSphere(new Vector3(0.6f, 1.1f, 0f), 1.4f, Palette.Cloud, 8, 6)
        .Facet()
        .ToMesh("Cloud"));

    /// <summary>A cloud of fewer facets, for the many that drift over the country far from the lens.</summary>
    public static Mesh LowCloud => Mesh.Shared("lowcloud", static () => new MeshBuilder()
        .AddSphere(new Vector3(0f, 0f, 0f), 2.2f, Palette.Cloud, 7, 4)
        .AddSphere(new Vector3(2.2f, -0.4f, 0.3f), 1.6f, Palette.Cloud, 6, 4)
        .AddSphere(new Vector3(-2.1f, -0.5f, -0.2f), 1.5f, Palette.Cloud, 6, 4)
        .AddSphere(new Vector3(0.6f, 1.1f, 0f), 1.4f, Palette.Cloud, 6, 4)
        .Facet()
        .ToMesh("Cloud"));

    /// <summary>A pine: one cone on a short trunk, base at y = 0; cheap enough to stand in rows far from the lanes.</summary>
    public static Mesh Pine(float scale) => Mesh.Shared($"pine-{scale}", () => new MeshBuilder()
        .AddCylinder(new Vector3(0f, 0.5f * scale, 0f), 0.22f * scale, 1f * scale, Palette.Trunk, 5)
        .AddCone(new Vector3(0f, 2.3f * scale, 0f), 1.1f * scale, 3.6f * scale, Palette.TreeLeaf, 6)
        .Facet()
        .ToMesh("Pine"));

    /// <summary>A round broad-leaved tree, base at y = 0.</summary>
    public static Mesh RoundTree(float scale) => Mesh.Shared($"roundtree-{scale}", () => new MeshBuilder()
        .AddCylinder(new Vector3(0f, 0.7f * scale, 0f), 0.22f * scale, 1.4f * scale, Palette.Trunk, 5)
        .AddSphere(new Vector3(0f, 2.2f * scale, 0f), 1.25f * scale, Palette.TreeLeafLight, 6, 3)
        .Facet()
        .ToMesh("RoundTree"));

    /// <summary>A red barn with a pitched roof, door towards +z, base at y = 0.</summary>
    public static Mesh Barn => Mesh.Shared("barn", static () => new MeshBuilder()
        .AddBox(new Vector3(0f, 2f, 0f), new Vector3(6f, 4f, 5f), Palette.Barn)
        .AddCone(new Vector3(0f, 5f, 0f), 4.3f, 2.2f, Palette.Roof * 0.8f, 4, Mathf.Euler(0f, 45f, 0f))
        .AddBox(new Vector3(0f, 1.3f, 2.52f), new Vector3(2.2f, 2.6f, 0.05f), Palette.HouseWall)
        .AddBox(new Vector3(0f, 1.3f, 2.56f), new Vector3(2.3f, 0.18f, 0.05f), Palette.Barn * 0.7f)
        .Facet()
        .ToMesh("Barn"));

    /// <summary>A round grain silo with a domed cap, base at y = 0.</summary>
    public static Mesh Silo => Mesh.Shared("silo", static () => new MeshBuilder()
        .AddCylinder(new Vector3(0f, 3.5f, 0f), 1.3f, 7f, Palette.Stone, 8)
        .AddCone(new Vector3(0f, 7.6f, 0f), 1.45f, 1.3f, Palette.GatePost, 8)
        .Facet()
        .ToMesh("Silo"));

    /// <summary>A round hay bale lying on its side, base at y = 0.</summary>
    public static Mesh HayBale => Mesh.Shared("haybale", static () => new MeshBuilder()
        .AddCylinder(new Vector3(0f, 0.7f, 0f), 0.7f, 1.2f, Palette.Wheat, 7, Mathf.Euler(0f, 0f, 90f))
        .Facet()
        .ToMesh("HayBale"));

    /// <summary>A windmill: a white tower, a cap and four sails facing +z, base at y = 0.</summary>
    public static Mesh Windmill => Mesh.Shared("windmill", static () =>
    {
        var b = new MeshBuilder()
            .AddCone(new Vector3(0f, 4f, 0f), 1.8f, 8f, Palette.HouseWall, 6)
            .AddCylinder(new Vector3(0f, 5.6f, 0f), 1.15f, 4.4f, Palette.HouseWall, 6)
            .AddCone(new Vector3(0f, 8.4f, 0f), 1.5f, 1.6f, Palette.Roof, 6)
            .AddBox(new Vector3(0f, 7.2f, 1.25f), new Vector3(0.35f, 0.35f, 0.6f), Palette.Trunk);
        for (int i = 0; i < 4; i++)
        {
            Quaternion turn = Mathf.Euler(0f, 0f, 20f + i * 90f);
            Vector3 along = Vector3.Transform(Vector3.UnitY, turn);
            b.AddBox(new Vector3(0f, 7.2f, 1.55f) + along * 2.4f, new Vector3(0.9f, 4.2f, 0.06f), Palette.Fence, turn);
        }
        return b.Facet().ToMesh("Windmill");
    });

    /// <summary>A run of post-and-rail fence along z, <paramref name="length"/> long from z = 0.</summary>
    public static Mesh Fence(float length) => Mesh.Shared($"fence-{length}", () =>
    {
        var b = new MeshBuilder();
        int posts = Math.Max(2, (int)MathF.Round(length / 4f) + 1);
        for (int i = 0; i < posts; i++)
        {
            b.AddBox(new Vector3(0f, 0.45f, i * length / (posts - 1)), new Vector3(0.18f, 0.9f, 0.18f), Palette.Fence);
        }
        b.AddBox(new Vector3(0f, 0.7f, length * 0.5f), new Vector3(0.08f, 0.12f, length), Palette.Fence);
        return b.ToMesh("Fence");
    });

    /// <summary>A low hill: a dome flattened to <paramref name="height"/>, half of it under the ground, base at y = 0.</summary>
    public static Mesh Mound(float radius, float height, Color color) => Mesh.Shared($"mound-{radius}-{height}-{color}", () =>
    {
        Mesh dome = new MeshBuilder().AddSphere(Vector3.Zero, 1f, color, 9, 6).ToMesh("Dome");
        return new MeshBuilder().AddMesh(dome, Vector3.Zero, Quaternion.Identity, new Vector3(radius, height, radius)).Facet().ToMesh("Mound");
    });

    /// <summary>
    /// The soft shadow under a plane: a dark disc whose edge fades out, one unit across at scale 1, lying flat.
    /// Its colour's alpha is the centre's darkness; the material multiplies it.
    /// </summary>
    public static Mesh ShadowDisc => Mesh.Shared("shadowdisc", static () =>
    {
        const int sides = 16;
        // Centre, an inner ring at full darkness and a rim that has faded out.
        float[] radii = [0.3f, 0.5f];
        float[] alphas = [0.85f, 0f];
        var positions = new List<Vector3> { Vector3.Zero };
        var colors = new List<Color> { Palette.Shadow.WithAlpha(0.9f) };
        for (int ring = 0; ring < radii.Length; ring++)
        {
            for (int i = 0; i < sides; i++)
            {
                (float sin, float cos) = MathF.SinCos(i * MathF.Tau / sides);
                positions.Add(new Vector3(sin * radii[ring], 0f, cos * radii[ring]));
                colors.Add(Palette.Shadow.WithAlpha(alphas[ring]));
            }
        }
        var triangles = new List<int>();
        for (int i = 0; i < sides; i++)
        {
            int next = (i + 1) % sides;
            triangles.AddRange([0, 1 + i, 1 + next]);
            int inner = 1 + i, innerNext = 1 + next, outer = 1 + sides + i, outerNext = 1 + sides + next;
            triangles.AddRange([inner, outer, outerNext, inner, outerNext, innerNext]);
        }
        var normals = new Vector3[positions.Count];
        Array.Fill(normals, Vector3.UnitY);
        return new Mesh("ShadowDisc", positions.ToArray(), normals, colors.ToArray(), triangles.ToArray());
    });
}
