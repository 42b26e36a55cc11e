using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Skylane.Engine;
using Skylane.Game.Progress;

namespace Skylane.Game.Online;

/// <summary>
/// The only client of the leaderboard service: uploads the saved high score, downloads the board, tells whether
/// the service answers and whether a name is taken. All work runs as routines of this component; results come
/// back through callbacks on the frame loop.
/// </summary>
public class LeaderBoardManager : Behaviour
{
    public const string ErrorDownloadingMessage = "Error downloading: ";

    /// <summary>Frame time a status-aware download or a reachability test waits for its answer.</summary>
    public const float AnswerWaitSeconds = 3f;

    private const int MaxLineExcerpt = 60;

    private static readonly PlayerLeaderBoardDataComparer Comparer = new();

    public int maxUser = 10;

    public string leaderBoardPrivateCode;

    public string leaderBoardPublicCode;

    public bool isHttps;

    public string dreamIoDomain;

    /// <summary>The deployment settings the fields came from; the HTTPS base URL is taken from them.</summary>
    public LeaderboardSettings settings;

    /// <summary>A manager whose scene configures nothing starts from <see cref="LeaderboardSettings.Current"/>.</summary>
    public LeaderBoardManager()
    {
        settings = LeaderboardSettings.Current;
        leaderBoardPrivateCode = settings.PrivateCode;
        leaderBoardPublicCode = settings.PublicCode;
        dreamIoDomain = settings.BaseUrl;
    }

    public int MaxUser => maxUser;

    private static readonly ContextLocal<StrongBox<int>> Uploads = new(static () => new StrongBox<int>());

    /// <summary>Uploads the service answered with success, in this engine context (the run report counts them).</summary>
    public static int SuccessfulUploads => Uploads.Required.Value;

    public string SetLeaderBoardDataUrl => dreamIoDomain + leaderBoardPrivateCode;

    public string GetLeaderBoardDataUrl => dreamIoDomain + leaderBoardPublicCode;

    private string BoardUrl => GetLeaderBoardDataUrl + "/pipe";

    protected override void Start()
    {
        WebRequest.WarmUp();
        if (isHttps)
        {
            dreamIoDomain = settings.HttpsBaseUrl;
        }
    }

    /// <summary>Take the service address and board codes from <paramref name="deployment"/> (the scene builder does, before the scene wakes).</summary>
    public void Configure(LeaderboardSettings deployment)
    {
        settings = deployment;
        leaderBoardPrivateCode = deployment.PrivateCode;
        leaderBoardPublicCode = deployment.PublicCode;
        dreamIoDomain = deployment.BaseUrl;
    }

    public void CheckConnectedToDreamloServices(Action<bool>? callback) =>
        StartCoroutine(CRCheckingConnectedDreamloServices(callback));

    public bool IsSetUsername() => !string.IsNullOrEmpty(SaveManager.Instance.Record.PlayerName);

    /// <summary>Calls back whether <paramref name="username"/> is on the board (exact, case-sensitive).</summary>
    public void CheckUsernameExists(string username, Action<bool>? callback)
    {
        GetPlayerLeaderBoardData(board =>
        {
            bool found = false;
            foreach (PlayerLeaderBoardData entry in board)
            {
                if (string.Equals(entry.Name, username, StringComparison.Ordinal))
                {
                    found = true;
                    break;
                }
            }
            callback?.Invoke(found);
        });
    }

    /// <summary>Upload the saved player name with the saved high score; fire and forget.</summary>
    public void SetPlayerLeaderBoardData() => StartCoroutine(CRUpdatePlayerLeaderBoardData());

    public void GetPlayerLeaderBoardData(Action<List<PlayerLeaderBoardData>>? callback) =>
        StartCoroutine(GetRequest(BoardUrl, callback));

    /// <summary>Plain download: the answer's body is parsed whatever the status, so a failure gives an empty board.</summary>
    public IEnumerator GetRequest(string url, Action<List<PlayerLeaderBoardData>>? callback)
    {
        using WebRequest request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (callback is not null && TryConvertData(request.Text, out List<PlayerLeaderBoardData>? board))
        {
            callback(board);
        }
    }

