using Microsoft.Extensions.Logging;

namespace Skylane.Leaderboard;

/// <summary>
/// An upload's request target holds the board's write code, and ASP.NET Core shows the target in three places:
/// its Information and Debug lines (request starting, bad request data), the log scope it opens around every
/// request (its "RequestPath", shown with scopes on), and the URL of "Request starting". Whatever the logging
/// settings say (levels, wildcard rules, scopes, formatters), the hosting diagnostics that open that scope and log
/// those lines do not log at all, so the scope is never opened, and the rest of "Microsoft.AspNetCore" logs from
/// Warning up only. Every rule carries the guard, so whichever rule a category ends up with, the guard holds.
/// </summary>
internal static class LogSafety
{
    private const string Guarded = "Microsoft.AspNetCore";

    // Opens the request scope (with the path) whenever it logs at any level, and logs the full URL at Information.
    private const string HostingDiagnostics = "Microsoft.AspNetCore.Hosting.Diagnostics";

    public static void Enforce(LoggerFilterOptions options)
    {
        var kept = new List<LoggerFilterRule>(options.Rules.Count + 4);
        var providers = new HashSet<string?> { null };
        foreach (LoggerFilterRule rule in options.Rules)
        {
            providers.Add(rule.ProviderName);
            kept.Add(Guard(rule));
        }
        // Added last so that they win over rules of the same specificity; provider rules beat provider-less ones.
        foreach (string? provider in providers)
        {
            kept.Add(Guard(new LoggerFilterRule(provider, Guarded, LogLevel.Warning, null)));
            kept.Add(Guard(new LoggerFilterRule(provider, HostingDiagnostics, LogLevel.None, null)));
        }
        options.Rules.Clear();
        foreach (LoggerFilterRule rule in kept)
        {
            options.Rules.Add(rule);
        }
    }

    /// <summary>Whether a line of <paramref name="category"/> at <paramref name="level"/> may be logged at all.</summary>
    internal static bool Allows(string? category, LogLevel level)
    {
        if (category is null)
        {
            return true;
        }
        if (category.StartsWith(HostingDiagnostics, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        return level >= LogLevel.Warning || !category.StartsWith(Guarded, StringComparison.OrdinalIgnoreCase);
    }

    private static LoggerFilterRule Guard(LoggerFilterRule rule)
    {
        Func<string?, string?, LogLevel, bool>? inner = rule.Filter;
        return new LoggerFilterRule(rule.ProviderName, rule.CategoryName, rule.LogLevel,
            (provider, category, level) => Allows(category, level) && (inner is null || inner(provider, category, level)));
    }
}
