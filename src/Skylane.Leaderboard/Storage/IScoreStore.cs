namespace Skylane.Leaderboard.Storage;

/// <summary>One upload: a name's score on a board, and when it was achieved (Unix milliseconds, orders ties).</summary>
internal readonly record struct ScoreEntry(string Board, string Name, int Score, long Achieved);

/// <summary>One line of a board.</summary>
internal readonly record struct BoardRow(string Name, int Score);

/// <summary>
/// Where entries live. One schema for every store: a table of (board, name) keys, each with its best score and the
/// time that score was first reached; the top of a board is read highest score first, earlier first on a tie.
/// </summary>
internal interface IScoreStore : IAsyncDisposable
{
    /// <summary>"SQLite /path/file.db" or "PostgreSQL host:port/database": for log lines, never with a password.</summary>
    string Description { get; }

    /// <summary>Create the schema, or bring an older one up to date. Safe when several instances start together.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Store the entries in one transaction, each name keeping its best score; <paramref name="changed"/>[i] tells
    /// whether entry i raised (or created) its row. Entries come sorted by board and name, so that writers of
    /// several instances take row locks in one order.
    /// </summary>
    Task UpsertAsync(IReadOnlyList<ScoreEntry> entries, bool[] changed, CancellationToken cancellationToken);

    /// <summary>The best <paramref name="limit"/> entries of a board, highest score first.</summary>
    Task<List<BoardRow>> TopAsync(string board, int limit, CancellationToken cancellationToken);

    /// <summary>Throws when the database cannot be reached.</summary>
    Task CheckAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Whether a failure may pass by itself (the server is not up yet, restarting, or unreachable for a moment), so
    /// that trying again later makes sense; a lasting one (a file that cannot be created, a schema of a newer
    /// service, a refused login) is not.
    /// </summary>
    bool IsTransient(Exception exception);
}

internal static class Schema
{
    /// <summary>The schema version this build writes; a database at a later version is refused, not changed.</summary>
    public const int CurrentVersion = 1;

    public const string TopQuery =
        "SELECT name, score FROM lb_entries WHERE board = @board ORDER BY score DESC, achieved, name LIMIT @limit";

    // The update only fires for a better score, so an equal or lower upload leaves the row (and its time) alone.
    public const string Upsert =
        "INSERT INTO lb_entries (board, name, score, achieved) VALUES (@board, @name, @score, @achieved) "
        + "ON CONFLICT (board, name) DO UPDATE SET score = excluded.score, achieved = excluded.achieved "
        + "WHERE excluded.score > lb_entries.score";

    /// <summary>Migrations by the version they lead to; <paramref name="textType"/> is the store's byte-ordered text type.</summary>
    public static string[] Migration(int toVersion, string textType) => toVersion switch
    {
        1 =>
        [
            $"CREATE TABLE lb_entries (board {textType} NOT NULL, name {textType} NOT NULL, score INTEGER NOT NULL, "
                + "achieved BIGINT NOT NULL, PRIMARY KEY (board, name))",
            "CREATE INDEX lb_entries_top ON lb_entries (board, score DESC, achieved, name)",
        ],
        _ => throw new ArgumentOutOfRangeException(nameof(toVersion)),
    };

    /// <summary>The columns of lb_entries as the current version has them, in order.</summary>
    public static readonly string[] EntryColumns = ["board", "name", "score", "achieved"];

    /// <summary>
    /// A database holding lb_entries but no schema version (the version table lost, or the table made by hand): its
    /// entries are taken over as they are when the table has the current columns; anything else is not changed.
    /// </summary>
    public static string UnknownEntries(IEnumerable<string> columns) =>
        $"the database holds an lb_entries table without a schema version whose columns ({string.Join(", ", columns)}) "
        + $"are not those of this service ({string.Join(", ", EntryColumns)}); it is left unchanged";

    /// <summary>What adopting such a table adds: the index of the top query, when it is missing.</summary>
    public const string AdoptIndex = "CREATE INDEX IF NOT EXISTS lb_entries_top ON lb_entries (board, score DESC, achieved, name)";

    public static bool HasEntryColumns(IReadOnlyList<string> columns) =>
        columns.Count == EntryColumns.Length && columns.Select(c => c.ToLowerInvariant()).SequenceEqual(EntryColumns);

    public static string TooNew(int found) =>
        $"the database holds leaderboard schema version {found}, newer than this service's {CurrentVersion}; "
        + "it was written by a newer service and is left unchanged";
}
