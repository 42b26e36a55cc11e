using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Content;

namespace Skylane.Game.Prefabs;

/// <summary>
/// The country beside the course: side sections as long as the course's, streamed with it. Each section is its
/// ground (the mown strip under the lanes, a path and a hedge beside it, a patchwork of fields out to the edge of
/// the fog) and everything that stands on it, merged into a few meshes by band across the section, with its clouds
/// in one more: a section costs the renderer a handful of surfaces however much stands on it, and it never moves
/// while it is on show.
/// </summary>
/// <remarks>
/// Nothing stands closer to the lanes than <see cref="ClearHalfWidth"/>, so the course's own obstacles are the only
/// things the plane can meet. The mown strip's bands, the path and the hedge are the same in every section and meet
/// across the joins; the fields differ, and each section starts with a hedge row across them, so a join reads as a
/// field's edge.
/// </remarks>
internal static class Scenery
{
    /// <summary>How far out from the lanes the ground of a section reaches; the fog is complete well before.</summary>
    public const float LandHalfWidth = 230f;

    /// <summary>Half the width kept clear of anything standing, about the lanes.</summary>
    public const float ClearHalfWidth = 9f;

    private const float StripHalfWidth = 4.8f;
    private const float PathFrom = 6f, PathTo = 7.6f;
    private const float HedgeX = -6.6f;
    private const float FieldsFrom = 7.6f;
    private const float BandLength = 4f;

    // Clouds glow a little so their undersides stay white instead of going grey in the shade.
    private static readonly Material CloudMaterial = new(Color.White, "Cloud") { Emission = new Color(0.45f, 0.47f, 0.5f) };

    public static List<Prefab> SideTemplates() => new()
    {
        Side("SideForest", 11u, Forest),
        Side("SideVillage", 23u, Village),
        Side("SideHills", 37u, Hills),
        Side("SideFarm", 41u, Farm),
        Side("SideLake", 53u, Lake),
    };

    /// <summary>
    /// The ground alone of <paramref name="sections"/> sections laid end to end, ending at z = 0: what lies beyond
    /// the streamed sections, behind the plane where the menu's camera looks.
    /// </summary>
    public static Mesh Fields(int sections) => Mesh.Shared($"fields-{sections}", () =>
    {
        var land = new Land(97u) { OneMesh = true };
        for (int i = 0; i < sections; i++)
        {
            float z = -(i + 1) * Course.ChunkLength;
            land.Origin = z;
            Spine(land);
            Patchwork(land, 1f, FarmKinds, 0.7f);
            Patchwork(land, -1f, MeadowKinds, 0.7f);
        }
        return land.Bands[0].ToMesh("Fields");
    });

    private static Prefab Side(string name, uint seed, Action<Land> fill)
    {
        // Built once: every copy of the section draws the same few meshes.
        Land? built = null;
        Land Built()
        {
            if (built is null)
            {
                built = new Land(seed);
                Spine(built);
                fill(built);
            }
            return built;
        }
        Mesh Part(int band) => Mesh.Shared($"{name}-{Land.BandNames[band]}", () => Built().Bands[band].ToMesh(name + Land.BandNames[band]));
        Mesh Sky() => Mesh.Shared(name + "-clouds", () => Built().Clouds.ToMesh(name + "Clouds"));
        return Course.Section(name, root =>
        {
            for (int band = 0; band < Land.BandNames.Length; band++)
            {
                Surface(root, Land.BandNames[band], Part(band), null);
            }
            Surface(root, "Clouds", Sky(), CloudMaterial);
        });
    }

    private static void Surface(GameObject root, string name, Mesh mesh, Material? material)
    {
        if (mesh.TriangleCount == 0)
        {
            return;
        }
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        if (material is not null)
        {
            renderer.material = material;
        }
    }

    // ---- The sections ----

    private static void Forest(Land land)
    {
        Patchwork(land, 1f, MeadowKinds, 0.5f);
        Patchwork(land, -1f, MeadowKinds, 0.5f);
        foreach (float side in Sides)
        {
            for (int i = 0; i < 5; i++)
            {
                float z = 3f + i * 7.5f + land.Range(-1.5f, 1.5f);
                float x = side * land.Range(10.5f, 24f);
                land.Put(NearTree(land), x, z, land.Range(0f, 360f));
            }
            Grove(land, side * 40f, 20f, 11f, 9, 1.3f);
        }
        land.Put(Models.Mound(16f, 9f, Palette.HillFar), 95f, 16f);
        land.Put(Models.Mound(20f, 11f, Palette.HillFar), -110f, 28f);
        land.Cloud(-30f, 28f, 14f);
    }

