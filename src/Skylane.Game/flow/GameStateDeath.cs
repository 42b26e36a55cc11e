/*
 * Drives the screen between a crash and whatever follows it, plus the animation for a new record.
 * Construct holds the plane and stamps the time; UpdateState then polls the ad manager and the
 * manager's revive flag until Continue resumes the run or GameOver settles it. Retry and ToMenu
 * both clear the run before they change state. NewHighScore works apart from this flow, driven by
 * its own enable, disable and update calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Audio;
using Skylane.Game.Flight;
using Skylane.Game.Progress;

namespace Skylane.Game.Flow;

/// <summary>After a crash: the revive offer with its countdown, then the game-over panel.</summary>
public class GameStateDeath : GameState
{
    public GameObject deathCanvas;
    public Text scoreText;
    public Text coinText;
    public Text newHighScoreText;
    public Text gameOverText;
    public GameObject gameOverPopUp;
    public GameObject newHighScoreCongratsPopUp;
    public GameObject? multiplyCoinsByTwo;
    public float newHighScoreCongratsPopUpTime = 3f;
    public Image continueAdImage;
    public float timeToDecision = 5f;
    public float deathTime;
    /// <summary>
    /// Set by GameOver and cleared by Destruct; while it is true, UpdateState and SkipRevive do
    /// nothing.
    /// </summary>
    public bool showedGameOverOnce;

    private PlayerInput Plane => Manager.Player;

    /// <summary>
    /// The plane stays held until GameStateGame.Construct releases it. The coin handler added here
    /// must be removed in Destruct, or each visit would leave one more behind.
    /// </summary>
    public override void Construct()
    {
        Plane.isPaused = true;
        deathTime = Time.GameTime;
        deathCanvas.SetActive(true);
        GameStats.Instance.OnCollectCoin += UpdateCollectedCoins;
    }

    public override void Destruct()
    {
        deathCanvas.SetActive(false);
        gameOverPopUp.SetActive(false);
        gameOverText.GameObject.SetActive(true);
        showedGameOverOnce = false;
        GameStats.Instance.OnCollectCoin -= UpdateCollectedCoins;
    }

    public override void UpdateState()
    {
        if (showedGameOverOnce)
        {
            return;
        }
        AdManager ads = Manager.adManager;
        if (ads.watchingRewardedAd)
        {
            return;
        }
        // A revive has been granted but not yet used. Marking it used before Continue keeps the
        // same grant from being spent again, and at a later crash the offer below is passed over
        // as well.
        if (Manager.isRevived && !ads.revivedAdWatched)
        {
            ads.revivedAdWatched = true;
            Continue();
            return;
        }
        if (ads.IsRewardedVideoAdReady() && !ads.revivedAdWatched)
        {
            // Share of the decision time used up: with 5 seconds allowed, 2 seconds after the
            // crash f is 0.4 and the ring is 0.6 full. The offer lapses once f passes 1.
            float f = (Time.GameTime - deathTime) / timeToDecision;
            continueAdImage.fillAmount = 1f - f;
            if (f > 1f)
            {
                GameOver();
            }
            return;
        }
        // No ad is ready or the revive is already used, so there is nothing to offer.
        GameOver();
    }

    /// <summary>
    /// Only starts the ad. UpdateState waits while it plays, then reads from the revive flag
    /// whether to continue.
    /// </summary>
    public void WatchAd()
    {
        AudioManager.Instance.PlayClickButtonSound();
        Manager.AllGameStates = AllGameStates.Revive;
        Manager.adManager.ShowRewardedVideoAd();
    }

    /// <summary>
    /// Esc on the revive offer: the player turns it down and the game-over panel opens at once. Nothing happens
    /// once the panel is up, while the ad plays, or when a revive has been granted and is about to continue the run.
    /// </summary>
    public void SkipRevive()
    {
        AdManager ads = Manager.adManager;
        if (Manager.state != this || showedGameOverOnce || ads.watchingRewardedAd || (Manager.isRevived && !ads.revivedAdWatched))
        {
            return;
        }
        AudioManager.Instance.PlayClickButtonSound();
        GameOver();
    }

    /// <summary>
    /// Keeps score and coins, since ResetRun is not called. The plane enters its respawn state
    /// before GameStateGame releases it; otherwise its finished knock-back could open this screen
    /// again.
    /// </summary>
    public void Continue()
    {
        AudioManager.Instance.PlayClickButtonSound();
        Plane.ChangeState(Plane.GameObject.GetRequiredComponent<RespawnState>());
        Manager.AllGameStates = AllGameStates.InGame;
        Manager.ChangeState(State<GameStateGame>());
    }

    public void GameOver()
    {
        // First: whatever happens below, the step runs once per visit, so the run's coins are credited once.
        showedGameOverOnce = true;
        continueAdImage.GameObject.SetActive(false);
        gameOverText.GameObject.SetActive(false);
        Manager.AllGameStates = AllGameStates.GameOver;
        // The one whole score: the panel, the pop-up, the save and the board all get this number.
        int final = GameStats.Instance.WholeScore;
        SaveManager saves = SaveManager.Instance;
        // Strictly greater: equalling a saved 1,200 with 1,200 is no record. The record is stored
        // before the leaderboard call, which is handed no score.
        if (saves.Record.HighScore < final)
        {
            saves.AddHighScore(final);
            Manager.LeaderBoardManager?.SetPlayerLeaderBoardData();
            newHighScoreText.text = final.ToString("N0", CultureInfo.CurrentCulture);
            newHighScoreCongratsPopUp.SetActive(true);
            StartCoroutine(nameof(DisableNewHighScorePopUp));
        }
        scoreText.text = final.ToString("N0", CultureInfo.CurrentCulture);
        coinText.text = GameStats.Instance.coinCollectedThisSession.ToString("N0", CultureInfo.CurrentCulture);
        // Credited before the coin panel opens, so the panel finds the total that already holds the run's coins.
        saves.AddCoinsInThisSession();
        multiplyCoinsByTwo?.SetActive(true);
        gameOverPopUp.SetActive(true);
    }

    /// <summary>
    /// The coins were credited in GameOver, so clearing the session here loses none. The reset
    /// comes before the state change because GameStateGame.Construct fills its coin label from the
    /// session count.
    /// </summary>
    public void Retry()
    {
        AudioManager.Instance.PlayClickButtonSound();
        ResetRun();
        EnableRevive();
        Manager.isRevived = false;
        Manager.adManager.revivedAdWatched = false;
        SaveManager.Instance.Save();
        Manager.ChangeState(State<GameStateGame>());
    }

    public void ToMenu()
    {
        AudioManager.Instance.PlayClickButtonSound();
        ResetRun();
        Manager.isRevived = false;
        SaveManager.Instance.Save();
        Manager.ChangeState(State<GameStateInit>());
    }

    /// <summary>
    /// GameOver hides the countdown image and Destruct leaves it hidden, so Retry and the menu's
    /// Play call this before a new run.
    /// </summary>
    public void EnableRevive() => continueAdImage.GameObject.SetActive(true);

    /// <summary>
    /// Keeps the panel right when the session count changes while it is open, as SetNewSessionCoins
    /// can do. The argument is ignored in favour of the stored count.
    /// </summary>
    public void UpdateCollectedCoins(int amnCollected) =>
        coinText.text = GameStats.Instance.coinCollectedThisSession.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>
    /// Started by name through nameof, so a rename carries over to the call in GameOver.
    /// </summary>
    public IEnumerator DisableNewHighScorePopUp()
    {
        yield return new WaitForSeconds(newHighScoreCongratsPopUpTime);
        newHighScoreCongratsPopUp.SetActive(false);
    }

    private void ResetRun()
    {
        // Goes first because it ends running power-ups, which must be undone on the plane before
        // ResetPlayer sets it back.
        GameStats.Instance.ResetSession();
        Plane.ResetPlayer();
        Manager.worldGeneration.ResetWorld();
        Manager.sideChunksGeneration.ResetWorld();
    }
}

/// <summary>The high-score pop-up's animation: a turning glow and falling sparkles.</summary>
public class NewHighScore : Behaviour
{
    public Image imageEffect;
    public Image sparkles;
    public AudioClip congratsAudio;
    public float imageEffectRotateSpeed = 40f;
    public float sparklesFallSpeed = 20f;
    public Vector3 starterPosition;
    public bool startAnim;

    /// <summary>
    /// False until Start has recorded the position. Without it, a disable that came before Start
    /// would move the sparkles to the zero vector.
    /// </summary>
    private bool _hasStarterPosition;

    protected override void Start()
    {
        starterPosition = sparkles.Transform.Position;
        _hasStarterPosition = true;
    }

    protected override void OnEnable()
    {
        startAnim = true;
        AudioManager.instance?.PlaySFX(congratsAudio);
    }

    protected override void OnDisable()
    {
        startAnim = false;
        if (sparkles is not null && _hasStarterPosition)
        {
            // Update lets the sparkles fall without a lower limit, so the next showing needs them
            // back at their starting height.
            sparkles.Transform.Position = starterPosition;
        }
    }

    protected override void Update()
    {
        if (!startAnim)
        {
            return;
        }
        imageEffect.Transform.Rotate(0f, 0f, imageEffectRotateSpeed * Time.DeltaTime, Space.Self);
        // Scaling by the frame time makes the speed independent of frame rate: at 20 units a
        // second, a 3-second showing moves the sparkles 60 units down.
        sparkles.Transform.Translate(new Vector3(0f, -sparklesFallSpeed * Time.DeltaTime, 0f), Space.Self);
    }
}
