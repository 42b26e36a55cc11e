using Skylane.Engine;
using Skylane.Game.Content;
using Skylane.Game.Flow;
using static Skylane.Game.Screens.UiKit;

namespace Skylane.Game.Screens;

/// <summary>Declares a screen's keys in one line of its builder, and draws the focus ring on its default button.</summary>
public static class ScreenKeysKit
{
    // The names the bot and the tests find these objects by.
    public const string FocusMark = "FocusMark";

    /// <summary>How far the ring stands out from the button, in canvas units.</summary>
    private const float RingMargin = 10f;

    /// <summary>
    /// Esc and the gamepad's B click <paramref name="back"/>, Enter and A click <paramref name="defaultButton"/>;
    /// with <paramref name="startIsBack"/> the player's pause key and button (Start by default) are back too. Either
    /// may be left out. Without <paramref name="movesFocus"/> the d-pad and stick leave the ring alone (in a run they steer).
    /// </summary>
    internal static ScreenKeys Declare(GameObject screen, Button? defaultButton = null, Button? back = null, bool startIsBack = false, bool movesFocus = true)
    {
        ScreenKeys keys = Declare(screen, defaultButton is null ? [] : [defaultButton], back, startIsBack);
        keys.movesFocus = movesFocus;
        return keys;
    }

    /// <summary>
    /// A screen whose default button depends on what is shown: the first of <paramref name="defaultButtons"/> that is
    /// shown is the one Enter presses (list a button laid over another in its place first).
    /// </summary>
    internal static ScreenKeys Declare(GameObject screen, Button[] defaultButtons, Button? back = null, bool startIsBack = false)
    {
        ScreenKeys keys = screen.AddComponent<ScreenKeys>();
        keys.defaultButtons = defaultButtons;
        keys.backButton = back;
        keys.startIsBack = startIsBack;
        var marks = new GameObject?[defaultButtons.Length];
        for (int i = 0; i < defaultButtons.Length; i++)
        {
            marks[i] = FocusRing(defaultButtons[i]);
        }
        keys.focusMarks = marks;
        keys.makeFocusMark = FocusRing;
        return keys;
    }

    /// <summary>A screen whose way back has no button of its own: Esc and B run <paramref name="back"/>.</summary>
    internal static ScreenKeys Declare(GameObject screen, Button? defaultButton, Action back)
    {
        ScreenKeys keys = Declare(screen, defaultButton);
        keys.onBack.AddListener(back);
        return keys;
    }

    /// <summary>
    /// A gold ring a little outside the button, breathing gently, with a faint light on the button's face. It is the
    /// button's first child: drawn over its background, under its caption and icon. Made hidden.
    /// </summary>
    internal static GameObject FocusRing(Button button)
    {
        GameObject mark = Stretch(FocusMark, button.Transform);
        mark.RectTransform.SetStretch(-RingMargin, -RingMargin, -RingMargin, -RingMargin);
        mark.Transform.SetSiblingIndex(0);
        Image ring = mark.AddComponent<Image>();
        ring.color = Palette.UiText.WithAlpha(0.08f);
        float radius = button.targetGraphic is Image face ? face.cornerRadius : 40f;
        ring.cornerRadius = radius + RingMargin;
        ring.outlineWidth = 8f;
        ring.outlineColor = Palette.UiGold;
        ring.raycastTarget = false;
        mark.AddComponent<Pulse>().amplitude = 0.015f;
        mark.SetActive(false);
        return mark;
    }
}
