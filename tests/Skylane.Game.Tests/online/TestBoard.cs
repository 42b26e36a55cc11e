using System.Net;
using Skylane.Engine;
using Skylane.Game.Online;

namespace Skylane.Game.Tests.Online;

/// <summary>
/// A leaderboard service on loopback for the scenes: answers the board text for the read code, records uploads
/// for the write code; <see cref="Settings"/> points a scene's leaderboard at it.
/// </summary>
internal sealed class TestBoard : IDisposable
{
    private readonly LoopbackServer _server;
    private readonly ManualResetEventSlim _open = new(true);
    private volatile string _text;

    public TestBoard(string text = "")
    {
        _text = text;
        _server = new LoopbackServer(Answer);
        string url = _server.BaseUrl + "lb/";
        Settings = new LeaderboardSettings(url, url, BoardScene.PrivateCode, BoardScene.PublicCode);
    }

    /// <summary>A board with <paramref name="count"/> entries "Pilot 1" (highest) … "Pilot N", scores 10 apart.</summary>
    public static string Entries(int count, int lowest = 10) =>
        string.Concat(Enumerable.Range(1, count).Select(i => $"Pilot {i}|{lowest + (count - i) * 10}\n"));

    public LeaderboardSettings Settings { get; }

    /// <summary>The board text the service answers.</summary>
    public string Text
    {
        get => _text;
        set => _text = value;
    }

    /// <summary>The HTTP status the board is answered with; 200 unless set.</summary>
    public int Status { get; set; } = 200;

    /// <summary>Take every request and never answer it: a service that hangs.</summary>
    public bool Hangs { get; set; }

    /// <summary>Requests for the board, in arrival order.</summary>
    public int BoardRequests => _server.Requests.Count(r => r.EndsWith("/pipe", StringComparison.Ordinal));

    /// <summary>Names uploaded, decoded, in arrival order.</summary>
    public IReadOnlyList<string> UploadedNames =>
        _server.Requests.Where(r => r.Contains("/add-pipe/", StringComparison.Ordinal))
            .Select(r => WebUtility.UrlDecode(r.Split('/')[4]))
            .ToList();

    /// <summary>Scores uploaded, in arrival order.</summary>
    public IReadOnlyList<int> UploadedScores =>
        _server.Requests.Where(r => r.Contains("/add-pipe/", StringComparison.Ordinal))
            .Select(r => int.Parse(r.Split('/')[5], System.Globalization.CultureInfo.InvariantCulture))
            .ToList();

    /// <summary>Hold every answer until <see cref="Release"/>: a slow service.</summary>
    public void Hold() => _open.Reset();

    public void Release() => _open.Set();

    private Reply? Answer(string target)
    {
        if (Hangs)
        {
            return null;
        }
        _open.Wait(TimeSpan.FromSeconds(20));
        if (target == "/lb/" + BoardScene.PublicCode + "/pipe")
        {
            return new Reply(Status, _text);
        }
        if (target.StartsWith("/lb/" + BoardScene.PrivateCode + "/add-pipe/", StringComparison.Ordinal))
        {
            return new Reply(200, "OK");
        }
        return new Reply(404, "");
    }

    public void Dispose()
    {
        _open.Set();
        _server.Dispose();
        _open.Dispose();
    }
}

/// <summary>Frames paced for real HTTP on loopback: two milliseconds of wall time between frames, capped in frames.</summary>
internal static class NetworkFrames
{
    public const int Cap = 6_000;

    public static bool RunUntil(HeadlessHost host, Func<bool> condition, int maxFrames = Cap) =>
        host.RunUntil(() =>
        {
            if (condition())
            {
                return true;
            }
            // A request's three seconds of frame time are then at least a third of a second of wall time.
            Thread.Sleep(2);
            return false;
        }, maxFrames);
}
