using System.Numerics;
using Raylib_cs;
using EColor = Skylane.Engine.Color;

namespace Skylane.Engine.Raylib.Ui;

/// <summary>
/// Outlined labels that stay the same (titles, captions) are drawn once into a texture of their own and then shown
/// as one quad a frame. The outline shader samples the atlas 33 times for every pixel of every glyph quad, and a
/// software rasteriser pays that in full: the menu's big title alone cost about 3 ms a frame. The texture holds the
/// label with premultiplied alpha, keyed by its characters, size, colours and scale, so a label that slides reuses
/// it and a fade tints it. A label whose look changes often (a counter) is drawn directly, as it only settles for a
/// moment: a texture costs a read-back that waits for the frame drawn so far.
/// </summary>
internal sealed unsafe partial class TextPainter
{
    private const int SteadyFrames = 20;
    private const int MaxCachedSide = 2048;
    private const int MaxCachedLabels = 32;
    private const int KeepUnusedFrames = 300;
    private const int CacheMargin = 2;

    private readonly TextureCache<LabelKey, Text, CachedLabel> _labels = new(MaxCachedLabels, KeepUnusedFrames, SteadyFrames);
    private bool _madeThisFrame;

    /// <summary>Labels held as textures now (for tests and statistics).</summary>
    public int CachedLabels => _labels.Count;

    private readonly record struct LabelKey(
        int Hash, int Length, uint Font, int Size16, uint Face, uint Outline, int OutlineWidth16, uint Shadow,
        int ShadowX16, int ShadowY16, int Width8, int Height8, int Align, int Spacing100, bool Wrap, bool Ellipsis, int KeepEnd, int ScaleX1024, int ScaleY1024);

    private sealed class CachedLabel : CachedTexture
    {
        // From the rectangle's top-left corner (taken down to an even pixel) to the texture's, in whole pixels.
        public Vector2 Offset;
        public char[] Characters = [];
    }

    /// <summary>Start a frame of the label cache: forget another scene's labels, let go of labels not drawn for a while.</summary>
    public void BeginFrame(Scene scene)
    {
        _labels.BeginFrame(scene);
        _madeThisFrame = false;
    }

    /// <summary>Draw a laid-out outlined label from its texture; false when it must be drawn directly.</summary>
    private bool TryDrawCached(Text label, UiFont font, ReadOnlySpan<char> text, float size, float spacing, UiRect rect,
        in Matrix3x2 toScreen, EColor color, float groupAlpha)
    {
        if (toScreen.M12 != 0f || toScreen.M21 != 0f || toScreen.M11 <= 0f || toScreen.M22 <= 0f || groupAlpha < 0.02f || text.Length == 0)
        {
            return false;
        }
        // The colours without the groups' fade, which the quad's tint puts back.
        EColor face = color.WithAlpha(color.A / groupAlpha);
        var key = new LabelKey(
            string.GetHashCode(text),
            text.Length,
            font.Font.Texture.Id,
            (int)MathF.Round(size * 16f),
            CachedTextures.Pack(face),
            CachedTextures.Pack(label.outlineColor),
            (int)MathF.Round(label.outlineWidth * 16f),
            label.shadowOffset == Vector2.Zero ? 0u : CachedTextures.Pack(label.shadowColor),
            (int)MathF.Round(label.shadowOffset.X * 16f),
            (int)MathF.Round(label.shadowOffset.Y * 16f),
            (int)MathF.Round(rect.Width * 8f),
            (int)MathF.Round(rect.Height * 8f),
            (int)label.alignment,
            (int)MathF.Round(spacing * 100f),
            label.wordWrap,
            label.ellipsis,
            label.ellipsisKeepEnd,
            (int)MathF.Round(toScreen.M11 * 1024f),
            (int)MathF.Round(toScreen.M22 * 1024f));
        Vector2 corner = Vector2.Transform(Vector2.Zero, toScreen);
        var anchor = new Vector2(EvenBelow(corner.X), EvenBelow(corner.Y));
        if (_labels.TryGet(key, out CachedLabel? cached))
        {
            if (!text.SequenceEqual(cached.Characters))
            {
                return false;
            }
        }
        else
        {
            if (_madeThisFrame || !_labels.Steady(label, key))
            {
                return false;
            }
            _madeThisFrame = true;
            cached = Render(label, font, text, size, spacing, rect, toScreen, face, anchor);
            if (cached is null)
            {
                return false;
            }
            _labels.Add(key, cached);
        }
        _labels.Use(cached);
        CachedTextures.Draw(cached, anchor + cached.Offset, groupAlpha);
        return true;
    }

