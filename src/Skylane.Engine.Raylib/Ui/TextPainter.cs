/*
 * Turns a label's characters into positioned glyph quads. Layout measures the text and splits it
 * into the shared _lines array; Draw repeats it at smaller sizes for best fit, lets CutToFit
 * shorten what remains, then shows the result from the label cache or through Paint. Paint stacks
 * DrawPass calls for shadow, outline and face, and each pass walks the stored lines and sends
 * quads through GlyphQuad and Vertex. Positioning and drawing read the most recent layout, so
 * Layout must run first with the same font and size, and no other text may be laid out in between.
 */
using System.Numerics;
using Raylib_cs;
using EColor = Skylane.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Skylane.Engine.Raylib.Ui;

/// <summary>
/// Lays text out in a rectangle (alignment, word wrap, shrink to fit) and draws its glyphs as textured
/// quads mapped through the element's transform, so turned and scaled labels work. Unturned text is
/// snapped to whole pixels. An outlined label is drawn in one pass: a shader finds the outline by sampling
/// around each glyph in the atlas (whose glyphs lie far enough apart) and puts the face over it. A shadow is
/// one more pass. Allocates nothing.
/// </summary>
internal sealed unsafe partial class TextPainter : IDisposable
{
    /// <summary>
    /// Takes the strongest glyph alpha found on two circles around the pixel (16 directions, at the
    /// full and at half the radius) as the outline's coverage, then blends the face over it. The
    /// half radius fills the gap between the glyph and the outer circle. The result is not
    /// premultiplied: with opaque colours, face 0.5 and ring 1 give alpha 1 and an even mix of both
    /// colours. The face colour arrives as the vertex colour, the outline's as a uniform.
    /// </summary>
    private const string OutlineShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 outlineColor;
        uniform vec2 outlineRadius;
        out vec4 finalColor;
        void main()
        {
            float face = texture(texture0, fragTexCoord).a;
            float ring = 0.0;
            for (int i = 0; i < 16; i++)
            {
                float a = 0.39269908 * float(i);
                vec2 d = vec2(cos(a), sin(a)) * outlineRadius;
                ring = max(ring, texture(texture0, fragTexCoord + d).a);
                ring = max(ring, texture(texture0, fragTexCoord + d * 0.5).a);
            }
            float fa = face * fragColor.a;
            float oa = ring * outlineColor.a;
            float alpha = fa + oa * (1.0 - fa);
            vec3 rgb = alpha > 0.0 ? (fragColor.rgb * fa + outlineColor.rgb * oa * (1.0 - fa)) / alpha : fragColor.rgb;
            finalColor = vec4(rgb, alpha);
        }
        """;

    private Shader _outline;
    /// <summary>
    /// Both locations stay at -1 until the shader has loaded; BeginOutline reads a negative radius
    /// location as "no shader" and reports failure.
    /// </summary>
    private int _outlineColorLoc = -1;
    private int _outlineRadiusLoc = -1;
    /// <summary>
    /// Records that loading was tried, not that it worked, so a shader that fails to compile is not
    /// compiled again for each label.
    /// </summary>
    private bool _outlineLoaded;
    /// <summary>
    /// Capacity of the line array; AddLine drops the lines beyond it.
    /// </summary>
    private const int MaxLines = 64;
    /// <summary>
    /// Distance between line tops as a multiple of the font size, before the label's own spacing.
    /// TextBounds in the cache uses it too, so that texture bounds match the drawn lines.
    /// </summary>
    private const float LineFactor = 1.12f;

    private readonly FontProvider _fonts;
    /// <summary>
    /// Draws the caret's quad; glyphs go straight to Rlgl.
    /// </summary>
    private readonly UiPainter _painter;
    /// <summary>
    /// Reused by each layout to avoid allocation. Only the first _lineCount entries are valid; the
    /// rest are left over from earlier texts.
    /// </summary>
    private readonly Line[] _lines = new Line[MaxLines];
    private int _lineCount;

    private struct Line
    {
        /// <summary>
        /// Index into the label's characters, inclusive.
        /// </summary>
        public int Start;
        /// <summary>
        /// Exclusive. The newline or space a line broke at lies outside it, and CutToFit moves it
        /// back to where the ellipsis starts.
        /// </summary>
        public int End;
        /// <summary>
        /// In text units at the size last laid out. After a cut it covers the kept start, the
        /// ellipsis and the kept end, so that alignment places the line as drawn.
        /// </summary>
        public float Width;

        /// <summary>The glyph drawn after the line's characters when it was cut short ('…'), or -1.</summary>
        public int Ellipsis;

        /// <summary>How many times <see cref="Ellipsis"/> is drawn: 3 for the dots of a font without '…'.</summary>
        public int EllipsisRepeat;

        /// <summary>The characters drawn after the ellipsis (a kept end): from here to <see cref="TailEnd"/>.</summary>
        public int TailStart;

        /// <summary>
        /// Exclusive. The tail is read only when Ellipsis is not negative, so uncut lines can leave
        /// both tail fields at 0.
        /// </summary>
        public int TailEnd;
    }

    public TextPainter(FontProvider fonts, UiPainter painter)
    {
        _fonts = fonts;
        _painter = painter;
    }

    /// <summary>Draw a label in its rectangle. <paramref name="localToScreen"/> maps the label's own space (y up) to pixels.</summary>
    public void Draw(Text label, UiRect rect, Matrix3x2 localToScreen, EColor color, InputField? caretOwner, float groupAlpha = 1f)
    {
        ReadOnlySpan<char> text = label.Characters;
        bool caret = caretOwner is not null && caretOwner.CaretVisible;
        // Empty text still goes on while a caret is visible, because an empty input field has to
        // show it.
        if ((text.Length == 0 && !caret) || color.A <= 0f || label.fontSize <= 0f)
        {
            return;
        }
        UiFont font = _fonts.Get(label.bold);
        float size = label.fontSize;
        float spacing = MathF.Max(label.lineSpacing, 0.1f);
        Layout(font, text, size, rect.Width, label.wordWrap);
        if (label.bestFit)
        {
            // Never above the starting size, so a minimum larger than fontSize leaves the text as
            // it is instead of enlarging it.
            float min = MathF.Max(1f, MathF.Min(label.minFontSize, size));
            while (size > min && !Fits(size, spacing, rect))
            {
                // Steps down by 8% and lands exactly on the minimum: 40, 36.8, 33.9 and so on.
                // Each step needs a new layout, since a smaller size changes where the words wrap.
                // At the minimum the loop ends even if the text still does not fit.
                size = MathF.Max(min, size * 0.92f);
                Layout(font, text, size, rect.Width, label.wordWrap);
            }
        }
        if (label.ellipsis)
        {
            // Comes after the shrinking, because Fits needs the uncut widths and the cut has to be
            // made at the final size.
            CutToFit(font, text, size, spacing, rect, label.ellipsisKeepEnd);
        }
        // Text space: x right, y down, origin at the rectangle's top left.
        Matrix3x2 toScreen = new Matrix3x2(1f, 0f, 0f, -1f, rect.X, rect.YMax) * localToScreen;
        // A label with a caret is kept out of the cache, and so is one without an outline.
        // TryDrawCached has already drawn the label when it returns true.
        if (caret || label.outlineWidth <= 0f || !TryDrawCached(label, font, text, size, spacing, rect, toScreen, color, groupAlpha))
        {
            Paint(label, font, text, size, spacing, rect, toScreen, color);
        }
        if (caret)
        {
            // Drawn last, over the glyphs, from the layout still held in _lines.
            DrawCaret(caretOwner!, font, text, size, spacing, rect, label.alignment, toScreen);
        }
    }

    /// <summary>The label's passes (shadow, outline and face) for a laid-out text.</summary>
    private void Paint(Text label, UiFont font, ReadOnlySpan<char> text, float size, float spacing, UiRect rect, in Matrix3x2 toScreen, EColor color)
    {
        // The face's alpha also scales the shadow and the outline, so the whole label fades
        // together.
        float alphaScale = color.A;
        if (label.shadowOffset != Vector2.Zero)
        {
            EColor sc = label.shadowColor;
            // The label's shadow offset has y up and text space has y down, hence the flipped
            // sign.
            DrawPass(font, text, size, spacing, rect, label.alignment, toScreen,
                new Vector2(label.shadowOffset.X, -label.shadowOffset.Y), sc.WithAlpha(sc.A * alphaScale));
        }
        // When BeginOutline returns true the shader is active and this branch has to end it. The
        // quads grow so that the outline has pixels to land on outside the glyph.
        if (label.outlineWidth > 0f && BeginOutline(font, size, label.outlineWidth, label.outlineColor.WithAlpha(label.outlineColor.A * alphaScale), out float grow))
        {
            DrawPass(font, text, size, spacing, rect, label.alignment, toScreen, Vector2.Zero, color, grow);
            // The glyph quads are only queued so far; they are flushed while the outline shader
            // and its uniforms still apply.
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.EndShaderMode();
        }
        else
        {
            // Also reached with an outline width when BeginOutline refused: no usable shader, a
            // transparent outline, or no room in the atlas.
            if (label.outlineWidth > 0f)
            {
                // A font without room around its glyphs (the built-in one): the outline as eight offset copies.
                EColor oc = label.outlineColor.WithAlpha(label.outlineColor.A * alphaScale);
                // Copies every 45 degrees on a circle of the outline's width: for width 2, copy 1
                // is shifted by about (1.41, 1.41). The face follows, on top.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    DrawPass(font, text, size, spacing, rect, label.alignment, toScreen, new Vector2(MathF.Cos(a), MathF.Sin(a)) * label.outlineWidth, oc);
                }
            }
            DrawPass(font, text, size, spacing, rect, label.alignment, toScreen, Vector2.Zero, color);
        }
    }

    /// <summary>A single line centred in a rectangle (for icons that are lettering).</summary>
    public void DrawCentered(string text, bool bold, float size, UiRect rect, Matrix3x2 localToScreen, EColor color)
    {
        UiFont font = _fonts.Get(bold);
        // Without wrapping, text wider than the rectangle overhangs both sides equally, though a
        // newline still starts a new line.
        Layout(font, text, size, rect.Width, false);
        Matrix3x2 toScreen = new Matrix3x2(1f, 0f, 0f, -1f, rect.X, rect.YMax) * localToScreen;
        DrawPass(font, text, size, 1f, rect, TextAnchor.MiddleCenter, toScreen, Vector2.Zero, color);
    }

    /// <summary>Width of a single line of text at a size (canvas units).</summary>
    public float Measure(string text, bool bold, float size)
    {
        // The width limit has no effect with wrapping off. Newlines still split the text, so the
        // result is the widest line. This replaces the current layout.
        Layout(_fonts.Get(bold), text, size, float.MaxValue, false);
        float w = 0f;
        for (int i = 0; i < _lineCount; i++)
        {
            w = MathF.Max(w, _lines[i].Width);
        }
        return w;
    }

    /// <summary>
    /// Judges the current layout, with half a unit of tolerance so that rounding in the summed
    /// advances does not cause another shrink.
    /// </summary>
    private bool Fits(float size, float spacing, UiRect rect)
    {
        for (int i = 0; i < _lineCount; i++)
        {
            if (_lines[i].Width > rect.Width + 0.5f)
            {
                return false;
            }
        }
        return BlockHeight(size, spacing) <= rect.Height + 0.5f;
    }

    /// <summary>
    /// Cut what does not fit: the lines below the rectangle go, and a line wider than it keeps as many characters as
    /// leave room for an ellipsis ('…', or "..." in a font without one), which then ends it.
    /// </summary>
    private void CutToFit(UiFont font, ReadOnlySpan<char> text, float size, float spacing, UiRect rect, int keepEnd)
    {
        if (_lineCount == 0)
        {
            return;
        }
        float k = size / font.BaseSize;
        int glyph = font.Lookup(Text.EllipsisCharacter);
        bool dots = glyph < 0;
        if (dots)
        {
            glyph = font.GlyphOrFallback('.');
        }
        float ellipsisWidth = font.Advance(glyph) * k * (dots ? 3f : 1f);
        int fitting = TextFit.LinesThatFit(rect.Height, size, size * LineFactor * spacing);
        bool cutBelow = _lineCount > fitting;
        if (cutBelow)
        {
            // Shortening the count is enough to drop the lines: the block's height, alignment and
            // drawing all go by _lineCount.
            _lineCount = fitting;
        }
        // Allocated once outside the loop, as stack memory is not released until the method
        // returns. It also limits a cut line to its first 256 characters.
        Span<float> advances = stackalloc float[256];
        for (int li = 0; li < _lineCount; li++)
        {
            ref Line line = ref _lines[li];
            line.Ellipsis = -1;
            bool last = li == _lineCount - 1;
            // A line that fits stays whole, except the last visible one when lines below it were
            // dropped: it must end in the ellipsis to show that text is missing.
            if (line.Width <= rect.Width + 0.5f && !(last && cutBelow))
            {
                continue;
            }
            // The advances of the line's characters (a surrogate pair's on its first half, 0 on its second).
            int count = Math.Min(line.End - line.Start, advances.Length);
            for (int i = 0; i < count;)
            {
                int cp = CodepointAt(text, line.Start + i, out int len);
                advances[i] = font.Advance(font.GlyphOrFallback(cp)) * k;
                // The second half gets an explicit 0 because the buffer still holds the previous
                // line's values. The bound matters when a pair straddles the buffer's end.
                if (len == 2 && i + 1 < count)
                {
                    advances[i + 1] = 0f;
                }
                i += len;
            }
            ReadOnlySpan<char> chars = text.Slice(line.Start, count);
            // Only the text's own end is kept: a line cut below the rectangle ends elsewhere.
            bool endsText = line.Start + count == text.Length && !(last && cutBelow);
            // Equal to count means no kept end; the branch for dropped lines leaves it so.
            int tail = count;
            // A line that fits but has lines cut below it still ends in the ellipsis: room is made for it.
            int keep = last && cutBelow
                ? TextFit.EllipsisCut(chars, advances[..count], rect.Width - ellipsisWidth, 0f)
                : TextFit.EllipsisCut(chars, advances[..count], rect.Width, ellipsisWidth, endsText ? keepEnd : 0, out tail);
            float width = 0f;
            for (int i = 0; i < keep; i++)
            {
                width += advances[i];
            }
            for (int i = tail; i < count; i++)
            {
                width += advances[i];
            }
            // Keep and tail count from the line's start. With Start 20, keep 5, tail 9 and count
            // 12, characters 20-24 are drawn, then the ellipsis, then 29-31; 25-28 disappear.
            line.TailStart = line.Start + tail;
            line.TailEnd = line.Start + count;
            line.End = line.Start + keep;
            line.Width = width + ellipsisWidth;
            line.Ellipsis = glyph;
            line.EllipsisRepeat = dots ? 3 : 1;
        }
    }

    /// <summary>
    /// The first line takes the bare size and each further one a full step: three lines at size 20
    /// and spacing 1 give 20 + 2 * 22.4 = 64.8.
    /// </summary>
    private float BlockHeight(float size, float spacing) => size + (_lineCount - 1) * size * LineFactor * spacing;

    /// <summary>
    /// Greedy line breaking in one pass: characters are added until one would cross maxWidth, then
    /// the line ends at its last space, or before that character if it has none. Even empty text
    /// yields one line, of width 0.
    /// </summary>
    private void Layout(UiFont font, ReadOnlySpan<char> text, float size, float maxWidth, bool wrap)
    {
        float k = size / font.BaseSize;
        _lineCount = 0;
        int lineStart = 0;
        float width = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        float spaceAdvance = 0f;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n')
            {
                AddLine(lineStart, i, width);
                lineStart = i + 1;
                width = 0f;
                lastSpace = -1;
                i++;
                continue;
            }
            int cp = CodepointAt(text, i, out int len);
            float adv = font.Advance(font.GlyphOrFallback(cp)) * k;
            // A line takes at least one character however narrow the rectangle is, otherwise the
            // same character would be retried endlessly. A space never triggers a wrap, so
            // trailing spaces may hang over the edge.
            if (wrap && i > lineStart && c != ' ' && width + adv > maxWidth)
            {
                if (lastSpace >= lineStart)
                {
                    AddLine(lineStart, lastSpace, widthAtSpace);
                    // What was measured after the space moves to the new line. With "ab cd",
                    // advances of 10 and a limit of 45, the overflow comes at 'd': "ab" is stored
                    // with width 20 and the new line starts with 40 - (20 + 10) = 10, the width of
                    // 'c'.
                    width -= widthAtSpace + spaceAdvance;
                    lineStart = lastSpace + 1;
                    lastSpace = -1;
                }
                else
                {
                    // A single word wider than the line is split between characters.
                    AddLine(lineStart, i, width);
                    lineStart = i;
                    width = 0f;
                }
                if (_lineCount >= MaxLines)
                {
                    return;
                }
                // The index is not advanced, so the same character is measured again on the new
                // line.
                continue;
            }
            if (c == ' ')
            {
                // Remembers the width before the space, which becomes the line's width if it
                // breaks here.
                lastSpace = i;
                widthAtSpace = width;
                spaceAdvance = adv;
            }
            width += adv;
            i += len;
        }
        // Adds the rest of the text; after a final newline this is an empty line.
        AddLine(lineStart, text.Length, width);
    }

    private void AddLine(int start, int end, float width)
    {
        if (_lineCount < MaxLines)
        {
            // Ellipsis has to be -1 here, as 0 is a valid glyph index and would be drawn.
            _lines[_lineCount++] = new Line { Start = start, End = end, Width = width, Ellipsis = -1 };
        }
    }

    /// <summary>
    /// Reads a surrogate pair as one code point of length 2. An unpaired half comes back as its own
    /// value with length 1, so callers always move forward. The index must lie inside the text.
    /// </summary>
    private static int CodepointAt(ReadOnlySpan<char> s, int i, out int length)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        length = 1;
        return c;
    }

    /// <summary>
    /// Left edge of a line in text space. In a rectangle 100 wide, a line of 60 starts at 0, 20 or
    /// 40; a line wider than the rectangle gets a negative start when centred or right-aligned.
    /// </summary>
    private float LineX(int line, UiRect rect, TextAnchor align)
    {
        float w = _lines[line].Width;
        return Text.HorizontalIndex(align) switch
        {
            0 => 0f,
            1 => (rect.Width - w) * 0.5f,
            _ => rect.Width - w,
        };
    }

    /// <summary>
    /// Top of the whole block, measured down from the rectangle's top edge; negative when a centred
    /// or bottom-aligned block is taller than the rectangle.
    /// </summary>
    private float BlockTop(float size, float spacing, UiRect rect, TextAnchor align)
    {
        float h = BlockHeight(size, spacing);
        return Text.VerticalIndex(align) switch
        {
            0 => 0f,
            1 => (rect.Height - h) * 0.5f,
            _ => rect.Height - h,
        };
    }

    /// <summary>
    /// Switch to the outline shader for a label: the outline's colour and its radius in atlas texels (kept inside the
    /// gap between glyphs). <paramref name="grow"/> is how far, in text units, each glyph quad must grow to hold it.
    /// </summary>
    private bool BeginOutline(UiFont font, float size, float width, EColor color, out float grow)
    {
        grow = 0f;
        if (!_outlineLoaded)
        {
            _outlineLoaded = true;
            // The null vertex shader selects raylib's default one, which supplies the fragTexCoord
            // and fragColor inputs.
            _outline = Raylib_cs.Raylib.LoadShaderFromMemory(null, OutlineShader);
            if (Raylib_cs.Raylib.IsShaderValid(_outline))
            {
                _outlineColorLoc = Raylib_cs.Raylib.GetShaderLocation(_outline, "outlineColor");
                _outlineRadiusLoc = Raylib_cs.Raylib.GetShaderLocation(_outline, "outlineRadius");
            }
        }
        if (_outlineRadiusLoc < 0 || color.A <= 0f)
        {
            return false;
        }
        float k = size / font.BaseSize;
        // Converts the width from text units to atlas texels and stops one texel short of the
        // padding, so that sampling does not reach a neighbouring glyph. At k = 0.5, width 3 asks
        // for 6 texels; with padding 5 it gets 4, and grow becomes 2. Padding of 1 or less leaves
        // no room, and the caller falls back to copies.
        float texels = MathF.Min(width / k, font.Font.GlyphPadding - 1f);
        if (texels <= 0f)
        {
            return false;
        }
        grow = texels * k;
        Texture2D tex = font.Font.Texture;
        // Texture coordinates run from 0 to 1 on each axis, so a non-square atlas needs a separate
        // radius for each.
        var radius = new Vector2(texels / tex.Width, texels / tex.Height);
        var rgba = new Vector4(color.R, color.G, color.B, color.A);
        // Flushes what was queued earlier, which belongs to the previous shader and must not be
        // drawn with this one.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginShaderMode(_outline);
        Raylib_cs.Raylib.SetShaderValue(_outline, _outlineColorLoc, rgba, ShaderUniformDataType.Vec4);
        Raylib_cs.Raylib.SetShaderValue(_outline, _outlineRadiusLoc, radius, ShaderUniformDataType.Vec2);
        return true;
    }

    /// <summary>
    /// One coloured copy of the laid-out text, shifted by offset in text units. TextBounds walks
    /// the lines in the same three parts (characters, ellipsis, kept end) with the same pen steps;
    /// a change here must be made there too, or cached labels get clipped.
    /// </summary>
    private void DrawPass(UiFont font, ReadOnlySpan<char> text, float size, float spacing, UiRect rect, TextAnchor align,
        in Matrix3x2 toScreen, Vector2 offset, EColor color, float grow = 0f)
    {
        if (color.A <= 0f)
        {
            return;
        }
        Font f = font.Font;
        float k = size / font.BaseSize;
        float pad = f.GlyphPadding;
        float texW = f.Texture.Width, texH = f.Texture.Height;
        // Snapping is only for upright, unmirrored text; on turned text it would make the lines
        // jitter.
        bool axisAligned = toScreen.M12 == 0f && toScreen.M21 == 0f && toScreen.M11 > 0f && toScreen.M22 > 0f;
        RlColor c = UiPainter.ToRaylib(color);
        float top = BlockTop(size, spacing, rect, align) + offset.Y;
        float lineStep = size * LineFactor * spacing;
        Rlgl.SetTexture(f.Texture.Id);
        for (int li = 0; li < _lineCount; li++)
        {
            Line line = _lines[li];
            float penX = LineX(li, rect, align) + offset.X;
            float lineTop = top + li * lineStep;
            Vector2 snap = Vector2.Zero;
            if (axisAligned)
            {
                Vector2 o = Vector2.Transform(new Vector2(penX, lineTop), toScreen);
                // One shift for the whole line keeps the spacing between its glyphs: a start at
                // pixel 10.3 moves by -0.3, one at 10.6 by +0.4.
                snap = new Vector2(MathF.Round(o.X) - o.X, MathF.Round(o.Y) - o.Y);
            }
            Rlgl.CheckRenderBatchLimit((line.End - line.Start) * 4 + 4);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // The quad takes the glyph with a margin: the atlas's padding when plain (sampling stays smooth at
            // the edges), as much as the outline needs when outlined.
            float m = grow > 0f ? grow / k : MathF.Min(pad, 4f);
            for (int i = line.Start; i < line.End;)
            {
                int cp = CodepointAt(text, i, out int len);
                i += len;
                int g = font.GlyphOrFallback(cp);
                // Spaces draw nothing and only move the pen.
                if (cp != ' ')
                {
                    GlyphQuad(f, g, penX, lineTop, k, m, texW, texH, toScreen, snap);
                }
                penX += font.Advance(g) * k;
            }
            for (int e = 0; line.Ellipsis >= 0 && e < line.EllipsisRepeat; e++)
            {
                GlyphQuad(f, line.Ellipsis, penX, lineTop, k, m, texW, texH, toScreen, snap);
                penX += font.Advance(line.Ellipsis) * k;
            }
            for (int i = line.TailStart; line.Ellipsis >= 0 && i < line.TailEnd;)
            {
                int cp = CodepointAt(text, i, out int len);
                i += len;
                int g = font.GlyphOrFallback(cp);
                if (cp != ' ')
                {
                    GlyphQuad(f, g, penX, lineTop, k, m, texW, texH, toScreen, snap);
                }
                penX += font.Advance(g) * k;
            }
            Rlgl.End();
        }
        // Releases the atlas, so that shapes drawn next do not pick it up.
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Grows the quad by m texels on each side and its texture area by the same amount, so the
    /// glyph itself keeps its size and place. A glyph 10 texels wide with m = 2 and k = 0.5 gets a
    /// quad 7 units wide showing 14 texels.
    /// </summary>
    private static void GlyphQuad(Font f, int g, float penX, float lineTop, float k, float m, float texW, float texH,
        in Matrix3x2 toScreen, Vector2 snap)
    {
        Rectangle rec = f.Recs[g];
        if (rec.Width <= 0f)
        {
            return;
        }
        GlyphInfo info = f.Glyphs[g];
        float x0 = penX + (info.OffsetX - m) * k;
        float y0 = lineTop + (info.OffsetY - m) * k;
        float x1 = x0 + (rec.Width + 2f * m) * k;
        float y1 = y0 + (rec.Height + 2f * m) * k;
        float u0 = (rec.X - m) / texW, v0 = (rec.Y - m) / texH;
        float u1 = (rec.X + rec.Width + m) / texW, v1 = (rec.Y + rec.Height + m) / texH;
        // The corners go around the quad, down the left side first; each must keep its matching
        // texture corner.
        Vertex(x0, y0, u0, v0, toScreen, snap);
        Vertex(x0, y1, u0, v1, toScreen, snap);
        Vertex(x1, y1, u1, v1, toScreen, snap);
        Vertex(x1, y0, u1, v0, toScreen, snap);
    }

    private static void Vertex(float x, float y, float u, float v, in Matrix3x2 m, Vector2 snap)
    {
        // Snap is in pixels, so it is added after the transform.
        Vector2 p = Vector2.Transform(new Vector2(x, y), m) + snap;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawCaret(InputField field, UiFont font, ReadOnlySpan<char> text, float size, float spacing, UiRect rect, TextAnchor align,
        in Matrix3x2 toScreen)
    {
        // The line the caret is on, and how far into it: the advances of the characters before it.
        int caret = Math.Min(field.CaretPosition, text.Length);
        // The last line is the fallback for a caret beyond every line's end.
        int at = Math.Max(_lineCount - 1, 0);
        for (int li = 0; li < _lineCount; li++)
        {
            if (caret <= _lines[li].End)
            {
                at = li;
                break;
            }
        }
        float x;
        if (_lineCount == 0)
        {
            // With no line stored there is no width to align by, so the caret goes where an empty
            // line would start.
            x = LineXEmpty(rect, align);
        }
        else
        {
            float k = size / font.BaseSize;
            x = LineX(at, rect, align);
            int end = Math.Min(caret, _lines[at].End);
            for (int i = _lines[at].Start; i < end;)
            {
                int cp = CodepointAt(text, i, out int len);
                x += font.Advance(font.GlyphOrFallback(cp)) * k;
                i += len;
            }
        }
        float y = BlockTop(size, spacing, rect, align) + at * size * LineFactor * spacing;
        float w = MathF.Max(field.caretWidth, 1f);
        // The painter is shared, so its transform is put back after the caret is drawn.
        Matrix3x2 saved = _painter.Transform;
        _painter.Transform = toScreen;
        // Stands slightly right of the pen position, clear of the preceding glyph: at size 20 it
        // is 1 unit to the right and spans 2 to 18.4 below the line's top.
        float x0 = x + size * 0.05f;
        Span<Vector2> quad = stackalloc Vector2[4]
        {
            new(x0, y + size * 0.1f),
            new(x0 + w, y + size * 0.1f),
            new(x0 + w, y + size * 0.92f),
            new(x0, y + size * 0.92f),
        };
        _painter.FillPolygon(quad, field.caretColor);
        _painter.Transform = saved;
    }

    /// <summary>
    /// Frees the cached label textures and the shader, so it needs raylib's window still open.
    /// Clearing the flag makes a second call skip the shader.
    /// </summary>
    public void Dispose()
    {
        DisposeCache();
        if (_outlineLoaded && Raylib_cs.Raylib.IsShaderValid(_outline))
        {
            Raylib_cs.Raylib.UnloadShader(_outline);
        }
        _outlineLoaded = false;
    }

    /// <summary>
    /// Gives the same result as LineX for a line of width 0, without reading _lines.
    /// </summary>
    private static float LineXEmpty(UiRect rect, TextAnchor align) => Text.HorizontalIndex(align) switch
    {
        0 => 0f,
        1 => rect.Width * 0.5f,
        _ => rect.Width,
    };
}
