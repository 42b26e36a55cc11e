namespace Skylane.Leaderboard;

/// <summary>
/// The service's settings, bound from the "Leaderboard" configuration section (appsettings.json, then the
/// environment, then the command line). <see cref="PrivateCode"/> and <see cref="PublicCode"/> are the main board;
/// the environment variables the game reads (SKYLANE_LEADERBOARD_PRIVATE_CODE / _PUBLIC_CODE) set them too.
/// </summary>
public sealed class BoardServiceOptions
{
    public const string SectionName = "Leaderboard";

    public const int MaxCodeLength = 128;

    /// <summary>Path under which both requests live; starts and ends with "/".</summary>
    public string BasePath { get; set; } = "/lb/";

    /// <summary>Write code of the main board (a secret).</summary>
    public string? PrivateCode { get; set; }

    /// <summary>Read code of the main board.</summary>
    public string? PublicCode { get; set; }

    /// <summary>Further boards served beside the main one.</summary>
    public List<BoardOptions> Boards { get; set; } = new();

    /// <summary>Longest name accepted, in Unicode characters (code points).</summary>
    public int MaxNameLength { get; set; } = 32;

    /// <summary>Most entries a board text carries: the top ones, highest first.</summary>
    public int BoardLimit { get; set; } = 1000;

    /// <summary>
    /// How long a board text built by this instance is served before it is read again from the database. A change
    /// uploaded through this instance shows at once; one uploaded through another instance sharing the database
    /// shows here within this time (plus one read).
    /// </summary>
    public TimeSpan CacheLifetime { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Uploads allowed per client address: a burst, refilled at a steady rate.</summary>
    public UploadLimitOptions UploadLimit { get; set; } = new();

    /// <summary>Folder a relative SQLite "Data Source" is placed in; the user's local data folder when unset.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>
    /// Longest a database call may take before it counts as failed: a stalled server then costs an upload this long
    /// at most, while board reads go on from the text in memory.
    /// </summary>
    public TimeSpan StatementTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>During an outage each cause is logged once, then once per this interval with how often it recurred.</summary>
    public TimeSpan ErrorLogInterval { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Whether "/metrics" answers in the Prometheus text format.</summary>
    public bool Metrics { get; set; } = true;

    /// <summary>Every board served, the main one first; codes are not checked here (see <see cref="Problems"/>).</summary>
    public IReadOnlyList<BoardOptions> AllBoards()
    {
        var boards = new List<BoardOptions>();
        if (!string.IsNullOrWhiteSpace(PrivateCode) || !string.IsNullOrWhiteSpace(PublicCode))
        {
            boards.Add(new BoardOptions { PrivateCode = PrivateCode?.Trim() ?? "", PublicCode = PublicCode?.Trim() ?? "" });
        }
        foreach (BoardOptions board in Boards)
        {
            boards.Add(new BoardOptions { Id = board.Id?.Trim(), PrivateCode = board.PrivateCode?.Trim() ?? "", PublicCode = board.PublicCode?.Trim() ?? "" });
        }
        return boards;
    }

    /// <summary>What is wrong with these settings, one sentence each; empty when they can be served. Never shows a write code.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (BasePath.Length < 2 || BasePath[0] != '/' || BasePath[^1] != '/' || BasePath.Contains("//", StringComparison.Ordinal)
            || BasePath.Any(c => c is '?' or '#' or '%' || c <= ' ' || c > '~'))
        {
            problems.Add($"Leaderboard:BasePath \"{BasePath}\" must start and end with \"/\" and hold plain path characters");
        }
        if (MaxNameLength is < 1 or > 256)
        {
            problems.Add($"Leaderboard:MaxNameLength is {MaxNameLength}; it must be between 1 and 256");
        }
        if (BoardLimit is < 1 or > 100_000)
        {
            problems.Add($"Leaderboard:BoardLimit is {BoardLimit}; it must be between 1 and 100000");
        }
        if (CacheLifetime < TimeSpan.Zero || CacheLifetime > TimeSpan.FromMinutes(1))
        {
            problems.Add($"Leaderboard:CacheLifetime is {CacheLifetime}; it must be between 0 and 1 minute");
        }
        if (StatementTimeout < TimeSpan.FromMilliseconds(100) || StatementTimeout > TimeSpan.FromMinutes(5))
        {
            problems.Add($"Leaderboard:StatementTimeout is {StatementTimeout}; it must be between 0.1 seconds and 5 minutes");
        }
        if (ErrorLogInterval < TimeSpan.FromMilliseconds(100) || ErrorLogInterval > TimeSpan.FromHours(1))
        {
            problems.Add($"Leaderboard:ErrorLogInterval is {ErrorLogInterval}; it must be between 0.1 seconds and 1 hour");
        }
        if (UploadLimit.Burst is < 1 or > UploadLimitOptions.MaxBurst)
        {
            problems.Add($"Leaderboard:UploadLimit:Burst is {UploadLimit.Burst}; it must be between 1 and {UploadLimitOptions.MaxBurst}");
        }
        if (!UploadLimitOptions.IsValidRate(UploadLimit.PerSecond))
        {
            problems.Add(FormattableString.Invariant($"Leaderboard:UploadLimit:PerSecond is {UploadLimit.PerSecond}; it must be 0 (no limit) or between {UploadLimitOptions.MinRate} and {UploadLimitOptions.MaxRate}"));
        }

        IReadOnlyList<BoardOptions> boards = AllBoards();
        if (boards.Count == 0)
        {
            problems.Add("no board is configured: set Leaderboard:PrivateCode and Leaderboard:PublicCode "
                + "(or SKYLANE_LEADERBOARD_PRIVATE_CODE and SKYLANE_LEADERBOARD_PUBLIC_CODE), or list Leaderboard:Boards");
        }
        var codes = new HashSet<string>(StringComparer.Ordinal);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < boards.Count; i++)
        {
            BoardOptions board = boards[i];
            string which = i == 0 && (PrivateCode is not null || PublicCode is not null) ? "the main board" : $"board {board.Id ?? board.PublicCode}";
            if (!IsValidCode(board.PrivateCode))
            {
                problems.Add($"the write code of {which} must be 1 to {MaxCodeLength} letters, digits, '_' or '-'");
            }
            if (!IsValidCode(board.PublicCode))
            {
                problems.Add($"the read code of {which} must be 1 to {MaxCodeLength} letters, digits, '_' or '-'");
            }
            if (board.Id is { Length: 0 } || (board.Id is { } id && (id.Length > MaxCodeLength || id.Any(char.IsControl))))
            {
                problems.Add($"the id of {which} must be 1 to {MaxCodeLength} characters");
            }
            if (!codes.Add(board.PrivateCode) | !codes.Add(board.PublicCode))
            {
                problems.Add($"a code of {which} is used twice; every read and write code must be different");
            }
            if (!ids.Add(board.StorageId))
            {
                problems.Add($"{which} has the id of another board");
            }
        }
        return problems;
    }

    internal static bool IsValidCode(string? code)
    {
        if (string.IsNullOrEmpty(code) || code.Length > MaxCodeLength)
        {
            return false;
        }
        foreach (char c in code)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-')
            {
                return false;
            }
        }
        return true;
    }
}

