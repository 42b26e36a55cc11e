/*
 * Checks the polygons that UiGeometry builds for filled images. Most tests go through FilledArea,
 * which makes a rounded outline, cuts it down with Fill and measures what is left, so a fill can
 * be judged by its area or by its points. The last two leave the polygon path: one checks the
 * clipped rectangle used for icons, the other the fill amount that an Image really draws with.
 */
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Engine.Tests.UI;

public sealed class FillGeometryTests
{
    /// <summary>
    /// Centred on the origin with an area of 40000, so the signs of a point's coordinates tell
    /// which quarter it lies in.
    /// </summary>
    private static readonly UiRect Square = new(-100f, -100f, 200f, 200f);

    /// <summary>
    /// Returns the signed area, which is positive for the winding that Fill produces here, so a
    /// reversed polygon would fail the area checks. Slicing the array copies it, so poly holds just
    /// the points written and is empty when nothing is drawn.
    /// </summary>
    private static float FilledArea(UiRect rect, float radius, FillMethod method, FillOrigin origin, bool clockwise, float amount, out Vector2[] poly)
    {
        // Both buffers take their size from UiGeometry's own limits, because the geometry methods
        // write into memory supplied by the caller and return the number of points used.
        Span<Vector2> outline = stackalloc Vector2[UiGeometry.MaxOutlinePoints];
        int n = UiGeometry.RoundedRect(rect, radius, 16, outline);
        var output = new Vector2[UiGeometry.MaxFillPoints];
        int m = UiGeometry.Fill(outline[..n], rect, method, origin, clockwise, amount, output);
        poly = output[..m];
        return UiGeometry.SignedArea(poly);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.3f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.3f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.8f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.5f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.25f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, 0.5f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Left, 0.75f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Right, 0.125f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.875f)] // whole octants: the share of the angle is the share of the area
    public void A_fill_keeps_its_share_of_a_square(FillMethod method, FillOrigin origin, float amount)
    {
        float area = FilledArea(Square, 0f, method, origin, true, amount, out _);
        // Compared to the nearest whole unit: 0.3 of the square is 12000 and one octant is 5000.
        Assert.Equal(200f * 200f * amount, area, 0);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(float.NaN, 0)]
    public void Nothing_is_drawn_for_an_empty_fill(float amount, int points)
    {
        FilledArea(Square, 20f, FillMethod.Radial360, FillOrigin.Top, true, amount, out Vector2[] poly);
        Assert.Equal(points, poly.Length);
    }

    [Fact]
    public void A_full_or_overfull_fill_is_the_whole_outline()
    {
        float whole = FilledArea(Square, 30f, FillMethod.Horizontal, FillOrigin.Left, true, 1f, out _);
        float over = FilledArea(Square, 30f, FillMethod.Radial360, FillOrigin.Top, true, 5f, out _);
        // Exact equality holds across two different methods because a full fill keeps the outline
        // uncut, and an amount of 5 counts as 1.
        Assert.Equal(whole, over);
    }

    [Fact]
    public void Rounded_corners_remove_the_corner_squares_outside_the_arcs()
    {
        float area = FilledArea(new UiRect(0f, 0f, 300f, 100f), 40f, FillMethod.Horizontal, FillOrigin.Left, true, 1f, out _);
        // Each corner loses a 40×40 square less a quarter circle, together (4 - π) × 1600, about
        // 1373, which leaves about 28627. The range reaches further down than up because straight
        // segments cut inside the arcs.
        float exact = 300f * 100f - (4f - MathF.PI) * 40f * 40f;
        Assert.InRange(area, exact - 15f, exact + 1f);
        // The radius never exceeds half the shorter side: a pill, then a circle.
        float pill = FilledArea(new UiRect(0f, 0f, 300f, 100f), 500f, FillMethod.Horizontal, FillOrigin.Left, true, 1f, out _);
        // A radius of 500 is cut to 50, which leaves a 200×100 middle and two half circles: 20000
        // + 7854.
        Assert.InRange(pill, 200f * 100f + MathF.PI * 2500f - 30f, 200f * 100f + MathF.PI * 2500f + 1f);
    }

    [Theory]
    [InlineData(true, 1f, 1f)] // from the top, clockwise: the top right quarter
    [InlineData(false, -1f, 1f)] // counter-clockwise: the top left quarter
    public void A_quarter_radial_fill_turns_the_chosen_way(bool clockwise, float signX, float signY)
    {
        FilledArea(Square, 0f, FillMethod.Radial360, FillOrigin.Top, clockwise, 0.25f, out Vector2[] poly);
        Vector2 centroid = Vector2.Zero;
        foreach (Vector2 p in poly)
        {
            centroid += p;
        }
        centroid /= poly.Length;
        Assert.Equal(MathF.Sign(signX), MathF.Sign(centroid.X));
        Assert.Equal(MathF.Sign(signY), MathF.Sign(centroid.Y));
        // The centre and the points on the two bounding axes belong to the quarter too, so
        // coordinates may be zero, give or take a little rounding.
        Assert.All(poly, p => Assert.True(p.X * signX >= -1e-3f && p.Y * signY >= -1e-3f));
    }

    [Fact]
    public void A_radial_fill_is_a_fan_around_the_centre_that_grows_with_the_amount()
    {
        float last = 0f;
        // Runs from 1/20 to 19/20. An empty fill has no first point, and a full one is the plain
        // outline and not a fan, so neither end fits the check on poly[0].
        for (int i = 1; i < 20; i++)
        {
            float area = FilledArea(Square, 60f, FillMethod.Radial360, FillOrigin.Top, true, i / 20f, out Vector2[] poly);
            Assert.Equal(Square.Center, poly[0]);
            Assert.True(area > last, $"area at {i}/20 did not grow");
            last = area;
        }
    }

    /// <summary>
    /// A bar keeps the side it grows from: a quarter from the right of 200 is 50 wide and starts at
    /// 150. A rectangle cannot express a radial fill, so that row gives back the full one.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 0f, 0f, 50f, 100f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 150f, 0f, 50f, 100f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 0f, 0f, 200f, 50f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.5f, 0f, 50f, 200f, 50f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.5f, 0f, 0f, 200f, 100f)]
    public void Bar_fills_of_icons_clip_their_rectangle(FillMethod m, FillOrigin o, float amount, float x, float y, float w, float h)
    {
        Assert.Equal(new UiRect(x, y, w, h), UiGeometry.FilledRect(new UiRect(0f, 0f, 200f, 100f), m, o, amount));
    }

    /// <summary>
    /// NaN counts as empty and not as full, the same rule that the polygon fill follows.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Images_draw_the_fill_amount_clamped(float set, float drawn)
    {
        var go = new GameObject("i", rect: true);
        Image image = go.AddComponent<Image>();
        image.fillAmount = set;
        Assert.Equal(drawn, image.EffectiveFill);
    }
}
