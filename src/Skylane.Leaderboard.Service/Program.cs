using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;
using Skylane.Leaderboard;

// Exit codes: 0 after a clean stop, 2 for settings that cannot be served, 1 when the service could not start or
// its database turned out unusable (the line on standard error, or the log, says why).
if (args is ["--health-check", ..])
{
    // For a container's health check, where no curl is at hand: 0 when /health answers 200 (Healthy or Degraded).
    return await HealthProbe.RunAsync(args.Length > 1 ? args[1] : null);
}

WebApplication app;
try
{
    app = LeaderboardApp.Create(args);
}
catch (BoardConfigurationException ex)
{
    Console.Error.WriteLine($"Skylane.Leaderboard: {ex.Message}");
    return 2;
}
await using (app)
{
    try
    {
        await app.StartAsync();
    }
    catch (Exception ex)
    {
        Console.Error.WriteLine($"Skylane.Leaderboard: could not start: {LeaderboardApp.Describe(ex)}");
        return 1;
    }
    await app.WaitForShutdownAsync();
    return LeaderboardApp.StoppedOnFault(app) ? 1 : 0;
}