/// <summary>One board: its write and read codes, and the id its entries are stored under.</summary>
public sealed class BoardOptions
{
    /// <summary>Id of the board in the database; the read code when unset, so that a new write code keeps the entries.</summary>
    public string? Id { get; set; }

    public string PrivateCode { get; set; } = "";

    public string PublicCode { get; set; } = "";

    internal string StorageId => string.IsNullOrEmpty(Id) ? PublicCode : Id;
}

/// <summary>The per-client upload limit: a token bucket per client address.</summary>
public sealed class UploadLimitOptions
{
    public const int MaxBurst = 1_000_000;

    /// <summary>One upload in about 11.6 days: slower refills than this do not fit a timer period.</summary>
    public const double MinRate = 0.000001;

    public const double MaxRate = 1_000_000;

    // Refills come at most ten times a second, so a fast rate costs no more timer work than a slow one.
    private static readonly TimeSpan ShortestPeriod = TimeSpan.FromMilliseconds(100);

    /// <summary>Uploads a client may make at once.</summary>
    public int Burst { get; set; } = 30;

    /// <summary>Uploads a client is given back each second; 0 turns the limit off.</summary>
    public double PerSecond { get; set; } = 5;

    internal static bool IsValidRate(double perSecond) =>
        perSecond == 0 || (double.IsFinite(perSecond) && perSecond >= MinRate && perSecond <= MaxRate);

    /// <summary>
    /// Whole tokens per refill period that give <paramref name="perSecond"/> as set: the fewest tokens whose period
    /// is at least 100 ms, the period then rounded to the clock's 100 ns ticks (an error below one in a million).
    /// </summary>
    internal static (int Tokens, TimeSpan Period) Refill(double perSecond)
    {
        int tokens = Math.Max(1, (int)Math.Ceiling(perSecond * ShortestPeriod.TotalSeconds));
        long ticks = (long)Math.Round(tokens * TimeSpan.TicksPerSecond / perSecond);
        return (tokens, TimeSpan.FromTicks(ticks));
    }
}

/// <summary>The settings cannot be served; the message says why and never shows a write code.</summary>
public sealed class BoardConfigurationException(string message) : Exception(message);
