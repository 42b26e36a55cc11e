using Microsoft.Data.Sqlite;

namespace Skylane.Leaderboard.Storage;

/// <summary>
/// Entries in one SQLite file: write-ahead logging so readers never wait for the writer, a busy timeout so that
/// another process's writer is waited for rather than failed, and synchronous=FULL: an upload is answered only once
/// its commit is on the disk, so a power cut loses no answered upload (commits are batched, so this costs little).
/// </summary>
internal sealed class SqliteScoreStore : IScoreStore
{
    /// <summary>
    /// Milliseconds a statement waits on another connection's lock before it fails as busy, here
    /// five seconds.
    /// </summary>
    private const int BusyTimeoutMs = 5000;

    private readonly string _connectionString;
    private readonly object _writerGate = new();
    private Writer? _writer;

    public SqliteScoreStore(string connectionString, string dataDirectory)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString);
        if (builder.DataSource.Length == 0 || builder.DataSource == ":memory:" || builder.Mode == SqliteOpenMode.Memory)
        {
            throw new BoardConfigurationException("the SQLite \"Data Source\" must name a file; an in-memory database would lose every score on restart");
        }
        // A relative path is resolved against the data directory, so the file does not move with
        // the process's working directory.
        if (!Path.IsPathRooted(builder.DataSource))
        {
            builder.DataSource = Path.Combine(dataDirectory, builder.DataSource);
        }
        builder.DataSource = Path.GetFullPath(builder.DataSource);
        // Overrides whatever the caller's string says about pooling; Open relies on it to be cheap
        // enough to call per operation.
        builder.Pooling = true;
        FilePath = builder.DataSource;
        _connectionString = builder.ToString();
    }

    public string FilePath { get; }

    public string Description => "SQLite " + FilePath;

    public Task InitializeAsync(CancellationToken cancellationToken)
    {
        if (Path.GetDirectoryName(FilePath) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }
        using SqliteConnection connection = Open();
        using (SqliteCommand wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL";
            wal.ExecuteScalar();
        }
        // IMMEDIATE takes the write lock first, so two instances starting together migrate one after the other.
        using SqliteTransaction transaction = connection.BeginTransaction(deferred: false);
        Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS lb_schema (version INTEGER NOT NULL)");
        using SqliteCommand read = connection.CreateCommand();
        read.Transaction = transaction;
        read.CommandText = "SELECT max(version) FROM lb_schema";
        int version = read.ExecuteScalar() is long v ? (int)v : 0;
        if (version > Schema.CurrentVersion)
        {
            throw new InvalidOperationException(Schema.TooNew(version));
        }
        bool adopted = false;
        if (version == 0 && EntryColumns(connection, transaction) is { Count: > 0 } columns)
        {
            if (!Schema.HasEntryColumns(columns))
            {
                throw new InvalidOperationException(Schema.UnknownEntries(columns));
            }
            // The entries of version 1 without their version row: kept as they are, and recorded as version 1.
            Execute(connection, transaction, Schema.AdoptIndex);
            version = 1;
            adopted = true;
        }
        for (int next = version + 1; next <= Schema.CurrentVersion; next++)
        {
            foreach (string statement in Schema.Migration(next, "TEXT"))
            {
                Execute(connection, transaction, statement);
            }
        }
        if (version != Schema.CurrentVersion || adopted)
        {
            Execute(connection, transaction, "DELETE FROM lb_schema");
            Execute(connection, transaction, $"INSERT INTO lb_schema (version) VALUES ({Schema.CurrentVersion})");
        }
        transaction.Commit();
        return Task.CompletedTask;
    }

    public Task UpsertAsync(IReadOnlyList<ScoreEntry> entries, bool[] changed, CancellationToken cancellationToken)
    {
        // One writer at a time (the service's upload writer): it keeps its connection and prepared statement.
        lock (_writerGate)
        {
            Writer writer = _writer ??= new Writer(Open());
            try
            {
                writer.Upsert(entries, changed);
            }
            catch
            {
                // Whatever failed, the next batch starts on a new connection.
                writer.Dispose();
                _writer = null;
                throw;
            }
        }
        return Task.CompletedTask;
    }

    public Task<List<BoardRow>> TopAsync(string board, int limit, CancellationToken cancellationToken)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = Schema.TopQuery;
        command.Parameters.AddWithValue("@board", board);
        command.Parameters.AddWithValue("@limit", limit);
        // The capacity is only a hint, capped so that a huge limit does not reserve memory for
        // rows that may not exist. A negative limit throws here.
        var rows = new List<BoardRow>(Math.Min(limit, 1024));
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(new BoardRow(reader.GetString(0), reader.GetInt32(1)));
        }
        return Task.FromResult(rows);
    }

    public Task CheckAsync(CancellationToken cancellationToken)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = connection.CreateCommand();
        // Touching a table from InitializeAsync proves that the file opens and holds the schema,
        // which opening alone would not.
        command.CommandText = "SELECT count(*) FROM lb_schema";
        command.ExecuteScalar();
        return Task.CompletedTask;
    }

    public bool IsTransient(Exception exception) =>
        exception is SqliteException { SqliteErrorCode: 5 or 6 } // SQLITE_BUSY, SQLITE_LOCKED: another process holds the file
            || exception is TimeoutException or OperationCanceledException;

    public ValueTask DisposeAsync()
    {
        lock (_writerGate)
        {
            _writer?.Dispose();
            _writer = null;
        }
        // Pooled connections keep the file open (and its WAL un-checkpointed) until the pool lets them go.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // Per connection, and a pooled connection may be new: cheap enough to say every time.
        using SqliteCommand pragmas = connection.CreateCommand();
        pragmas.CommandText = $"PRAGMA busy_timeout={BusyTimeoutMs}; PRAGMA synchronous=FULL";
        pragmas.ExecuteNonQuery();
        return connection;
    }

    /// <summary>The columns of lb_entries in order, or none when there is no such table.</summary>
    private static List<string> EntryColumns(SqliteConnection connection, SqliteTransaction transaction)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT name FROM pragma_table_info('lb_entries') ORDER BY cid";
        var columns = new List<string>();
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            columns.Add(reader.GetString(0));
        }
        return columns;
    }

    /// <summary>The writer's connection with its upsert prepared once.</summary>
    private sealed class Writer : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly SqliteCommand _command;
        private readonly SqliteParameter _board;
        private readonly SqliteParameter _name;
        private readonly SqliteParameter _score;
        private readonly SqliteParameter _achieved;

        public Writer(SqliteConnection connection)
        {
            _connection = connection;
            _command = connection.CreateCommand();
            _command.CommandText = Schema.Upsert;
            _board = _command.Parameters.Add("@board", SqliteType.Text);
            _name = _command.Parameters.Add("@name", SqliteType.Text);
            _score = _command.Parameters.Add("@score", SqliteType.Integer);
            _achieved = _command.Parameters.Add("@achieved", SqliteType.Integer);
        }

        public void Upsert(IReadOnlyList<ScoreEntry> entries, bool[] changed)
        {
            using SqliteTransaction transaction = _connection.BeginTransaction(deferred: false);
            _command.Transaction = transaction;
            for (int i = 0; i < entries.Count; i++)
            {
                _board.Value = entries[i].Board;
                _name.Value = entries[i].Name;
                _score.Value = entries[i].Score;
                _achieved.Value = entries[i].Achieved;
                changed[i] = _command.ExecuteNonQuery() > 0;
            }
            transaction.Commit();
            _command.Transaction = null;
        }

        public void Dispose()
        {
            _command.Dispose();
            _connection.Dispose();
        }
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        // Microsoft.Data.Sqlite refuses a command without the transaction while its connection has
        // one pending.
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
