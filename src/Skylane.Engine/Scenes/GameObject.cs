using System.Diagnostics.CodeAnalysis;

namespace Skylane.Engine.Scenes;

/// <summary>
/// A scene object: a name, a tag, an active flag, a <see cref="Engine.Transform"/> and components.
/// Objects made while a scene or a template is being built stay inert until the build ends;
/// objects made during play join the active scene at once.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject", bool rect = false)
    {
        Name = name;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Bind(this);
        _components.Add(Transform);
        SceneManager.OnObjectCreated(this);
    }

    /// <summary>An object with new components of the given types.</summary>
    [RequiresUnreferencedCode("The component types come in an array, which keeps no trimming annotation: their constructors may be trimmed away. Use AddComponent<T>().")]
    public GameObject(string name, params Type[] components)
        : this(name)
    {
        foreach (Type t in components)
        {
            AddComponent(t);
        }
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Free layer number, read by renderers and cameras (culling masks).</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The transform as a UI rectangle; throws when the object is not a UI object.</summary>
    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{Name} has no RectTransform");

    /// <summary>The scene this object lives in; null while it is inert (being built, or a template).</summary>
    public Scene? Scene { get; internal set; }

    internal bool Staged { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; internal set; }

    internal List<Component> ComponentList => _components;

    public int ComponentCount => _components.Count;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }
        _activeSelf = value;
        Scene?.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"cannot create {type.Name}"));
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object {Name}");
        }
        c.Bind(this);
        _components.Add(c);
        if (Scene is not null && ActiveInHierarchy)
        {
            Scene.ActivateComponent(c);
        }
    }

    internal void RemoveComponent(Component c)
    {
        if (c is Transform)
        {
            throw new InvalidOperationException("a transform cannot be removed from its object");
        }
        int i = _components.IndexOf(c);
        if (i < 0)
        {
            return;
        }
        Scene?.DeactivateComponent(c);
        Scene?.DestroyComponent(c);
        _components.RemoveAt(i);
        c.IsDestroyed = true;
    }

    public T? GetComponent<T>() where T : class
    {
        List<Component> list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c))
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        T? c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    /// <summary>All components of type <typeparamref name="T"/> on this object, appended to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t)
            {
                results.Add(t);
            }
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>This object's or the first descendant's component (depth first); inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject child = t.GetChild(i).GameObject;
            if (!includeInactive && !child.ActiveSelf)
            {
                continue;
            }
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return;
        }
        GetComponents(results);
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>This object's or the nearest ancestor's component.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Call the parameterless method <paramref name="methodName"/> on every behaviour of this object, if the object is active.</summary>
    public void SendMessage(string methodName)
    {
        if (!ActiveInHierarchy || IsDestroyed)
        {
            return;
        }
        MessageDispatcher.Send(this, methodName);
    }

    /// <summary><see cref="SendMessage"/> to this object and every active object below it.</summary>
    public void BroadcastMessage(string methodName)
    {
        if (!ActiveInHierarchy || IsDestroyed)
        {
            return;
        }
        MessageDispatcher.Send(this, methodName);
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.BroadcastMessage(methodName);
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        if (Scene is not null)
        {
            Scene.DestroyObject(this);
        }
        else
        {
            MarkDestroyed(this);
        }
    }

    internal static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        go.ActiveInHierarchy = false;
        foreach (Component c in go._components)
        {
            c.IsDestroyed = true;
        }
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            MarkDestroyed(t.GetChild(i).GameObject);
        }
    }

    public override string ToString() => Name;
}
