using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Content;
using Skylane.Game.Flight;
using Skylane.Game.Online;
using Skylane.Game.Progress;
using Tellmar;
using static Skylane.Game.Scenes.UiKit;

namespace Skylane.Game.Scenes;

/// <summary>
/// The first scene: with a saved player name it goes straight on to the game scene; without one it asks for a
/// name, over the plane waiting in the sky.
/// </summary>
public static class WelcomeScene
{
    public const string Name = "Welcome";

    /// <summary>Name of the word list resource embedded in the game's assembly.</summary>
    public const string BadWordsResource = "Skylane.Game.content.BadWords.txt";

    public static readonly Color FieldText = Color.FromHex("#1D3557");
    public static readonly Color FieldPlaceholder = Color.FromHex("#8A94A6");
    public static readonly Color ErrorColor = Color.FromHex("#FF8A80");
    public static readonly Color AlertColor = Color.FromHex("#FFC857");

    private static TextAsset? _badWords;

    /// <summary>Register the scene built with <paramref name="settings"/> (the board its name check asks).</summary>
    public static void Register(GameSettings settings) => SceneManager.Register(Name, scene => Build(scene, settings));

    /// <summary>The shipped word list, read once per process.</summary>
    public static TextAsset? BadWords => _badWords ??= TextAsset.FromEmbeddedResource(typeof(WelcomeScene).Assembly, BadWordsResource);

    public static void Build(Scene scene, GameSettings settings)
    {
        // No ground here: the clouds' undersides take the sky's light, not the grass's.
        Sky.SetUp(Palette.SkyHorizon * 0.75f, 60f, 180f);
        new GameObject("SaveManager").AddComponent<SaveManager>();
        LeaderBoardManager board = new GameObject("LeaderBoardManager").AddComponent<LeaderBoardManager>();
        board.Configure(settings.Leaderboard);
        BuildBackdrop();

        Canvas canvas = Canvas("NameCanvas", 10);
        Transform root = canvas.Transform;
        Label("Title", root, Top, new Vector2(0f, -230f), new Vector2(1000f, 200f), "SKYLANE", 170f, Palette.UiText).outlineWidth = 6f;
        Label("Welcome", root, Top, new Vector2(0f, -375f), new Vector2(1000f, 90f), "Welcome aboard, pilot!", 60f, Palette.UiText, bold: false)
            .outlineWidth = 2f;

        GameObject form = Stretch("NameForm", root);
        Image panel = Card("InputPanel", form.Transform, Center, new Vector2(0f, -250f), new Vector2(940f, 840f), 0.92f);
        Transform card = panel.Transform;
        Label("NamePrompt", card, Top, new Vector2(0f, -95f), new Vector2(880f, 90f), "Choose your pilot name", 66f, Palette.UiText);
        Label("NameHint", card, Top, new Vector2(0f, -168f), new Vector2(880f, 60f), "It is shown on the online leaderboard", 42f,
            Palette.UiText.WithAlpha(0.8f), bold: false);

        InputField field = NameField(card, out Text placeholder);

        Text error = Label("ErrorText", card, Top, new Vector2(0f, -462f), new Vector2(860f, 110f), "", 44f, ErrorColor);
        error.GameObject.SetActive(false);
        // Where the error line would be: the two never show at once (a confirm hides the error line).
        Text checking = Label("CheckingText", card, Top, new Vector2(0f, -462f), new Vector2(860f, 110f), LoadFirst.CheckingMessage, 44f,
            Palette.UiText, bold: false);
        checking.GameObject.SetActive(false);
        Text alert = Label("BadWordAlert", card, Top, new Vector2(0f, -555f), new Vector2(860f, 70f), "", 44f, AlertColor);
        alert.GameObject.SetActive(false);

        // The logic sits on an object of its own: the form starts hidden, and a hidden object's components do not start.
        var logic = new GameObject("NameEntry");
        LoadFirst nameForm = logic.AddComponent<LoadFirst>();
        Button confirm = Button("ConfirmButton", card, Bottom, new Vector2(0f, 130f), new Vector2(620f, 170f), "LET'S FLY",
            Palette.UiButton, nameForm.SaveName, UiIcon.Play, 72f);
        // Enter confirms the name it follows at once: the form is up long before anyone has typed one.
        ScreenKeysKit.Declare(panel.GameObject, confirm).armSeconds = 0f;

        // The loading image: a gold arc turning on a card, the caption under it.
        Color cardColor = Palette.UiPanel.WithAlpha(1f);
        Image loadingCard = Card("LoadingImage", form.Transform, Center, new Vector2(0f, -230f), new Vector2(560f, 470f), 1f);
        Image spinner = Image("Spinner", loadingCard.Transform, Top, new Vector2(0f, -170f), new Vector2(200f), Palette.UiGold, UiIcon.None, 100f);
        spinner.fillMethod = FillMethod.Radial360;
        spinner.fillOrigin = FillOrigin.Top;
        spinner.fillAmount = 0.72f;
        spinner.GameObject.AddComponent<LoadingSpinner>();
        Image("SpinnerHole", loadingCard.Transform, Top, new Vector2(0f, -170f), new Vector2(140f), cardColor, UiIcon.None, 70f);
        loadingCard.GameObject.SetActive(false);
        Text loading = Label("LoadingText", form.Transform, Center, new Vector2(0f, -360f), new Vector2(540f, 110f), "Loading…", 72f, Palette.UiText);
        loading.outlineWidth = 3f;
        loading.GameObject.SetActive(false);
        // On a card of its own under the loading card: the sky behind is too light for a plain line.
        Image uncheckedNote = Card("UncheckedNote", form.Transform, Center, new Vector2(0f, -555f), new Vector2(900f, 130f), 0.92f);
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
        filter.badWordsList = BadWords;
        filter.inputField = field;
        filter.alertField = alert;
        filter.playButton = confirm;
        field.onValueChanged.AddListener(_ => filter.CheckInput());
        // Shown whenever the field is empty, also while the caret blinks in it: the form opens focused.
        field.onValueChanged.AddListener(text => placeholder.Enabled = text.Length == 0);
    }

