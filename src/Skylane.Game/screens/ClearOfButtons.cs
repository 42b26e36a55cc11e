using System.Numerics;
using Skylane.Engine;

namespace Skylane.Game.Screens;

/// <summary>
/// Keeps a message (a toast) off the buttons of whatever screen it shows over: while it is up, it takes the first of
/// its <see cref="slots"/> where it covers no button, or, when every slot covers one, the slot that covers the least.
/// Buttons under a backdrop that takes the whole window's clicks do not count: they cannot be reached anyway.
/// </summary>
public sealed class ClearOfButtons : Behaviour
{
    /// <summary>Heights of the message's centre to try, in order, in canvas units from the bottom of the canvas.</summary>
    public float[] slots = [];

    private readonly List<Canvas> _canvases = new(8);
    private readonly List<UiElement> _elements = new(256);
    private readonly List<UiRect> _buttons = new(64);

    /// <summary>The slot taken at the last placement (-1 before the first).</summary>
    public int Slot { get; private set; } = -1;

    protected override void OnEnable() => Place();

    // After the screens' updates, so that a button shown this frame counts.
    protected override void LateUpdate() => Place();

    /// <summary>Move the message to its best slot for the screens as they are now.</summary>
    public void Place()
    {
        if (slots.Length == 0 || GameObject.Scene is not { IsUnloaded: false } scene)
        {
            return;
        }
        CollectButtons(scene, GameObject.GetComponentInParent<Canvas>());
        RectTransform rt = GameObject.RectTransform;
        UiRect here = rt.GetCanvasRect();
        int best = 0;
        float bestCover = float.MaxValue;
        for (int i = 0; i < slots.Length; i++)
        {
            UiRect at = new(here.X, slots[i] - here.Height * 0.5f, here.Width, here.Height);
            float cover = Covered(at);
            if (cover < bestCover)
            {
                best = i;
                bestCover = cover;
                if (cover <= 0f)
                {
                    break;
                }
            }
        }
        Slot = best;
        float move = slots[best] - here.Center.Y;
        if (move != 0f)
        {
            rt.AnchoredPosition += new Vector2(0f, move);
        }
    }

    /// <summary>The button area a rectangle covers, in square canvas units.</summary>
    private float Covered(UiRect r)
    {
        float sum = 0f;
        for (int i = 0; i < _buttons.Count; i++)
        {
            UiRect b = _buttons[i];
            float w = MathF.Min(r.XMax, b.XMax) - MathF.Max(r.XMin, b.XMin);
            float h = MathF.Min(r.YMax, b.YMax) - MathF.Max(r.YMin, b.YMin);
            if (w > 0f && h > 0f)
            {
                sum += w * h;
            }
        }
        return sum;
    }

    private void CollectButtons(Scene scene, Canvas? own)
    {
        _buttons.Clear();
        PointerRouter.SortCanvases(scene.Registry<Canvas>().Items, _canvases);
        Span<Vector2> corners = stackalloc Vector2[4];
        for (int c = 0; c < _canvases.Count; c++)
        {
            Canvas canvas = _canvases[c];
            if (ReferenceEquals(canvas, own))
            {
                continue;
            }
            UiLayout.Collect(canvas, _elements);
            for (int i = 0; i < _elements.Count; i++)
            {
                UiElement e = _elements[i];
                if (e.BlocksRaycasts && e.Graphic.raycastTarget && e.Graphic.RectTransform.FillsWindow)
                {
                    // A backdrop over the whole window: what lies below it is out of reach.
                    _buttons.Clear();
                    continue;
                }
                if (e.Handler is not Button button || !ReferenceEquals(button.targetGraphic, e.Graphic))
                {
                    continue;
                }
                corners[0] = Vector2.Transform(e.Rect.Min, e.ToCanvas);
                corners[1] = Vector2.Transform(new Vector2(e.Rect.XMin, e.Rect.YMax), e.ToCanvas);
                corners[2] = Vector2.Transform(e.Rect.Max, e.ToCanvas);
                corners[3] = Vector2.Transform(new Vector2(e.Rect.XMax, e.Rect.YMin), e.ToCanvas);
                Vector2 min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
                Vector2 max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
                _buttons.Add(UiRect.FromMinMax(min, max));
            }
            _elements.Clear();
        }
        _canvases.Clear();
    }
}
