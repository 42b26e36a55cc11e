using System.Numerics;

namespace Skylane.Engine.UI;

/// <summary>
/// Routes the mouse and the touch screen to the interface during the frame's input dispatch.
/// <para>A press goes to the topmost graphic under the pointer that is a raycast target: the canvas with
/// the highest sort order first (ties: the later one), inside it the graphic drawn last. The widget that
/// receives it is the nearest <see cref="Selectable"/> on that graphic's object or above. A graphic that
/// belongs to no widget, or to one that is not interactable, still takes the press (it is on top), so
/// nothing below it reacts. The pressed widget gets the drags of that pointer and its release; it is
/// clicked only when the release is over it too (press on A, release on B clicks nothing).</para>
/// <para>Typed characters and Backspace, Enter and Escape go to the focused <see cref="InputField"/>.</para>
/// <para>The game's own pointer gestures (swipes) see every event as well; to ignore a swipe that started on
/// the interface, check <see cref="PressStartedOverUi"/> (or <see cref="IsPointerOverUi"/>) in the handler.</para>
/// </summary>
public static class PointerRouter
{
    private const int MouseSlot = 0;

    private static readonly Action<InputEvent> Handler = OnEvent;

    internal static Action<InputEvent> EventHandler => Handler;

    private static PointerState S => EngineContext.Current.Pointer;

    private static PointerState.Pointer[] Pointers => S.Pointers;

    /// <summary>
    /// Whether a widget may be pressed and clicked now; null lets every widget be. A widget it refuses still takes
    /// the press that lands on it (nothing below reacts), but is neither pressed nor clicked, and a press made
    /// before it was refused does not click it on release. A game holds its interface with it while something
    /// plays over it.
    /// </summary>
    public static Func<Selectable, bool>? PressGate
    {
        get => S.PressGate;
        set => S.PressGate = value;
    }

    /// <summary>The most recent press, by mouse or finger, began over an interface graphic.</summary>
    public static bool PressStartedOverUi => S.PressStartedOverUi;

    /// <summary>The field that receives typed characters, if any. Game keys may want to stand back while set.</summary>
    public static InputField? FocusedInputField => S.Focused is { IsDestroyed: false, IsFocused: true } focused ? focused : null;

    public static bool IsTextInputFocused => FocusedInputField is not null;

