using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Content;
using Skylane.Game.Flow;
using Skylane.Game.Online;
using Skylane.Game.Scenes;
using Tellmar;
using static Skylane.Game.Screens.UiKit;

namespace Skylane.Game.Screens;

/// <summary>The first scene's name form over the waiting plane: the field, its messages, the confirm button and the loading card.</summary>
public static class NameFormScreen
{
    // The names the bot and the tests find these objects by.
    public const string NameCanvas = "NameCanvas";
    public const string NameForm = "NameForm";
    public const string InputPanel = "InputPanel";
    public const string NameField = "NameField";
    public const string NameText = "NameText";
    public const string Placeholder = "Placeholder";
    public const string ErrorText = "ErrorText";
    public const string CheckingText = "CheckingText";
    public const string BadWordAlert = "BadWordAlert";
    public const string NameEntry = "NameEntry";
    public const string ConfirmButton = "ConfirmButton";
    public const string LoadingImage = "LoadingImage";
    public const string LoadingText = "LoadingText";
    public const string UncheckedNote = "UncheckedNote";

    public static readonly Color FieldText = Color.FromHex("#1D3557");
    public static readonly Color FieldPlaceholder = Color.FromHex("#8A94A6");
    public static readonly Color ErrorColor = Color.FromHex("#FF8A80");
    public static readonly Color AlertColor = Color.FromHex("#FFC857");

