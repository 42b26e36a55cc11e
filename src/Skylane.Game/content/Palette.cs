/*
 * Holds the game's colours as static fields, so that a change here reaches the code that reads
 * them by name. Each value is built once, when the class is initialized, from a hex string of red,
 * green and blue; two interface colours then get an alpha through WithAlpha. The fields are
 * readonly and cannot be reassigned at run time. Initializers run from top to bottom, so a colour
 * derived from another must stand below it.
 */
using Skylane.Engine;

namespace Skylane.Game.Content;

/// <summary>The game's colours: a warm, sunny, low-saturation low-poly look.</summary>
public static class Palette
{
    public static readonly Color SkyTop = Color.FromHex("#5DA9E9");
    /// <summary>
    /// Must stay above Fog, which copies this field during initialization; placed below it, Fog
    /// would get the type's default value instead of this blue.
    /// </summary>
    public static readonly Color SkyHorizon = Color.FromHex("#CFE8F7");
    /// <summary>The horizon's own colour: far ground fades into the sky instead of into a band of its own.</summary>
    public static readonly Color Fog = SkyHorizon;
    public static readonly Color Ambient = Color.FromHex("#8A9BB0");
    public static readonly Color Sun = Color.FromHex("#FFF4DE");

    public static readonly Color Grass = Color.FromHex("#7BC96F");
    public static readonly Color GrassDark = Color.FromHex("#5DAE55");
    public static readonly Color LaneStripe = Color.FromHex("#A8DCA0");
    public static readonly Color Dirt = Color.FromHex("#C9A26B");
    public static readonly Color Path = Color.FromHex("#92744A");
    public static readonly Color Pasture = Color.FromHex("#538642");
    public static readonly Color DirtDark = Color.FromHex("#715435");

    // The country's patchwork: fields, meadows, water and the flower beds that break it up.
    public static readonly Color Meadow = Color.FromHex("#598B46");
    public static readonly Color MownLight = Color.FromHex("#4F8140");
    /// <summary>
    /// Only a small step below MownLight (71, 120, 57 against 79, 129, 64), so the two read as
    /// shades of one green; change them as a pair to keep that contrast.
    /// </summary>
    public static readonly Color MownDark = Color.FromHex("#477839");
    public static readonly Color Wheat = Color.FromHex("#AE883F");
    public static readonly Color WheatPale = Color.FromHex("#B49E6A");
    public static readonly Color Crop = Color.FromHex("#356F36");
    public static readonly Color Ploughed = Color.FromHex("#815C3A");
    public static readonly Color Lavender = Color.FromHex("#8371A9");
    public static readonly Color Blossom = Color.FromHex("#B67586");
    public static readonly Color Hedge = Color.FromHex("#275E2F");
    public static readonly Color Water = Color.FromHex("#4C9FD6");
    public static readonly Color WaterDeep = Color.FromHex("#3A88C2");
    public static readonly Color Sand = Color.FromHex("#B4A477");
    /// <summary>
    /// A dark green rather than black (31, 59, 42), with no WithAlpha here, so any translucency has
    /// to come from the code that draws with it.
    /// </summary>
    public static readonly Color Shadow = Color.FromHex("#1F3B2A");

    public static readonly Color PlaneBody = Color.FromHex("#F25C54");
    public static readonly Color PlaneWing = Color.FromHex("#F7F4EA");
    public static readonly Color PlaneTrim = Color.FromHex("#2B2D42");
    public static readonly Color Glass = Color.FromHex("#8ED1FC");
    public static readonly Color Propeller = Color.FromHex("#3A3A3A");

    public static readonly Color TowerRed = Color.FromHex("#E63946");
    public static readonly Color TowerWhite = Color.FromHex("#F1FAEE");
    public static readonly Color Rock = Color.FromHex("#8D99AE");
    public static readonly Color RockDark = Color.FromHex("#6C7A89");
    public static readonly Color Brick = Color.FromHex("#C8553D");
    public static readonly Color BrickLight = Color.FromHex("#E07A5F");
    public static readonly Color Crate = Color.FromHex("#D4A373");
    public static readonly Color CrateDark = Color.FromHex("#A47148");
    public static readonly Color GatePost = Color.FromHex("#3D5A80");
    public static readonly Color Banner = Color.FromHex("#FFD166");
    public static readonly Color Balloon1 = Color.FromHex("#EF476F");
    /// <summary>
    /// The same value as Banner and UiGold, but written out separately: changing one leaves the
    /// other two as they are.
    /// </summary>
    public static readonly Color Balloon2 = Color.FromHex("#FFD166");
    public static readonly Color Basket = Color.FromHex("#8B5E3C");

    public static readonly Color TreeLeaf = Color.FromHex("#2A9D8F");
    public static readonly Color TreeLeafLight = Color.FromHex("#52B788");
    public static readonly Color Trunk = Color.FromHex("#7F5539");
    public static readonly Color Hill = Color.FromHex("#95D5B2");
    public static readonly Color HillFar = Color.FromHex("#7DB57F");
    /// <summary>
    /// Darker than HillFar in all three channels (106, 168, 98 against 125, 181, 127), which keeps
    /// the far colour the paler of the two.
    /// </summary>
    public static readonly Color HillNear = Color.FromHex("#6AA862");
    public static readonly Color Fence = Color.FromHex("#E9DCC4");
    public static readonly Color Barn = Color.FromHex("#C0504D");
    public static readonly Color Stone = Color.FromHex("#B7B2A8");
    public static readonly Color HouseWall = Color.FromHex("#F8EDEB");
    public static readonly Color Roof = Color.FromHex("#B5495B");
    public static readonly Color Cloud = Color.FromHex("#FFFFFF");

    /// <summary>
    /// The same blue as UiTextDark, so that text would hardly show on this panel; with ordinary
    /// alpha blending, 0.92 lets 8% of the background through.
    /// </summary>
    public static readonly Color UiPanel = Color.FromHex("#1D3557").WithAlpha(0.92f);
    public static readonly Color UiButton = Color.FromHex("#F4A261");
    public static readonly Color UiButtonAlt = Color.FromHex("#2A9D8F");
    public static readonly Color UiText = Color.FromHex("#FFFFFF");
    public static readonly Color UiTextDark = Color.FromHex("#1D3557");
    public static readonly Color UiGold = Color.FromHex("#FFD166");
    /// <summary>
    /// Black at 0.45: with ordinary alpha blending it darkens what lies behind to 55% of its
    /// brightness, so a channel of 200 becomes 110.
    /// </summary>
    public static readonly Color UiShade = Color.FromHex("#000000").WithAlpha(0.45f);
}
