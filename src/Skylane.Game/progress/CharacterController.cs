using Skylane.Engine;

namespace Skylane.Game.Progress;

/// <summary>How a plane is unlocked: for 24 hours by a rewarded ad, or for good with coins.</summary>
public enum ShopItemPaymentType
{
    Limited = 0,
    LifeTime = 1,
}

/// <summary>A selectable plane: its unique name, price and how it is unlocked.</summary>
public class CharacterController : Behaviour
{
    public string uniqueName = "";
    public int price;
    public ShopItemPaymentType paymentType = ShopItemPaymentType.LifeTime;

    public string UniqueName => uniqueName;

    public int Price => price;

    public ShopItemPaymentType PaymentType => paymentType;
}
