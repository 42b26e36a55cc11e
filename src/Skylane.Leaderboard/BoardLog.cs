/*
 * Turns service events into structured log lines through extension methods on ILogger. The logging
 * source generator writes each body from its attribute, matching placeholders to parameters by
 * name without regard to case, so a parameter and its placeholder must be renamed together. A
 * disabled level writes nothing, but the caller's arguments are still evaluated first.
 */
using Microsoft.Extensions.Logging;

namespace Skylane.Leaderboard;

/// <summary>The service's log lines, each with its own event id; the texts are the ones operators search for.</summary>
internal static partial class BoardLog
{
    /// <summary>
    /// Only writes the line; the stopping it announces is up to the caller. A null error is printed
    /// as "(null)".
    /// </summary>
    [LoggerMessage(EventId = 1, Level = LogLevel.Critical, Message = "Leaderboard: the database ({Store}) cannot be used: {Error}; stopping")]
    public static partial void StoreUnusable(this ILogger log, string store, string? error);

    [LoggerMessage(EventId = 2, Level = LogLevel.Information, Message = "Leaderboard: the database ({Store}) answers; it could not be reached {Tries} times before")]
    public static partial void StoreAnswersAfter(this ILogger log, string store, int tries);

    /// <summary>
    /// The @ only escapes the C# keyword, so the parameter still fills {Base}.
    /// </summary>
    [LoggerMessage(EventId = 3, Level = LogLevel.Information, Message = "Leaderboard: {Boards} board(s) ({Ids}) under {Base} from {Store}; names up to {Length} characters, boards answer their top {Limit} entries")]
    public static partial void Serving(this ILogger log, int boards, string ids, string @base, string store, int length, int limit);

    [LoggerMessage(EventId = 4, Level = LogLevel.Information, Message = "Leaderboard: healthy again: the database answers")]
    public static partial void HealthyAgain(this ILogger log);

    [LoggerMessage(EventId = 5, Level = LogLevel.Warning, Message = "Leaderboard: {Status}: {Description}")]
    public static partial void HealthChanged(this ILogger log, Microsoft.Extensions.Diagnostics.HealthChecks.HealthStatus status, string? description);

    /// <summary>
    /// BoardCache calls this for each such row on every rebuild, with the name already passed
    /// through ForLog.
    /// </summary>
    [LoggerMessage(EventId = 6, Level = LogLevel.Warning, Message = "Leaderboard: board {Board} holds an entry that cannot be sent ({Problem}): {Name}; left out")]
    public static partial void UnsendableEntry(this ILogger log, string board, string problem, string name);

    /// <summary>
    /// Carries no name, because it reports uploads whose name segment was itself rejected.
    /// </summary>
    [LoggerMessage(EventId = 7, Level = LogLevel.Information, Message = "Leaderboard: refused an upload to board {Board}: {Problem}")]
    public static partial void RefusedUpload(this ILogger log, string board, string problem);

    /// <summary>
    /// Used once the name has passed but the score has not.
    /// </summary>
    [LoggerMessage(EventId = 8, Level = LogLevel.Information, Message = "Leaderboard: refused an upload to board {Board} for {Name}: {Problem}")]
    public static partial void RefusedUploadFor(this ILogger log, string board, string name, string problem);

    [LoggerMessage(EventId = 9, Level = LogLevel.Error, Message = "Leaderboard: {What}: {Cause}")]
    public static partial void Fault(this ILogger log, string what, string cause);

    /// <summary>
    /// {Time} is the noun after the count: 3 and "times" give "3 more times".
    /// </summary>
    [LoggerMessage(EventId = 10, Level = LogLevel.Error, Message = "Leaderboard: {What}: {Cause} ({Times} more {Time} in the last {Seconds} s)")]
    public static partial void FaultRepeated(this ILogger log, string what, string cause, int times, string time, double seconds);

    [LoggerMessage(EventId = 11, Level = LogLevel.Error, Message = "Leaderboard: {What}: {Cause} ({Times} more {Time} in the last {Seconds} s, {Items} affected)")]
    public static partial void FaultRepeatedItems(this ILogger log, string what, string cause, int times, string time, double seconds, long items);
}
