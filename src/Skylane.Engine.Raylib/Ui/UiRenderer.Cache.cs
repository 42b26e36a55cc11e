using System.Numerics;
using Raylib_cs;
using EColor = Skylane.Engine.Color;
using EImage = Skylane.Engine.UI.Image;

namespace Skylane.Engine.Raylib.Ui;

/// <summary>
/// Still shapes (panels, buttons, icons) are drawn once into a small texture of their own and then shown as one quad a
/// frame. A rounded panel with its border and soft edges is a few hundred thin triangles, and a software rasteriser
/// sets each one up on the frame thread: the in-game interface cost about a millisecond a frame that way. The texture
/// holds the shape with premultiplied alpha at whole-pixel placement, keyed by its size in pixels and its colours, so
/// a panel that slides reuses it and a fade tints it. Shapes that change size or colour every frame (a pop-in, a
/// partial fill) are drawn directly: only a few new textures are made per frame, and unused ones are let go.
/// </summary>
public sealed partial class UiRenderer
{
    // Room around the shape for its one-pixel soft edge.
    private const int CacheMargin = 2;
    private const int MaxCachedSide = 512;
    private const int MaxCacheEntries = 64;
    private const int NewEntriesPerFrame = 2;
    private const int KeepUnusedFrames = 300;
    private const int SteadyFrames = 10;

    private readonly TextureCache<ShapeKey, EImage, CachedTexture> _cache = new(MaxCacheEntries, KeepUnusedFrames, SteadyFrames);
    private int _newThisFrame;

    /// <summary>Shapes held as textures now (for tests and statistics).</summary>
    public int CachedShapes => _cache.Count;

    private readonly record struct ShapeKey(int Icon, int Width8, int Height8, int Radius8, int Outline8, uint Fill, uint Outline);

    private void BeginCacheFrame(Scene scene)
    {
        _text.BeginFrame(scene);
        _cache.BeginFrame(scene);
        _newThisFrame = 0;
    }

    /// <summary>Draw a whole (unfilled-free) image from its cached texture; false when it must be drawn directly.</summary>
    private bool TryDrawCached(EImage image, UiRect rect, Matrix3x2 localToScreen, EColor color, float groupAlpha)
    {
        bool icon = image.icon is not null;
        // A plain rectangle is two triangles and its edges: cheaper drawn than kept.
        if (localToScreen.M12 != 0f || localToScreen.M21 != 0f || groupAlpha < 0.02f
            || (!icon && image.cornerRadius <= 0f && image.outlineWidth <= 0f))
        {
            return false;
        }
        Vector2 a = Vector2.Transform(rect.Min, localToScreen), b = Vector2.Transform(rect.Max, localToScreen);
        Vector2 min = Vector2.Min(a, b), max = Vector2.Max(a, b);
        Vector2 size = max - min;
        if (size.X < 1f || size.Y < 1f || size.X > MaxCachedSide || size.Y > MaxCachedSide)
        {
            return false;
        }
        // The colours without the groups' fade, which the quad's tint puts back.
        EColor fill = color.WithAlpha(color.A / groupAlpha);
        _painter.Transform = localToScreen;
        float ppu = _painter.PixelsPerUnit;
        var key = new ShapeKey(
            image.icon?.Id ?? -1,
            (int)MathF.Round(size.X * 8f),
            (int)MathF.Round(size.Y * 8f),
            icon ? 0 : (int)MathF.Round(image.cornerRadius * ppu * 8f),
            icon ? 0 : (int)MathF.Round(image.outlineWidth * ppu * 8f),
            CachedTextures.Pack(fill),
            icon || image.outlineWidth <= 0f ? 0u : CachedTextures.Pack(image.outlineColor));
        var origin = new Vector2(MathF.Round(min.X), MathF.Round(min.Y));
        if (!_cache.TryGet(key, out CachedTexture? shape))
        {
            // A shape that keeps changing (a pulsing button, a pop-in) is drawn directly until it settles.
            if (_newThisFrame >= NewEntriesPerFrame || !_cache.Steady(image, key))
            {
                return false;
            }
            _newThisFrame++;

            shape = Render(image, rect, localToScreen * Matrix3x2.CreateTranslation(new Vector2(CacheMargin) - origin), size, fill);
            if (shape is null)
            {
                return false;
            }
            _cache.Add(key, shape);
        }
        _cache.Use(shape);
        CachedTextures.Draw(shape, origin - new Vector2(CacheMargin), groupAlpha);
        return true;
    }

    private CachedTexture? Render(EImage image, UiRect rect, Matrix3x2 localToTexture, Vector2 size, EColor fill)
    {
        int w = (int)MathF.Ceiling(size.X) + 2 * CacheMargin + 1;
        int h = (int)MathF.Ceiling(size.Y) + 2 * CacheMargin + 1;
        if (!CachedTextures.Begin(w, h, out RenderTexture2D target))
        {
            return null;
        }
        if (image.icon is { } icon)
        {
            _icons.Draw(icon, rect, localToTexture, fill);
        }
        else
        {
            DrawShape(image, rect, localToTexture, fill, 1f, 1f);
        }
        return CachedTextures.End(target, out Texture2D texture) ? new CachedTexture { Texture = texture, Width = w, Height = h } : null;
    }

    private void DisposeCache() => _cache.Clear();
}
