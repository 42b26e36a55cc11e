using System.Globalization;
using Skylane.Engine;
using Skylane.Game.Audio;
using Skylane.Game.Progress;

namespace Skylane.Game.Flow;

/// <summary>The main menu: saved coins and high score, and the way into a run.</summary>
public class GameStateInit : GameState
{
    public Canvas? mainMenuCanvas;
    public Text? totalCoins;
    public Text? highScore;

    public override void Construct()
    {
        Manager.ChangeCamera(GameManager.CameraType.Init);
        mainMenuCanvas!.GameObject.SetActive(true);
        SaveManager saves = SaveManager.instance!;
        saves.OnCoinsChanged += OnCoinsChanged;
        totalCoins!.text = saves.save!.Coins.ToString("N0", CultureInfo.CurrentCulture);
        highScore!.text = saves.save.HighScore.ToString("N0", CultureInfo.CurrentCulture);
        Manager.characterManager!.SetCharacter();
        AudioManager.instance!.UpdateActiveSourceMusicBlend(1.0f);
        Manager.AllGameStates = AllGameStates.WaitingForGame;
    }

    public override void Destruct()
    {
        mainMenuCanvas!.GameObject.SetActive(false);
        SaveManager.instance!.OnCoinsChanged -= OnCoinsChanged;
    }

    public void OnCoinsChanged() => totalCoins!.text = SaveManager.instance!.save!.Coins.ToString("N0", CultureInfo.CurrentCulture);

    public void Play()
    {
        State<GameStateDeath>().EnableRevive();
        Manager.ChangeState(State<GameStateGame>());
    }
}