    private static void Village(Land land)
    {
        Patchwork(land, 1f, FarmKinds, 0.5f);
        Patchwork(land, -1f, MeadowKinds, 0.5f);
        // A yard of beaten earth round the houses on the left.
        land.Rect(-26f, -11f, 3f, 37f, Palette.Sand, 0.04f);
        land.Put(Models.House, -15f, 8f, 90f);
        land.Put(Models.House, -16f, 20f, 90f);
        land.Put(Models.House, -22f, 31f, 60f);
        land.Put(Models.RoundTree(1.3f), -12f, 14f);
        land.Put(Models.RoundTree(1.1f), -13f, 36f);
        land.Put(Models.Fence(32f), -10.2f, 4f);
        land.Put(Models.House, 15f, 26f, -90f);
        land.Put(Models.Barn, 24f, 10f, -90f);
        land.Put(Models.RoundTree(1.5f), 12f, 16f);
        land.Put(Models.Tree(1.6f), 13f, 36f);
        Grove(land, -55f, 18f, 12f, 6, 1.4f);
        Grove(land, 60f, 26f, 10f, 5, 1.4f);
        land.Put(Models.Mound(18f, 10f, Palette.HillFar), 120f, 20f);
        land.Cloud(28f, 31f, 30f);
    }

    private static void Hills(Land land)
    {
        Patchwork(land, 1f, MeadowKinds, 0.4f);
        Patchwork(land, -1f, FarmKinds, 0.4f);
        land.Put(Models.Mound(14f, 8f, Palette.HillNear), -36f, 12f);
        land.Put(Models.Mound(11f, 6f, Palette.HillNear), 32f, 30f);
        land.Put(Models.Mound(22f, 13f, Palette.HillFar), -80f, 30f);
        land.Put(Models.Mound(26f, 15f, Palette.HillFar), 90f, 8f);
        land.Put(Models.Tree(2f), -14f, 30f);
        land.Put(Models.Tree(1.4f), 12f, 12f);
        land.Put(Models.RoundTree(1.4f), 15f, 34f);
        land.Put(Models.Pine(1.3f), -12f, 6f);
        Grove(land, 22f, 22f, 5f, 5, 1.1f);
        land.Cloud(-18f, 34f, 4f);
    }

    private static void Farm(Land land)
    {
        Patchwork(land, 1f, FarmKinds, 0.8f);
        Patchwork(land, -1f, FarmKinds, 0.8f);
        land.Put(Models.Barn, 19f, 14f, -90f);
        land.Put(Models.Silo, 19f, 22.5f);
        land.Put(Models.Fence(36f), 9.6f, 2f);
        for (int i = 0; i < 4; i++)
        {
            land.Put(Models.HayBale, 28f + i * 3f, 30f + (i % 2) * 2.5f, land.Range(0f, 180f));
        }
        land.Put(Models.Windmill, -20f, 22f, 100f);
        land.Put(Models.RoundTree(1.2f), -12f, 8f);
        land.Put(Models.RoundTree(1.4f), -13f, 35f);
        Grove(land, -48f, 12f, 8f, 6, 1.3f);
        land.Put(Models.Mound(20f, 10f, Palette.HillFar), -100f, 20f);
        land.Cloud(40f, 30f, 20f);
    }

    private static void Lake(Land land)
    {
        Patchwork(land, 1f, MeadowKinds, 0.5f);
        Patchwork(land, -1f, MeadowKinds, 0.3f);
        // The lake on the left, in a sandy shore, with pines round its far side.
        land.Rect(-52f, -13f, 4f, 37f, Palette.Sand, 0.03f);
        land.Rect(-50f, -15f, 6f, 35f, Palette.Water, 0.06f);
        land.Rect(-42f, -22f, 12f, 28f, Palette.WaterDeep, 0.09f);
        for (int i = 0; i < 6; i++)
        {
            land.Put(Models.Pine(MathF.Round(land.Range(1.1f, 1.5f), 1)), -56f - land.Range(0f, 6f), 4f + i * 6.2f);
        }
        land.Put(Models.RoundTree(1.2f), -11f, 3f);
        land.Put(Models.Pine(1.3f), -11.5f, 38f);
        foreach (float z in new[] { 4f, 13f, 24f, 33f })
        {
            land.Put(NearTree(land), land.Range(11f, 22f), z + land.Range(-1.5f, 1.5f), land.Range(0f, 360f));
        }
        land.Put(Models.Windmill, 34f, 20f, -80f);
        Grove(land, 70f, 14f, 10f, 6, 1.4f);
        land.Put(Models.Mound(24f, 13f, Palette.HillFar), -120f, 22f);
        land.Cloud(-40f, 32f, 22f);
        land.Cloud(50f, 36f, 6f);
    }

