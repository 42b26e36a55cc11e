using System.Numerics;

namespace Skylane.Engine.Scenes;

/// <summary>Base of scene objects and components: identity, destruction, template copies.</summary>
public abstract class EngineObject
{
    private static long _nextId;

    internal readonly long Id = Interlocked.Increment(ref _nextId);

    /// <summary>True once destroyed; a destroyed object takes part in nothing.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Build a fresh copy of <paramref name="template"/> in the current scene.</summary>
    public static GameObject Instantiate(Prefab template) => template.Instantiate(null, null, null);

    public static GameObject Instantiate(Prefab template, Transform? parent) => template.Instantiate(null, null, parent);

    public static GameObject Instantiate(Prefab template, Vector3 position, Quaternion rotation) =>
        template.Instantiate(position, rotation, null);

    public static GameObject Instantiate(Prefab template, Vector3 position, Quaternion rotation, Transform? parent) =>
        template.Instantiate(position, rotation, parent);

    /// <summary>Copy of a template's component: instantiate the template, return the same component type on the copy.</summary>
    public static T Instantiate<T>(Prefab<T> template, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : Component =>
        template.Instantiate(position, rotation, parent).GetComponent<T>()
        ?? throw new InvalidOperationException($"template {template.Name} has no {typeof(T).Name}");

    /// <summary>Destroy a scene object and everything below it, or a single component.</summary>
    public static void Destroy(EngineObject? target)
    {
        switch (target)
        {
            case GameObject go:
                go.DestroyNow();
                break;
            case Component c:
                c.GameObject.RemoveComponent(c);
                break;
        }
    }

    /// <summary>The first active, enabled component of type <typeparamref name="T"/> in the current scene.</summary>
    public static T? FindFirstObjectByType<T>() where T : Component => SceneManager.ActiveScene?.FindFirst<T>(false);

    public static T? FindFirstObjectByType<T>(bool includeInactive) where T : Component => SceneManager.ActiveScene?.FindFirst<T>(includeInactive);

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;
}
