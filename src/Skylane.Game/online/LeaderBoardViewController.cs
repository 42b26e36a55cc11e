using System.Collections;
using System.Globalization;
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flow;
using Skylane.Game.Progress;

namespace Skylane.Game.Online;

/// <summary>
/// Fills the leaderboard screen from a download of the board: one row per entry up to the manager's
/// <see cref="LeaderBoardManager.maxUser"/>, laid out one every <see cref="RowInterval"/> seconds, and the local
/// player's panel, which shows the player's rank when the saved name is among the rows shown.
/// </summary>
public class LeaderBoardViewController : Behaviour
{
    /// <summary>What the service puts in the first entry's name when it refuses a download.</summary>
    public const string ErrorSameRequest = "ERROR SAME REQUEST";

    public const string MeSuffix = "(Me)";
    public const string UnknownRank = "#";
    public const float RowInterval = 0.05f;
    public const string ConnectingMessage = "Connecting to the leaderboard…";
    public const string OfflineMessage = "The leaderboard can't be reached right now";

    public GameObject leaderBoardView;
    public InputField usernameInputField;
    public Text errorTxt;
    public Text localUsernameTxt;
    public Text localRankingValue;
    public Text localHighScoreText;
    public RectTransform contentTrans;
    public Prefab<LeaderBoardItemController> leaderBoardItemControlPrefab;
    public GameObject firstPlace;
    public GameObject secondPlace;
    public GameObject thirdPlace;
    public List<LeaderBoardItemController> listLeaderBoardItemControl = new();

    /// <summary>A line under the title saying that the board is being fetched, or cannot be.</summary>
    public Text? statusTxt;

    private static readonly WaitForSeconds RowWait = new(RowInterval);

    // Each opening of the screen gets a number; answers meant for an earlier opening are dropped.
    private int _opening;
    private Coroutine? _layout;

    /// <summary>Rows laid out in the current (or last) opening.</summary>
    public int RowsShown { get; private set; }

    /// <summary>The rows of the current opening are being laid out, or the board is on its way.</summary>
    public bool IsFilling { get; private set; }

    public void OnShow()
    {
        int opening = ++_opening;
        SaveState save = SaveManager.Instance.Record;
        localUsernameTxt.text = save.PlayerName;
        localUsernameTxt.ellipsisKeepEnd = 0;
        localHighScoreText.text = save.HighScore.ToString(CultureInfo.InvariantCulture);
        // A rank found in an earlier opening may no longer hold: until this board says otherwise it is unknown.
        ShowUnknownRank();
        ShowStatus(ConnectingMessage);
        IsFilling = true;
        LeaderBoardManager manager = GameManager.Instance.LeaderBoardManager;
        manager.StartCoroutine(manager.CRCheckingConnectedDreamloServices(connected =>
        {
            if (!IsCurrent(opening))
            {
                return;
            }
            if (!connected)
            {
                IsFilling = false;
                ShowStatus(OfflineMessage);
                return;
            }
            ShowStatus(null);
            leaderBoardView.SetActive(true);
            CreateItemsAndSetLocalUser();
        }));
    }

    /// <summary>Hide every row and download the board to lay them out again.</summary>
    public void CreateItemsAndSetLocalUser()
    {
        int opening = _opening;
        HideRows();
        LeaderBoardManager manager = GameManager.Instance.LeaderBoardManager;
        IsFilling = true;
        manager.GetPlayerLeaderBoardData(board =>
        {
            if (!IsCurrent(opening))
            {
                return;
            }
            int maxItem = board.Count;
            if (manager.MaxUser != -1 && manager.MaxUser <= board.Count)
            {
                maxItem = manager.MaxUser;
            }
            // One layout at a time: a second download's rows replace the first's instead of mixing with them.
            StopCoroutine(_layout);
            HideRows();
            _layout = StartCoroutine(CRCreatingLeaderBoardItems(board, maxItem));
        });
    }

