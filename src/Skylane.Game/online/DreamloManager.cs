using System.Collections;
using System.Globalization;
using Skylane.Engine;
using Skylane.Game.Progress;

namespace Skylane.Game.Online;

/// <summary>
/// A ten-row score panel driven by a board client that keeps its last download. Nothing in the game calls
/// <see cref="EnterScore"/> or <see cref="FinalizeScore"/>, so it stays waiting; it is kept for scenes that want it.
/// </summary>
public class DreamloManager : Behaviour
{
    public enum State
    {
        waiting = 0,
        enterscore = 1,
        finalizescore = 2,
        leaderboard = 3,
    }

    private const int Rows = 10;

    /// <summary>Row objects: child 0 the name label, child 1 the score label, child 2 the "this is me" mark.</summary>
    public List<GameObject> namesLeaderboard = new();
    public GameObject? leaderboard;
    public int totalScore;
    public string playerName = "No_Name";
    public bool yesShowLeaderBoard;
    public State state = State.waiting;

    private DreamloLeaderBoard? _client;
    private List<PlayerLeaderBoardData>? _shown;

    protected override void Start() => _client = FindFirstObjectByType<DreamloLeaderBoard>();

    public void EnterScore()
    {
        TakeSavedScore();
        state = State.enterscore;
    }

    public void FinalizeScore()
    {
        TakeSavedScore();
        state = State.finalizescore;
    }

    protected override void Update()
    {
        if (_client is null)
        {
            return;
        }
        switch (state)
        {
            case State.enterscore:
                _client.AddScore(playerName, totalScore);
                state = State.waiting;
                break;
            case State.finalizescore:
                _client.AddScore(playerName, totalScore);
                state = State.leaderboard;
                break;
            case State.leaderboard:
                ShowBoard(_client);
                break;
        }
    }

    private void ShowBoard(DreamloLeaderBoard client)
    {
        List<PlayerLeaderBoardData> scores = client.ToListHighToLow();
        if (scores.Count == 0)
        {
            // Upload again to get a board back, but one request at a time rather than one every frame.
            if (!client.IsBusy)
            {
                Log.Info("loading");
                client.AddScore(playerName, totalScore);
            }
            return;
        }
        leaderboard?.SetActive(true);
        // The same download fills the same rows: the labels are written once per download, not every frame.
        if (!ReferenceEquals(scores, _shown))
        {
            _shown = scores;
            for (int i = 0; i < Rows && i < namesLeaderboard.Count; i++)
            {
                if (i >= scores.Count)
                {
                    continue;
                }
                Transform row = namesLeaderboard[i].Transform;
                namesLeaderboard[i].SetActive(true);
                SetLabel(row, 0, scores[i].Name);
                if (row.ChildCount > 2)
                {
                    row.GetChild(2).GameObject.SetActive(string.Equals(scores[i].Name, playerName, StringComparison.Ordinal));
                }
                SetLabel(row, 1, scores[i].HighScore.ToString(CultureInfo.InvariantCulture));
            }
        }
        if (scores.Count >= Rows && namesLeaderboard.Count >= Rows)
        {
            state = State.waiting;
        }
    }

    private static void SetLabel(Transform row, int child, string text)
    {
        if (row.ChildCount > child && row.GetChild(child).GameObject.GetComponent<Text>() is { } label)
        {
            label.text = text;
        }
    }

    private void TakeSavedScore()
    {
        SaveState save = SaveManager.Instance.Record;
        playerName = save.PlayerName ?? "";
        totalScore = save.HighScore;
        Log.Info(playerName + " Submitting Score: " + totalScore.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>The board client the score panel reads: uploads a (name, score) pair and keeps the board it downloads next.</summary>
public class DreamloLeaderBoard : Behaviour
{
    /// <summary>Where the board is and how its text reads.</summary>
    public LeaderBoardManager leaderBoardManager;

    private List<PlayerLeaderBoardData> _scores = new();
    private int _inFlight;

    /// <summary>An upload or its download is still on its way.</summary>
    public bool IsBusy => _inFlight > 0;

    public void AddScore(string name, int score) => StartCoroutine(CRAddScore(name, score));

    /// <summary>The scores of the last download, highest first; empty until one arrived.</summary>
    public List<PlayerLeaderBoardData> ToListHighToLow() => _scores;

    private IEnumerator CRAddScore(string name, int score)
    {
        _inFlight++;
        using (WebRequest upload = WebRequest.Get(leaderBoardManager.UploadUrl(name, score)))
        {
            yield return upload.SendWebRequest();
        }
        bool answered = false;
        leaderBoardManager.GetPlayerLeaderBoardData(board =>
        {
            _scores = board;
            answered = true;
        });
        // A download whose answer cannot be read never calls back; the wait ends with the request's timeout.
        float waited = 0f;
        while (!answered && waited < (float)WebRequest.DefaultTimeout.TotalSeconds + 1f)
        {
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }
        _inFlight--;
    }
}

/// <summary>A name and a level; nothing in the game uses it. (It shares this file because its name differs from
/// <see cref="PlayerLeaderBoardData"/> only in case, and two such file names clash on case-blind file systems.)</summary>
public sealed class PlayerLeaderboardData
{
    public string Name { get; set; } = "";

    public int Level { get; set; }

    public void SetName(string name) => Name = name;

    public void SetLevel(int level) => Level = level;
}
