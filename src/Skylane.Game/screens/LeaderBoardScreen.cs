/*
 * Builds the leaderboard canvas once and defines the template from which its rows are made. Build
 * connects the canvas to GameStateLeaderBoard and fills the fields of a LeaderBoardViewController,
 * which also receives the Row prefab and the container for the rows. BuildRow lays out one row and
 * stores its parts in a LeaderBoardItemController. Both layouts use Badge for the medals and
 * NameLabel for player names, so the player's own panel and the rows look alike. Texts start empty
 * or with placeholders, to be filled through the controllers.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Content;
using Skylane.Game.Online;
using static Skylane.Game.Screens.UiKit;

namespace Skylane.Game.Screens;

/// <summary>The leaderboard screen's canvas and its row template, on the 1080×1920 portrait reference.</summary>
public static class LeaderBoardScreen
{
    // The names the bot and the tests find these objects by.
    public const string LeaderBoardCanvas = "LeaderBoardCanvas";
    public const string BackButton = "BackButton";
    public const string BoardArea = "BoardArea";
    public const string LocalPanel = "LocalPanel";

    /// <summary>
    /// Used both by the row template and by the stack that holds the rows, so the two agree. A
    /// larger value here or in RowSpacing stops ten rows from fitting in the board area.
    /// </summary>
    public const float RowHeight = 96f;
    public const float RowSpacing = 10f;

    public static readonly Color Gold = Color.FromHex("#FFC93C");
    public static readonly Color Silver = Color.FromHex("#C9D1DC");
    public static readonly Color Bronze = Color.FromHex("#D9914F");

    /// <summary>
    /// Anchors at the middle of a parent's side edges. Offsets from Right need a negative x to stay
    /// inside the parent.
    /// </summary>
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>One board row: rank or place badge, name, score.</summary>
    public static readonly Prefab<LeaderBoardItemController> Row = new("LeaderBoardItem", BuildRow, rect: true);

    internal static void Build(GameStateLeaderBoard state)
    {
        Canvas canvas = Canvas(LeaderBoardCanvas, 10, active: false);
        Transform root = canvas.Transform;
        state.leaderBoardCanvas = canvas;
        WindowShade("Dim", root, Palette.UiShade);

        LeaderBoardViewController view = canvas.GameObject.AddComponent<LeaderBoardViewController>();
        state.leaderBoardViewController = view;

        Button back = Button(BackButton, root, TopLeft, new Vector2(110f, -120f), new Vector2(130f, 130f), "", Palette.UiButtonAlt, state.Back, Icons.ArrowLeft);
        ScreenKeysKit.Declare(canvas.GameObject, back: back);
        Text title = Label("Title", root, Top, new Vector2(0f, -120f), new Vector2(720f, 150f), "LEADERBOARD", 92f, Palette.UiText);
        // The title stays on one line and shrinks to fit its 720 units. On the 1080 wide reference
        // its box starts at 180, just clear of the back button, which ends at 175.
        title.outlineWidth = 5f;
        title.wordWrap = false;
        title.bestFit = true;
        Text status = Label("StatusText", root, Top, new Vector2(0f, -232f), new Vector2(1000f, 70f), "", 44f, Palette.UiText);
        status.outlineWidth = 2f;
        // Both the status line and the board below it start hidden, so an opened screen shows
        // neither until one is activated through the view.
        status.GameObject.SetActive(false);
        view.statusTxt = status;

        // The board area: ten rows fit in it, so the top of the board is never scrolled.
        Image board = Card(BoardArea, root, Top, new Vector2(0f, -835f), new Vector2(960f, 1110f));
        GameObject content = Stretch("Content", board.Transform);
        // The 30 unit margins leave 1110 - 60 = 1050 units of height, exactly ten rows of 96 plus
        // nine gaps of 10.
        content.RectTransform.SetStretch(30f, 30f, 30f, 30f);
        VerticalStack stack = content.AddComponent<VerticalStack>();
        stack.rowHeight = RowHeight;
        stack.spacing = RowSpacing;
        board.GameObject.SetActive(false);
        view.leaderBoardView = board.GameObject;
        view.contentTrans = content.RectTransform;
        view.leaderBoardItemControlPrefab = Row;

        Image local = Card(LocalPanel, root, Bottom, new Vector2(0f, 290f), new Vector2(960f, 250f), 0.95f);
        local.outlineColor = Gold.WithAlpha(0.6f);
        Transform panel = local.Transform;
        Label("LocalCaption", panel, Top, new Vector2(0f, -40f), new Vector2(900f, 60f), "YOUR BEST", 42f, Gold);
        // The rank text and the three medals share one spot, so only one of them should be active
        // at a time. The medals start hidden, which leaves the unknown-rank text showing at first.
        view.localRankingValue = Label("LocalRank", panel, Left, new Vector2(100f, -22f), new Vector2(130f, 110f), LeaderBoardViewController.UnknownRank, 66f, Palette.UiText);
        view.firstPlace = Badge("LocalFirstPlace", panel, new Vector2(100f, -22f), 104f, Gold, "1");
        view.secondPlace = Badge("LocalSecondPlace", panel, new Vector2(100f, -22f), 104f, Silver, "2");
        view.thirdPlace = Badge("LocalThirdPlace", panel, new Vector2(100f, -22f), 104f, Bronze, "3");
        // The name box runs from 170 to 670 across the 960 wide panel and the score box from 670
        // to 930. They touch without overlapping, so widening either one makes them collide.
        view.localUsernameTxt = NameLabel("LocalUsername", panel, new Vector2(420f, -22f), new Vector2(500f, 110f), 58f);
        view.localHighScoreText = Label("LocalHighScore", panel, Right, new Vector2(-160f, -22f), new Vector2(260f, 110f), "0", 66f, Gold, TextAnchor.MiddleRight);
    }

    private static void BuildRow(GameObject row)
    {
        // The width of 900 is the board's 960 less its two side margins of 30.
        row.RectTransform.SetAnchored(Top, Vector2.Zero, new Vector2(900f, RowHeight));
        Image background = row.AddComponent<Image>();
        background.color = new Color(1f, 1f, 1f, 0.1f);
        background.cornerRadius = 30f;
        background.raycastTarget = false;
        LeaderBoardItemController item = row.AddComponent<LeaderBoardItemController>();
        Transform t = row.Transform;
        item.rankingTxt = Label("Rank", t, Left, new Vector2(75f, 0f), new Vector2(120f, 90f), "", 54f, Palette.UiText);
        // The medals lie over the rank text here too, and their 78 units fit inside the 96 unit
        // row.
        item.firstPlace = Badge("FirstPlace", t, new Vector2(75f, 0f), 78f, Gold, "1");
        item.secondPlace = Badge("SecondPlace", t, new Vector2(75f, 0f), 78f, Silver, "2");
        item.thirdPlace = Badge("ThirdPlace", t, new Vector2(75f, 0f), 78f, Bronze, "3");
        // Ends at 630 while the score box begins at 640, which leaves a gap of 10 between a long
        // name and the score.
        item.usernameTxt = NameLabel("Username", t, new Vector2(390f, 0f), new Vector2(480f, 90f), 50f);
        item.scoreTxt = Label("Score", t, Right, new Vector2(-140f, 0f), new Vector2(240f, 90f), "0", 54f, Palette.UiText, TextAnchor.MiddleRight);
    }

    /// <summary>A place medal: a metal disc with the place on it. Starts hidden.</summary>
    private static GameObject Badge(string name, Transform parent, Vector2 position, float size, Color metal, string place)
    {
        // A corner radius of half the size turns the square into a disc. Outline and digit scale
        // with the size as well, so the same code serves the 104 unit medal of the local panel and
        // the 78 unit one of a row.
        Image disc = Image(name, parent, Left, position, new Vector2(size), metal, null, size * 0.5f);
        disc.outlineWidth = size * 0.07f;
        disc.outlineColor = metal * 0.7f;
        Text number = Label(name + "Number", disc.Transform, Center, new Vector2(0f, -2f), new Vector2(size), place, size * 0.6f, Palette.UiTextDark);
        number.shadowOffset = Vector2.Zero;
        disc.GameObject.SetActive(false);
        return disc.GameObject;
    }

    // Names come from other players: one line, shrunk a little to fit, and past that cut with an ellipsis, so that a
    // long one stays readable and clear of the score beside it.
    private static Text NameLabel(string name, Transform parent, Vector2 position, Vector2 size, float fontSize)
    {
        Text label = Label(name, parent, Left, position, size, "", fontSize, Palette.UiText, TextAnchor.MiddleLeft, bold: false);
        label.wordWrap = false;
        label.bestFit = true;
        // Shrinking stops at 85 percent, for example 42.5 for the 50 unit names in the rows. A
        // name still too long at that size is cut by the ellipsis.
        label.minFontSize = fontSize * 0.85f;
        label.ellipsis = true;
        return label;
    }
}