    /// <summary>Status-aware download: any failure is logged and delivers an empty board.</summary>
    public IEnumerator CRGetPlayerLeaderBoardData(Action<List<PlayerLeaderBoardData>>? callback)
    {
        using WebRequest request = WebRequest.Get(BoardUrl);
        yield return WaitForAnswer(request);
        if (request.Result == WebRequestResult.Success)
        {
            if (callback is not null && TryConvertData(request.Text, out List<PlayerLeaderBoardData>? board))
            {
                callback(board);
            }
            yield break;
        }
        Log.Warning(ErrorDownloadingMessage + (request.IsDone ? request.Error : $"No answer within {AnswerWaitSeconds:0} s"));
        callback?.Invoke(new List<PlayerLeaderBoardData>());
    }

    /// <summary>Reachability test: true only for a successful answer within the wait.</summary>
    public IEnumerator CRCheckingConnectedDreamloServices(Action<bool>? callback)
    {
        using WebRequest request = WebRequest.Get(BoardUrl);
        yield return WaitForAnswer(request);
        callback?.Invoke(request.Result == WebRequestResult.Success);
    }

    /// <summary>Upload the saved name and high score as they are now; the outcome is not looked at.</summary>
    public IEnumerator CRUpdatePlayerLeaderBoardData()
    {
        SaveState save = SaveManager.Instance.Record;
        using WebRequest request = WebRequest.Get(UploadUrl(save.PlayerName, save.HighScore));
        yield return request.SendWebRequest();
        if (request.Result == WebRequestResult.Success)
        {
            Uploads.Required.Value++;
        }
    }

    internal string UploadUrl(string? playerName, int highScore) =>
        SetLeaderBoardDataUrl + "/add-pipe/" + WebRequest.EscapeURL(playerName) + "/" + highScore.ToString(CultureInfo.InvariantCulture);

    /// <summary>Parse a board text into entries, highest score first. Throws <see cref="FormatException"/> for a malformed text.</summary>
    public List<PlayerLeaderBoardData> ConvertData(string data) => ParseBoard(data);

    /// <summary>
    /// One entry per non-empty line ("name|score|…"); the name is kept as sent, the score is a 32-bit integer
    /// with optional sign and surrounding white space.
    /// </summary>
    internal static List<PlayerLeaderBoardData> ParseBoard(string data)
    {
        var board = new List<PlayerLeaderBoardData>();
        string[] lines = data.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Length == 0)
            {
                continue;
            }
            string[] fields = line.Split('|');
            if (fields.Length < 2)
            {
                throw new FormatException($"line {i + 1} has no score field: {Log.Excerpt(line, MaxLineExcerpt)}");
            }
            if (!int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int score))
            {
                throw new FormatException($"line {i + 1} has a score that is not a 32-bit whole number: {Log.Excerpt(line, MaxLineExcerpt)}");
            }
            board.Add(new PlayerLeaderBoardData { Name = fields[0], HighScore = score });
        }
        board.Sort(Comparer);
        return board;
    }

    // A malformed answer ends the routine without a callback; it is logged here rather than thrown as a fault.
    private static bool TryConvertData(string data, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out List<PlayerLeaderBoardData>? board)
    {
        try
        {
            board = ParseBoard(data);
            return true;
        }
        catch (FormatException ex)
        {
            Log.Error($"Leaderboard: the board text from the service could not be read, {ex.Message}");
            board = null;
            return false;
        }
    }

    // The counter bounds the wait: a service that accepts the connection but never answers costs 3 s, not the request timeout.
    private static IEnumerator WaitForAnswer(WebRequest request)
    {
        request.SendWebRequest();
        float counter = 0f;
        while (request.Result == WebRequestResult.InProgress && counter < AnswerWaitSeconds)
        {
            yield return null;
            counter += Time.DeltaTime;
        }
    }
}
