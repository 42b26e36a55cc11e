using System.Numerics;
using Skylane.Engine;

namespace Skylane.Game.Content;

/// <summary>Coins and the three power-up pickups: procedural low-poly models, built once and shared.</summary>
public static class CollectibleModels
{
    public static readonly Color CoinFace = Color.FromHex("#FFD23F");
    public static readonly Color CoinRim = Color.FromHex("#E09F1F");

    public static readonly Color MagnetColor = Color.FromHex("#4CC9F0");
    public static readonly Color SpeedColor = Color.FromHex("#FB8500");
    public static readonly Color MultiplierColor = Color.FromHex("#B5179E");

    private static Quaternion FacingZ => Mathf.Euler(90f, 0f, 0f);

    /// <summary>
    /// A coin standing upright and facing along z, in the units of its holder (which is scaled up five times):
    /// a rim with the face standing proud of it on both sides. Dozens are on show and turn every frame, so it is kept
    /// to 68 triangles.
    /// </summary>
    public static Mesh Coin => Mesh.Shared("coin", static () => new MeshBuilder()
        .AddCylinder(Vector3.Zero, 0.12f, 0.024f, CoinRim, 8, FacingZ)
        .AddCylinder(Vector3.Zero, 0.094f, 0.034f, CoinFace, 8, FacingZ)
        .AddBox(Vector3.Zero, new Vector3(0.022f, 0.1f, 0.04f), CoinRim)
        .Facet()
        .ToMesh("Coin"));

    /// <summary>A red horseshoe magnet with white poles, poles up, about 1.1 units tall.</summary>
    public static Mesh Magnet => Mesh.Shared("magnet", static () =>
    {
        Color red = Color.FromHex("#E63946");
        Color pole = Color.FromHex("#F1FAEE");
        var b = new MeshBuilder();
        b.AddBox(new Vector3(-0.34f, 0.02f, 0f), new Vector3(0.26f, 0.62f, 0.26f), red);
        b.AddBox(new Vector3(0.34f, 0.02f, 0f), new Vector3(0.26f, 0.62f, 0.26f), red);
        b.AddCylinder(new Vector3(0f, -0.29f, 0f), 0.47f, 0.26f, red, 10, FacingZ);
        b.AddCylinder(new Vector3(0f, -0.29f, 0f), 0.21f, 0.3f, Color.FromHex("#BDE0FE"), 10, FacingZ);
        b.AddBox(new Vector3(-0.34f, 0.43f, 0f), new Vector3(0.27f, 0.2f, 0.27f), pole);
        b.AddBox(new Vector3(0.34f, 0.43f, 0f), new Vector3(0.27f, 0.2f, 0.27f), pole);
        return b.Facet().ToMesh("Magnet");
    });

    /// <summary>A golden lightning bolt, about 1.2 units tall.</summary>
    public static Mesh Bolt => Mesh.Shared("bolt", static () =>
    {
        Color gold = Color.FromHex("#FFB703");
        Color edge = Color.FromHex("#FB8500");
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0.1f, 0.3f, 0f), new Vector3(0.24f, 0.62f, 0.2f), gold, Mathf.Euler(0f, 0f, -24f));
        b.AddBox(new Vector3(0f, 0.02f, 0f), new Vector3(0.56f, 0.18f, 0.22f), edge, Mathf.Euler(0f, 0f, 12f));
        b.AddBox(new Vector3(-0.1f, -0.28f, 0f), new Vector3(0.22f, 0.56f, 0.2f), gold, Mathf.Euler(0f, 0f, -24f));
        b.AddCone(new Vector3(-0.22f, -0.6f, 0f), 0.13f, 0.26f, gold, 4, Mathf.Euler(0f, 0f, 156f));
        return b.Facet().ToMesh("Bolt");
    });

    /// <summary>A cut gem: the score multiplier, about 1.1 units tall.</summary>
    public static Mesh Gem => Mesh.Shared("gem", static () =>
    {
        Color top = Color.FromHex("#F15BB5");
        Color bottom = Color.FromHex("#9B2C8F");
        return new MeshBuilder()
            .AddCylinder(new Vector3(0f, 0.12f, 0f), 0.5f, 0.12f, top, 8)
            .AddCone(new Vector3(0f, 0.27f, 0f), 0.5f, 0.18f, Color.FromHex("#FFC8DD"), 8)
            .AddCone(new Vector3(0f, -0.25f, 0f), 0.5f, 0.62f, bottom, 8, Mathf.Euler(180f, 0f, 0f))
            .Facet()
            .ToMesh("Gem");
    });

    /// <summary>The see-through bubble a pickup floats in.</summary>
    public static Mesh Bubble => Mesh.Shared("pickup-bubble", static () => new MeshBuilder()
        .AddSphere(Vector3.Zero, 1f, Color.White, 14, 9)
        .ToMesh("Bubble"));

    /// <summary>A thin ring around a pickup, lying flat.</summary>
    public static Mesh Halo => Mesh.Shared("pickup-halo", static () => new MeshBuilder()
        .AddTorus(Vector3.Zero, 1f, 0.05f, Color.White, 20, 4)
        .ToMesh("Halo"));
}
