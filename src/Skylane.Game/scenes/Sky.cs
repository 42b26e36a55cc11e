using Skylane.Engine;
using Skylane.Game.Content;

namespace Skylane.Game.Scenes;

/// <summary>The one sky every scene is drawn under: the palette's gradient, its ambient light and its fog.</summary>
internal static class Sky
{
    /// <param name="ambientGround">The light from below: the grass's over the country, the sky's where there is no ground.</param>
    public static void SetUp(Color ambientGround, float fogStart, float fogEnd)
    {
        RenderSettings.Reset();
        RenderSettings.SkyTopColor = Palette.SkyTop;
        RenderSettings.SkyHorizonColor = Palette.SkyHorizon;
        RenderSettings.SkyBottomColor = Palette.SkyHorizon;
        RenderSettings.AmbientSkyColor = Palette.Ambient;
        RenderSettings.AmbientGroundColor = ambientGround;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Palette.Fog;
        RenderSettings.FogStart = fogStart;
        RenderSettings.FogEnd = fogEnd;
    }

    /// <summary>Over the country: the grass lights the undersides.</summary>
    public static void OverCountry(float fogStart = 70f, float fogEnd = 190f) => SetUp(Palette.GrassDark * 0.6f, fogStart, fogEnd);
}
