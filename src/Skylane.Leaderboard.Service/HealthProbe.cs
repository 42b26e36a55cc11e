/*
 * Sends one GET to the health address, prints the body and turns the result into an exit code: 0
 * for a 2xx status, 1 for anything else, including a failed request.
 */
namespace Skylane.Leaderboard;

/// <summary>"--health-check [URL]": asks a running service for its health, as a container's health check does.</summary>
internal static class HealthProbe
{
    public const string UrlVariable = "SKYLANE_LEADERBOARD_HEALTH_URL";

    public static async Task<int> RunAsync(string? url)
    {
        // The argument wins, then a non-empty environment variable, then the default address.
        url ??= Environment.GetEnvironmentVariable(UrlVariable) is { Length: > 0 } fromEnvironment
            ? fromEnvironment
            : LeaderboardApp.DefaultUrl + LeaderboardApp.HealthPath;
        // With redirects off, a 3xx answer counts as unhealthy.
        using var handler = new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false };
        using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(3) };
        try
        {
            using HttpResponseMessage response = await client.GetAsync(url);
            string body = await response.Content.ReadAsStringAsync();
            Console.Out.WriteLine(body);
            return response.IsSuccessStatusCode ? 0 : 1;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or UriFormatException or InvalidOperationException)
        {
            // A timeout after 3 seconds also arrives here, as TaskCanceledException.
            Console.Error.WriteLine($"Skylane.Leaderboard: {url}: {ex.Message}");
            return 1;
        }
    }
}
