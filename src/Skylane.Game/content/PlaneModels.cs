/*
 * Builds the plane bodies from simple solids placed around a common origin, with x across the
 * wings, y up and z towards the nose. Classic passes palette colours to Models.Airplane; the
 * others give Mesh.Shared a key and a builder function. Those functions are static and capture
 * nothing, so a key always stands for the same geometry, and a new model needs a key of its own.
 * Each adds its centre-line parts first, then mirrored pairs in a loop, then calls Facet and
 * ToMesh. RacerSpinner is a separate mesh modelled at the origin, so whoever draws it has to
 * position it.
 */
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Game.Content;

/// <summary>
/// The selectable planes' bodies, each a shape of its own; nose towards +z, the same size as the first plane
/// (about 2.6 units of wingspan) so every plane fits its lane and its collider alike.
/// </summary>
public static class PlaneModels
{
    public static readonly Color BiplaneBody = Color.FromHex("#FFC43D");
    public static readonly Color BiplaneWing = Color.FromHex("#3D7DD8");
    public static readonly Color JetBody = Color.FromHex("#C9D3DD");
    /// <summary>
    /// Marks the nose cone, spine stripe, wing tips and fins, so one change recolours all of them.
    /// </summary>
    public static readonly Color JetAccent = Color.FromHex("#1F6FEB");
    public static readonly Color JetGlow = Color.FromHex("#FF9F1C");
    public static readonly Color SeaplaneBody = Color.FromHex("#2EC4B6");
    public static readonly Color SeaplaneFloat = Color.FromHex("#FF7F11");
    public static readonly Color RacerBody = Color.FromHex("#7B2CBF");
    /// <summary>
    /// Also colours the tail and the separate RacerSpinner, which keeps the spinner matched to the
    /// body it sits on.
    /// </summary>
    public static readonly Color RacerWing = Color.FromHex("#FFD166");

    /// <summary>
    /// A quarter turn about x carries +y to +z, so a part built upright lies along the fuselage
    /// with its top towards the nose.
    /// </summary>
    private static Quaternion AlongZ => Mathf.Euler(90f, 0f, 0f);

    /// <summary>
    /// The opposite quarter turn carries +y to -z, for a part that must point out of the tail.
    /// </summary>
    private static Quaternion Backwards => Mathf.Euler(-90f, 0f, 0f);

    /// <summary>The first plane: a low-wing monoplane in red and white.</summary>
    public static Mesh Classic => Models.Airplane(Palette.PlaneBody, Palette.PlaneWing, Palette.PlaneTrim);

    /// <summary>Two stacked wings on struts, a round cowling and fixed wheels.</summary>
    public static Mesh Biplane => Mesh.Shared("plane-biplane", static () =>
    {
        Color trim = Palette.PlaneTrim;
        var b = new MeshBuilder()
            .AddCapsule(new Vector3(0f, 0f, -0.05f), 0.3f, 1.9f, BiplaneBody, 10, 6, AlongZ)
            .AddSphere(new Vector3(0f, 0.27f, -0.15f), 0.19f, Palette.Glass, 10, 6)
            .AddCylinder(new Vector3(0f, 0f, 0.92f), 0.32f, 0.2f, trim, 10, AlongZ)
            .AddBox(new Vector3(0f, 0.56f, 0.22f), new Vector3(2.7f, 0.07f, 0.56f), BiplaneWing)
            .AddBox(new Vector3(0f, -0.22f, 0.18f), new Vector3(2.4f, 0.07f, 0.5f), BiplaneWing)
            .AddBox(new Vector3(0f, 0.08f, -0.9f), new Vector3(1.0f, 0.05f, 0.3f), BiplaneWing)
            .AddBox(new Vector3(0f, 0.34f, -0.93f), new Vector3(0.07f, 0.5f, 0.32f), BiplaneBody);
        // The value is the outer struts' real x position, and the inner struts, legs and wheels
        // are fractions of it. Raising 1.0 to 1.2 would therefore also move the wheels from 0.30
        // to 0.36.
        foreach (float x in new[] { -1.0f, 1.0f })
        {
            // The height comes from the wings at y 0.56 and -0.22: their midpoint is 0.17, and a
            // length of 0.76 reaches from -0.21 to 0.55, ending inside both slabs. Moving either
            // wing means recomputing both numbers. Likewise each wheel leg ends at -0.58, the
            // height of the wheel's centre, and the wheel is turned about z so its axle runs
            // across the plane.
            b.AddBox(new Vector3(x, 0.17f, 0.36f), new Vector3(0.05f, 0.76f, 0.05f), trim)
                .AddBox(new Vector3(x, 0.17f, 0.02f), new Vector3(0.05f, 0.76f, 0.05f), trim)
                .AddBox(new Vector3(x * 0.24f, 0.42f, 0.22f), new Vector3(0.04f, 0.28f, 0.04f), trim)
                .AddBox(new Vector3(x * 0.22f, -0.4f, 0.4f), new Vector3(0.04f, 0.36f, 0.04f), trim)
                .AddCylinder(new Vector3(x * 0.3f, -0.58f, 0.4f), 0.13f, 0.08f, trim, 8, Mathf.Euler(0f, 0f, 90f));
        }
        return b.Facet().ToMesh("Biplane");
    });

