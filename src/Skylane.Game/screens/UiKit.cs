/*
 * Builds interface nodes in code: each call creates new game objects, attaches them under a given
 * parent, sets up their components and returns a handle for the caller to adjust. Containers come
 * first, since all but the canvas root need an existing parent. The composite widgets are
 * assembled from the plain node, image and label builders, with the children's positions and sizes
 * worked out once from the requested size. Nothing is remembered between calls, so calling twice
 * with one name makes two objects.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Content;

namespace Skylane.Game.Screens;

/// <summary>Small builders for the game's interface, in canvas units of the 1080×1920 reference.</summary>
internal static class UiKit
{
    /// <summary>
    /// Anchors are fractions of the parent's rectangle, with y counted upwards: y 1 is the top edge
    /// and y 0 the bottom.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>
    /// Makes a root object with no parent. The active flag is applied last, after the component and
    /// its sort order are set, so a canvas built hidden can be filled before it is shown.
    /// </summary>
    public static Canvas Canvas(string name, int sortOrder, bool active = true)
    {
        var go = new GameObject(name, rect: true);
        Canvas canvas = go.AddComponent<Canvas>();
        canvas.sortOrder = sortOrder;
        go.SetActive(active);
        return canvas;
    }

    public static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, rect: true);
        go.Transform.SetParent(parent, false);
        go.RectTransform.SetAnchored(anchor, position, size);
        return go;
    }

    /// <summary>A full-screen node stretched over its parent.</summary>
    public static GameObject Stretch(string name, Transform parent)
    {
        var go = new GameObject(name, rect: true);
        go.Transform.SetParent(parent, false);
        go.RectTransform.SetStretch();
        return go;
    }

    /// <summary>
    /// Turns raycastTarget off, so a picture laid over a button does not take its clicks. A caller
    /// that wants the image to catch them must switch it back on, or use Shade.
    /// </summary>
    public static Image Image(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        UiIcon? icon = null, float cornerRadius = 0f)
    {
        Image img = Node(name, parent, anchor, position, size).AddComponent<Image>();
        img.color = color;
        img.icon = icon;
        img.cornerRadius = cornerRadius;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// The opposite of Image: it covers the whole parent and is a raycast target, so it catches
    /// clicks even where its colour is faint.
    /// </summary>
    public static Image Shade(string name, Transform parent, Color color)
    {
        Image img = Stretch(name, parent).AddComponent<Image>();
        img.color = color;
        img.raycastTarget = true;
        return img;
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text,
        float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true)
    {
        Text t = Node(name, parent, anchor, position, size).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        t.bold = bold;
        t.raycastTarget = false;
        // With y upwards, the shadow falls 5 units below the text. Badge clears this offset again.
        t.shadowOffset = new Vector2(0f, -5f);
        t.shadowColor = new Color(0f, 0f, 0f, 0.3f);
        return t;
    }

    /// <summary>A rounded button with an optional icon left of its caption.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption,
        Color color, Action onClick, UiIcon? icon = null, float fontSize = 64f)
    {
        GameObject go = Node(name, parent, anchor, position, size);
        // Added directly rather than through Image, which would turn raycastTarget off on the
        // graphic the button uses as its target.
        Image background = go.AddComponent<Image>();
        background.color = color;
        // Half the height gives fully round ends up to a height of 120; taller buttons keep a
        // radius of 60.
        background.cornerRadius = MathF.Min(size.Y * 0.5f, 60f);
        background.outlineWidth = 6f;
        background.outlineColor = new Color(0f, 0f, 0f, 0.18f);
        Button button = go.AddComponent<Button>();
        button.targetGraphic = background;
        button.onClick.AddListener(onClick);
        float iconSize = MathF.Min(size.Y * 0.55f, 96f);
        if (icon is not null && caption.Length == 0)
        {
            Image(name + "Icon", go.Transform, Center, Vector2.Zero, new Vector2(iconSize), Palette.UiText, icon);
        }
        else if (icon is not null)
        {
            // The text is not measured: the width is estimated at 0.62 of the font size per
            // character. A 4-character caption at size 64 counts as 158.72.
            float captionWidth = caption.Length * fontSize * 0.62f;
            float total = iconSize + 24f + captionWidth;
            // Icon, gap of 24 and caption are centred as one group. For that caption on a button
            // 160 high, the icon is 88 and the total 270.72, so the icon sits at x -91.36 and the
            // caption at 56.
            Image(name + "Icon", go.Transform, Center, new Vector2(-total * 0.5f + iconSize * 0.5f, 0f), new Vector2(iconSize), Palette.UiText, icon);
            Label(name + "Caption", go.Transform, Center, new Vector2(total * 0.5f - captionWidth * 0.5f, 0f),
                new Vector2(captionWidth + 40f, size.Y), caption, fontSize, Palette.UiText);
        }
        else
        {
            Label(name + "Caption", go.Transform, Center, Vector2.Zero, size, caption, fontSize, Palette.UiText);
        }
        return button;
    }

    /// <summary>
    /// A line of small text on a dark rounded strip of its own, so that it reads over the bright world as well as
    /// over a panel. The label is returned; the strip is its parent.
    /// </summary>
    public static Text Caption(string name, Transform parent, Vector2 anchor, Vector2 position, float maxWidth, float height, string text,
        float fontSize)
    {
        // The strip is always maxWidth wide, however short the text; a radius of half the height
        // rounds its ends.
        Image strip = Image(name + "Strip", parent, anchor, position, new Vector2(maxWidth, height), Palette.UiPanel.WithAlpha(0.85f), null, height * 0.5f);
        Text label = Label(name, strip.Transform, Center, Vector2.Zero, new Vector2(maxWidth - height * 0.5f, height), text, fontSize, Palette.UiText, bold: false);
        label.wordWrap = false;
        // Text too long for its one line first shrinks, down to three quarters of fontSize, and is
        // then cut with an ellipsis.
        label.bestFit = true;
        label.minFontSize = fontSize * 0.75f;
        label.ellipsis = true;
        return label;
    }

    /// <summary>A rounded translucent card to group labels on.</summary>
    public static Image Card(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float alpha = 0.88f)
    {
        Image card = Image(name, parent, anchor, position, size, Palette.UiPanel.WithAlpha(alpha), null, 48f);
        card.outlineWidth = 6f;
        card.outlineColor = new Color(1f, 1f, 1f, 0.18f);
        return card;
    }

    /// <summary>A rounded tile with its icon (or a large <paramref name="glyph"/>) above a short caption, for a bar of buttons.</summary>
    public static Button TileButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, UiIcon? icon,
        string caption, Color color, Action onClick, float fontSize = 40f, string? glyph = null)
    {
        GameObject go = Node(name, parent, anchor, position, size);
        Image background = go.AddComponent<Image>();
        background.color = color;
        background.cornerRadius = MathF.Min(size.X, size.Y) * 0.22f;
        background.outlineWidth = 6f;
        background.outlineColor = new Color(0f, 0f, 0f, 0.18f);
        Button button = go.AddComponent<Button>();
        button.targetGraphic = background;
        button.onClick.AddListener(onClick);
        // An empty caption reserves no height, so the icon gets the whole tile and stays centred.
        float captionHeight = caption.Length == 0 ? 0f : fontSize * 1.5f;
        // A 200 by 200 tile with a caption at size 40 reserves 60, leaving min(100, 140 × 0.62) =
        // 86.8 for the icon, which is then raised by 30.
        float iconSize = MathF.Min(size.X * 0.5f, (size.Y - captionHeight) * 0.62f);
        // A glyph takes precedence: when both are given, the icon is ignored.
        if (glyph is not null)
        {
            Label(name + "Icon", go.Transform, Center, new Vector2(0f, captionHeight * 0.5f), new Vector2(iconSize * 1.4f), glyph, iconSize * 1.3f, Palette.UiText);
        }
        else
        {
            Image(name + "Icon", go.Transform, Center, new Vector2(0f, captionHeight * 0.5f), new Vector2(iconSize), Palette.UiText, icon);
        }
        if (caption.Length > 0)
        {
            // Offset from the bottom edge by half the caption's height plus 6% of the tile's: 30 +
            // 12 = 42 in the same tile.
            Text label = Label(name + "Caption", go.Transform, Bottom, new Vector2(0f, captionHeight * 0.5f + size.Y * 0.06f),
                new Vector2(size.X - 16f, captionHeight), caption, fontSize, Palette.UiText);
            label.bestFit = true;
            label.wordWrap = false;
        }
        return button;
    }

    /// <summary>A round alert badge with an exclamation mark, to sit on the corner of a button.</summary>
    public static GameObject Badge(string name, Transform parent, Vector2 anchor, Vector2 position, float diameter, Color color)
    {
        Image dot = Image(name, parent, anchor, position, new Vector2(diameter), color, null, diameter * 0.5f);
        // The outline is 8% of the diameter, but at least 4, a floor that applies below a diameter
        // of 50.
        dot.outlineWidth = MathF.Max(4f, diameter * 0.08f);
        dot.outlineColor = Palette.UiText;
        Text mark = Label(name + "Mark", dot.Transform, Center, new Vector2(0f, diameter * 0.02f), new Vector2(diameter), "!", diameter * 0.72f, Palette.UiText);
        mark.shadowOffset = Vector2.Zero;
        return dot.GameObject;
    }

    /// <summary>
    /// A backdrop that dims, and takes the clicks of, the whole window: the canvas and the bands beside or above
    /// it when the window's shape differs from the canvas's.
    /// </summary>
    public static Image WindowShade(string name, Transform parent, Color color)
    {
        Image img = Shade(name, parent, color);
        // Set on top of the stretch from Shade, which alone reaches only as far as the parent.
        img.RectTransform.FillsWindow = true;
        return img;
    }
}
