using System.Globalization;
using System.Numerics;

namespace Skylane.Engine.UI;

/// <summary>Something a canvas draws in its object's rectangle: an <see cref="Image"/> or a <see cref="Text"/>.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and so reach the widget it belongs to).</summary>
    public bool raycastTarget = true;

    public RectTransform RectTransform => GameObject.RectTransform;

    public float Alpha
    {
        get => color.A;
        set => color = color.WithAlpha(value);
    }
}

public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A full turn around the centre, starting at <see cref="FillOrigin"/>.</summary>
    Radial360,
}

/// <summary>Where a fill starts: Left/Right for horizontal, Bottom/Top for vertical, any of the four for radial.</summary>
public enum FillOrigin
{
    Left,
    Right,
    Bottom,
    Top,
}

/// <summary>
/// A plain rectangle (rounded by <see cref="cornerRadius"/>) or the vector <see cref="icon"/> the game gives it, in
/// <see cref="Graphic.color"/>, with an optional border. <see cref="fillAmount"/> below 1 shows only part of
/// it: a bar (horizontal, vertical) or a pie (radial). Icons honour horizontal and vertical fills.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The icon drawn instead of the rectangle; none when null.</summary>
    public UiIcon? icon;

    /// <summary>Corner radius in canvas units; half the shorter side gives a pill or a circle.</summary>
    public float cornerRadius;

    public float fillAmount = 1f;

    public FillMethod fillMethod = FillMethod.Horizontal;

    public FillOrigin fillOrigin = FillOrigin.Left;

    /// <summary>Radial fills turn clockwise from the origin when set.</summary>
    public bool fillClockwise = true;

    public float outlineWidth;

    public Color outlineColor = Color.Black;

    /// <summary>The fill amount as drawn: clamped to 0..1, not-a-number as 0.</summary>
    public float EffectiveFill => float.IsNaN(fillAmount) ? 0f : Mathf.Clamp01(fillAmount);
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A label. Sizes are in canvas units; the backend lays the text out in the rectangle. A label can also show a
/// number without making a string (<see cref="SetNumber(double, string)"/>): the digits go into a buffer the label
/// keeps, the backend draws <see cref="Characters"/>, and <see cref="text"/> makes the string only when read.
/// </summary>
public sealed class Text : Graphic
{
    private string? _text = "";
    private char[] _digits = [];
    private int _digitCount;
    private bool _showsNumber;

    public Text()
    {
        raycastTarget = false;
    }

#pragma warning disable IDE1006 // Lower case like the other designer fields: scene code sets a label's text as it sets its colour.
    /// <summary>The text shown. For a label showing a number, the number's text (made when first read).</summary>
    public string? text
#pragma warning restore IDE1006
    {
        get
        {
            if (_showsNumber && _text is null)
            {
                _text = new string(_digits, 0, _digitCount);
            }
            return _text;
        }
        set
        {
            if (!_showsNumber && ReferenceEquals(value, _text))
            {
                return;
            }
            _showsNumber = false;
            _text = value;
            Version++;
        }
    }

    /// <summary>What the backend draws: the text, or the number's digits.</summary>
    public ReadOnlySpan<char> Characters => _showsNumber ? _digits.AsSpan(0, _digitCount) : _text.AsSpan();

    /// <summary>Changes whenever what the label shows changes (for backends that keep a drawn label).</summary>
    public int Version { get; private set; }

    /// <summary>Show <paramref name="value"/> in a .NET numeric <paramref name="format"/> ("0000000", "N0") of the current culture, without a new string.</summary>
    public void SetNumber(double value, string format)
    {
        Span<char> scratch = stackalloc char[64];
        if (value.TryFormat(scratch, out int n, format, CultureInfo.CurrentCulture))
        {
            ShowDigits(scratch[..n]);
        }
        else
        {
            text = value.ToString(format, CultureInfo.CurrentCulture);
        }
    }

    /// <summary>Show <paramref name="value"/> in a .NET numeric <paramref name="format"/> ("0", "N0") of the current culture, without a new string.</summary>
    public void SetNumber(long value, string format)
    {
        Span<char> scratch = stackalloc char[64];
        if (value.TryFormat(scratch, out int n, format, CultureInfo.CurrentCulture))
        {
            ShowDigits(scratch[..n]);
        }
        else
        {
            text = value.ToString(format, CultureInfo.CurrentCulture);
        }
    }

    private void ShowDigits(ReadOnlySpan<char> digits)
    {
        if (_showsNumber && digits.SequenceEqual(_digits.AsSpan(0, _digitCount)))
        {
            return;
        }
        if (_digits.Length < digits.Length)
        {
            _digits = new char[Math.Max(16, digits.Length)];
        }
        digits.CopyTo(_digits);
        _digitCount = digits.Length;
        _showsNumber = true;
        _text = null;
        Version++;
    }

    public float fontSize = 48f;

    public TextAnchor alignment = TextAnchor.MiddleCenter;

    public bool bold;

    /// <summary>Break lines at spaces to stay inside the rectangle's width (explicit line feeds always break).</summary>
    public bool wordWrap = true;

    /// <summary>Shrink the font (down to <see cref="minFontSize"/>) until the text fits the rectangle.</summary>
    public bool bestFit;

    public float minFontSize = 16f;

    /// <summary>Multiplier of the font's natural line height.</summary>
    public float lineSpacing = 1f;

    /// <summary>Outline thickness in canvas units; 0 for none.</summary>
    public float outlineWidth;

    public Color outlineColor = new(0f, 0f, 0f, 0.6f);

    /// <summary>Shadow offset in canvas units (x right, y up); zero for none.</summary>
    public Vector2 shadowOffset;

    public Color shadowColor = new(0f, 0f, 0f, 0.35f);

    public static int HorizontalIndex(TextAnchor a) => (int)a % 3;

    /// <summary>0 top, 1 middle, 2 bottom.</summary>
    public static int VerticalIndex(TextAnchor a) => (int)a / 3;
}
