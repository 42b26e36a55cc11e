using System.Numerics;
using Raylib_cs;
using EColor = Skylane.Engine.Color;
using EImage = Skylane.Engine.UI.Image;

namespace Skylane.Engine.Raylib.Ui;

/// <summary>
/// Draws a scene's interface over the 3D frame: every active root canvas in sort order, each fitted to the
/// window and centred (<see cref="CanvasScaling"/>), its images (rounded rectangles, borders, fills, icons)
/// and labels in hierarchy order; what a still, opaque image covering the whole window hides is not drawn. Call <see cref="Draw"/> between BeginDrawing and EndDrawing, after the
/// 3D pass. Per-frame drawing allocates nothing. Fonts load on the first draw; dispose the renderer before
/// the window closes (the font textures live in its GPU context).
/// </summary>
public sealed partial class UiRenderer : IDisposable
{
    private readonly List<Canvas> _canvases = new(8);
    private readonly List<UiElement> _elements = new(256);
    private readonly List<UiElement> _all = new(256);
    private readonly List<Matrix3x2> _toScreen = new(256);
    private int _coverAt = -1;
    private bool _prepared;
    private readonly Vector2[] _outline = new Vector2[UiGeometry.MaxOutlinePoints];
    private readonly Vector2[] _fill = new Vector2[UiGeometry.MaxFillPoints];
    private readonly UiPainter _painter = new();
    private readonly TextPainter _text;
    private readonly IconPainter _icons;
    private readonly bool _ownsFonts;

    public UiRenderer(FontProvider? fonts = null)
    {
        _ownsFonts = fonts is null;
        Fonts = fonts ?? new FontProvider();
        _text = new TextPainter(Fonts, _painter);
        _icons = new IconPainter(_painter, _text);
    }

    public FontProvider Fonts { get; }

    /// <summary>Triangles the last <see cref="Draw"/> emitted for shapes and icons (glyphs not counted).</summary>
    public int LastShapeTriangles { get; private set; }

    /// <summary>
    /// Lay out this frame's interface ahead of drawing it. True when a still, opaque image covers the whole window:
    /// then nothing drawn before the interface can show, and the caller may skip drawing the world beneath.
    /// </summary>
    public bool Prepare(Scene scene, int windowWidth, int windowHeight)
    {
        _prepared = true;
        _all.Clear();
        _toScreen.Clear();
        _coverAt = -1;
        if (scene.IsUnloaded || windowWidth <= 0 || windowHeight <= 0)
        {
            return false;
        }
        PointerRouter.SortCanvases(scene.Registry<Canvas>().Items, _canvases);
        var screen = new Vector2(windowWidth, windowHeight);
        for (int c = 0; c < _canvases.Count; c++)
        {
            Canvas canvas = _canvases[c];
            CanvasScaling s = canvas.GetScaling(screen);
            var canvasToScreen = new Matrix3x2(s.Scale, 0f, 0f, -s.Scale, s.Offset.X, windowHeight - s.Offset.Y);
            UiLayout.Collect(canvas, _elements);
            for (int i = 0; i < _elements.Count; i++)
            {
                UiElement e = _elements[i];
                Matrix3x2 toScreen = e.ToCanvas * canvasToScreen;
                if (CoversWindow(e, toScreen, screen))
                {
                    // What lies under it cannot show: drawing starts there.
                    _coverAt = _all.Count;
                }
                _all.Add(e);
                _toScreen.Add(toScreen);
            }
            _elements.Clear();
        }
        _canvases.Clear();
        return _coverAt >= 0;
    }

