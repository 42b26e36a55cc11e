namespace Skylane.Engine;

/// <summary>
/// Scene-wide look: ambient light (a sky and a ground tone blended by a surface's facing), distance fog and the
/// sky gradient drawn behind everything. Scene builders set these; <see cref="Reset"/> restores the defaults.
/// </summary>
public static class RenderSettings
{
    public static Color AmbientSkyColor { get; set; }

    public static Color AmbientGroundColor { get; set; }

    public static bool Fog { get; set; }

    public static Color FogColor { get; set; }

    /// <summary>Distance from the camera where fog begins.</summary>
    public static float FogStart { get; set; }

    /// <summary>Distance from the camera where fog hides everything.</summary>
    public static float FogEnd { get; set; }

    public static Color SkyTopColor { get; set; }

    public static Color SkyHorizonColor { get; set; }

    /// <summary>Colour below the horizon, where no ground is drawn.</summary>
    public static Color SkyBottomColor { get; set; }

    static RenderSettings() => Reset();

    public static void Reset()
    {
        AmbientSkyColor = new Color(0.55f, 0.6f, 0.7f);
        AmbientGroundColor = new Color(0.3f, 0.28f, 0.26f);
        Fog = true;
        FogColor = new Color(0.78f, 0.87f, 0.95f);
        FogStart = 60f;
        FogEnd = 220f;
        SkyTopColor = new Color(0.33f, 0.6f, 0.92f);
        SkyHorizonColor = new Color(0.78f, 0.87f, 0.95f);
        SkyBottomColor = new Color(0.62f, 0.72f, 0.8f);
    }
}