    /// <summary>Lay out the first <paramref name="maxItem"/> entries, one row every <see cref="RowInterval"/> seconds.</summary>
    public IEnumerator CRCreatingLeaderBoardItems(List<PlayerLeaderBoardData> data, int maxItem)
    {
        string? playerName = SaveManager.Instance.Record.PlayerName;
        for (int i = 0; i < maxItem; i++)
        {
            LeaderBoardItemController row = GetLeaderBoardItemControl();
            row.Transform.SetParent(contentTrans, true);
            row.GameObject.SetActive(true);
            row.OnSetup(i + 1, data[i]);
            RowsShown = i + 1;
            if (i == 0 && data[0].Name.Contains(ErrorSameRequest, StringComparison.Ordinal))
            {
                localRankingValue.text = UnknownRank;
                firstPlace.SetActive(false);
                secondPlace.SetActive(false);
                thirdPlace.SetActive(false);
            }
            if (playerName is not null && string.Equals(data[i].Name, playerName, StringComparison.Ordinal))
            {
                ShowLocalPlayer(i, data[i], playerName);
            }
            yield return RowWait;
        }
        IsFilling = false;
    }

    /// <summary>The first row of the pool not on show, or a new one.</summary>
    public LeaderBoardItemController GetLeaderBoardItemControl()
    {
        for (int i = 0; i < listLeaderBoardItemControl.Count; i++)
        {
            if (!listLeaderBoardItemControl[i].GameObject.ActiveInHierarchy)
            {
                return listLeaderBoardItemControl[i];
            }
        }
        LeaderBoardItemController row = Instantiate(leaderBoardItemControlPrefab, Vector3.Zero, Quaternion.Identity);
        row.GameObject.SetActive(false);
        listLeaderBoardItemControl.Add(row);
        return row;
    }

    protected override void OnDisable()
    {
        // Closing the screen stops the layout (the platform stops this component's routines).
        _layout = null;
        IsFilling = false;
    }

    private void ShowLocalPlayer(int index, PlayerLeaderBoardData entry, string playerName)
    {
        switch (index)
        {
            case 0:
                ShowLocalBadge(firstPlace);
                break;
            case 1:
                ShowLocalBadge(secondPlace);
                break;
            case 2:
                ShowLocalBadge(thirdPlace);
                break;
            default:
                localRankingValue.GameObject.SetActive(true);
                localRankingValue.text = (index + 1).ToString(CultureInfo.InvariantCulture);
                break;
        }
        if (entry.HighScore == 0)
        {
            localRankingValue.text = UnknownRank;
        }
        localUsernameTxt.text = playerName + MeSuffix;
        // A name too long for the panel is cut before the marker, which stays in sight.
        localUsernameTxt.ellipsisKeepEnd = MeSuffix.Length;
        localHighScoreText.text = entry.HighScore.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowLocalBadge(GameObject? badge)
    {
        firstPlace.SetActive(ReferenceEquals(badge, firstPlace));
        secondPlace.SetActive(ReferenceEquals(badge, secondPlace));
        thirdPlace.SetActive(ReferenceEquals(badge, thirdPlace));
        localRankingValue.GameObject.SetActive(false);
    }

    private void ShowUnknownRank()
    {
        firstPlace.SetActive(false);
        secondPlace.SetActive(false);
        thirdPlace.SetActive(false);
        localRankingValue.GameObject.SetActive(true);
        localRankingValue.text = UnknownRank;
    }

    private void HideRows()
    {
        for (int i = 0; i < listLeaderBoardItemControl.Count; i++)
        {
            listLeaderBoardItemControl[i].GameObject.SetActive(false);
        }
        RowsShown = 0;
    }

    private bool IsCurrent(int opening) => opening == _opening && IsActiveAndEnabled;

    private void ShowStatus(string? message)
    {
        if (statusTxt is null)
        {
            return;
        }
        statusTxt.GameObject.SetActive(message is not null);
        statusTxt.text = message ?? "";
    }
}
