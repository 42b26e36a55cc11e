using System.Numerics;

namespace Skylane.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing and dragging along the
/// slider. Setting <see cref="Value"/> (by code or by the pointer) calls <see cref="onValueChanged"/> only when it
/// changes: a value set at start that equals the one the slider holds (0 for a new slider) tells no one.
/// <see cref="fillRect"/> is stretched from the start to the value and <see cref="handleRect"/> sits at it.
/// </summary>
public sealed class Slider : Selectable
{
    private float _value;

    public float minValue;

    public float maxValue = 1f;

    public bool wholeNumbers;

    public SliderDirection direction = SliderDirection.LeftToRight;

    /// <summary>Stretched along the slider up to the value (its anchors are set; keep its size delta zero).</summary>
    public RectTransform? fillRect;

    /// <summary>Anchored at the value across the slider.</summary>
    public RectTransform? handleRect;

    /// <summary>The area the pointer maps onto the range; the slider's own rectangle when unset.</summary>
    public RectTransform? dragArea;

    public readonly UiEvent<float> onValueChanged = new();

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => minValue == maxValue ? 0f : Mathf.InverseLerp(minValue, maxValue, _value);
        set => Value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    protected internal override void OnEnable()
    {
        Set(_value, false);
        UpdateVisuals();
    }

    protected override void OnPointerDown(Vector2 screen) => SetFromPointer(screen);

    protected internal override void OnDrag(Vector2 screen) => SetFromPointer(screen);

    private void SetFromPointer(Vector2 screen)
    {
        RectTransform area = dragArea ?? RectTransform;
        if (!area.ScreenToLocal(screen, out Vector2 local))
        {
            return;
        }
        UiRect r = area.Rect;
        float t = direction switch
        {
            SliderDirection.LeftToRight => Fraction(local.X, r.XMin, r.Width),
            SliderDirection.RightToLeft => 1f - Fraction(local.X, r.XMin, r.Width),
            SliderDirection.BottomToTop => Fraction(local.Y, r.YMin, r.Height),
            _ => 1f - Fraction(local.Y, r.YMin, r.Height),
        };
        NormalizedValue = t;
    }

    private static float Fraction(float v, float start, float length) => length <= 0f ? 0f : Mathf.Clamp01((v - start) / length);

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue);
        float hi = MathF.Max(minValue, maxValue);
        float v = float.IsNaN(value) ? lo : Mathf.Clamp(value, lo, hi);
        if (wholeNumbers)
        {
            v = MathF.Round(v);
        }
        if (v == _value)
        {
            // Nothing changed, so no one is told (an owner that must act on a start value calls its handler
            // itself); the fill and handle may have been given since they were last placed.
            UpdateVisuals();
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (fillRect is not null)
        {
            Vector2 min = Vector2.Zero;
            Vector2 max = Vector2.One;
            if (horizontal)
            {
                if (reversed)
                {
                    min.X = 1f - n;
                }
                else
                {
                    max.X = n;
                }
            }
            else if (reversed)
            {
                min.Y = 1f - n;
            }
            else
            {
                max.Y = n;
            }
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect is not null)
        {
            float at = reversed ? 1f - n : n;
            handleRect.AnchorMin = horizontal ? new Vector2(at, 0f) : new Vector2(0f, at);
            handleRect.AnchorMax = horizontal ? new Vector2(at, 1f) : new Vector2(1f, at);
        }
    }
}
