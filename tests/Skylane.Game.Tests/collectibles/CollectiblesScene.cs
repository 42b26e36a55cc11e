using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Collectibles;
using Skylane.Game.Content;
using Skylane.Game.Flow;
using Skylane.Game.Prefabs;
using Skylane.Game.Tests.Scenes;
using Skylane.Game.World;

namespace Skylane.Game.Tests.Collectibles;

/// <summary>The real game scene set up for coin and power-up cases: a course of chosen sections, the scene's own power-up kinds.</summary>
internal static class CollectiblesScene
{
    /// <summary>A section with nothing in it: an empty runway.</summary>
    public static readonly Prefab Runway = Course.Section("ChunkRunway", _ => { });

    /// <summary>The game scene whose course streams only <paramref name="sections"/> (made with the scene's power-up kinds).</summary>
    public static GameSceneFixture With(Func<AllPowerUps, Prefab[]> sections, Action? beforeLoad = null, Action<Scene>? afterLoad = null, int seed = 1) =>
        new(seed, beforeLoad, scene =>
        {
            WorldGeneration course = scene.FindFirst<GameManager>(true)!.worldGeneration!;
            course.chunkPrefab = [.. sections(Kinds(course))];
            afterLoad?.Invoke(scene);
        });

    /// <summary>The power-up kinds the scene's own spawners choose from.</summary>
    public static AllPowerUps Kinds(WorldGeneration course)
    {
        foreach (Prefab p in course.chunkPrefab)
        {
            if (p.Template.GetComponentInChildren<RandomPowerUpSpawning>(true) is { allPowerUps: { } kinds })
            {
                return kinds;
            }
        }
        throw new InvalidOperationException("no section of the course has a power-up spot");
    }

    /// <summary>The scene's power-up kinds when its course has spots; otherwise the same kinds made afresh for its plane.</summary>
    public static AllPowerUps Kinds(GameSceneFixture f)
    {
        foreach (RandomPowerUpSpawning spot in f.Host.Scene!.FindAll<RandomPowerUpSpawning>(true))
        {
            if (spot.allPowerUps is { powerUps.Length: 3 } kinds)
            {
                return kinds;
            }
        }
        int detector = f.Plane.Transform.Find(Planes.MagnetDetectorName)!.SiblingIndex;
        return Pickups.Create(SoundBank.Shared, detector);
    }

    /// <summary>Whether two points are the same up to float rounding.</summary>
    public static bool Same(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

    public static T Kind<T>(AllPowerUps kinds) where T : PowerUpBase => (T)Array.Find(kinds.powerUps, k => k is T)!;

    public static PowerUpBase Kind(AllPowerUps kinds, PowerUpType type) => Array.Find(kinds.powerUps, k => k.powerUpType == type)!;

    /// <summary>Hide the obstacles on show (coins and pickups stay): the plane flies on safely and takes what is in its way.</summary>
    public static void HideObstacles(GameSceneFixture f)
    {
        foreach (Collider c in f.Host.Scene!.FindAll<Collider>(true))
        {
            if (c.CompareTag("Obstacle") && c.GameObject.ActiveSelf)
            {
                c.GameObject.SetActive(false);
            }
        }
    }

    /// <summary>Fly on for <paramref name="seconds"/>, hiding the obstacles of every section that comes.</summary>
    public static void Fly(GameSceneFixture f, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds * 60f - 1e-3f);
        for (int i = 0; i < frames; i++)
        {
            HideObstacles(f);
            f.RunFrame();
        }
    }

    /// <summary>Fly on until <paramref name="condition"/> holds, capped in seconds.</summary>
    public static bool FlyUntil(GameSceneFixture f, Func<bool> condition, float maxSeconds)
    {
        for (int i = 0; i < (int)(maxSeconds * 60f) + 1; i++)
        {
            if (condition())
            {
                return true;
            }
            HideObstacles(f);
            f.RunFrame();
        }
        return condition();
    }

    /// <summary>A pickup of <paramref name="kind"/> floating at its height, <paramref name="ahead"/> units in front of the plane in a lane.</summary>
    public static GameObject PickupAhead(GameSceneFixture f, PowerUpBase kind, float ahead, int lane = 0) =>
        EngineObject.Instantiate(kind.prefab!, new Vector3(lane * Course.Lane, kind.TemplateHeight, f.PlanePosition.Z + ahead), Quaternion.Identity);

    /// <summary>Seconds until the plane reaches a point <paramref name="ahead"/> units in front of it.</summary>
    public static float SecondsTo(GameSceneFixture f, float ahead) => ahead / f.Plane.baseFlySpeed;

    public static int ActiveCount(List<ParticleSystem> pool) => pool.Count(p => p.GameObject.ActiveInHierarchy);
}
