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
    public const string DirectionControlMessage = "The Username Cannot Contain Text Direction Controls !";
    public const string InvisibleNameMessage = "The Username Must Contain Visible Characters !";
    public const string CheckingMessage = "Checking the name…";
    public const string UncheckedMessage = "The name could not be checked on the leaderboard";
    public const float LoadDelaySeconds = 0.5f;

    /// <summary>Longest a confirm waits for the board, in real seconds: past it the name counts as free, as with no service.</summary>
    public const float CheckWaitSeconds = 5f;

    public static readonly string TooLongNameMessage = $"The Username Must Be At Most {PlayerNameRules.MaxLength} Characters !";

    public GameObject inputField;
    public GameObject imageLoading;
    public GameObject inputPanel;
    public GameObject loadingText;
    public InputField nameText;
    public Text errorTxt;
    public LeaderBoardManager LeaderBoardManager;

    /// <summary>The form's confirm button. Enter presses it (the form's screen keys), so Enter is refused whenever the button is (offensive words).</summary>
    public Button confirmButton;

    /// <summary>Shown while the board is asked about the name.</summary>
    public Text? checkingText;

    /// <summary>Shown with the loading indicator when the board gave no usable answer and the name was taken as free.</summary>
    public GameObject? uncheckedNote;

    // The board is being asked about a confirmed name; further confirms wait for its answer.
    private bool _checking;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(SaveManager.Instance.Record.PlayerName))
        {
            inputField.SetActive(true);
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
        // The answer to the first confirm settles the form; a second request would only ask the same again.
        if (_checking)
        {
            return;
        }
        // The answer comes frames later; the name saved is the one checked now, whatever is typed meanwhile.
        string typed = nameText.Text;
        string? refusal = Refusal(typed);
        if (refusal is not null)
        {
            ShowError(refusal);
            return;
        }
        errorTxt.GameObject.SetActive(false);
        _checking = true;
        SetShown(checkingText, CheckingMessage);
        StartCoroutine(CRCheckName(typed, typed.Trim()));
    }

    /// <summary>Bound to the field's changes: a refusal was about the text it named, not about the one typed since.</summary>
    public void NameChanged() => errorTxt?.GameObject.SetActive(false);

    /// <summary>Why <paramref name="typed"/> cannot be a name, or null when it can go to the board.</summary>
    public static string? Refusal(string typed)
    {
        if (typed.Trim().Length == 0)
        {
            return EmptyNameMessage;
        }
        // The saved text, spaces and all, is what gets uploaded: it is the one that must fit on the board.
        if (!PlayerNameRules.CanTravel(typed))
        {
            return UnsendableNameMessage;
        }
        if (PlayerNameRules.HasDirectionControl(typed))
        {
            return DirectionControlMessage;
        }
        if (!PlayerNameRules.HasVisibleCharacter(typed))
        {
            return InvisibleNameMessage;
        }
        if (PlayerNameRules.IsTooLong(typed))
        {
            return TooLongNameMessage;
        }
        return null;
    }

    /// <summary>Wait half a second of game time, then load the game scene.</summary>
    public IEnumerator LoadScene()
    {
        yield return new WaitForSeconds(LoadDelaySeconds);
        SceneManager.LoadScene(GameScene.Name);
    }

    /// <summary>
    /// Ask the board whether <paramref name="trimmed"/> is on it. Only a board text answers that; no answer within
    /// the wait, an error status or an answer that is not a board (a captive portal's page, a proxy's error page)
    /// count as an unreachable service: the name is free, and the form says it could not be checked.
    /// </summary>
    private IEnumerator CRCheckName(string typed, string trimmed)
    {
        using WebRequest request = WebRequest.Get(LeaderBoardManager.GetLeaderBoardDataUrl + "/pipe");
        // Both clocks bound the wait: the request's own in wall time, the counter in frames that are slow to come.
        request.Timeout = TimeSpan.FromSeconds(CheckWaitSeconds);
        request.SendWebRequest();
        float waited = 0f;
        while (request.Result == WebRequestResult.InProgress && waited < CheckWaitSeconds)
        {
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }
        _checking = false;
        checkingText?.GameObject.SetActive(false);

        string? notChecked = null;
        bool taken = false;
        if (request.Result == WebRequestResult.InProgress)
        {
            notChecked = $"no answer within {CheckWaitSeconds:0} s";
        }
        else if (request.Result != WebRequestResult.Success)
        {
            notChecked = request.Error;
        }
        else
        {
            try
            {
                taken = IsOnBoard(LeaderBoardManager.ParseBoard(request.Text), trimmed);
            }
            catch (FormatException ex)
            {
                notChecked = $"the answer is not a board, {ex.Message}";
            }
        }
        if (notChecked is not null)
        {
            Log.Warning($"Name form: the name could not be checked on the leaderboard ({notChecked}); it counts as free");
        }
        OnNameChecked(typed, taken, notChecked is not null);
    }

    private static bool IsOnBoard(List<PlayerLeaderBoardData> board, string name)
    {
        foreach (PlayerLeaderBoardData entry in board)
        {
            if (string.Equals(entry.Name, name, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    private void OnNameChecked(string typed, bool taken, bool notChecked)
    {
        if (!inputPanel.ActiveSelf)
        {
            return;
        }
        if (taken)
        {
            ShowError(TakenNameMessage);
            return;
        }
        errorTxt.GameObject.SetActive(false);
        imageLoading.SetActive(true);
        loadingText.SetActive(true);
        if (notChecked)
        {
            uncheckedNote?.SetActive(true);
        }
        inputPanel.SetActive(false);
        SaveManager saves = SaveManager.Instance;
        saves.Record.PlayerName = typed;
        // A save the disk refuses keeps the record in memory and hands it to the game scene's save manager.
        saves.Save();
        StartCoroutine(LoadScene());
    }

    private void ShowError(string message) => SetShown(errorTxt, message);

    private static void SetShown(Text? label, string message)
    {
        if (label is null)
        {
            return;
        }
        label.GameObject.SetActive(true);
        label.text = message;
    }
}
