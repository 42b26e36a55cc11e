using Skylane.Engine;
using Skylane.Game.Audio;
using Skylane.Game.Flight;

namespace Skylane.Game.Flow;

/// <summary>The run in progress: releases the plane, streams the course and owns the pause panel.</summary>
public class GameStateGame : GameState
{
    public Canvas gameCanvas;
    public GameObject pausePanel;
    public GameObject pauseButton;
    public Text coinCount;
    public Text scoreCount;

    private PlayerInput Plane => Manager.Player;

    public override void Construct()
    {
        Manager.ChangeCamera(GameManager.CameraType.Game);
        Log.Info("resume");
        Plane.isPaused = false;
        gameCanvas.GameObject.SetActive(true);
        pauseButton.SetActive(true);
        Manager.AllGameStates = AllGameStates.InGame;
        GameStats.Instance.CoinToLabel(coinCount);
        GameStats.Instance.OnCollectCoin += OnCollectCoin;
        GameStats.Instance.OnScoreChange += OnScoreChange;
        AudioManager.Instance.UpdateActiveSourceMusicBlend(0.8f);
        AudioManager.Instance.PlayPlayerMotor(0.25f);
        Plane.moveParticle?.SetActive(true);
        Log.Info("particle on");
    }

    public override void Destruct()
    {
        gameCanvas.GameObject.SetActive(false);
        GameStats.Instance.OnCollectCoin -= OnCollectCoin;
        GameStats.Instance.OnScoreChange -= OnScoreChange;
    }

    public override void UpdateState()
    {
        GameManager gm = Manager;
        if (gm.canSpeedUp && !gm.speededUp)
        {
            PlayerInput plane = Plane;
            plane.baseFlySpeed += 3.5f;
            plane.regularSpeed += 3.5f;
            plane.baseGravity += 3.0f;
            plane.gravity += 3.0f;
            gm.speededUp = true;
            gm.canSpeedUp = false;
        }
        gm.worldGeneration.ScanPosition();
        gm.sideChunksGeneration.ScanPosition();
    }

    /// <summary>
    /// The run can be paused now: it is the current screen and the plane is not crashing. A pause taken by the
    /// application during the knock-back or over the revive offer must not bring the button back when it ends.
    /// </summary>
    public bool CanPause => Manager.state == this && Plane.state is not DeathState;

    public void OnCollectCoin(int amnCollected) => GameStats.Instance.CoinToLabel(coinCount);

    public void OnScoreChange(float score) => GameStats.Instance.ScoreToLabel(scoreCount);

    public void Pause()
    {
        Time.TimeScale = 0f;
        pausePanel.SetActive(true);
        pauseButton.SetActive(false);
        Plane.isPaused = true;
        AudioManager.Instance.PauseAllAudios();
    }

    public void Resume()
    {
        pausePanel.SetActive(false);
        pauseButton.SetActive(CanPause);
        AudioManager.Instance.ResumeAllAudios();
        AudioManager.Instance.PlayClickButtonSound();
        // Paused over the death screen's revive offer, the plane stays held there: released, its finished
        // knock-back would enter the death screen again and restart the offer's countdown.
        if (Manager.state == this)
        {
            Plane.isPaused = false;
        }
        Time.TimeScale = 1f;
    }

    public void ToMenu()
    {
        pausePanel.SetActive(false);
        pauseButton.SetActive(true);
        Plane.moveParticle?.SetActive(false);
        AudioManager audio = AudioManager.Instance;
        audio.ResumeAllAudios();
        audio.PlayClickButtonSound();
        GameStats.Instance.ResetSession();
        Plane.ResetPlayer();
        Manager.worldGeneration.ResetWorld();
        Manager.sideChunksGeneration.ResetWorld();
        Manager.isRevived = false;
        Time.TimeScale = 1f;
        audio.sfxSource?.Stop();
        audio.playerMotorAudioSource?.Stop();
        Manager.ChangeState(State<GameStateInit>());
    }

    protected override void OnApplicationPause(bool paused)
    {
        // The death state leaves this value at InGame during the revive offer, so the panel can
        // open there too, which is why Resume checks the current state. Without a manager the
        // comparison is false and nothing happens. Coming back to the application does not resume
        // by itself.
        if (paused && GameManager.instance?.AllGameStates == AllGameStates.InGame)
        {
            Pause();
        }
    }
}
