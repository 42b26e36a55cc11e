using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flow;

namespace Skylane.Game.Collectibles;

/// <summary>Pooled particle effects shown at a point: coin pickups, power-up starts, the crash.</summary>
public class EffectManager : Behaviour
{
    private static readonly Vector3 CoinScale = new(7f, 7f, 7f);

    private static readonly ContextLocal<EffectManager> Instances = new();

    /// <summary>The scene's one EffectManager: each engine context (each host) has its own.</summary>
#pragma warning disable IDE1006 // the name the game's code uses
    public static EffectManager? instance
#pragma warning restore IDE1006
    {
        get => Instances.Value;
        set => Instances.Value = value;
    }

    public Prefab<ParticleSystem> collectCoinEffectPrefab;
    public Prefab<ParticleSystem> collectMagnetEffectPrefab;
    // No pickup shields the plane, so a scene may leave this empty; the shield effect is then never to be shown.
    public Prefab<ParticleSystem>? collectShieldEffectPrefab;
    public Prefab<ParticleSystem> SpeedUpEffectPrefab;
    public Prefab<ParticleSystem> airplaneCrash;
    public List<ParticleSystem> listCollectCoinEffect = new();
    public List<ParticleSystem> listCollectMagnetEffect = new();
    public List<ParticleSystem> listCollectShieldEffect = new();
    public List<ParticleSystem> listSpeedUpEffect = new();
    public List<ParticleSystem> listAirplaneCrashEffect = new();

    public static EffectManager Instance => instance ?? throw new InvalidOperationException("EffectManager.instance is not set");

    protected override void Awake() => instance = this;

    public void CreateEffect(Vector3 position, List<ParticleSystem> pool, Prefab<ParticleSystem> template, Vector3 scale) =>
        Show(position, pool, template, scale);

    public void CreateCollectCoinEffect(Vector3 pos) => Show(pos, listCollectCoinEffect, collectCoinEffectPrefab, CoinScale);

    public void CreateAirplaneCrashEffect(Vector3 pos) =>
        Show(GameManager.Instance.Player.Transform.Position, listAirplaneCrashEffect, airplaneCrash, Vector3.One);

    public void CreateCollectMagnetEffect(Vector3 pos) => Show(pos, listCollectMagnetEffect, collectMagnetEffectPrefab, Vector3.One);

    public void CreateMovePlayerEffect(Vector3 pos) => Show(pos, listSpeedUpEffect, SpeedUpEffectPrefab, CoinScale);

    public void CreateCollectShieldEffect(Vector3 pos) => Show(pos, listCollectShieldEffect,
        collectShieldEffectPrefab ?? throw new InvalidOperationException("The shield effect was asked for, but EffectManager.collectShieldEffectPrefab is not set"),
        null);

    private void Show(Vector3 position, List<ParticleSystem> pool, Prefab<ParticleSystem> template, Vector3? scale)
    {
        ParticleSystem? effect = null;
        for (int i = 0; i < pool.Count; i++)
        {
            if (!pool[i].GameObject.ActiveInHierarchy)
            {
                effect = pool[i];
                break;
            }
        }
        if (effect is null)
        {
            effect = Instantiate(template, Vector3.Zero, Quaternion.Identity);
            effect.GameObject.SetActive(false);
            pool.Add(effect);
        }
        effect.Transform.Position = position;
        if (scale is { } s)
        {
            effect.Transform.LocalScale = s;
        }
        effect.GameObject.SetActive(true);
        PlayParticle(effect);
    }

    /// <summary>
    /// One showing: play now, hide after twice the start lifetime of game time (held while time stands still).
    /// The wait is kept here and checked once a frame after the updates, where a routine would resume, rather
    /// than in a routine of its own: the crash shows an effect every frame of the knock-back, and a coin pickup
    /// shows one too, so a showing must cost no new object.
    /// </summary>
    private void PlayParticle(ParticleSystem effect)
    {
        effect.Play();
        double hideAt = Time.GameTimeAsDouble + effect.startLifetime * 2f;
        for (int i = 0; i < _showings.Count; i++)
        {
            if (ReferenceEquals(_showings[i].Effect, effect))
            {
                _showings[i] = new Showing(effect, hideAt, Time.FrameCount);
                return;
            }
        }
        _showings.Add(new Showing(effect, hideAt, Time.FrameCount));
    }

    protected override void LateUpdate()
    {
        for (int i = _showings.Count - 1; i >= 0; i--)
        {
            Showing s = _showings[i];
            if (s.ShownInFrame == Time.FrameCount || Time.GameTimeAsDouble < s.HideAt)
            {
                continue;
            }
            if (!s.Effect.IsDestroyed)
            {
                s.Effect.GameObject.SetActive(false);
            }
            _showings.RemoveAt(i);
        }
    }

    // Room for more showings at once than a run brings, so the list never grows in the middle of one.
    private readonly List<Showing> _showings = new(64);

    private readonly record struct Showing(ParticleSystem Effect, double HideAt, int ShownInFrame);
}

/// <summary>Starts and stops one particle system on request.</summary>
public class ParticleHandler : Behaviour
{
    public ParticleSystem particleSystem;

    public void PlayParticle(bool loop)
    {
        particleSystem.looping = loop;
        particleSystem.Play();
    }

    public void StopParticle() => particleSystem.Stop();
}
