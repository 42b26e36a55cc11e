using System.Collections;
using System.Globalization;
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Audio;
using Skylane.Game.Online;
using Skylane.Game.Progress;
using Skylane.Game.Rewards;
using Skylane.Game.World;

namespace Skylane.Game.Flow;

/// <summary>
/// The main menu: saved coins and high score, the selected plane, and the ways into a run, the shop, the
/// leaderboard, the settings, the controls help and the daily rewards, whose button wears a badge when
/// something is waiting there.
/// </summary>
public class GameStateInit : GameState
{
    /// <summary>Where the bottom bar rests, and where it waits below the screen while the daily rewards are open.</summary>
    public const float BottomBarShownY = 125f;
    public const float BottomBarHiddenY = -350f;

    private const float BarOutTime = 0.5f;
    private const float BarBackTime = 0.75f;
    private const float WarningSignDelay = 0.5f;

    public Canvas mainMenuCanvas;
    public Text totalCoins;
    public Text highScore;
    public GameObject warningSign;
    public DailyRewardViewController dailyRewardViewController;
    public RectTransform bottomBarTrans;
    public GameObject controlsPanel;

    // What of the course the menu's camera would look through; shown again when the menu closes.
    private readonly CourseView _view = new();

    public override void Construct()
    {
        Manager.ChangeCamera(GameManager.CameraType.Init);
        mainMenuCanvas.GameObject.SetActive(true);
        SaveManager saves = SaveManager.Instance;
        saves.OnCoinsChanged += OnCoinsChanged;
        Manager.rewardCoinManager.OnCoinsChanged += OnCoinsRewardChanged;
        totalCoins.text = saves.Record.Coins.ToString("N0", CultureInfo.CurrentCulture);
        highScore.text = saves.Record.HighScore.ToString("N0", CultureInfo.CurrentCulture);
        Manager.characterManager.SetCharacter();
        ClearView();
        AudioManager.Instance.UpdateActiveSourceMusicBlend(1.0f);
        StartCoroutine(CRHandlingWarningSign());
        Manager.AllGameStates = AllGameStates.WaitingForGame;
    }

    // At start-up the course may be laid after the menu opens: then its first frame clears the view.
    public override void UpdateState() => ClearView();

    private void ClearView()
    {
        if (Manager.playerInput is { } plane && Manager.initCamera is { } rig && GameObject.Scene is { } scene)
        {
            _view.ClearBehind(scene, Manager.worldGeneration, plane.Transform.Position.Z + rig.followOffset.Z);
        }
    }

    public override void Destruct()
    {
        _view.Restore();
        mainMenuCanvas.GameObject.SetActive(false);
        SaveManager.Instance.OnCoinsChanged -= OnCoinsChanged;
        Manager.rewardCoinManager.OnCoinsChanged -= OnCoinsRewardChanged;
    }

    public void OnCoinsChanged() => totalCoins.text = SaveManager.Instance.Record.Coins.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>Each value of a running coin count; the saved total follows when the count ends.</summary>
    public void OnCoinsRewardChanged(int newAmount) => totalCoins.text = newAmount.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>No click sound: the run's own sounds start at once.</summary>
    public void Play()
    {
        State<GameStateDeath>().EnableRevive();
        Manager.ChangeState(State<GameStateGame>());
    }

    public void Shop()
    {
        AudioManager.Instance.PlayClickButtonSound();
        Manager.ChangeState(State<GameStateShop>());
    }

    public void LeaderBoard()
    {
        AudioManager.Instance.PlayClickButtonSound();
        Manager.ChangeState(State<GameStateLeaderBoard>());
    }

    public void Settings()
    {
        AudioManager.Instance.PlayClickButtonSound();
        Manager.ChangeState(State<GameStateSettings>());
    }

    /// <summary>Shows the controls help over the menu; the panel closes itself.</summary>
    public void Controls()
    {
        AudioManager.Instance.PlayClickButtonSound();
        controlsPanel.SetActive(true);
    }

    public void DailyRewards()
    {
        AudioManager.Instance.PlayClickButtonSound();
        StartCoroutine(CRHandleRewardBtn());
    }

    public void CloseDailyRewardButton()
    {
        AudioManager.Instance.PlayClickButtonSound();
        OnSubViewClose();
        dailyRewardViewController.GameObject.SetActive(false);
    }

    /// <summary>Brings the bottom bar back and looks again at whether the badge should show.</summary>
    public void OnSubViewClose()
    {
        RectTransform bar = bottomBarTrans;
        Vector2 from = bar.AnchoredPosition;
        Manager.MoveRect(bar, from, new Vector2(from.X, BottomBarShownY), BarBackTime);
        StartCoroutine(CRHandlingWarningSign());
    }

    /// <summary>Slides the bottom bar out of the way, then opens the daily-reward panel.</summary>
    public IEnumerator CRHandleRewardBtn()
    {
        RectTransform bar = bottomBarTrans;
        Vector2 from = bar.AnchoredPosition;
        Manager.MoveRect(bar, from, new Vector2(from.X, BottomBarHiddenY), BarOutTime);
        yield return new WaitForSeconds(BarOutTime);
        dailyRewardViewController.GameObject.SetActive(true);
        dailyRewardViewController.OnShow();
    }

    /// <summary>Half a second after it starts, shows the badge when free coins or (with the panel open) a day's reward wait.</summary>
    public IEnumerator CRHandlingWarningSign()
    {
        yield return new WaitForSeconds(WarningSignDelay);
        string key = PlayerPrefsKeys.PPK_DAILY_REWARD_AD_BEEN_WATCHED;
        bool watched = PreferenceStore.HasKey(key) && PreferenceStore.GetInt(key) == 1;
        bool show;
        if (Manager.adManager.IsRewardedVideoAdReady() && !watched)
        {
            show = true;
        }
        else if (dailyRewardViewController.GameObject.ActiveInHierarchy)
        {
            show = !watched && dailyRewardViewController.IsRewardAvailable;
        }
        else
        {
            show = false;
        }
        warningSign.SetActive(show);
    }
}
