using System.Collections;
using Skylane.Engine;
using Skylane.Game.Audio;
using Skylane.Game.Flow;

namespace Skylane.Game.Collectibles;

/// <summary>A power-up pickup: touched by the plane, it starts (or extends) its kind and disappears.</summary>
public class PowerUp : Behaviour
{
    public PowerUpBase? powerUp;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player") || powerUp is null)
        {
            return;
        }
        PowerUpManager? manager = GameManager.instance?.powerUpManager;
        if (manager is null)
        {
            return;
        }
        // Must run before the flag is set below: NewPowerUp reads that flag to choose between
        // starting the kind and extending it. With the flag already on, a first pickup would only
        // add time, with no effect activated and no countdown begun.
        manager.NewPowerUp(powerUp.powerUpType, powerUp);
        switch (powerUp.powerUpType)
        {
            case PowerUpType.MAGNET:
                manager.magnetOn = true;
                break;
            case PowerUpType.SPEEDUP:
                manager.speedOn = true;
                break;
            case PowerUpType.TIMESSCORE:
                manager.timesScoreOn = true;
                break;
            // NewPowerUp ignores such a kind too, so the pickup stays visible and makes no sound.
            default:
                return;
        }
        GameObject.SetActive(false);
        AudioManager.instance?.PlayCollectPowerUp();
    }
}

/// <summary>
/// A self-contained pickup handler with a timer of its own, apart from the manager and the bars: whatever
/// pickup touches its object switches its kind on until the time is used up or the run is over.
/// </summary>
public class PowerUpPick : Behaviour
{
    public PowerUpBase? powerUp;
    public GameObject? otherGameObject;
    public bool magnetOn;
    public bool speedOn;
    public bool timesTwoOn;
    public float countDown;

    protected override void OnTriggerEnter(Collider other)
    {
        otherGameObject = other.GameObject;
        if (!otherGameObject.CompareTag("PowerUp"))
        {
            return;
        }
        PowerUp? pickup = otherGameObject.GetComponent<PowerUp>();
        if (pickup?.powerUp is null)
        {
            return;
        }
        powerUp = pickup.powerUp;
        if (GameManager.instance?.playerInput is not { } plane)
        {
            return;
        }
        powerUp.Activate(plane.GameObject);
        Own(powerUp.powerUpType) = true;
        StartCoroutine(CountDown(powerUp, plane.GameObject));
    }

    // Switched off on the plane it was switched on for, not on the pickup touched.
    private IEnumerator CountDown(PowerUpBase record, GameObject touched)
    {
        countDown = record.duration;
        if (countDown <= 0f)
        {
            record.CountDown(touched);
            yield break;
        }
        yield return null;
        while (true)
        {
            countDown -= Time.DeltaTime;
            if (record.durationExtension > 0f)
            {
                countDown += record.durationExtension;
            }
            if (GameManager.instance?.AllGameStates == AllGameStates.GameOver)
            {
                record.CountDown(touched);
                yield break;
            }
            if (countDown <= 0f)
            {
                Own(record.powerUpType) = false;
                record.CountDown(touched);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Returns the field by reference, so assigning to the call's result switches the flag itself.
    /// </summary>
    private ref bool Own(PowerUpType type)
    {
        switch (type)
        {
            case PowerUpType.TIMESSCORE:
                return ref timesTwoOn;
            case PowerUpType.SPEEDUP:
                return ref speedOn;
            default:
                return ref magnetOn;
        }
    }
}
