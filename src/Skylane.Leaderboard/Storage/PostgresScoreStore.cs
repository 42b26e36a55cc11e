/*
 * Keeps leaderboard entries in PostgreSQL, using one pooled data source that each operation
 * borrows a connection from. InitializeAsync has to finish before the other operations, because it
 * creates the tables they query. Uploads go through a retry loop around a single-transaction
 * batch, while reads and the health check run one command without an explicit transaction. The SQL
 * for entries comes from Schema; only the version table, the lock and the "C" collation are
 * handled here.
 */
using Npgsql;

namespace Skylane.Leaderboard.Storage;

/// <summary>
/// Entries in PostgreSQL, for a deployment of several instances. Text columns use the "C" collation so that names
/// are compared and ordered by their bytes, as SQLite does.
/// </summary>
internal sealed class PostgresScoreStore : IScoreStore
{
    // Any fixed number: instances starting together take this lock so that one migrates and the others wait.
    private const long MigrationLockKey = 0x536b796c616e65;

    /// <summary>
    /// Counts the first try too: a third deadlock or serialization failure reaches the caller.
    /// </summary>
    private const int MaxAttempts = 3;

    private readonly NpgsqlDataSource _dataSource;

    public PostgresScoreStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Built from host, port and database only, so the password stays out of log lines. Without
        // a database name PostgreSQL connects to the one named after the user, hence the fallback.
        Description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database ?? builder.Username}";
        _dataSource = NpgsqlDataSource.Create(builder);
    }

    public string Description { get; }

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(cancellationToken);
        // The lock belongs to the transaction and is released by commit or rollback. It must come
        // before the version is read: an instance that waited here then sees the version the first
        // one committed and migrates nothing.
        await ExecuteAsync(connection, $"SELECT pg_advisory_xact_lock({MigrationLockKey})", cancellationToken);
        await ExecuteAsync(connection, "CREATE TABLE IF NOT EXISTS lb_schema (version INTEGER NOT NULL)", cancellationToken);
        await using NpgsqlCommand read = new("SELECT max(version) FROM lb_schema", connection);
        // max() over an empty table gives a database null, which is not an int, so a new database
        // counts as version 0.
        int version = await read.ExecuteScalarAsync(cancellationToken) is int v ? v : 0;
        if (version > Schema.CurrentVersion)
        {
            throw new InvalidOperationException(Schema.TooNew(version));
        }
        // From version 0 with CurrentVersion 1 this runs once, for version 1; at version 1 it does
        // not run. A failing statement rolls back the whole migration with the transaction.
        for (int next = version + 1; next <= Schema.CurrentVersion; next++)
        {
            foreach (string statement in Schema.Migration(next, "TEXT COLLATE \"C\""))
            {
                await ExecuteAsync(connection, statement, cancellationToken);
            }
        }
        if (version != Schema.CurrentVersion)
        {
            // Delete and insert leave a single row holding the current version.
            await ExecuteAsync(connection, "DELETE FROM lb_schema", cancellationToken);
            await ExecuteAsync(connection, $"INSERT INTO lb_schema (version) VALUES ({Schema.CurrentVersion})", cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
    }

    public async Task UpsertAsync(IReadOnlyList<ScoreEntry> entries, bool[] changed, CancellationToken cancellationToken)
    {
        // The loop has no end condition: it leaves by the return or by an exception the filter
        // lets through. Repeating is harmless since the upsert keeps the higher score.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await UpsertOnceAsync(entries, changed, cancellationToken);
                return;
            }
            catch (PostgresException ex) when (ex.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure
                && attempt < MaxAttempts)
            {
                // Rows are locked in one order, so this is rare; the whole transaction was rolled back and is redone.
            }
        }
    }

    private async Task UpsertOnceAsync(IReadOnlyList<ScoreEntry> entries, bool[] changed, CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken);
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
        // Filled only after the commit, so a rolled-back attempt reports no changes. Commands were
        // added in entry order, so index i matches entry i. With 500 stored, uploading 500 affects
        // no row and gives false; 501 affects one and gives true.
        for (int i = 0; i < entries.Count; i++)
        {
            changed[i] = batch.BatchCommands[i].RecordsAffected > 0;
        }
    }

    public async Task<List<BoardRow>> TopAsync(string board, int limit, CancellationToken cancellationToken)
    {
        await using NpgsqlCommand command = _dataSource.CreateCommand(Schema.TopQuery);
        command.Parameters.AddWithValue("board", board);
        command.Parameters.AddWithValue("limit", limit);
        // Caps the memory reserved up front: a limit of 5000 reserves 1024 slots and the list
        // grows if more rows arrive.
        var rows = new List<BoardRow>(Math.Min(limit, 1024));
        await using NpgsqlDataReader reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(new BoardRow(reader.GetString(0), reader.GetInt32(1)));
        }
        return rows;
    }

    public async Task CheckAsync(CancellationToken cancellationToken)
    {
        // Reading lb_schema also fails when the schema was never created, not just when the server
        // is unreachable.
        await using NpgsqlCommand command = _dataSource.CreateCommand("SELECT count(*) FROM lb_schema");
        await command.ExecuteScalarAsync(cancellationToken);
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();

    private static async Task ExecuteAsync(NpgsqlConnection connection, string sql, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
