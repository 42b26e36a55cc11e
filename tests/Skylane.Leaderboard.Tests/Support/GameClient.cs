/*
 * Drives the game's leaderboard components from a test. The constructor sets a temporary data
 * directory, builds a scene with the save and leaderboard managers and runs one frame. The request
 * methods then start work on the manager and run frames until a callback reports the result, so
 * each blocks its caller and fails the test when no answer comes. Dispose ends the host before it
 * removes the directory.
 */
using System.Collections;
using Skylane.Engine;
using Skylane.Game.Online;
using Skylane.Game.Progress;

namespace Skylane.Leaderboard.Tests.Support;

/// <summary>The game's own leaderboard client in a small headless scene, pointed at a service.</summary>
public sealed class GameClient : IDisposable
{
    // Frames are cheap; a millisecond's pause between them lets the pool thread finish a request.
    private const int FrameCap = 20_000;

    private readonly string _dataDir;

    public GameClient(string baseUrl, BoardCodes codes)
    {
        _dataDir = Directory.CreateTempSubdirectory("skylane-lb-game-").FullName;
        // Comes before the scene is loaded, so that components created there already see the
        // temporary directory.
        Paths.UseDataDirectory(_dataDir);
        Host = new HeadlessHost();
        Host.LoadScene("leaderboard", _ =>
        {
            var managers = new GameObject("Managers");
            Save = managers.AddComponent<SaveManager>();
            Manager = managers.AddComponent<LeaderBoardManager>();
            Manager.dreamIoDomain = baseUrl;
            Manager.leaderBoardPrivateCode = codes.Private;
            Manager.leaderBoardPublicCode = codes.Public;
        });
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public LeaderBoardManager Manager { get; private set; } = null!;

    public SaveManager Save { get; private set; } = null!;

    /// <summary>Upload the saved name and high score the way the death screen does, and wait for the answer.</summary>
    public void UploadSaved(string? name, int highScore)
    {
        Save.save!.PlayerName = name;
        Save.save.HighScore = highScore;
        bool done = false;
        // Then sets the flag once the upload routine has ended. That shows only that it finished,
        // not that the service accepted the score.
        Manager.StartCoroutine(Then(Manager.CRUpdatePlayerLeaderBoardData(), () => done = true));
        Assert.True(RunUntil(() => done), "the upload was not answered");
    }

    public List<PlayerLeaderBoardData> DownloadBoard()
    {
        // Null stands for no answer yet, so an empty board also ends the wait.
        List<PlayerLeaderBoardData>? board = null;
        Manager.GetPlayerLeaderBoardData(b => board = b);
        Assert.True(RunUntil(() => board is not null), "the board download did not call back");
        return board!;
    }

    public bool IsNameTaken(string name)
    {
        // Nullable, so that an answer of false can be told from no answer.
        bool? taken = null;
        Manager.CheckUsernameExists(name, t => taken = t);
        Assert.True(RunUntil(() => taken is not null), "the name check did not call back");
        return taken!.Value;
    }

    /// <summary>
    /// Each failed check sleeps 1 ms, so 20,000 of them take 20 seconds or more before the wait
    /// gives up and returns false.
    /// </summary>
    public bool RunUntil(Func<bool> condition) =>
        Host.RunUntil(() =>
        {
            if (condition())
            {
                return true;
            }
            Thread.Sleep(1);
            return false;
        }, FrameCap);

    private static IEnumerator Then(IEnumerator routine, Action after)
    {
        yield return routine;
        after();
    }

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            // Runs even when disposing the host throws, so the directory is not left behind.
            Directory.Delete(_dataDir, recursive: true);
        }
    }
}