    // ---- The ground ----

    private static readonly float[] Sides = [-1f, 1f];

    private static readonly Color[] MeadowKinds =
        [Palette.Meadow, Palette.Pasture, Palette.Meadow, Palette.Crop, Palette.Wheat, Palette.Lavender, Palette.Blossom, Palette.Pasture];

    private static readonly Color[] FarmKinds =
        [Palette.Wheat, Palette.Ploughed, Palette.Meadow, Palette.WheatPale, Palette.Crop, Palette.Pasture, Palette.Ploughed, Palette.Lavender];

    /// <summary>What every section shares about the lanes: the mown strip, its verges, the path on the right, the hedge on the left.</summary>
    private static void Spine(Land land)
    {
        int bands = (int)(Course.ChunkLength / BandLength);
        for (int i = 0; i < bands; i++)
        {
            land.Rect(-StripHalfWidth, StripHalfWidth, i * BandLength, (i + 1) * BandLength, i % 2 == 0 ? Palette.MownLight : Palette.MownDark);
        }
        land.Rect(StripHalfWidth, PathFrom, 0f, Course.ChunkLength, Palette.Meadow);
        land.Rect(PathFrom, PathTo, 0f, Course.ChunkLength, Palette.Path);
        land.Rect(-FieldsFrom, -StripHalfWidth, 0f, Course.ChunkLength, Palette.Meadow);
        land.Box(new Vector3(HedgeX, 0.3f, Course.ChunkLength * 0.5f), new Vector3(0.7f, 0.6f, Course.ChunkLength), Palette.Hedge);
    }

    /// <summary>
    /// Fields from the path or hedge out to the edge on one side (<paramref name="side"/> −1 left, +1 right), in
    /// columns that widen with distance, each split into one or two fields with hedge rows between them. Near
    /// fields of some kinds are ploughed in rows; <paramref name="rowChance"/> is how often.
    /// </summary>
    private static void Patchwork(Land land, float side, Color[] kinds, float rowChance)
    {
        float x = FieldsFrom;
        while (x < LandHalfWidth)
        {
            float width = land.Range(9f, 16f) + x * 0.3f;
            float x1 = MathF.Min(LandHalfWidth, x + width);
            if (LandHalfWidth - x1 < 12f)
            {
                x1 = LandHalfWidth;
            }
            float hedge = 0.7f + x * 0.012f;
            land.Rect(side * x, side * (x + hedge), 0f, Course.ChunkLength, Palette.Hedge);
            float split = land.Next() < 0.5f ? Course.ChunkLength : land.Range(14f, 26f);
            Field(land, side, x + hedge, x1, 0f, split, hedge, kinds, rowChance);
            if (split < Course.ChunkLength)
            {
                Field(land, side, x + hedge, x1, split, Course.ChunkLength, hedge, kinds, rowChance);
            }
            x = x1;
        }
    }

    private static void Field(Land land, float side, float x0, float x1, float z0, float z1, float hedge, Color[] kinds, float rowChance)
    {
        land.Rect(side * x0, side * x1, z0, z0 + hedge, Palette.Hedge);
        Color kind = kinds[(int)(land.Next() * kinds.Length) % kinds.Length];
        float from = z0 + hedge;
        // Rows only near the lanes, where they can be seen; far off they would shimmer.
        if (x0 < 60f && land.Next() < rowChance && kind != Palette.Meadow && kind != Palette.Pasture)
        {
            Color furrow = kind == Palette.Ploughed ? Palette.DirtDark : kind == Palette.Lavender ? Palette.Crop : kind * 0.86f;
            int rows = Math.Max(2, (int)((x1 - x0) / 1.8f));
            float step = (x1 - x0) / rows;
            for (int i = 0; i < rows; i++)
            {
                land.Rect(side * (x0 + i * step), side * (x0 + (i + 1) * step), from, z1, i % 2 == 0 ? kind : furrow);
            }
            return;
        }
        land.Rect(side * x0, side * x1, from, z1, kind);
    }

