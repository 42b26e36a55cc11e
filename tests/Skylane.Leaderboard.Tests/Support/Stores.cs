using Microsoft.Data.Sqlite;
using Npgsql;

namespace Skylane.Leaderboard.Tests.Support;

/// <summary>A database the service cases run against, created for one test class and removed after it.</summary>
public interface IStoreUnderTest : IDisposable
{
    /// <summary>A connection string for a test: a new SQLite file each call, or the class's PostgreSQL database.</summary>
    string NewDatabase();

    /// <summary>A database no other test of the class touches (for a case that damages its schema).</summary>
    string NewIsolatedDatabase();

    /// <summary>Run a statement straight on the database, beside the service.</summary>
    void Execute(string connectionString, string sql);
}

/// <summary>Test classes that need a PostgreSQL server; their cases are skipped when none is given.</summary>
public interface INeedsPostgres
{
}

public sealed class SqliteStoreUnderTest : IStoreUnderTest
{
    private readonly string _folder = Directory.CreateTempSubdirectory("skylane-lb-sqlite-").FullName;
    private int _count;

    public string NewDatabase() =>
        new SqliteConnectionStringBuilder { DataSource = Path.Combine(_folder, $"board-{Interlocked.Increment(ref _count)}.db") }.ToString();

    public string NewIsolatedDatabase() => NewDatabase();

    public void Execute(string connectionString, string sql)
    {
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// A database of its own on the server named by <see cref="Variable"/> (.ci/run starts one and sets it). Tests share
/// the database and keep apart through boards of their own: every service a test starts has fresh codes.
/// </summary>
public sealed class PostgresStoreUnderTest : IStoreUnderTest
{
    public const string Variable = "SKYLANE_TEST_POSTGRES";

    private readonly string? _server;
    private readonly string? _database;
    private readonly List<string> _extra = new();

    public PostgresStoreUnderTest()
    {
        _server = ServerConnectionString;
        if (_server is null)
        {
            return;
        }
        string name = "skylane_lb_" + Guid.NewGuid().ToString("N")[..12];
        Run(_server, $"CREATE DATABASE {name}");
        _database = new NpgsqlConnectionStringBuilder(_server) { Database = name, Pooling = true }.ToString();
        DatabaseName = name;
    }

    public static string? ServerConnectionString =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    public string DatabaseName { get; } = "";

    public string NewDatabase() => _database ?? throw new InvalidOperationException($"{Variable} is not set");

    public void Execute(string connectionString, string sql) => Run(connectionString, sql);

    public string NewIsolatedDatabase()
    {
        string name = DatabaseName + "_" + Guid.NewGuid().ToString("N")[..6];
        Run(_server!, $"CREATE DATABASE {name}");
        _extra.Add(name);
        return new NpgsqlConnectionStringBuilder(_server) { Database = name }.ToString();
    }

    public void Dispose()
    {
        if (_server is null)
        {
            return;
        }
        NpgsqlConnection.ClearAllPools();
        foreach (string name in _extra.Append(DatabaseName))
        {
            Run(_server, $"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
        }
    }

    private static void Run(string connectionString, string sql)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }
}
