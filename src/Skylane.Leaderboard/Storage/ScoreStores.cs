/*
 * Chooses the score store by the keywords in the connection string: Create parses the text
 * generically to see which are present, then passes the original string on to the PostgreSQL
 * factory or the SQLite store, and turns input that names neither into a configuration error.
 */
using System.Data.Common;

namespace Skylane.Leaderboard.Storage;

internal static class ScoreStores
{
    /// <summary>"Data Source=FILE" opens SQLite, "Host=…" PostgreSQL (where the build has it); anything else is a configuration fault.</summary>
    public static IScoreStore Create(string? connectionString, string dataDirectory, TimeSpan statementTimeout, Func<string, TimeSpan, IScoreStore>? postgreSql)
    {
        if (string.IsNullOrWhiteSpace(connectionString))
        {
            throw new BoardConfigurationException("no database is configured: set ConnectionStrings:Leaderboard "
                + "(environment ConnectionStrings__Leaderboard) to \"Data Source=FILE\" for SQLite or \"Host=…\" for PostgreSQL");
        }
        var keys = new DbConnectionStringBuilder();
        try
        {
            keys.ConnectionString = connectionString;
        }
        catch (ArgumentException)
        {
            // The text itself is not shown: it may hold a password.
            throw new BoardConfigurationException("ConnectionStrings:Leaderboard is not a valid connection string");
        }
        // The generic builder accepts any well-formed keyword, so one that SQLite does not know
        // surfaces only here, as an ArgumentException from the store's own parsing.
        try
        {
            // Key lookup ignores case, and the server keywords are tested first, so a string with
            // both Host and Data Source goes to PostgreSQL.
            if (keys.ContainsKey("Host") || keys.ContainsKey("Server"))
            {
                return postgreSql?.Invoke(connectionString, statementTimeout)
                    ?? throw new BoardConfigurationException("ConnectionStrings:Leaderboard names a PostgreSQL server, and this build serves SQLite only; "
                        + "PostgreSQL is served by the standalone service (Skylane.Leaderboard.Service)");
            }
            if (keys.ContainsKey("Data Source") || keys.ContainsKey("DataSource") || keys.ContainsKey("Filename"))
            {
                return new SqliteScoreStore(connectionString, dataDirectory);
            }
        }
        catch (ArgumentException ex)
        {
            throw new BoardConfigurationException($"ConnectionStrings:Leaderboard has an unknown or invalid keyword ({FirstSentence(ex.Message)})");
        }
        throw new BoardConfigurationException("ConnectionStrings:Leaderboard names neither a SQLite file (\"Data Source=FILE\") "
            + "nor a PostgreSQL server (\"Host=…\")");
    }

    private static string FirstSentence(string message)
    {
        // "Bad key. Try again" gives "Bad key"; with no mark, or one at index 0, the whole message
        // is kept.
        int end = message.IndexOfAny(['.', '\n']);
        return end > 0 ? message[..end] : message;
    }
}
