using System.Reflection;
using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Audio;
using Skylane.Game.Collectibles;
using Skylane.Game.Flow;
using Skylane.Game.Online;
using Skylane.Game.Platform.Desktop;
using Skylane.Game.Progress;
using Skylane.Game.Rewards;
using Skylane.Game.Scenes;
using Skylane.Game.Tests.Flight;

namespace Skylane.Game.Tests.Scenes;

public sealed class WiringTests
{
    public static TheoryData<string, string> RequiredFields => new()
    {
        { nameof(GameStateShop), nameof(GameStateShop.coinsText) },
        { nameof(GameStateShop), nameof(GameStateShop.buyButton) },
        { nameof(GameStateDeath), nameof(GameStateDeath.deathCanvas) },
        { nameof(GameManager), nameof(GameManager.adManager) },
        { nameof(GameStateLeaderBoard), nameof(GameStateLeaderBoard.leaderBoardCanvas) },
        { nameof(AdManager), nameof(AdManager.kivragonAdController) },
        { nameof(AdCardView), nameof(AdCardView.countdownText) },
        { nameof(CollectedCoinsViewController), nameof(CollectedCoinsViewController.collectedCoinsTxt) },
        { nameof(EffectManager), nameof(EffectManager.collectCoinEffectPrefab) },
        { nameof(EffectManager), nameof(EffectManager.airplaneCrash) },
        { nameof(AudioManager), nameof(AudioManager.playerMotorAudioSource) },
        { nameof(AudioManager), nameof(AudioManager.deathSfx) },
        { nameof(PowerUpManager), nameof(PowerUpManager.powerUpUI) },
        { nameof(PowerUpUI), nameof(PowerUpUI.speedPowerUpSlider) },
        { nameof(FreeFlightDirector), nameof(FreeFlightDirector.orbit) },
        { nameof(FreeFlightDirector), nameof(FreeFlightDirector.controlsLabel) },
    };

    /// <summary>The built scene passes its own check; the same screen with one field taken out is refused by name.</summary>
    [Theory]
    [MemberData(nameof(RequiredFields))]
    public void A_screen_with_a_wiring_field_left_unset_is_refused_naming_the_field(string component, string field)
    {
        var error = Assert.Throws<InvalidOperationException>(() => LeaveOut(component, field));
        Assert.Contains($"{component}.{field} is not set", error.Message, StringComparison.Ordinal);
    }

    private static void LeaveOut(string component, string field)
    {
        if (component == nameof(FreeFlightDirector))
        {
            using var flight = new FreeFlightFixture();
            Check(flight.Director, field);
            return;
        }
        using var f = new GameSceneFixture();
        GameObject manager = f.Manager.GameObject;
        switch (component)
        {
            case nameof(GameStateShop): Check(manager.GetComponent<GameStateShop>()!, field); break;
            case nameof(GameStateDeath): Check(manager.GetComponent<GameStateDeath>()!, field); break;
            case nameof(GameManager): Check(f.Manager, field); break;
            case nameof(GameStateLeaderBoard): Check(manager.GetComponent<GameStateLeaderBoard>()!, field); break;
            case nameof(AdManager): Check(f.Manager.adManager, field); break;
            case nameof(AdCardView): Check(EngineObject.FindFirstObjectByType<AdCardView>(includeInactive: true)!, field); break;
            case nameof(EffectManager): Check(EffectManager.Instance, field); break;
            case nameof(AudioManager): Check(AudioManager.Instance, field); break;
            case nameof(PowerUpManager): Check(f.Manager.powerUpManager, field); break;
            case nameof(PowerUpUI): Check(f.Manager.powerUpManager.powerUpUI, field); break;
            case nameof(CollectedCoinsViewController):
                Check(EngineObject.FindFirstObjectByType<CollectedCoinsViewController>(includeInactive: true)!, field);
                break;
        }
    }

    [Fact]
    public void Optional_fields_may_stay_unset()
    {
        using var f = new GameSceneFixture();
        GameStateShop shop = f.Manager.GameObject.GetComponent<GameStateShop>()!;
        Wiring.Check(shop);
        shop.nameText = null;
        shop.shopCamera = null;
        Wiring.Check(shop);
    }

    // Builds the component as the scene did, then leaves out one field before the builder's check runs again.
    private static void Check<T>(T component, string field) where T : Component
    {
        Wiring.Check(component);
        typeof(T).GetField(field, BindingFlags.Public | BindingFlags.Instance)!.SetValue(component, null);
        Wiring.Check(component);
    }
}
