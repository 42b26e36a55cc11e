/*
 * Runs the leaderboard service until shutdown; a configuration fault prints to stderr and exits
 * with 2.
 */
using Microsoft.AspNetCore.Builder;
using Skylane.Leaderboard;

try
{
    await using WebApplication app = LeaderboardApp.Create(args);
    await app.RunAsync();
    return 0;
}
catch (BoardConfigurationException ex)
{
    Console.Error.WriteLine($"Skylane.Leaderboard: {ex.Message}");
    return 2;
}