    private static InputField NameField(Transform card, out Text placeholder)
    {
        GameObject box = Node("NameField", card, Top, new Vector2(0f, -305f), new Vector2(820f, 160f));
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

        Text text = Label("NameText", box.Transform, Center, Vector2.Zero, new Vector2(740f, 130f), "", 66f, FieldText, TextAnchor.MiddleLeft, bold: false);
        text.shadowOffset = Vector2.Zero;
        text.wordWrap = false;
        text.bestFit = true;
        text.minFontSize = 26f;
        field.textComponent = text;

        placeholder = Label("Placeholder", box.Transform, Center, Vector2.Zero, new Vector2(740f, 130f), "Your name", 66f, FieldPlaceholder,
            TextAnchor.MiddleLeft, bold: false);
        placeholder.shadowOffset = Vector2.Zero;
        return field;
    }

    // The plane in the sky between the title and the form, with a few clouds drifting behind it.
    private static void BuildBackdrop()
    {
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Mathf.Euler(50f, -30f, 0f);
        Light light = sun.AddComponent<Light>();
        light.color = Palette.Sun;
        light.intensity = 1.05f;

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -12f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        camera.farClipPlane = 200f;
        camera.clearFlags = CameraClearFlags.Sky;

        var plane = new GameObject("Airplane");
        plane.Transform.Position = new Vector3(0f, 2.3f, 0f);
        plane.Transform.Rotation = Mathf.Euler(-8f, -130f, 12f);
        plane.AddComponent<MeshRenderer>().mesh = Models.Airplane(Palette.PlaneBody, Palette.PlaneWing, Palette.PlaneTrim);
        var propeller = new GameObject("Propeller");
        propeller.Transform.SetParent(plane.Transform, false);
        propeller.Transform.LocalPosition = new Vector3(0f, 0f, 1.14f);
        propeller.AddComponent<MeshRenderer>().mesh = Models.Propeller;
        propeller.AddComponent<PropellerRotation>().propellerRotationSpeed = 1440f;

        foreach ((Vector3 at, float scale) in new[] { (new Vector3(-14f, 6f, 45f), 1.6f), (new Vector3(15f, 3.5f, 55f), 2f), (new Vector3(-6f, -9f, 40f), 1.8f), (new Vector3(10f, -12f, 50f), 1.5f) })
        {
            var cloud = new GameObject("Cloud");
            cloud.Transform.Position = at;
            cloud.Transform.LocalScale = new Vector3(scale);
            cloud.AddComponent<MeshRenderer>().mesh = Models.Cloud;
        }
    }
}
