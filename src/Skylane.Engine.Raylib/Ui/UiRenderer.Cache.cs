using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EColor = Skylane.Engine.Color;
using EImage = Skylane.Engine.Image;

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

    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly Dictionary<ShapeKey, CachedShape> _cache = new(MaxCacheEntries);
    private readonly List<ShapeKey> _evict = new(MaxCacheEntries);
    private readonly Dictionary<EImage, SeenLook> _lastLooks = new(ReferenceEqualityComparer.Instance);
    private Scene? _lookScene;
    private int _cacheFrame;
    private int _newThisFrame;

    /// <summary>Shapes held as textures now (for tests and statistics).</summary>
    public int CachedShapes => _cache.Count;

    private readonly record struct ShapeKey(int Icon, int Width8, int Height8, int Radius8, int Outline8, uint Fill, uint Outline);

    private readonly record struct SeenLook(ShapeKey Key, int Since, int Frame);

    private sealed class CachedShape
    {
        public Texture2D Texture;
        public int Width;
        public int Height;
        public int LastUsed;
    }

    private void BeginCacheFrame(Scene scene)
    {
        if (!ReferenceEquals(scene, _lookScene))
        {
            // The looks seen belong to the scene's own images: forget them with it.
            _lastLooks.Clear();
            _lookScene = scene;
        }
        _text.BeginFrame(scene);
        _cacheFrame++;
        _newThisFrame = 0;
        if (_cacheFrame % 60 != 0)
        {
            return;
        }
        foreach ((ShapeKey key, CachedShape shape) in _cache)
        {
            if (_cacheFrame - shape.LastUsed > KeepUnusedFrames)
            {
                _evict.Add(key);
            }
        }
        EvictListed();
    }

    private void EvictListed()
    {
        foreach (ShapeKey key in _evict)
        {
            if (_cache.Remove(key, out CachedShape? shape))
            {
                Raylib_cs.Raylib.UnloadTexture(shape.Texture);
            }
        }
        _evict.Clear();
    }

    /// <summary>Draw a whole (unfilled-free) image from its cached texture; false when it must be drawn directly.</summary>
    private bool TryDrawCached(EImage image, UiRect rect, Matrix3x2 localToScreen, EColor color, float groupAlpha)
    {
        bool icon = image.icon != UiIcon.None;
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
            icon ? (int)image.icon : -1,
            (int)MathF.Round(size.X * 8f),
            (int)MathF.Round(size.Y * 8f),
            icon ? 0 : (int)MathF.Round(image.cornerRadius * ppu * 8f),
            icon ? 0 : (int)MathF.Round(image.outlineWidth * ppu * 8f),
            Pack(fill),
            icon || image.outlineWidth <= 0f ? 0u : Pack(image.outlineColor));
        var origin = new Vector2(MathF.Round(min.X), MathF.Round(min.Y));
        if (!_cache.TryGetValue(key, out CachedShape? shape))
        {
            if (_newThisFrame >= NewEntriesPerFrame || !SteadyLook(image, key))
            {
                return false;
            }
            _newThisFrame++;

            shape = Render(image, rect, localToScreen * Matrix3x2.CreateTranslation(new Vector2(CacheMargin) - origin), size, fill);
            if (shape is null)
            {
                return false;
            }
            if (_cache.Count >= MaxCacheEntries)
            {
                EvictOldest();
            }
            _cache[key] = shape;
        }
        shape.LastUsed = _cacheFrame;
        byte k = (byte)Math.Clamp((int)MathF.Round(groupAlpha * 255f), 0, 255);
        Texture2D tex = shape.Texture;
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        // Read back from the framebuffer, the rows are bottom up: the source rectangle flips them.
        Raylib_cs.Raylib.DrawTexturePro(tex, new Rectangle(0, 0, shape.Width, -shape.Height),
            new Rectangle(origin.X - CacheMargin, origin.Y - CacheMargin, shape.Width, shape.Height), Vector2.Zero, 0f, new Raylib_cs.Color(k, k, k, k));
        Rlgl.SetBlendMode(BlendMode.Alpha);
        return true;
    }

    /// <summary>
    /// Whether <paramref name="image"/> has looked like this for the last <see cref="SteadyFrames"/> frames. A shape
    /// that keeps changing (a pulsing button, a pop-in) is drawn directly until it settles: a texture made for a look
    /// shown a moment costs a read-back that waits for the frame drawn so far, and its keys would crowd out the shapes
    /// that stay.
    /// </summary>
    private bool SteadyLook(EImage image, in ShapeKey key)
    {
        ref SeenLook seen = ref CollectionsMarshal.GetValueRefOrAddDefault(_lastLooks, image, out bool known);
        int since = known && seen.Key == key && seen.Frame >= _cacheFrame - 1 ? seen.Since : _cacheFrame;
        seen = new SeenLook(key, since, _cacheFrame);
        return _cacheFrame - since >= SteadyFrames;
    }

    private CachedShape? Render(EImage image, UiRect rect, Matrix3x2 localToTexture, Vector2 size, EColor fill)
    {
        int w = (int)MathF.Ceiling(size.X) + 2 * CacheMargin + 1;
        int h = (int)MathF.Ceiling(size.Y) + 2 * CacheMargin + 1;
        RenderTexture2D target = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        if (target.Id == 0)
        {
            return null;
        }
        Raylib_cs.Raylib.BeginTextureMode(target);
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Colour is added premultiplied and coverage as coverage, so the texture composes like the shape itself.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        if (image.icon != UiIcon.None)
        {
            _icons.Draw(image.icon, rect, localToTexture, fill);
        }
        else
        {
            DrawShape(image, rect, localToTexture, fill, 1f, 1f);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib_cs.Raylib.EndTextureMode();
        // Copied into a plain texture: sampling one that is still a framebuffer's attachment makes the software
        // driver finish the frame so far before every draw that reads it.
        Raylib_cs.Image pixels = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
        Raylib_cs.Raylib.UnloadRenderTexture(target);
        Texture2D texture = Raylib_cs.Raylib.LoadTextureFromImage(pixels);
        Raylib_cs.Raylib.UnloadImage(pixels);
        if (texture.Id == 0)
        {
            return null;
        }
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Point);
        return new CachedShape { Texture = texture, Width = w, Height = h };
    }

    private void EvictOldest()
    {
        ShapeKey oldest = default;
        int at = int.MaxValue;
        foreach ((ShapeKey key, CachedShape shape) in _cache)
        {
            if (shape.LastUsed < at)
            {
                at = shape.LastUsed;
                oldest = key;
            }
        }
        _evict.Add(oldest);
        EvictListed();
    }

    private void DisposeCache()
    {
        foreach (CachedShape shape in _cache.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(shape.Texture);
        }
        _cache.Clear();
        _lastLooks.Clear();
        _lookScene = null;
    }

    private static uint Pack(EColor c) =>
        SceneRenderer.Byte(c.R) | ((uint)SceneRenderer.Byte(c.G) << 8) | ((uint)SceneRenderer.Byte(c.B) << 16) | ((uint)SceneRenderer.Byte(c.A) << 24);
}