    /// <summary>Draw the interface (laid out by <see cref="Prepare"/> this frame, or now).</summary>
    public void Draw(Scene scene, int windowWidth, int windowHeight)
    {
        if (!_prepared)
        {
            Prepare(scene, windowWidth, windowHeight);
        }
        _prepared = false;
        if (_all.Count == 0)
        {
            return;
        }
        BeginCacheFrame(scene);
        // Flat 2D shapes may come out either way round once mirrored; don't let culling eat half of them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _painter.Triangles = 0;
        try
        {
            for (int i = Math.Max(_coverAt, 0); i < _all.Count; i++)
            {
                UiElement e = _all[i];
                try
                {
                    if (i == _coverAt)
                    {
                        DrawCover(e);
                    }
                    else
                    {
                        DrawElement(e, _toScreen[i]);
                    }
                }
                catch (Exception ex)
                {
                    EngineErrors.Report(ex, e.Graphic, "draw");
                }
            }
        }
        finally
        {
            _all.Clear();
            _toScreen.Clear();
            LastShapeTriangles = _painter.Triangles;
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>A whole, opaque, square-cornered plain image, unturned, whose rectangle holds the window.</summary>
    private static bool CoversWindow(in UiElement e, in Matrix3x2 toScreen, Vector2 screen)
    {
        if (e.Graphic is not EImage { icon: null } image || image.EffectiveFill < 1f || image.cornerRadius > 0f
            || image.outlineWidth > 0f || e.GroupAlpha < 1f || e.DrawColor.A < 1f || toScreen.M12 != 0f || toScreen.M21 != 0f)
        {
            return false;
        }
        Vector2 a = Vector2.Transform(e.Rect.Min, toScreen), b = Vector2.Transform(e.Rect.Max, toScreen);
        Vector2 min = Vector2.Min(a, b), max = Vector2.Max(a, b);
        return min.X <= 0f && min.Y <= 0f && max.X >= screen.X && max.Y >= screen.Y;
    }

    /// <summary>The image that hides everything before it: the whole window in its colour, with nothing to blend.</summary>
    private static void DrawCover(in UiElement e)
    {
        EColor c = e.DrawColor;
        Raylib_cs.Raylib.ClearBackground(UiPainter.ToRaylib(c.WithAlpha(1f)));
    }

    private void DrawElement(in UiElement e, Matrix3x2 localToScreen)
    {
        EColor color = e.DrawColor;
        if (color.A <= 0.002f)
        {
            return;
        }
        switch (e.Graphic)
        {
            case EImage image:
                DrawImage(image, e.Rect, localToScreen, color, e.GroupAlpha);
                break;
            case Text label:
                InputField? owner = e.Handler is InputField f && ReferenceEquals(f.textComponent, label) && f.IsFocused ? f : null;
                _text.Draw(label, e.Rect, localToScreen, color, owner, e.GroupAlpha);
                break;
        }
    }

    private void DrawImage(EImage image, UiRect rect, Matrix3x2 localToScreen, EColor color, float groupAlpha)
    {
        float fill = image.EffectiveFill;
        if (fill <= 0f)
        {
            return;
        }
        if (fill >= 1f && TryDrawCached(image, rect, localToScreen, color, groupAlpha))
        {
            return;
        }
        if (image.icon is { } icon)
        {
            DrawIcon(image, icon, rect, localToScreen, color, fill);
            return;
        }
        DrawShape(image, rect, localToScreen, color, fill, groupAlpha);
    }

    /// <summary>A rounded rectangle, filled as far as <paramref name="fill"/> says, with its border when whole.</summary>
    private void DrawShape(EImage image, UiRect rect, Matrix3x2 localToScreen, EColor color, float fill, float groupAlpha)
    {
        _painter.Transform = localToScreen;
        int seg = UiGeometry.CornerSegments(image.cornerRadius * _painter.PixelsPerUnit);
        int n = UiGeometry.RoundedRect(rect, image.cornerRadius, seg, _outline);
        int m = UiGeometry.Fill(_outline.AsSpan(0, n), rect, image.fillMethod, image.fillOrigin, image.fillClockwise, fill, _fill);
        _painter.FillPolygon(_fill.AsSpan(0, m), color);
        if (fill >= 1f && image.outlineWidth > 0f)
        {
            EColor oc = image.outlineColor;
            _painter.StrokeRoundedRect(rect, image.cornerRadius, image.outlineWidth, oc.WithAlpha(oc.A * groupAlpha));
        }
    }

    private void DrawIcon(EImage image, UiIcon icon, UiRect rect, Matrix3x2 localToScreen, EColor color, float fill)
    {
        bool clip = fill < 1f && image.fillMethod != FillMethod.Radial360;
        if (clip)
        {
            if (localToScreen.M12 != 0f || localToScreen.M21 != 0f)
            {
                clip = false; // a turned icon cannot be cut with a screen rectangle: drawn whole
            }
            else
            {
                UiRect keep = UiGeometry.FilledRect(rect, image.fillMethod, image.fillOrigin, fill);
                Vector2 a = Vector2.Transform(keep.Min, localToScreen), b = Vector2.Transform(keep.Max, localToScreen);
                Vector2 min = Vector2.Min(a, b), max = Vector2.Max(a, b);
                Rlgl.DrawRenderBatchActive();
                Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(min.X), (int)MathF.Floor(min.Y),
                    (int)MathF.Ceiling(max.X - MathF.Floor(min.X)), (int)MathF.Ceiling(max.Y - MathF.Floor(min.Y)));
            }
        }
        _icons.Draw(icon, rect, localToScreen, color);
        if (clip)
        {
            Raylib_cs.Raylib.EndScissorMode();
        }
    }

    public void Dispose()
    {
        DisposeCache();
        _text.Dispose();
        if (_ownsFonts)
        {
            Fonts.Dispose();
        }
    }
}
