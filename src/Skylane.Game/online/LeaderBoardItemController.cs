/*
 * Turns one board entry into what a pooled row displays. The view controller parents and activates
 * a row, then calls OnSetup with the entry's index plus one, and each refill of the board repeats
 * this on the same row objects.
 */
using System.Globalization;
using Skylane.Engine;

namespace Skylane.Game.Online;

/// <summary>One row of the leaderboard: rank (or a place badge), name and score.</summary>
public class LeaderBoardItemController : Behaviour
{
    public Text usernameTxt;
    public Text scoreTxt;
    public Text rankingTxt;
    public GameObject firstPlace;
    public GameObject secondPlace;
    public GameObject thirdPlace;

    /// <summary>Fill the row for a 1-based rank. The template's initial states (badges off, rank on) do the rest.</summary>
    public void OnSetup(int indexRank, PlayerLeaderBoardData data)
    {
        // Scale is relative to the parent, which the caller has just set, so it is reset here.
        Transform.LocalScale = System.Numerics.Vector3.One;
        usernameTxt.text = data.Name;
        scoreTxt.text = data.HighScore.ToString(CultureInfo.InvariantCulture);
        // A refused download arrives as an ordinary first entry, so its message stays in the name
        // column while score, rank and badges are cleared.
        if (indexRank == 1 && data.Name.Contains(LeaderBoardViewController.ErrorSameRequest, StringComparison.Ordinal))
        {
            scoreTxt.text = "";
            rankingTxt.text = "";
            firstPlace.SetActive(false);
            secondPlace.SetActive(false);
            thirdPlace.SetActive(false);
            return;
        }
        // Cases 1 to 3 leave the other badges alone, and no case reactivates the rank text. This
        // relies on the pool handing out hidden rows in list order, so the row once used for rank
        // 2 gets rank 2 again.
        switch (indexRank)
        {
            case 1:
                firstPlace.SetActive(true);
                rankingTxt.GameObject.SetActive(false);
                break;
            case 2:
                secondPlace.SetActive(true);
                rankingTxt.GameObject.SetActive(false);
                break;
            case 3:
                thirdPlace.SetActive(true);
                rankingTxt.GameObject.SetActive(false);
                break;
            default:
                rankingTxt.text = indexRank.ToString(CultureInfo.InvariantCulture);
                firstPlace.SetActive(false);
                secondPlace.SetActive(false);
                thirdPlace.SetActive(false);
                break;
        }
    }
}
