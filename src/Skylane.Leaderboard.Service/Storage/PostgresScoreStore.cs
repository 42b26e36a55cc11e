using Npgsql;

namespace Skylane.Leaderboard.Storage;

/// <summary>
/// Entries in PostgreSQL, for a deployment of several instances. Text columns use the "C" collation so that names
/// are compared and ordered by their bytes, as SQLite does. After a server restart every pooled connection is
/// broken: a call that meets one clears the pool and is tried once more on a new connection, which waits (within
/// the call's time limit) for a server that is still starting.
/// </summary>
internal sealed class PostgresScoreStore : IScoreStore
{
    // Any fixed number: instances starting together take this lock so that one migrates and the others wait.
    private const long MigrationLockKey = 0x536b796c616e65;

    private const int MaxAttempts = 3;

    // A new connection tried while the server restarts is refused or told "starting up" for a moment: ask again this often.
    private static readonly TimeSpan ReconnectPause = TimeSpan.FromMilliseconds(50);

    private readonly NpgsqlDataSource _dataSource;

    /// <param name="statementTimeout">The longest a call may take; connection and command timeouts that the connection string does not set follow it.</param>
    public PostgresScoreStore(string connectionString, TimeSpan statementTimeout)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        Description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database ?? builder.Username}";
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        int seconds = Math.Max(1, (int)Math.Ceiling(statementTimeout.TotalSeconds));
        if (!given.ContainsKey("Timeout"))
        {
            builder.Timeout = seconds;
        }
        if (!given.ContainsKey("Command Timeout") && !given.ContainsKey("CommandTimeout"))
        {
            builder.CommandTimeout = seconds;
        }
        if (!given.ContainsKey("Cancellation Timeout") && !given.ContainsKey("CancellationTimeout"))
        {
            // A call past its time limit breaks its connection at once instead of waiting on a server that may be stalled.
            builder.CancellationTimeout = -1;
        }
        _dataSource = NpgsqlDataSource.Create(builder);
    }

    public string Description { get; }

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(cancellationToken);
        await ExecuteAsync(connection, $"SELECT pg_advisory_xact_lock({MigrationLockKey})", cancellationToken);
        await ExecuteAsync(connection, "CREATE TABLE IF NOT EXISTS lb_schema (version INTEGER NOT NULL)", cancellationToken);
        await using NpgsqlCommand read = new("SELECT max(version) FROM lb_schema", connection);
        int version = await read.ExecuteScalarAsync(cancellationToken) is int v ? v : 0;
        if (version > Schema.CurrentVersion)
        {
            throw new InvalidOperationException(Schema.TooNew(version));
        }
        bool adopted = false;
        if (version == 0 && await EntryColumnsAsync(connection, cancellationToken) is { Count: > 0 } columns)
        {
            if (!Schema.HasEntryColumns(columns))
            {
                throw new InvalidOperationException(Schema.UnknownEntries(columns));
            }
            // The entries of version 1 without their version row: kept as they are, and recorded as version 1.
            await ExecuteAsync(connection, Schema.AdoptIndex, cancellationToken);
            version = 1;
            adopted = true;
        }
        for (int next = version + 1; next <= Schema.CurrentVersion; next++)
        {
            foreach (string statement in Schema.Migration(next, "TEXT COLLATE \"C\""))
            {
                await ExecuteAsync(connection, statement, cancellationToken);
            }
        }
        if (version != Schema.CurrentVersion || adopted)
        {
            await ExecuteAsync(connection, "DELETE FROM lb_schema", cancellationToken);
            await ExecuteAsync(connection, $"INSERT INTO lb_schema (version) VALUES ({Schema.CurrentVersion})", cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
    }

    public async Task UpsertAsync(IReadOnlyList<ScoreEntry> entries, bool[] changed, CancellationToken cancellationToken)
    {
        bool reconnected = false;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await UpsertOnceAsync(entries, changed, reconnected, cancellationToken);
                if (reconnected)
                {
                    // The first try may have committed before its connection broke, and then this one changed
                    // nothing: count every entry as changed, so that no board text misses it.
                    Array.Fill(changed, true);
                }
                return;
            }
            catch (PostgresException ex) when (ex.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure
                && attempt < MaxAttempts)
            {
                // Rows are locked in one order, so this is rare; the whole transaction was rolled back and is redone.
            }
            catch (Exception ex) when (!reconnected && IsBrokenConnection(ex) && !cancellationToken.IsCancellationRequested)
            {
                _dataSource.Clear();
                reconnected = true;
            }
        }
    }

    private async Task UpsertOnceAsync(IReadOnlyList<ScoreEntry> entries, bool[] changed, bool reconnected, CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await OpenAsync(reconnected, cancellationToken);
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(cancellationToken);
        await using var batch = new NpgsqlBatch(connection, transaction);
        foreach (ScoreEntry entry in entries)
        {
            var command = new NpgsqlBatchCommand(Schema.Upsert);
            command.Parameters.AddWithValue("board", entry.Board);
            command.Parameters.AddWithValue("name", entry.Name);
            command.Parameters.AddWithValue("score", entry.Score);
            command.Parameters.AddWithValue("achieved", entry.Achieved);
            batch.BatchCommands.Add(command);
        }
        await batch.ExecuteNonQueryAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        for (int i = 0; i < entries.Count; i++)
        {
            changed[i] = batch.BatchCommands[i].RecordsAffected > 0;
        }
    }

    public Task<List<BoardRow>> TopAsync(string board, int limit, CancellationToken cancellationToken) =>
        OnceMoreIfBrokenAsync(reconnected => TopOnceAsync(board, limit, reconnected, cancellationToken), cancellationToken);

    private async Task<List<BoardRow>> TopOnceAsync(string board, int limit, bool reconnected, CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await OpenAsync(reconnected, cancellationToken);
        await using var command = new NpgsqlCommand(Schema.TopQuery, connection);
        command.Parameters.AddWithValue("board", board);
        command.Parameters.AddWithValue("limit", limit);
        var rows = new List<BoardRow>(Math.Min(limit, 1024));
        await using NpgsqlDataReader reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(new BoardRow(reader.GetString(0), reader.GetInt32(1)));
        }
        return rows;
    }

    public Task CheckAsync(CancellationToken cancellationToken) =>
        OnceMoreIfBrokenAsync(async reconnected =>
        {
            await using NpgsqlConnection connection = await OpenAsync(reconnected, cancellationToken);
            await using var command = new NpgsqlCommand("SELECT count(*) FROM lb_schema", connection);
            await command.ExecuteScalarAsync(cancellationToken);
            return true;
        }, cancellationToken);

    public bool IsTransient(Exception exception) => exception switch
    {
        TimeoutException or OperationCanceledException => true,
        PostgresException pg => pg.IsTransient || IsServerGoingOrComing(pg.SqlState),
        NpgsqlException npgsql => npgsql.IsTransient || npgsql.InnerException is System.Net.Sockets.SocketException or IOException or TimeoutException,
        System.Net.Sockets.SocketException or IOException => true,
        _ => false,
    };

    /// <summary>
    /// A pooled connection the server is gone from: closed by a restart ("terminating connection due to
    /// administrator command") or cut. Nothing of the call was done, or its transaction was rolled back.
    /// </summary>
    private static bool IsBrokenConnection(Exception exception) => exception switch
    {
        PostgresException pg => IsServerGoingOrComing(pg.SqlState),
        NpgsqlException { InnerException: IOException or System.Net.Sockets.SocketException or EndOfStreamException } => true,
        NpgsqlException npgsql when npgsql.Message.Contains("Exception while", StringComparison.Ordinal) => true,
        IOException or System.Net.Sockets.SocketException or EndOfStreamException => true,
        _ => false,
    };

    // 57P01 admin shutdown, 57P02 crash shutdown, 57P03 cannot connect now (starting up or shutting down), 08xxx connection faults.
    private static bool IsServerGoingOrComing(string sqlState) =>
        sqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow
        || sqlState.StartsWith("08", StringComparison.Ordinal);

    private async Task<T> OnceMoreIfBrokenAsync<T>(Func<bool, Task<T>> call, CancellationToken cancellationToken)
    {
        try
        {
            return await call(false);
        }
        catch (Exception ex) when (IsBrokenConnection(ex) && !cancellationToken.IsCancellationRequested)
        {
            _dataSource.Clear();
            return await call(true);
        }
    }

    /// <summary>
    /// A connection from the pool; after a broken one (<paramref name="reconnected"/>), a new one, asked for again
    /// while the server is refusing connections or still starting, until the call's time limit.
    /// </summary>
    private async Task<NpgsqlConnection> OpenAsync(bool reconnected, CancellationToken cancellationToken)
    {
        while (true)
        {
            try
            {
                return await _dataSource.OpenConnectionAsync(cancellationToken);
            }
            catch (Exception ex) when (reconnected && IsTransient(ex) && ex is not OperationCanceledException && !cancellationToken.IsCancellationRequested)
            {
                await Task.Delay(ReconnectPause, cancellationToken);
            }
        }
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();

    private static async Task<List<string>> EntryColumnsAsync(NpgsqlConnection connection, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(
            "SELECT column_name FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = 'lb_entries' ORDER BY ordinal_position",
            connection);
        var columns = new List<string>();
        await using NpgsqlDataReader reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            columns.Add(reader.GetString(0));
        }
        return columns;
    }

    private static async Task ExecuteAsync(NpgsqlConnection connection, string sql, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
