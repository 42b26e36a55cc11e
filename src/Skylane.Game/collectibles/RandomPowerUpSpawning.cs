using System.Numerics;
using Skylane.Engine;

namespace Skylane.Game.Collectibles;

/// <summary>
/// A power-up spot in a course section. Every spawner counts the sections it arrives with in one shared
/// counter; the showing that finds the counter at <see cref="timesToShowPowerUp"/> places a pickup of a random
/// kind here and starts the count again.
/// </summary>
public class RandomPowerUpSpawning : Behaviour
{
    public const string CounterKey = "countLeftToShowPowerUp";

    // The scene whose counter has been started from zero. The counter starts once, when the scene's first
    // section is shown: a spawner that joins later (a section copied for the first time in the middle of a
    // run) must not throw away the count of the sections shown so far. Kept per engine context: each host has its scene.
    private static readonly ContextLocal<WeakReference<Scene?>> CounterStarts = new(static () => new WeakReference<Scene?>(null));

    public AllPowerUps? allPowerUps;

    /// <summary>Used to specify after how many chunks spawned should the power-up be instantiated</summary>
    public int timesToShowPowerUp = 4;

    public int countLeftToShowPowerUp;
    public GameObject? prevPowerUp;

    private Prefab? _prevTemplate;
    private bool _reserved;

    protected override void Start()
    {
        countLeftToShowPowerUp = 0;
        StartCounterOnce();
    }

    public void OnShowChunk()
    {
        StartCounterOnce();
        if (!_reserved && allPowerUps is not null)
        {
            _reserved = true;
            allPowerUps.ReserveOneOfEach(Transform);
        }
        int a;
        if (PreferenceStore.HasKey(CounterKey))
        {
            a = PreferenceStore.GetInt(CounterKey);
            countLeftToShowPowerUp = a;
        }
        else
        {
            a = countLeftToShowPowerUp;
        }
        if (a == timesToShowPowerUp)
        {
            RandomPowerUp();
            a = 0;
        }
        else
        {
            a++;
            countLeftToShowPowerUp = a;
        }
        PreferenceStore.SetInt(CounterKey, a);
    }

    public void RandomPowerUp()
    {
        if (allPowerUps is null || allPowerUps.powerUps.Length == 0)
        {
            Log.Error("A power-up spawner has no power-ups to choose from");
            return;
        }
        PowerUpBase kind = allPowerUps.RandomPowerUp();
        if (kind.prefab is not { } template)
        {
            Log.Error($"Power-up \"{kind.name}\" has no pickup template");
            return;
        }
        RetirePrevious(allPowerUps);
        float height = kind.TemplateHeight;
        Log.Info(kind.TemplateHeightText);
        Vector3 at = Transform.Position;
        GameObject copy = allPowerUps.TakeRetired(template) ?? Instantiate(template, at, Quaternion.Identity);
        copy.Transform.Position = at;
        copy.Transform.Rotation = Quaternion.Identity;
        copy.Transform.SetParent(Transform, true);
        Vector3 p = copy.Transform.Position;
        copy.Transform.Position = new Vector3(p.X, height, p.Z);
        copy.SetActive(true);
        prevPowerUp = copy;
        _prevTemplate = template;
    }

    // The pickup this spawner made last goes away when it spawns again. It is parked for reuse rather than
    // destroyed; one that has meanwhile gone to another spawner is no longer this spawner's to take.
    private void RetirePrevious(AllPowerUps pool)
    {
        GameObject? previous = prevPowerUp;
        prevPowerUp = null;
        if (previous is null || previous.IsDestroyed || _prevTemplate is null)
        {
            return;
        }
        if (previous.Transform.Parent == Transform)
        {
            pool.Retire(_prevTemplate, previous);
        }
    }

    private void StartCounterOnce()
    {
        Scene? scene = GameObject.Scene;
        if (scene is null || (CounterStarts.Required.TryGetTarget(out Scene? started) && ReferenceEquals(started, scene)))
        {
            return;
        }
        CounterStarts.Required.SetTarget(scene);
        countLeftToShowPowerUp = 0;
        PreferenceStore.SetInt(CounterKey, 0);
    }
}
