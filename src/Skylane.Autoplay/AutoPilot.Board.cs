using Skylane.Engine;
using Skylane.Game.Flow;
using Skylane.Game.Online;
using Skylane.Game.Screens;

namespace Skylane.Autoplay;

public sealed partial class AutoPilot
{
    // Longest look at the board: the reachability test alone may take three seconds.
    private const float BoardLookLimit = 7f;

    private readonly int _uploadsAtStart = LeaderBoardManager.SuccessfulUploads;
    private int _boardAtRun = 1;
    private float _boardOpenedAt = -1f;
    private float _boardLeaveAt;

    /// <summary>Rows the leaderboard screen showed the last time the bot looked at it.</summary>
    public int LeaderboardRows { get; private set; }

    /// <summary>Times the leaderboard screen was opened.</summary>
    public int LeaderboardVisits { get; private set; }

    /// <summary>Score uploads the service answered with success since the bot started.</summary>
    public int Uploads => LeaderBoardManager.SuccessfulUploads - _uploadsAtStart;

    /// <summary>Now and then between runs, look at the leaderboard.</summary>
    private bool BoardErrand(GameStateInit init, float now)
    {
        if (Runs < _boardAtRun)
        {
            return false;
        }
        if (!ClickButtonNamed(init.mainMenuCanvas, MenuScreen.LeaderBoardButton))
        {
            // A menu without the button: go where it leads.
            GameManager gm = GameManager.Instance;
            if (gm.GameObject.GetComponent<GameStateLeaderBoard>() is not { } board)
            {
                return false;
            }
            gm.ChangeState(board);
        }
        _boardAtRun = Runs + 2 + _random.Next(4);
        _boardOpenedAt = -1f;
        _nextActionAt = now + 0.5f;
        return true;
    }

    /// <summary>On the leaderboard: wait for the rows, read them for a few seconds, then go back.</summary>
    private void BoardScreen(GameStateLeaderBoard board, float now)
    {
        if (_boardOpenedAt < 0f)
        {
            _boardOpenedAt = now;
            _boardLeaveAt = now + 2.5f + (float)_random.NextDouble() * 2f;
            LeaderboardVisits++;
        }
        LeaderBoardViewController? view = board.leaderBoardViewController;
        bool filling = view is { IsFilling: true };
        if (filling && now - _boardOpenedAt < BoardLookLimit)
        {
            // Headless frames run far ahead of the wall clock; while the board is on its way over the network,
            // let real time pass as it would for a player looking at the screen.
#pragma warning disable RS0030 // the bot, not the game, waits for the network so headless frames do not outrun it
            Thread.Sleep(1);
#pragma warning restore RS0030
            return;
        }
        if (now < _boardLeaveAt)
        {
            return;
        }
        LeaderboardRows = view?.RowsShown ?? 0;
        if (ClickButtonIn(board.leaderBoardCanvas?.GameObject, LeaderBoardScreen.BackButton))
        {
            _boardOpenedAt = -1f;
            _nextActionAt = now + 1f;
        }
    }
}
