using Skylane.Engine;
using Skylane.Game.Audio;
using Skylane.Game.Flow;

namespace Skylane.Game.Online;

/// <summary>The leaderboard screen: the top of the online board and the local player's place on it.</summary>
public class GameStateLeaderBoard : GameState
{
    public Canvas leaderBoardCanvas;
    public LeaderBoardViewController leaderBoardViewController;

    public override void Construct()
    {
        AimBoardCamera();
        Manager.ChangeCamera(GameManager.CameraType.LeaderBoard);
        leaderBoardCanvas.GameObject.SetActive(true);
        leaderBoardViewController.OnShow();
    }

    public override void Destruct() => leaderBoardCanvas.GameObject.SetActive(false);

    /// <summary>The back button.</summary>
    public void Back()
    {
        AudioManager.Instance.PlayClickButtonSound();
        Manager.ChangeState(State<GameStateInit>());
    }

    // The rig looks down on the plane in use, which changes with the selected plane.
    private void AimBoardCamera()
    {
        GameManager gm = Manager;
        int index = (int)GameManager.CameraType.LeaderBoard;
        if (index < gm.cameras.Count && gm.cameras[index].GetComponent<VirtualCamera>() is { } rig && gm.playerInput is { } plane)
        {
            rig.Follow = plane.Transform;
            rig.LookAt = plane.Transform;
        }
    }
}
