/*
 * Builds a ten-row score panel by hand and runs DreamloManager against a test board, checking what
 * it uploads, what the rows show and which state it ends in. Panel wires the client, the manager
 * and the rows inside the BoardScene set-up callback. A test then saves a player, calls
 * FinalizeScore and lets the scene run. The board is declared before the panel, so it is disposed
 * after it and can answer until the scene is gone.
 */
using Skylane.Engine;
using Skylane.Game.Online;

namespace Skylane.Game.Tests.Online;

/// <summary>The ten-row score panel that nothing in the game drives, driven here by hand.</summary>
[Collection(ProcessEnvironment.Name)]
public sealed class DreamloPanelTests
{
    private sealed class Panel : IDisposable
    {
        public Panel(TestBoard board)
        {
            // BoardScene puts lb/ after the address it is given, so the ending is cut here:
            // host/lb/ becomes host/. Left in, the path would hold lb/ twice.
            Scene = new BoardScene(board.Settings.BaseUrl[..^"lb/".Length], manager =>
            {
                Client = manager.GameObject.AddComponent<DreamloLeaderBoard>();
                Client.leaderBoardManager = manager;
                Manager = manager.GameObject.AddComponent<DreamloManager>();
                var boardObject = new GameObject("Leaderboard");
                boardObject.SetActive(false);
                Manager.leaderboard = boardObject;
                for (int i = 0; i < 10; i++)
                {
                    var row = new GameObject("Row" + i);
                    // The order fixes the child indexes that Cell and Marked rely on: 0 is the
                    // name, 1 the score, 2 the mark.
                    foreach (string part in new[] { "Name", "Score", "Me" })
                    {
                        var child = new GameObject(part);
                        child.Transform.SetParent(row.Transform, false);
                        child.AddComponent<Text>();
                    }
                    row.SetActive(false);
                    Manager.namesLeaderboard.Add(row);
                }
            });
        }

        public BoardScene Scene { get; }

        public DreamloManager Manager { get; private set; } = null!;

        public DreamloLeaderBoard Client { get; private set; } = null!;

        public string Cell(int row, int child) => Manager.namesLeaderboard[row].Transform.GetChild(child).GameObject.GetComponent<Text>()!.text!;

        public bool Marked(int row) => Manager.namesLeaderboard[row].Transform.GetChild(2).GameObject.ActiveSelf;

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Finalizing_uploads_the_saved_score_and_fills_the_rows_marking_the_player()
    {
        // Bee and Ace take rows 0 and 1, so Pilot 1 lands in row 2 and Pilot 8 in row 9. Pilot 9
        // is the eleventh entry and finds no row.
        using var board = new TestBoard("Bee|900\nAce|500\n" + TestBoard.Entries(9));
        using var panel = new Panel(board);
        panel.Scene.Save.save!.PlayerName = "Ace";
        panel.Scene.Save.save.HighScore = 500;

        panel.Manager.FinalizeScore();

        Assert.True(panel.Scene.RunUntil(() => panel.Manager.state == DreamloManager.State.waiting));
        Assert.Equal(new[] { "Ace" }, board.UploadedNames);
        Assert.True(panel.Manager.leaderboard!.ActiveSelf);
        Assert.Equal(("Bee", "900", false), (panel.Cell(0, 0), panel.Cell(0, 1), panel.Marked(0)));
        Assert.Equal(("Ace", "500", true), (panel.Cell(1, 0), panel.Cell(1, 1), panel.Marked(1)));
        Assert.Equal("Pilot 8", panel.Cell(9, 0));
    }

    [Fact]
    public void An_empty_board_is_asked_again_one_upload_at_a_time_not_every_frame()
    {
        using var board = new TestBoard("");
        using var panel = new Panel(board);
        panel.Scene.Save.save!.PlayerName = "Ace";
        board.Hold();

        panel.Manager.FinalizeScore();
        panel.Scene.Settle(120);
        int whileHeld = board.UploadedNames.Count;
        board.Release();
        panel.Scene.Settle(120);

        Assert.InRange(whileHeld, 0, 1);
        Assert.Equal(DreamloManager.State.leaderboard, panel.Manager.state);
        // At least two uploads show that the empty board was asked again, and a limit of 60, half
        // of the 120 given to Settle, rules out one per frame.
        Assert.InRange(board.UploadedNames.Count, 2, 60);
    }
}