    /// <summary>
    /// The mouse position, or a finger that is down (or lifted this frame), lies over an interface graphic
    /// that takes the pointer, in the layout as it is now.
    /// </summary>
    public static bool IsPointerOverUi
    {
        get
        {
            InputSystem? input = InputSystem.Current;
            if (input is null)
            {
                return false;
            }
            if (input.Mouse.LastUpdateFrame > 0 && IsOverUi(input.Mouse.Position))
            {
                return true;
            }
            TouchState[] touches = input.Touchscreen.Touches;
            for (int i = 0; i < touches.Length; i++)
            {
                if ((touches[i].IsPressed || touches[i].WasReleasedThisFrame) && IsOverUi(touches[i].Position))
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Whether an interface graphic that takes the pointer lies at a window position (pixels, y up).</summary>
    public static bool IsOverUi(Vector2 screen) => Raycast(screen, out _);

    /// <summary>The topmost graphic that takes the pointer at a window position, or null.</summary>
    public static Graphic? RaycastGraphic(Vector2 screen) => Raycast(screen, out UiElement e) ? e.Graphic : null;

    /// <summary>The widget a press at a window position would reach, or null (nothing there, or not interactable).</summary>
    public static Selectable? WidgetAt(Vector2 screen) => Raycast(screen, out UiElement e) ? Receiver(e) : null;

    /// <summary>Hook into the current input system (done when a canvas becomes active); a new input system resets the routing.</summary>
    public static void EnsureAttached()
    {
        PointerState s = S;
        InputSystem? current = InputSystem.Current;
        if (ReferenceEquals(current, s.Attached))
        {
            return;
        }
        s.Detach();
        s.Attached = current;
        if (current is not null)
        {
            current.EventApplied += Handler;
        }
    }

    /// <summary>Let go of the input system and forget pointers and focus.</summary>
    internal static void Reset()
    {
        S.Detach();
        S.PressGate = null;
    }

    internal static void Focus(InputField field)
    {
        PointerState s = S;
        if (s.Focused is not null && !ReferenceEquals(s.Focused, field))
        {
            InputField old = s.Focused;
            s.Focused = null;
            old.DeactivateInputField();
        }
        s.Focused = field;
    }

    internal static void Unfocus(InputField field)
    {
        PointerState s = S;
        if (ReferenceEquals(s.Focused, field))
        {
            s.Focused = null;
        }
    }

    private static void OnEvent(InputEvent e)
    {
        InputSystem? input = S.Attached;
        if (input is null)
        {
            return;
        }
        switch (e.Kind)
        {
            case InputEventKind.MouseMove:
                Drag(MouseSlot, e.Position);
                break;
            case InputEventKind.MouseButton when e.Id == 0:
                if (e.Down)
                {
                    Press(MouseSlot, input.Mouse.Position);
                }
                else
                {
                    Release(MouseSlot, input.Mouse.Position);
                }
                break;
            case InputEventKind.Touch:
                OnTouch(e);
                break;
            case InputEventKind.Text:
                FocusedInputField?.TypeCharacter((char)e.Position.X);
                break;
            case InputEventKind.Key when e.Down:
                FocusedInputField?.HandleKey(e.Key);
                break;
        }
    }

    private static void OnTouch(in InputEvent e)
    {
        int slot = -1;
        int free = -1;
        for (int i = 1; i < Pointers.Length; i++)
        {
            if (Pointers[i].Down && Pointers[i].TouchId == e.Id)
            {
                slot = i;
                break;
            }
            if (!Pointers[i].Down && free < 0)
            {
                free = i;
            }
        }
        switch (e.Phase)
        {
            case TouchPhase.Began:
                if (slot < 0 && free >= 0)
                {
                    Pointers[free].TouchId = e.Id;
                    Press(free, e.Position);
                }
                break;
            case TouchPhase.Moved:
                if (slot >= 0)
                {
                    Drag(slot, e.Position);
                }
                break;
            default:
                if (slot >= 0)
                {
                    Release(slot, e.Position);
                }
                break;
        }
    }

    private static void Press(int slot, Vector2 screen)
    {
        ref PointerState.Pointer p = ref Pointers[slot];
        if (p.Down)
        {
            return;
        }
        p.Down = true;
        bool hit = Raycast(screen, out UiElement e);
        S.PressStartedOverUi = hit;
        Selectable? target = hit ? Receiver(e) : null;
        if (target is not null && PressGate is { } gate && !gate(target))
        {
            target = null;
        }
        p.Pressed = target;
        InputField? focused = FocusedInputField;
        if (focused is not null && !ReferenceEquals(focused, target))
        {
            focused.DeactivateInputField();
        }
        target?.PointerDown(screen);
    }

    private static void Drag(int slot, Vector2 screen)
    {
        ref PointerState.Pointer p = ref Pointers[slot];
        if (p.Down && p.Pressed is { } s && s.IsInteractable)
        {
            s.OnDrag(screen);
        }
    }

    private static void Release(int slot, Vector2 screen)
    {
        ref PointerState.Pointer p = ref Pointers[slot];
        if (!p.Down)
        {
            return;
        }
        Selectable? pressed = p.Pressed;
        p.Down = false;
        p.Pressed = null;
        if (pressed is null || pressed.IsDestroyed)
        {
            return;
        }
        pressed.PointerUp(screen);
        if (PressGate is { } gate && !gate(pressed))
        {
            return;
        }
        if (pressed.IsInteractable && Raycast(screen, out UiElement e) && ReferenceEquals(Receiver(e), pressed))
        {
            pressed.OnPointerClick();
        }
    }

    private static Selectable? Receiver(in UiElement e) =>
        e.Handler is { } h && e.GroupInteractable && h.IsInteractable ? h : null;

    private static bool Raycast(Vector2 screen, out UiElement hit)
    {
        hit = default;
        Scene? scene = SceneManager.ActiveScene;
        if (scene is null)
        {
            return false;
        }
        PointerState state = S;
        List<Canvas> sorted = state.Sorted;
        List<UiElement> elements = state.Elements;
        SortCanvases(scene.Registry<Canvas>().Items, sorted);
        Vector2 screenSize = Canvas.CurrentScreenSize;
        try
        {
            for (int c = sorted.Count - 1; c >= 0; c--)
            {
                Canvas canvas = sorted[c];
                Vector2 point = canvas.GetScaling(screenSize).ScreenToCanvas(screen);
                UiLayout.Collect(canvas, elements);
                for (int i = elements.Count - 1; i >= 0; i--)
                {
                    UiElement e = elements[i];
                    if (e.BlocksRaycasts && e.Graphic.raycastTarget && e.Contains(point))
                    {
                        hit = e;
                        return true;
                    }
                }
            }
            return false;
        }
        finally
        {
            elements.Clear();
            sorted.Clear();
        }
    }

    /// <summary>Root canvases in drawing order: ascending sort order, ties in activation order.</summary>
    public static void SortCanvases(List<Canvas> canvases, List<Canvas> output)
    {
        output.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (!c.IsRootCanvas)
            {
                continue;
            }
            int j = output.Count;
            output.Add(c);
            while (j > 0 && output[j - 1].sortOrder > c.sortOrder)
            {
                output[j] = output[j - 1];
                j--;
            }
            output[j] = c;
        }
    }
}

/// <summary>The pointer routing of one <see cref="EngineContext"/>: the pressed widgets, the focus, the gate.</summary>
internal sealed class PointerState
{
    public readonly Pointer[] Pointers = new Pointer[1 + Touchscreen.MaxTouches];
    public readonly List<Canvas> Sorted = new(8);
    public readonly List<UiElement> Elements = new(128);
    public InputSystem? Attached;
    public InputField? Focused;
    public Func<Selectable, bool>? PressGate;
    public bool PressStartedOverUi;

    public struct Pointer
    {
        public bool Down;
        public int TouchId;
        public Selectable? Pressed;
    }

    /// <summary>Let go of the input system and forget pointers and focus.</summary>
    public void Detach()
    {
        if (Attached is not null)
        {
            Attached.EventApplied -= PointerRouter.EventHandler;
        }
        Attached = null;
        Array.Clear(Pointers);
        Focused = null;
        PressStartedOverUi = false;
    }
}