    /// <summary>A clump of <paramref name="count"/> small pines and round trees about a point, set back from the lanes.</summary>
    private static void Grove(Land land, float x, float z, float radius, int count, float scale)
    {
        for (int i = 0; i < count; i++)
        {
            float angle = land.Range(0f, MathF.Tau);
            float r = radius * MathF.Sqrt(land.Next());
            float px = x + MathF.Cos(angle) * r;
            if (MathF.Abs(px) < ClearHalfWidth + 2f)
            {
                px = MathF.CopySign(ClearHalfWidth + 2f, px);
            }
            float pz = Math.Clamp(z + MathF.Sin(angle) * r, 1f, Course.ChunkLength - 1f);
            float s = scale * land.Range(0.8f, 1.2f);
            land.Put(land.Next() < 0.7f ? Models.Pine(MathF.Round(s, 1)) : Models.RoundTree(MathF.Round(s, 1)), px, pz);
        }
    }

    private static Mesh NearTree(Land land)
    {
        float pick = land.Next();
        float scale = MathF.Round(land.Range(1.3f, 1.9f), 1);
        return pick < 0.45f ? Models.Tree(scale) : pick < 0.75f ? Models.Pine(scale) : Models.RoundTree(scale);
    }

    /// <summary>
    /// One section's meshes while they are built, and the dice that vary them (the same every build). What stands or
    /// lies on the ground goes into one of a few bands across the section by where it is: about the lanes, near on
    /// either side, far on either side. Each band is one mesh, so the renderer can leave out the bands a camera cannot
    /// see (a portrait view ahead sees little of the far sides of the nearer sections) while a section stays a few
    /// surfaces.
    /// </summary>
    private sealed class Land(uint seed)
    {
        public static readonly string[] BandNames = ["Land", "NearLeft", "NearRight", "FarLeft", "FarRight"];

        private const float NearTo = 40f;

        public readonly MeshBuilder[] Bands = [new(), new(), new(), new(), new()];
        public readonly MeshBuilder Clouds = new();

        /// <summary>Everything in the first band: for ground no camera needs to leave out part of.</summary>
        public bool OneMesh;

        /// <summary>Added to every z: where the section being built starts.</summary>
        public float Origin;

        private uint _dice = seed * 2654435761u | 1u;

        /// <summary>Uniform in [0, 1).</summary>
        public float Next()
        {
            _dice ^= _dice << 13;
            _dice ^= _dice >> 17;
            _dice ^= _dice << 5;
            return (_dice & 0xFFFFFF) / 16777216f;
        }

        public float Range(float from, float to) => from + (to - from) * Next();

        /// <summary>A flat rectangle of ground between two x and two z, facing up, <paramref name="y"/> above the ground.</summary>
        public void Rect(float xa, float xb, float z0, float z1, Color color, float y = 0f)
        {
            float x0 = MathF.Min(xa, xb), x1 = MathF.Max(xa, xb);
            Band((x0 + x1) * 0.5f).AddPlane(new Vector3((x0 + x1) * 0.5f, y, Origin + (z0 + z1) * 0.5f), new Vector2(x1 - x0, z1 - z0), color);
        }

        public void Box(Vector3 center, Vector3 size, Color color) => Band(center.X).AddBox(center + new Vector3(0f, 0f, Origin), size, color);

        public void Put(Mesh mesh, float x, float z, float turn = 0f) =>
            Band(x).AddMesh(mesh, new Vector3(x, 0f, Origin + z), Mathf.Euler(0f, turn, 0f), Vector3.One);

        private MeshBuilder Band(float x) =>
            OneMesh || MathF.Abs(x) <= ClearHalfWidth ? Bands[0]
            : MathF.Abs(x) <= NearTo ? Bands[x < 0f ? 1 : 2]
            : Bands[x < 0f ? 3 : 4];

        public void Cloud(float x, float y, float z) =>
            Clouds.AddMesh(Models.LowCloud, new Vector3(x, y, Origin + z), Mathf.Euler(0f, Range(0f, 360f), 0f), Vector3.One);
    }
}
