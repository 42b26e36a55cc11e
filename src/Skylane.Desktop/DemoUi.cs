/*
 * Fills one canvas with sample widgets at fixed coordinates. Build creates the canvas and places
 * its contents through three helpers: Node makes a positioned child, and Img and Label put an
 * image or a text on such a node. Parents are created before their children, and a widget's parts
 * before the listener that changes them. The widgets react through listeners that capture local
 * variables of Build, while FillSweep, attached to the canvas, moves three of the images on each
 * update.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Content;

namespace Skylane.Desktop;

/// <summary>The demo scene's interface: every widget and every one of the game's icons on one canvas.</summary>
public static class DemoUi
{
    /// <summary>
    /// Anchors are fractions of the parent's size with y pointing up, so offsets from Top are
    /// negative to go down into the canvas and offsets from Bottom are positive.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>
    /// Nothing is looked up or reused: each call makes a new canvas with its own click count.
    /// </summary>
    public static void Build()
    {
        var canvasObject = new GameObject("DemoCanvas", rect: true);
        canvasObject.AddComponent<Canvas>();
        Transform root = canvasObject.Transform;
        Color white = Color.White;
        Color dark = Color.FromHex("#263238");
        Color gold = Color.FromHex("#FFC107");

        // A radius of half the height, here 60 of 120, rounds the ends fully; on a square box,
        // such as the pause button with 50 of 100, it gives a circle.
        Img("TopBar", root, Top, new Vector2(0, -70), new Vector2(1040, 120), new Color(0, 0, 0, 0.35f), 60);
        Img("Coin", root, Top, new Vector2(-440, -70), new Vector2(96, 96), gold, 0, Icons.Coin);
        // Kept in a variable because the play button's listener rewrites its text.
        Text clicks = Label("0 clicks", root, Top, new Vector2(-230, -70), new Vector2(300, 100), 56, white, true, TextAnchor.MiddleLeft);
        Text score = Label("0001234", root, Top, new Vector2(150, -70), new Vector2(380, 100), 72, white);
        score.outlineWidth = 3;
        Image pause = Img("PauseButton", root, Top, new Vector2(450, -70), new Vector2(100, 100), white, 50);
        pause.GameObject.AddComponent<Button>().targetGraphic = pause;
        Img("PauseIcon", pause.Transform, Middle, Vector2.Zero, new Vector2(56, 56), dark, 0, Icons.Pause);

        // One colour per column, indexed by col, so the array needs at least as many entries as
        // the grid has columns.
        Color[] tiles = { Color.FromHex("#EF5350"), Color.FromHex("#42A5F5"), Color.FromHex("#66BB6A"), Color.FromHex("#AB47BC"), Color.FromHex("#FFA726") };
        int index = 0;
        foreach (UiIcon icon in Icons.All)
        {
            // Fills rows of five from the left: index 7 is column 2, row 1, at x = -400 + 400 = 0
            // and y = -230 - 200 = -430. Tiles of 170 on a step of 200 leave gaps of 30.
            int col = index % 5, row = index / 5;
            Image tile = Img("Tile" + icon, root, Top, new Vector2(-400 + col * 200, -230 - row * 200), new Vector2(170, 170), tiles[col], 34);
            tile.outlineWidth = 5;
            tile.outlineColor = new Color(1, 1, 1, 0.6f);
            // A child of its tile, so its position is relative to the tile and not to the canvas.
            Img("Icon" + icon, tile.Transform, Middle, Vector2.Zero, new Vector2(120, 120), icon == Icons.Coin || icon == Icons.Star || icon == Icons.Trophy ? gold : white, 0, icon);
            index++;
        }

        // A button that counts its clicks.
        Image play = Img("PlayButton", root, Bottom, new Vector2(-200, 700), new Vector2(520, 170), Color.FromHex("#43A047"), 85);
        play.outlineWidth = 6;
        play.outlineColor = Color.FromHex("#2E7D32");
        Button button = play.GameObject.AddComponent<Button>();
        button.targetGraphic = play;
        // The listener captures this variable itself, not a copy, so the count lives on after
        // Build returns.
        int count = 0;
        button.onClick.AddListener(() => clicks.text = $"{++count} clicks");
        // Moved 30 to the right of the centre to make room for the icon, which is anchored to the
        // button's left edge.
        Label("PLAY", play.Transform, Middle, new Vector2(30, 0), new Vector2(400, 150), 88, white).shadowOffset = new Vector2(0, -5);
        Img("PlayIcon", play.Transform, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(80, 80), white, 0, Icons.Play);

        // Fills: a radial timer, a horizontal bar and a vertical one, kept moving.
        Image ring = Img("TimerBack", root, Bottom, new Vector2(360, 700), new Vector2(200, 200), new Color(0, 0, 0, 0.35f), 100);
        Image timer = Img("Timer", ring.Transform, Middle, Vector2.Zero, new Vector2(180, 180), gold, 90);
        timer.fillMethod = FillMethod.Radial360;
        timer.fillOrigin = FillOrigin.Top;
        // The same position and size as the bar, so the back shows wherever the bar is not filled.
        Img("BarBack", root, Bottom, new Vector2(-160, 550), new Vector2(600, 44), new Color(0, 0, 0, 0.4f), 22);
        // Keeps the fillMethod an Image starts with, unlike the timer and the magnet, which set
        // their own.
        Image bar = Img("Bar", root, Bottom, new Vector2(-160, 550), new Vector2(600, 44), Color.FromHex("#29B6F6"), 22);
        Img("BarIcon", root, Bottom, new Vector2(220, 550), new Vector2(90, 90), Color.FromHex("#FFEB3B"), 0, Icons.Lightning);
        Image magnet = Img("Magnet", root, Bottom, new Vector2(370, 550), new Vector2(90, 90), Color.FromHex("#E53935"), 0, Icons.Magnet);
        magnet.fillMethod = FillMethod.Vertical;
        FillSweep sweep = canvasObject.AddComponent<FillSweep>();
        // The order sets the phase: each image runs 0.33 of a cycle ahead of the one before it.
        sweep.images = new[] { timer, bar, magnet };

        // A slider, a toggle and a text field.
        GameObject sliderObject = Node("Slider", root, Bottom, new Vector2(-60, 440), new Vector2(700, 40));
        Image sliderBack = sliderObject.AddComponent<Image>();
        sliderBack.color = new Color(1, 1, 1, 0.45f);
        sliderBack.cornerRadius = 20;
        Slider slider = sliderObject.AddComponent<Slider>();
        // Anchor, position and size are all zero because this method leaves the layout to the
        // slider, which receives the rect as fillRect.
        Image fill = Node("Fill", sliderObject.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        fill.color = Color.FromHex("#FF7043");
        fill.cornerRadius = 20;
        slider.fillRect = fill.RectTransform;
        Image handle = Node("Handle", sliderObject.Transform, Vector2.Zero, Vector2.Zero, new Vector2(70, 30)).AddComponent<Image>();
        handle.color = white;
        handle.cornerRadius = 35;
        handle.outlineWidth = 4;
        handle.outlineColor = Color.FromHex("#FF7043");
        slider.handleRect = handle.RectTransform;
        // Set after both rects are handed over and before the listener is added, so this first
        // value does not reach the listener; the music icon is therefore created as MusicOn, which
        // matches 0.7.
        slider.Value = 0.7f;
        Image music = Img("MusicIcon", root, Bottom, new Vector2(-460, 440), new Vector2(80, 80), white, 0, Icons.MusicOn);
        // The small threshold spares the user from hitting exactly zero: 0.005 shows the off icon,
        // 0.01 the on icon.
        slider.onValueChanged.AddListener(v => music.icon = v < 0.01f ? Icons.MusicOff : Icons.MusicOn);

        Image toggleBack = Img("Toggle", root, Bottom, new Vector2(400, 440), new Vector2(90, 90), white, 20);
        toggleBack.outlineWidth = 4;
        toggleBack.outlineColor = Color.FromHex("#90A4AE");
        Toggle toggle = toggleBack.GameObject.AddComponent<Toggle>();
        toggle.targetGraphic = toggleBack;
        // The toggle gets two images: the box as targetGraphic and this mark inside it as graphic.
        toggle.graphic = Img("Check", toggleBack.Transform, Middle, Vector2.Zero, new Vector2(64, 64), Color.FromHex("#43A047"), 0, Icons.SoundOn);

        GameObject fieldObject = Node("NameField", root, Bottom, new Vector2(0, 300), new Vector2(800, 120));
        Image fieldBack = fieldObject.AddComponent<Image>();
        fieldBack.color = white;
        fieldBack.cornerRadius = 24;
        fieldBack.outlineWidth = 4;
        fieldBack.outlineColor = Color.FromHex("#90A4AE");
        InputField field = fieldObject.AddComponent<InputField>();
        // Created empty, since the content is set through the field once it has its text component
        // and limit. The sample name has 9 characters, within the limit of 16.
        field.textComponent = Label("", fieldObject.Transform, Middle, Vector2.Zero, new Vector2(740, 100), 56, dark, false, TextAnchor.MiddleLeft);
        field.characterLimit = 16;
        field.Text = "Ace Pilot";

        // Accents, a euro sign and a long dash put characters beyond ASCII through the text
        // drawing, and the length gives word wrap something to do.
        Text paragraph = Label("Click, drag the slider, type a name: every widget works. Ünïcödé: café €5 — 1 234 567",
            root, Bottom, new Vector2(-100, 150), new Vector2(800, 140), 40, dark, false, TextAnchor.UpperLeft);
        paragraph.wordWrap = true;
        Text turned = Label("NEW!", root, Bottom, new Vector2(410, 170), new Vector2(200, 80), 56, Color.FromHex("#D32F2F"));
        // Turned 20 degrees about the z axis, which shows outlined text drawn at an angle.
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 20);
        turned.outlineWidth = 3;
        turned.outlineColor = white;
    }

    /// <summary>
    /// The parent is set before the anchor, because the anchor and offset are measured against that
    /// parent. rect: true gives the object the RectTransform used here.
    /// </summary>
    private static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, rect: true);
        go.Transform.SetParent(parent, false);
        go.RectTransform.SetAnchored(anchor, position, size);
        return go;
    }

    /// <summary>
    /// With no icon the image is a plain box with the given corner radius; with one, color applies
    /// to the icon, which is how the same shape appears gold or white.
    /// </summary>
    private static Image Img(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 0f, UiIcon? icon = null)
    {
        Image image = Node(name, parent, anchor, position, size).AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        image.icon = icon;
        return image;
    }

    /// <summary>
    /// Each text object gets the name "Label", so a caller that wants to change one later must keep
    /// the returned Text.
    /// </summary>
    private static Text Label(string text, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color,
        bool bold = true, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        Text label = Node("Label", parent, anchor, position, size).AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.bold = bold;
        label.alignment = alignment;
        return label;
    }
}

/// <summary>Sweeps the fill amount of a few images round and round.</summary>
public sealed class FillSweep : Behaviour
{
    /// <summary>
    /// Starts empty, so an update before Build assigns the images does nothing. The entries must
    /// not be null, as Update uses each without a test.
    /// </summary>
    public Image[] images = Array.Empty<Image>();

    protected override void Update()
    {
        // The operators run left to right, so this is (GameTime * 0.25) % 1, a cycle of 4 seconds:
        // at 5 seconds it is 1.25 % 1 = 0.25.
        float t = Time.GameTime * 0.25f % 1f;
        for (int i = 0; i < images.Length; i++)
        {
            // The second remainder wraps the shifted phase: with t = 0.5 the three images get 0.5,
            // 0.83 and 0.16.
            images[i].fillAmount = (t + i * 0.33f) % 1f;
        }
    }
}
