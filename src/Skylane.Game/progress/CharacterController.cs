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

    /// <summary>The name the shop shows; the unique name when left empty.</summary>
    public string displayName = "";

    public string UniqueName => uniqueName;

    public int Price => price;

    public ShopItemPaymentType PaymentType => paymentType;

    public string DisplayName => displayName.Length > 0 ? displayName : uniqueName;

    /// <summary>The entry of this plane in the save record's unlock flags.</summary>
    public string UnlockedKey => uniqueName + "Unlocked";

    private string SAVED_DAY_TIME_PPK => UnlockTime.KeyPrefix + uniqueName;

    /// <summary>The preference entry that holds when this plane's 24-hour rental began.</summary>
    public string RentalKey => SAVED_DAY_TIME_PPK;

    public bool CheckIfSavedTimeKey() => UnlockTime.HasKey(SAVED_DAY_TIME_PPK);

    public void SetDayTimeValue() => UnlockTime.Start(SAVED_DAY_TIME_PPK);

    public double TimeRemains() => UnlockTime.Remains(SAVED_DAY_TIME_PPK);
}