    private CachedLabel? Render(Text label, UiFont font, ReadOnlySpan<char> text, float size, float spacing, UiRect rect,
        in Matrix3x2 toScreen, EColor face, Vector2 anchor)
    {
        TextBounds(label, font, text, size, spacing, rect, out Vector2 min, out Vector2 max);
        Vector2 a = Vector2.Transform(min, toScreen), b = Vector2.Transform(max, toScreen);
        // An even shift: snapping rounds halves to even, so only a shift by an even number of pixels moves the label's
        // pixels exactly with it.
        var origin = new Vector2(EvenBelow(MathF.Min(a.X, b.X) - CacheMargin), EvenBelow(MathF.Min(a.Y, b.Y) - CacheMargin));
        int w = (int)MathF.Ceiling(MathF.Max(a.X, b.X) - origin.X) + CacheMargin;
        int h = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) - origin.Y) + CacheMargin;
        if (w < 1 || h < 1 || w > MaxCachedSide || h > MaxCachedSide)
        {
            return null;
        }
        Matrix3x2 toTexture = toScreen * Matrix3x2.CreateTranslation(-origin);
        if (!CachedTextures.Begin(w, h, out RenderTexture2D target))
        {
            return null;
        }
        Paint(label, font, text, size, spacing, rect, toTexture, face);
        if (!CachedTextures.End(target, out Texture2D texture))
        {
            return null;
        }
        return new CachedLabel { Texture = texture, Width = w, Height = h, Offset = origin - anchor, Characters = text.ToArray() };
    }

    /// <summary>A box, in text space, around every quad the label's passes draw (outline and shadow included).</summary>
    private void TextBounds(Text label, UiFont font, ReadOnlySpan<char> text, float size, float spacing, UiRect rect, out Vector2 min, out Vector2 max)
    {
        Font f = font.Font;
        float k = size / font.BaseSize;
        // The widest margin any pass gives a glyph quad, and the eight-copy outline's reach.
        float m = MathF.Max(f.GlyphPadding, 4f);
        float reach = label.outlineWidth + 1f;
        float top = BlockTop(size, spacing, rect, label.alignment);
        float lineStep = size * LineFactor * spacing;
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (int li = 0; li < _lineCount; li++)
        {
            Line line = _lines[li];
            float penX = LineX(li, rect, label.alignment);
            float lineTop = top + li * lineStep;
            for (int i = line.Start; i < line.End;)
            {
                int cp = CodepointAt(text, i, out int len);
                i += len;
                int g = font.GlyphOrFallback(cp);
                if (cp != ' ')
                {
                    GrowBounds(f, g, penX, lineTop, k, m, ref min, ref max);
                }
                penX += font.Advance(g) * k;
            }
            for (int e = 0; line.Ellipsis >= 0 && e < line.EllipsisRepeat; e++)
            {
                GrowBounds(f, line.Ellipsis, penX, lineTop, k, m, ref min, ref max);
                penX += font.Advance(line.Ellipsis) * k;
            }
            for (int i = line.TailStart; line.Ellipsis >= 0 && i < line.TailEnd;)
            {
                int cp = CodepointAt(text, i, out int len);
                i += len;
                int g = font.GlyphOrFallback(cp);
                if (cp != ' ')
                {
                    GrowBounds(f, g, penX, lineTop, k, m, ref min, ref max);
                }
                penX += font.Advance(g) * k;
            }
        }
        if (min.X > max.X)
        {
            min = max = Vector2.Zero;
        }
        var shadow = new Vector2(label.shadowOffset.X, -label.shadowOffset.Y);
        min = Vector2.Min(min, min + shadow) - new Vector2(reach);
        max = Vector2.Max(max, max + shadow) + new Vector2(reach);
    }

    private static void GrowBounds(Font f, int g, float penX, float lineTop, float k, float m, ref Vector2 min, ref Vector2 max)
    {
        Rectangle rec = f.Recs[g];
        if (rec.Width <= 0f)
        {
            return;
        }
        GlyphInfo info = f.Glyphs[g];
        var q0 = new Vector2(penX + (info.OffsetX - m) * k, lineTop + (info.OffsetY - m) * k);
        var q1 = new Vector2(q0.X + (rec.Width + 2f * m) * k, q0.Y + (rec.Height + 2f * m) * k);
        min = Vector2.Min(min, q0);
        max = Vector2.Max(max, q1);
    }

    private void DisposeCache() => _labels.Clear();

    private static float EvenBelow(float v) => MathF.Floor(v * 0.5f) * 2f;
}
