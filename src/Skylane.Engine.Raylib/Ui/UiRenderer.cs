using System.Numerics;
using Raylib_cs;
using EColor = Skylane.Engine.Color;
using EImage = Skylane.Engine.Image;

namespace Skylane.Engine.Raylib.Ui;

/// <summary>
/// Draws a scene's interface over the 3D frame: every active root canvas in sort order, each fitted to the
/// window and centred (<see cref="CanvasScaling"/>), its images (rounded rectangles, borders, fills, icons)
/// and labels in hierarchy order. Call <see cref="Draw"/> between BeginDrawing and EndDrawing, after the
/// 3D pass. Per-frame drawing allocates nothing. Fonts load on the first draw; dispose the renderer before
/// the window closes (the font textures live in its GPU context).
/// </summary>
public sealed partial class UiRenderer : IDisposable
{
    private readonly List<Canvas> _canvases = new(8);
    private readonly List<UiElement> _elements = new(256);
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

    public void Draw(Scene scene, int windowWidth, int windowHeight)
    {
        if (scene.IsUnloaded || windowWidth <= 0 || windowHeight <= 0)
        {
            return;
        }
        PointerRouter.SortCanvases(scene.Registry<Canvas>().Items, _canvases);
        if (_canvases.Count == 0)
        {
            return;
        }
        BeginCacheFrame(scene);
        // Flat 2D shapes may come out either way round once mirrored; don't let culling eat half of them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var screen = new Vector2(windowWidth, windowHeight);
        _painter.Triangles = 0;
        try
        {
            for (int c = 0; c < _canvases.Count; c++)
            {
                Canvas canvas = _canvases[c];
                CanvasScaling s = canvas.GetScaling(screen);
                var canvasToScreen = new Matrix3x2(s.Scale, 0f, 0f, -s.Scale, s.Offset.X, windowHeight - s.Offset.Y);
                UiLayout.Collect(canvas, _elements);
                for (int i = 0; i < _elements.Count; i++)
                {
                    UiElement e = _elements[i];
                    try
                    {
                        DrawElement(e, e.ToCanvas * canvasToScreen);
                    }
                    catch (Exception ex)
                    {
                        EngineErrors.Report(ex, e.Graphic, "draw");
                    }
                }
            }
        }
        finally
        {
            _elements.Clear();
            _canvases.Clear();
            LastShapeTriangles = _painter.Triangles;
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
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
        if (image.icon != UiIcon.None)
        {
            DrawIcon(image, rect, localToScreen, color, fill);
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

    private void DrawIcon(EImage image, UiRect rect, Matrix3x2 localToScreen, EColor color, float fill)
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
        _icons.Draw(image.icon, rect, localToScreen, color);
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
