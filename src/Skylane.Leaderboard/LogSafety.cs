using Microsoft.Extensions.Logging;

namespace Skylane.Leaderboard;

/// <summary>
/// ASP.NET Core's own Information and Debug lines (request starting, endpoint matched, bad request data) show the
/// request target, and an upload's target holds the board's write code. Whatever the logging configuration says,
/// those categories log from Warning up only.
/// </summary>
internal static class LogSafety
{
    private const string Guarded = "Microsoft.AspNetCore";

    public static void Enforce(LoggerFilterOptions options)
    {
        var kept = new List<LoggerFilterRule>(options.Rules.Count + 2);
        var providers = new HashSet<string?> { null };
        foreach (LoggerFilterRule rule in options.Rules)
        {
            providers.Add(rule.ProviderName);
            bool guarded = rule.CategoryName is { } category && category.Contains("AspNetCore", StringComparison.Ordinal);
            kept.Add(guarded && (rule.LogLevel is null || rule.LogLevel < LogLevel.Warning)
                ? new LoggerFilterRule(rule.ProviderName, rule.CategoryName, LogLevel.Warning, rule.Filter)
                : rule);
        }
        // Added last so that they win over rules of the same specificity; provider rules beat provider-less ones.
        foreach (string? provider in providers)
        {
            kept.Add(new LoggerFilterRule(provider, Guarded, LogLevel.Warning, null));
        }
        options.Rules.Clear();
        foreach (LoggerFilterRule rule in kept)
        {
            options.Rules.Add(rule);
        }
    }
}
