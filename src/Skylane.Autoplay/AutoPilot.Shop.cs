using Skylane.Game.Flow;
using Skylane.Game.Progress;
using Skylane.Game.Screens;

namespace Skylane.Autoplay;

/// <summary>
/// The bot between runs: when it can afford a plane it has not bought yet, it visits the shop, browses to the
/// cheapest one (looking at each plane on the way) and buys it, then goes back to the menu.
/// </summary>
public sealed partial class AutoPilot
{
    /// <summary>Seconds on each browsed plane: long enough to look at it.</summary>
    private const float ShopDwell = 1.6f;

    /// <summary>A visit that has not bought within this time gives up.</summary>
    private const float ShopVisitLimit = 25f;

    private int _shopTarget = -1;
    private float _shopGiveUpAt;

    /// <summary>Planes bought with coins in this session.</summary>
    public int PlanesBought { get; private set; }

    /// <summary>
    /// Planes the save lets the player fly for good: the free one and every plane bought with coins. Read in the
    /// menu and the shop, so the figure stays when the scene has gone.
    /// </summary>
    public int PlanesOwned { get; private set; }

    private bool ShopErrand(GameStateInit init, float now)
    {
        PlanesOwned = CountPlanesOwned();
        int target = CheapestAffordablePlane();
        if (target < 0 || !ClickButtonNamed(init.mainMenuCanvas, MenuScreen.ShopButton))
        {
            return false;
        }
        _shopTarget = target;
        _shopGiveUpAt = now + ShopVisitLimit;
        _nextActionAt = now + ShopDwell;
        return true;
    }

    private void ShopVisit(GameStateShop shop, float now)
    {
        if (now < _nextActionAt)
        {
            return;
        }
        _nextActionAt = now + ShopDwell;
        PlanesOwned = CountPlanesOwned();
        if (_shopTarget < 0 || now > _shopGiveUpAt)
        {
            // Leave once the coins have finished counting down, so the menu shows the new total.
            if (!shop.IsPaying)
            {
                ClickButtonIn(shop.shopCanvas, ShopScreen.ShopBackButton);
                _shopTarget = -1;
            }
            return;
        }
        if (shop.index != _shopTarget)
        {
            ClickButtonIn(shop.shopCanvas, ShopScreen.ShopRightButton);
            return;
        }
        if (shop.buyGroup.ActiveInHierarchy && shop.buyButton.interactable && ClickButtonIn(shop.shopCanvas, ShopScreen.BuyButton))
        {
            PlanesBought++;
            _nextActionAt = now + ShopDwell * 2f;
        }
        _shopTarget = -1;
    }

    private static int CountPlanesOwned()
    {
        CharacterManager? characters = GameManager.instance?.characterManager;
        Dictionary<string, int>? flags = SaveManager.instance?.save?.UnlockedCharacters;
        if (characters is null || flags is null)
        {
            return 0;
        }
        int owned = 0;
        for (int i = 0; i < characters.characters.Count; i++)
        {
            CharacterController c = characters.ControllerAt(i);
            if (c.paymentType == ShopItemPaymentType.LifeTime
                && (c.price == 0 || (flags.TryGetValue(c.UnlockedKey, out int flag) && flag == 1)))
            {
                owned++;
            }
        }
        return owned;
    }

    /// <summary>The cheapest plane for sale that is not bought yet and that the saved coins pay for; −1 for none.</summary>
    private static int CheapestAffordablePlane()
    {
        CharacterManager? characters = GameManager.instance?.characterManager;
        SaveState? save = SaveManager.instance?.save;
        if (characters is null || save?.UnlockedCharacters is null)
        {
            return -1;
        }
        int best = -1;
        for (int i = 0; i < characters.characters.Count; i++)
        {
            CharacterController c = characters.ControllerAt(i);
            bool bought = save.UnlockedCharacters.TryGetValue(c.UnlockedKey, out int flag) && flag == 1;
            // The free plane is flown without buying; a plane rented by an ad is not for sale.
            if (c.paymentType != ShopItemPaymentType.LifeTime || c.price == 0 || bought || c.price > save.Coins)
            {
                continue;
            }
            if (best < 0 || c.price < characters.ControllerAt(best).price)
            {
                best = i;
            }
        }
        return best;
    }
}
