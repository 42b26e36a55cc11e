using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Skylane.Engine;
using Skylane.Game.Audio;
using Skylane.Game.Flow;

namespace Skylane.Game.Collectibles;

/// <summary>
/// A coin in a course section. The plane collects it by touching it; the magnet's detector marks it, and the
/// next physics step with the magnet running snaps it onto the plane. Collected coins are only hidden: their
/// holder brings them back when the section is shown again.
/// </summary>
public class Coin : Behaviour
{
    public const string MagnetCollectorTrigger = "MagnetCollector";

    private static readonly Vector3 EffectScale = new(7f, 7f, 7f);

    public Animator? animator;
    public Transform? playerTransform;
    public AudioClip? coinCollectSfx;
    public Vector3 parentScale = Vector3.One;
    public Vector3 fullScale = Vector3.One;
    public bool coinCanMove;

    protected override void Awake()
    {
        animator = GameObject.GetComponentInParent<Animator>();
        playerTransform = GameManager.instance?.playerInput?.Transform;
    }

    /// <summary>
    /// The plane that flies now. Read at every use rather than once at creation: when another plane becomes the
    /// flying one, pulls and effects follow it instead of the plane that flew when the section was first built.
    /// </summary>
    private Transform? Plane
    {
        get
        {
            Transform? flying = GameManager.instance?.playerInput?.Transform;
            if (flying is not null)
            {
                playerTransform = flying;
            }
            return playerTransform;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        GameObject touching = other.GameObject;
        if (touching.CompareTag("Player"))
        {
            Collect();
            GameObject.SetActive(false);
        }
        if (touching.CompareTag("CoinDetector"))
        {
            coinCanMove = true;
        }
    }

    protected override void FixedUpdate()
    {
        if (GameManager.instance?.powerUpManager?.magnetOn == true)
        {
            Pull();
        }
    }

    private void Pull()
    {
        if (coinCanMove && Plane is { } plane)
        {
            Transform.SetParent(null, true);
            Transform.LocalScale = parentScale;
            // A fixed end point: where the plane is now. The tween is shorter than any frame, so the coin lands
            // there at the next tween update and the plane's own collider takes it at the next physics step.
            Tween.Move(Transform, plane.Position, 0.00001f);
            animator?.SetTrigger(MagnetCollectorTrigger);
        }
        coinCanMove = false;
    }

    private void Collect()
    {
        AudioManager.instance?.PlaySFX(coinCollectSfx);
        EffectManager? effects = EffectManager.instance;
        if (effects?.collectCoinEffectPrefab is { } burst && Plane is { } plane)
        {
            effects.CreateEffect(plane.Position, effects.listCollectCoinEffect, burst, EffectScale);
        }
        GameStats.instance?.CollectCoin();
    }

    public void OnShowChunk()
    {
        Transform.LocalScale = fullScale;
        Transform.LocalPosition = Vector3.Zero;
    }
}

/// <summary>The holder of one coin: brings it back, in place and spinning, each time its section is shown.</summary>
public class CoinCollectAfterMath : Behaviour
{
    public const string IdleTrigger = "Idle";

    public static readonly Vector3 HolderScale = new(5f, 5f, 5f);

    public GameObject? coin;
    public Animator? anim;

    // The coin comes back below this holder before the section's broadcast reaches the holder's children, so
    // the coin hears the same message next and resets its own place and scale.
    public void OnShowChunk()
    {
        Transform.LocalScale = HolderScale;
        if (coin is not null)
        {
            coin.Transform.SetParent(Transform, true);
            coin.SetActive(true);
        }
        if (anim is not null)
        {
            anim.Enabled = true;
            anim.SetTrigger(IdleTrigger);
        }
    }
}

/// <summary>Something the magnet draws in: glides to the plane over half a second once the detector touches it.</summary>
public class MagnetCollider : Behaviour
{
    public bool coinCanMove;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("CoinDetector"))
        {
            coinCanMove = true;
        }
    }

    protected override void Update()
    {
        if (coinCanMove && GameManager.instance?.playerInput is { } plane)
        {
            Transform.SetParent(null, true);
            Tween.Move(Transform, plane.Transform.Position, 0.5f, Ease.OutSine);
        }
        coinCanMove = false;
    }
}

/// <summary>A label showing a coin counter shared by every instance for the life of the host (its engine context).</summary>
public class CoinCounting : Behaviour
{
    private static readonly ContextLocal<StrongBox<int>> Counts = new(static () => new StrongBox<int>());

#pragma warning disable IDE1006 // the name the game's code uses
    public static int coinCount
#pragma warning restore IDE1006
    {
        get => Counts.Required.Value;
        set => Counts.Required.Value = value;
    }

    public Text? coinCountText;

    // The text is rebuilt only when the count has changed, so a steady count costs no string per frame.
    private int _shown = -1;

    public static void CoinCollected() => coinCount += 1;

    protected override void Update()
    {
        if (coinCountText is null || (_shown == coinCount && coinCountText.text is not null))
        {
            return;
        }
        _shown = coinCount;
        coinCountText.text = coinCount.ToString(CultureInfo.InvariantCulture);
    }
}
