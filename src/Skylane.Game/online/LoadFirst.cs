using System.Collections;
using Skylane.Engine;
using Skylane.Game.Progress;
using Skylane.Game.Scenes;

namespace Skylane.Game.Online;

/// <summary>
/// The first scene's name form: a player without a saved name types one; it must not be empty, must fit on the
/// board and must not be on the board yet. An accepted name is saved and the game scene loads half a second later.
/// </summary>
public class LoadFirst : Behaviour
{
    public const string EmptyNameMessage = "Please Enter A Username !";
    public const string TakenNameMessage = "The Username Already Exists !";
    public const string UnsendableNameMessage = "The Username Cannot Contain \"|\", Line Breaks Or Tabs !";
    public const float LoadDelaySeconds = 0.5f;

    public static readonly string TooLongNameMessage = $"The Username Must Be At Most {PlayerNameRules.MaxLength} Characters !";

    public GameObject? inputField;
    public GameObject? imageLoading;
    public GameObject? inputPanel;
    public GameObject? loadingText;
    public InputField? nameText;
    public Text? errorTxt;
    public LeaderBoardManager? LeaderBoardManager;

    /// <summary>The form's confirm button. Enter presses it (the form's screen keys), so Enter is refused whenever the button is (offensive words).</summary>
    public Button? confirmButton;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(SaveManager.instance!.save!.PlayerName))
        {
            inputField!.SetActive(true);
            nameText?.ActivateInputField();
            return;
        }
        SceneManager.LoadScene(GameScene.Name);
    }

    protected override void Update()
    {
        if (inputPanel is null || !inputPanel.ActiveInHierarchy || nameText is null)
        {
            return;
        }
        // The form has one field: it keeps the keyboard (Enter and clicks elsewhere end its edit), so typing
        // always goes into it without clicking it first.
        if (!nameText.IsFocused && inputPanel.ActiveInHierarchy)
        {
            nameText.ActivateInputField();
        }
    }

    /// <summary>The confirm button: check the typed name and, when it is free, save it and load the game.</summary>
    public void SaveName()
    {
        // The answer comes frames later; the name saved is the one checked now, whatever is typed meanwhile.
        string typed = nameText!.Text;
        string trimmed = typed.Trim();
        if (trimmed.Length == 0)
        {
            ShowError(EmptyNameMessage);
            return;
        }
        // The saved text, spaces and all, is what gets uploaded: it is the one that must fit on the board.
        if (!PlayerNameRules.CanTravel(typed))
        {
            ShowError(UnsendableNameMessage);
            return;
        }
        if (PlayerNameRules.IsTooLong(typed))
        {
            ShowError(TooLongNameMessage);
            return;
        }
        errorTxt!.GameObject.SetActive(false);
        LeaderBoardManager!.CheckUsernameExists(trimmed, taken => OnNameChecked(typed, taken));
    }

    /// <summary>Wait half a second of game time, then load the game scene.</summary>
    public IEnumerator LoadScene()
    {
        yield return new WaitForSeconds(LoadDelaySeconds);
        SceneManager.LoadScene(GameScene.Name);
    }

    private void OnNameChecked(string typed, bool taken)
    {
        // A second confirm's answer after a name was accepted changes nothing.
        if (!inputPanel!.ActiveSelf)
        {
            return;
        }
        if (taken)
        {
            ShowError(TakenNameMessage);
            return;
        }
        errorTxt!.GameObject.SetActive(false);
        imageLoading!.SetActive(true);
        loadingText!.SetActive(true);
        inputPanel.SetActive(false);
        SaveManager saves = SaveManager.instance!;
        saves.save!.PlayerName = typed;
        saves.Save();
        StartCoroutine(LoadScene());
    }

    private void ShowError(string message)
    {
        errorTxt!.GameObject.SetActive(true);
        errorTxt.text = message;
    }
}
