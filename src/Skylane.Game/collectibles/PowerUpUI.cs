using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Game.Collectibles;

/// <summary>
/// The in-game bars of the running power-ups: one icon with a draining bar per kind. The bars that show are
/// stacked from <see cref="firstSlot"/> downwards without gaps, in the order magnet, speed-up, multiplier.
/// </summary>
public class PowerUpUI : Behaviour
{
    // Magnet Power Up UI
    public GameObject magnetPowerUp;
    public Image magnetPowerUpSlider;

    // Speed Up Power Up UI
    public GameObject speedPowerUp;
    public Image speedPowerUpSlider;

    // TimesScore Power Up UI
    public GameObject timesScorePowerUp;
    public Image timesScorePowerUpSlider;

    /// <summary>Anchored position of the first bar that shows; each further one sits <see cref="slotSpacing"/> lower.</summary>
    public Vector2 firstSlot;
    public float slotSpacing = 100f;

    public void UpdatePowerUpCountDownProgress(PowerUpType powerUpType, float maxPowerUpTime, float currentPowerUpTime)
    {
        if (!Pick(powerUpType, out GameObject? icon, out Image? bar))
        {
            return;
        }
        if (!icon.ActiveInHierarchy)
        {
            bool appeared = !icon.ActiveSelf;
            icon.SetActive(true);
            if (appeared)
            {
                Restack();
            }
        }
        bar.fillAmount = Mathf.Clamp01(currentPowerUpTime / maxPowerUpTime);
    }

    public void DisablePowerUpCountDownProgress(PowerUpType powerUpType)
    {
        if (!Pick(powerUpType, out GameObject? icon, out Image? bar))
        {
            return;
        }
        if (icon.ActiveSelf)
        {
            icon.SetActive(false);
            Restack();
        }
        bar.fillAmount = 1f;
    }

    private bool Pick(PowerUpType type, [NotNullWhen(true)] out GameObject? icon, [NotNullWhen(true)] out Image? bar)
    {
        switch (type)
        {
            case PowerUpType.MAGNET:
                (icon, bar) = (magnetPowerUp, magnetPowerUpSlider);
                return true;
            case PowerUpType.SPEEDUP:
                (icon, bar) = (speedPowerUp, speedPowerUpSlider);
                return true;
            case PowerUpType.TIMESSCORE:
                (icon, bar) = (timesScorePowerUp, timesScorePowerUpSlider);
                return true;
            default:
                (icon, bar) = (null, null);
                return false;
        }
    }

    private void Restack()
    {
        int slot = 0;
        Place(magnetPowerUp, ref slot);
        Place(speedPowerUp, ref slot);
        Place(timesScorePowerUp, ref slot);
    }

    private void Place(GameObject icon, ref int slot)
    {
        if (!icon.ActiveSelf || icon.Transform is not RectTransform rect)
        {
            return;
        }
        rect.AnchoredPosition = firstSlot - new Vector2(0f, slot * slotSpacing);
        slot++;
    }
}