    /// <summary>Swept wings, twin canted fins, a pointed nose and a glowing nozzle; no propeller.</summary>
    public static Mesh Jet => Mesh.Shared("plane-jet", static () =>
    {
        // The glow cone's radius of 0.17 is smaller than the nozzle's 0.23, which leaves a dark
        // ring around it. The stripe is centred at the body's radius of 0.3, so half its thickness
        // shows above the top.
        var b = new MeshBuilder()
            .AddCapsule(new Vector3(0f, 0f, -0.1f), 0.3f, 2.4f, JetBody, 10, 6, AlongZ)
            .AddCone(new Vector3(0f, 0f, 1.3f), 0.27f, 0.6f, JetAccent, 10, AlongZ)
            .AddCapsule(new Vector3(0f, 0.22f, 0.45f), 0.17f, 0.75f, Palette.Glass, 8, 5, AlongZ)
            .AddBox(new Vector3(0f, 0.3f, -0.1f), new Vector3(0.1f, 0.04f, 1.3f), JetAccent)
            .AddCylinder(new Vector3(0f, 0f, -1.33f), 0.23f, 0.22f, Palette.PlaneTrim, 10, AlongZ)
            .AddCone(new Vector3(0f, 0f, -1.52f), 0.17f, 0.22f, JetGlow, 8, Backwards);
        // The sign mirrors both position and angle; flipping only x would sweep one wing forwards.
        foreach (float side in new[] { -1f, 1f })
        {
            // Turning by 30 degrees about y moves the outer end back: from z -0.2 the wing's tip
            // centre lands near x 1.26, z -0.51, where the accent panel sits, while the inner end
            // near x 0.18 stays inside the body. The fins turn about z with the opposite sign, so
            // their tops lean outwards.
            b.AddBox(new Vector3(side * 0.72f, -0.05f, -0.2f), new Vector3(1.25f, 0.07f, 0.62f), JetBody, Mathf.Euler(0f, side * 30f, 0f))
                .AddBox(new Vector3(side * 1.24f, -0.05f, -0.55f), new Vector3(0.24f, 0.08f, 0.34f), JetAccent, Mathf.Euler(0f, side * 30f, 0f))
                .AddBox(new Vector3(side * 0.4f, 0.02f, -1.05f), new Vector3(0.55f, 0.05f, 0.32f), JetBody, Mathf.Euler(0f, side * 30f, 0f))
                .AddBox(new Vector3(side * 0.2f, 0.34f, -1.08f), new Vector3(0.05f, 0.5f, 0.38f), JetAccent, Mathf.Euler(0f, 0f, -side * 16f));
        }
        return b.Facet().ToMesh("Jet");
    });