    internal static void Build(LeaderBoardManager board)
    {
        Canvas canvas = Canvas(NameCanvas, 10);
        Transform root = canvas.Transform;
        Label("Title", root, Top, new Vector2(0f, -230f), new Vector2(1000f, 200f), "SKYLANE", 170f, Palette.UiText).outlineWidth = 6f;
        Label("Welcome", root, Top, new Vector2(0f, -375f), new Vector2(1000f, 90f), "Welcome aboard, pilot!", 60f, Palette.UiText, bold: false)
            .outlineWidth = 2f;

        GameObject form = Stretch(NameForm, root);
        Image panel = Card(InputPanel, form.Transform, Center, new Vector2(0f, -250f), new Vector2(940f, 840f), 0.92f);
        Transform card = panel.Transform;
        Label("NamePrompt", card, Top, new Vector2(0f, -95f), new Vector2(880f, 90f), "Choose your pilot name", 66f, Palette.UiText);
        Label("NameHint", card, Top, new Vector2(0f, -168f), new Vector2(880f, 60f), "It is shown on the online leaderboard", 42f,
            Palette.UiText.WithAlpha(0.8f), bold: false);

        InputField field = BuildField(card, out Text placeholder);

        Text error = Label(ErrorText, card, Top, new Vector2(0f, -462f), new Vector2(860f, 110f), "", 44f, ErrorColor);
        error.GameObject.SetActive(false);
        // Where the error line would be: the two never show at once (a confirm hides the error line).
        Text checking = Label(CheckingText, card, Top, new Vector2(0f, -462f), new Vector2(860f, 110f), LoadFirst.CheckingMessage, 44f,
            Palette.UiText, bold: false);
        checking.GameObject.SetActive(false);
        Text alert = Label(BadWordAlert, card, Top, new Vector2(0f, -555f), new Vector2(860f, 70f), "", 44f, AlertColor);
        alert.GameObject.SetActive(false);

        // The logic sits on an object of its own: the form starts hidden, and a hidden object's components do not start.
        var logic = new GameObject(NameEntry);
        LoadFirst nameForm = logic.AddComponent<LoadFirst>();
        Button confirm = Button(ConfirmButton, card, Bottom, new Vector2(0f, 130f), new Vector2(620f, 170f), "LET'S FLY",
            Palette.UiButton, nameForm.SaveName, Icons.Play, 72f);
        // Enter confirms the name it follows at once: the form is up long before anyone has typed one.
        ScreenKeysKit.Declare(panel.GameObject, confirm).armSeconds = 0f;

        // The loading image: a gold arc turning on a card, the caption under it.
        Color cardColor = Palette.UiPanel.WithAlpha(1f);
        Image loadingCard = Card(LoadingImage, form.Transform, Center, new Vector2(0f, -230f), new Vector2(560f, 470f), 1f);
        Image spinner = Image("Spinner", loadingCard.Transform, Top, new Vector2(0f, -170f), new Vector2(200f), Palette.UiGold, null, 100f);
        spinner.fillMethod = FillMethod.Radial360;
        spinner.fillOrigin = FillOrigin.Top;
        spinner.fillAmount = 0.72f;
        // Clockwise, 5 degrees a frame: 300 a second at the window's 60 frames a second.
        spinner.GameObject.AddComponent<LoadingWheel>().rotationSpeed = -5f;
        Image("SpinnerHole", loadingCard.Transform, Top, new Vector2(0f, -170f), new Vector2(140f), cardColor, null, 70f);
        loadingCard.GameObject.SetActive(false);
        Text loading = Label(LoadingText, form.Transform, Center, new Vector2(0f, -360f), new Vector2(540f, 110f), "Loading…", 72f, Palette.UiText);
        loading.outlineWidth = 3f;
        loading.GameObject.SetActive(false);
        // On a card of its own under the loading card: the sky behind is too light for a plain line.
        Image uncheckedNote = Card(UncheckedNote, form.Transform, Center, new Vector2(0f, -555f), new Vector2(900f, 130f), 0.92f);
        Label("UncheckedText", uncheckedNote.Transform, Center, Vector2.Zero, new Vector2(840f, 120f), LoadFirst.UncheckedMessage, 40f,
            Palette.UiText, bold: false);
        uncheckedNote.GameObject.SetActive(false);

        form.SetActive(false);

        nameForm.inputField = form;
        nameForm.imageLoading = loadingCard.GameObject;
        nameForm.inputPanel = panel.GameObject;
        nameForm.loadingText = loading.GameObject;
        nameForm.nameText = field;
        nameForm.errorTxt = error;
        nameForm.LeaderBoardManager = board;
        nameForm.confirmButton = confirm;
        nameForm.checkingText = checking;
        nameForm.uncheckedNote = uncheckedNote.GameObject;
        field.onValueChanged.AddListener(_ => nameForm.NameChanged());

        BadWordFilter filter = logic.AddComponent<BadWordFilter>();
        filter.badWordsList = WelcomeScene.BadWords;
        filter.inputField = field;
        filter.alertField = alert;
        filter.playButton = confirm;
        field.onValueChanged.AddListener(_ => filter.CheckInput());
        // Shown whenever the field is empty, also while the caret blinks in it: the form opens focused.
        field.onValueChanged.AddListener(text => placeholder.Enabled = text.Length == 0);
        Wiring.Check(nameForm);
        Wiring.Check(filter);
    }

    private static InputField BuildField(Transform card, out Text placeholder)
    {
        GameObject box = Node(NameField, card, Top, new Vector2(0f, -305f), new Vector2(820f, 160f));
        Image background = box.AddComponent<Image>();
        background.color = Palette.UiText;
        background.cornerRadius = 40f;
        background.outlineWidth = 6f;
        background.outlineColor = Palette.UiGold;
        InputField field = box.AddComponent<InputField>();
        field.targetGraphic = background;
        // The field itself stops at the longest name the board takes: a longer paste is cut there, in full characters.
        field.characterLimit = PlayerNameRules.MaxLength;
        field.caretColor = FieldText;
        field.caretWidth = 6f;

        Text text = Label(NameText, box.Transform, Center, Vector2.Zero, new Vector2(740f, 130f), "", 66f, FieldText, TextAnchor.MiddleLeft, bold: false);
        text.shadowOffset = Vector2.Zero;
        text.wordWrap = false;
        text.bestFit = true;
        text.minFontSize = 26f;
        field.textComponent = text;

        placeholder = Label(Placeholder, box.Transform, Center, Vector2.Zero, new Vector2(740f, 130f), "Your name", 66f, FieldPlaceholder,
            TextAnchor.MiddleLeft, bold: false);
        placeholder.shadowOffset = Vector2.Zero;
        return field;
    }
}
