using System.Collections;
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flow;

namespace Skylane.Game.Collectibles;

/// <summary>Pooled particle effects shown at a point: coin pickups, power-up starts, the crash.</summary>
public class EffectManager : Behaviour
{
    private static readonly Vector3 CoinScale = new(7f, 7f, 7f);

    public static EffectManager? instance;

    public Prefab<ParticleSystem>? collectCoinEffectPrefab;
    public Prefab<ParticleSystem>? collectMagnetEffectPrefab;
    public Prefab<ParticleSystem>? collectShieldEffectPrefab;
    public Prefab<ParticleSystem>? SpeedUpEffectPrefab;
    public Prefab<ParticleSystem>? airplaneCrash;
    public List<ParticleSystem> listCollectCoinEffect = new();
    public List<ParticleSystem> listCollectMagnetEffect = new();
    public List<ParticleSystem> listCollectShieldEffect = new();
    public List<ParticleSystem> listSpeedUpEffect = new();
    public List<ParticleSystem> listAirplaneCrashEffect = new();

    public static EffectManager Instance => instance!;

    protected override void Awake() => instance = this;

    public void CreateEffect(Vector3 position, List<ParticleSystem> pool, Prefab<ParticleSystem> template, Vector3 scale) =>
        Show(position, pool, template, scale);

    public void CreateCollectCoinEffect(Vector3 pos) => Show(pos, listCollectCoinEffect, collectCoinEffectPrefab!, CoinScale);

    public void CreateAirplaneCrashEffect(Vector3 pos) =>
        Show(GameManager.instance!.playerInput!.Transform.Position, listAirplaneCrashEffect, airplaneCrash!, Vector3.One);

    public void CreateCollectMagnetEffect(Vector3 pos) => Show(pos, listCollectMagnetEffect, collectMagnetEffectPrefab!, Vector3.One);

    public void CreateMovePlayerEffect(Vector3 pos) => Show(pos, listSpeedUpEffect, SpeedUpEffectPrefab!, CoinScale);

    public void CreateCollectShieldEffect(Vector3 pos) => Show(pos, listCollectShieldEffect, collectShieldEffectPrefab!, null);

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
        Showing showing = PlayParticle(effect);
        showing.Handle = StartCoroutine(showing, showing.Handle);
    }

    /// <summary>
    /// The timed routine of one showing: play, wait twice the start lifetime in game time, hide. A copy is
    /// shown again only once its last showing has ended, so each copy keeps one routine object and reuses it:
    /// the crash shows an effect every frame of the knock-back, and this keeps that garbage-free.
    /// </summary>
    private Showing PlayParticle(ParticleSystem effect)
    {
        if (!_showings.TryGetValue(effect, out Showing? showing))
        {
            showing = new Showing(effect);
            _showings[effect] = showing;
        }
        showing.Reset();
        return showing;
    }

    private readonly Dictionary<ParticleSystem, Showing> _showings = new();

    private sealed class Showing(ParticleSystem effect) : IEnumerator
    {
        private WaitForSeconds? _wait;
        private int _step;

        /// <summary>The routine handle of the last showing, taken again by the next one.</summary>
        public Coroutine? Handle;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    effect.Play();
                    float seconds = effect.startLifetime * 2f;
                    if (_wait is null || _wait.Seconds != seconds)
                    {
                        _wait = new WaitForSeconds(seconds);
                    }
                    Current = _wait;
                    return true;
                case 1:
                    effect.GameObject.SetActive(false);
                    Current = null;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset()
        {
            _step = 0;
            Current = null;
        }
    }
}

/// <summary>Starts and stops one particle system on request.</summary>
public class ParticleHandler : Behaviour
{
    public ParticleSystem? particleSystem;

    public void PlayParticle(bool loop)
    {
        particleSystem!.looping = loop;
        particleSystem.Play();
    }

    public void StopParticle() => particleSystem!.Stop();
}
