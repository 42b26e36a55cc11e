namespace Skylane.Engine.Rendering;

/// <summary>
/// Scene-wide look: ambient light (a sky and a ground tone blended by a surface's facing), distance fog and the
/// sky gradient drawn behind everything, of the current <see cref="EngineContext"/>. Scene builders set these;
/// <see cref="Reset"/> restores the defaults.
/// </summary>
public static class RenderSettings
{
    private static RenderLook L => EngineContext.Current.Render;

    public static Color AmbientSkyColor
    {
        get => L.AmbientSkyColor;
        set => L.AmbientSkyColor = value;
    }

    public static Color AmbientGroundColor
    {
        get => L.AmbientGroundColor;
        set => L.AmbientGroundColor = value;
    }

    public static bool Fog
    {
        get => L.Fog;
        set => L.Fog = value;
    }

    public static Color FogColor
    {
        get => L.FogColor;
        set => L.FogColor = value;
    }

    /// <summary>Distance from the camera where fog begins.</summary>
    public static float FogStart
    {
        get => L.FogStart;
        set => L.FogStart = value;
    }

    /// <summary>Distance from the camera where fog hides everything.</summary>
    public static float FogEnd
    {
        get => L.FogEnd;
        set => L.FogEnd = value;
    }

    public static Color SkyTopColor
    {
        get => L.SkyTopColor;
        set => L.SkyTopColor = value;
    }

    public static Color SkyHorizonColor
    {
        get => L.SkyHorizonColor;
        set => L.SkyHorizonColor = value;
    }

    /// <summary>Colour below the horizon, where no ground is drawn.</summary>
    public static Color SkyBottomColor
    {
        get => L.SkyBottomColor;
        set => L.SkyBottomColor = value;
    }

    public static void Reset() => L.Reset();
}

/// <summary>The render settings of one <see cref="EngineContext"/>.</summary>
internal sealed class RenderLook
{
    public Color AmbientSkyColor;
    public Color AmbientGroundColor;
    public bool Fog;
    public Color FogColor;
    public float FogStart;
    public float FogEnd;
    public Color SkyTopColor;
    public Color SkyHorizonColor;
    public Color SkyBottomColor;

    public RenderLook() => Reset();

    public void Reset()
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
