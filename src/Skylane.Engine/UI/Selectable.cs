using System.Numerics;

namespace Skylane.Engine.UI;

/// <summary>
/// A widget the pointer can press: it receives the press, drag, release and click that the
/// <see cref="PointerRouter"/> routes to the topmost graphic under the pointer, when that graphic is on
/// this widget's object or below it. Its <see cref="targetGraphic"/> is tinted by its state.
/// </summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;

    /// <summary>The graphic tinted by state; the first graphic on the same object when left unset.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.White;

    public Color pressedColor = new(0.78f, 0.78f, 0.78f);

    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>A pointer went down on this widget and has not been released yet.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable, active and enabled, and no canvas group above forbids interaction.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!interactable || !IsActiveAndEnabled)
            {
                return false;
            }
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                CanvasGroup? g = t.GameObject.GetComponent<CanvasGroup>();
                if (g is { IsActiveAndEnabled: true, interactable: false })
                {
                    return false;
                }
            }
            return true;
        }
    }

    public RectTransform RectTransform => GameObject.RectTransform;

    internal Color CurrentTint(bool groupInteractable)
    {
        if (!interactable || !groupInteractable)
        {
            return disabledColor;
        }
        return IsPressed ? pressedColor : normalColor;
    }

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
    }

    internal void PointerDown(Vector2 screen)
    {
        IsPressed = true;
        OnPointerDown(screen);
    }

    internal void PointerUp(Vector2 screen)
    {
        IsPressed = false;
        OnPointerUp(screen);
    }

    /// <summary>The pointer went down on this widget (window pixels, y up).</summary>
    protected virtual void OnPointerDown(Vector2 screen)
    {
    }

    /// <summary>The pointer that went down here moved, wherever it is now.</summary>
    protected internal virtual void OnDrag(Vector2 screen)
    {
    }

    protected virtual void OnPointerUp(Vector2 screen)
    {
    }

    /// <summary>Pressed and released on this widget while it stayed interactable.</summary>
    protected internal virtual void OnPointerClick()
    {
    }

    /// <summary>
    /// The widget of <paramref name="candidates"/> a move of the focus from <paramref name="from"/> towards
    /// <paramref name="direction"/> (canvas axes, y up) lands on: the nearest whose centre lies that way, within
    /// about 60 degrees of it, a step aside counting twice a step ahead; null when none does.
    /// </summary>
    public static T? NearestInDirection<T>(IReadOnlyList<T> candidates, T from, Vector2 direction)
        where T : Selectable
    {
        if (direction == Vector2.Zero)
        {
            return null;
        }
        Vector2 d = Vector2.Normalize(direction);
        Vector2 origin = from.RectTransform.CanvasCenter;
        T? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            T c = candidates[i];
            if (ReferenceEquals(c, from))
            {
                continue;
            }
            Vector2 v = c.RectTransform.CanvasCenter - origin;
            float ahead = Vector2.Dot(v, d);
            float aside = MathF.Abs(v.X * d.Y - v.Y * d.X);
            // Widgets side by side in a row are not "below" each other because of a pixel of misalignment.
            if (ahead <= 1f || aside > ahead * 1.75f)
            {
                continue;
            }
            float score = ahead + aside * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }
}

/// <summary>A button: a click (press and release on it) calls <see cref="onClick"/>.</summary>
public sealed class Button : Selectable
{
    public readonly UiEvent onClick = new();

    /// <summary>Click from code (tests, bots): does what a real click does, and only when it could be clicked.</summary>
    public bool Click()
    {
        if (!IsInteractable)
        {
            return false;
        }
        onClick.Invoke();
        return true;
    }

    protected internal override void OnPointerClick() => onClick.Invoke();
}

/// <summary>A two-state switch; a click flips <see cref="IsOn"/>. <see cref="graphic"/> is shown while on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn = true;

    public Graphic? graphic;

    public readonly UiEvent<bool> onValueChanged = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public bool Click()
    {
        if (!IsInteractable)
        {
            return false;
        }
        IsOn = !IsOn;
        return true;
    }

    protected internal override void OnEnable() => ShowGraphic();

    protected internal override void OnPointerClick() => IsOn = !IsOn;

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }
        _isOn = value;
        ShowGraphic();
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic()
    {
        if (graphic is not null)
        {
            graphic.Enabled = _isOn;
        }
    }
}