    /// <summary>A high wing on struts over two long floats.</summary>
    public static Mesh Seaplane => Mesh.Shared("plane-seaplane", static () =>
    {
        Color trim = Palette.PlaneTrim;
        var b = new MeshBuilder()
            .AddCapsule(new Vector3(0f, 0f, -0.05f), 0.31f, 2.0f, SeaplaneBody, 10, 6, AlongZ)
            .AddBox(new Vector3(0f, 0.2f, 0.32f), new Vector3(0.5f, 0.2f, 0.42f), Palette.Glass)
            .AddCylinder(new Vector3(0f, 0f, 0.97f), 0.31f, 0.16f, trim, 10, AlongZ)
            .AddBox(new Vector3(0f, 0.44f, 0.15f), new Vector3(2.8f, 0.08f, 0.6f), Palette.PlaneWing)
            .AddBox(new Vector3(0f, 0.09f, -0.95f), new Vector3(1.1f, 0.06f, 0.3f), Palette.PlaneWing)
            .AddBox(new Vector3(0f, 0.37f, -0.97f), new Vector3(0.07f, 0.56f, 0.36f), SeaplaneBody);
        // The results of the calls on b are dropped here, so the loop relies on the builder
        // collecting parts in place.
        foreach (float side in new[] { -1f, 1f })
        {
            // The tip box spans x 1.19 to 1.41 and is slightly thicker and deeper than the wing,
            // so it encloses the wing's end at 1.4 instead of sharing its faces. The lower struts
            // tilt 30 degrees, which puts their feet near x 0.64, y -0.69, inside the floats.
            b.AddBox(new Vector3(side * 1.3f, 0.44f, 0.15f), new Vector3(0.22f, 0.09f, 0.62f), SeaplaneFloat)
                .AddBox(new Vector3(side * 0.62f, 0.13f, 0.15f), new Vector3(0.05f, 0.66f, 0.05f), trim, Mathf.Euler(0f, 0f, side * 38f))
                .AddCapsule(new Vector3(side * 0.7f, -0.78f, 0.1f), 0.16f, 1.9f, SeaplaneFloat, 8, 5, AlongZ)
                .AddBox(new Vector3(side * 0.5f, -0.45f, 0.5f), new Vector3(0.05f, 0.56f, 0.05f), trim, Mathf.Euler(0f, 0f, side * 30f))
                .AddBox(new Vector3(side * 0.5f, -0.45f, -0.3f), new Vector3(0.05f, 0.56f, 0.05f), trim, Mathf.Euler(0f, 0f, side * 30f));
        }
        return b.Facet().ToMesh("Seaplane");
    });

    /// <summary>A long slim racer with clipped low wings, a stripe and a big spinner.</summary>
    public static Mesh Racer => Mesh.Shared("plane-racer", static () =>
    {
        // The stripe's top is at 0.275 against a body radius of 0.27, so a body only slightly
        // fatter would swallow it.
        var b = new MeshBuilder()
            .AddCapsule(new Vector3(0f, 0f, -0.1f), 0.27f, 2.6f, RacerBody, 10, 6, AlongZ)
            .AddBox(new Vector3(0f, 0.26f, 0f), new Vector3(0.12f, 0.03f, 1.9f), Palette.PlaneWing)
            .AddCapsule(new Vector3(0f, 0.2f, -0.25f), 0.15f, 0.62f, Palette.Glass, 8, 5, AlongZ)
            .AddCylinder(new Vector3(0f, 0f, 1.16f), 0.28f, 0.12f, Palette.PlaneTrim, 10, AlongZ)
            .AddBox(new Vector3(0f, -0.11f, 0.2f), new Vector3(2.3f, 0.07f, 0.5f), RacerWing)
            .AddBox(new Vector3(0f, 0.03f, -1.2f), new Vector3(0.95f, 0.05f, 0.26f), RacerWing)
            .AddBox(new Vector3(0f, 0.32f, -1.22f), new Vector3(0.06f, 0.46f, 0.32f), RacerWing);
        foreach (float side in new[] { -1f, 1f })
        {
            // 1.15 is half the 2.3 wingspan, so each plate straddles the wing's end and brings the
            // full width to 2.35.
            b.AddBox(new Vector3(side * 1.15f, -0.08f, 0.2f), new Vector3(0.05f, 0.22f, 0.52f), RacerBody);
        }
        return b.Facet().ToMesh("Racer");
    });

    /// <summary>The racer's spinner, in front of its propeller.</summary>
    public static Mesh RacerSpinner => Mesh.Shared("plane-racer-spinner", static () => new MeshBuilder()
        .AddCone(Vector3.Zero, 0.2f, 0.34f, RacerWing, 10, AlongZ)
        .Facet()
        .ToMesh("RacerSpinner"));
}
