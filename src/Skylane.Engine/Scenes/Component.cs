/*
 * Forwards name, tag, lookup and message calls to the owning object, so a rename through one
 * component shows on its siblings too. GameObject calls Bind while attaching, before the scene
 * activates the component; until then the forwarding members throw. Removal marks the component
 * destroyed but leaves its owner set.
 */
namespace Skylane.Engine.Scenes;

/// <summary>A part of a scene object. Game code derives from <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not on an object");

    public Transform Transform => GameObject.Transform;

    public string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    /// <summary>
    /// Ids come from one rising counter, so of two components the one constructed earlier has the
    /// lower value.
    /// </summary>
    internal long CreationOrder => Id;

    /// <summary>
    /// Overrides must call the base first, as Behaviour does, or the owner stays null.
    /// </summary>
    internal virtual void Bind(GameObject owner) => _gameObject = owner;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>
    /// On false, component is null despite its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public void SendMessage(string methodName) => GameObject.SendMessage(methodName);

    public void BroadcastMessage(string methodName) => GameObject.BroadcastMessage(methodName);

    /// <summary>Engine components (colliders, renderers, canvases) join their scene's registries here.</summary>
    internal virtual void OnSceneEnable(Scene scene)
    {
    }

    /// <summary>
    /// Overrides undo what OnSceneEnable registered; Renderer also hands back its backend cache.
    /// </summary>
    internal virtual void OnSceneDisable(Scene scene)
    {
    }

    /// <summary>
    /// Reads the field, not the throwing property, so an unbound component can still be printed.
    /// </summary>
    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";
}
