using System.Numerics;

namespace Skylane.Engine.Scenes;

/// <summary>
/// A template: a name and a build function that fills a fresh root object. Each instantiation runs the
/// build again, so copies share nothing. <see cref="Template"/> keeps one inert built copy whose
/// values (a chunk's length, an effect's lifetime) can be read without putting it in a scene.
/// </summary>
public class Prefab
{
    private readonly Action<GameObject> _build;
    private readonly bool _rect;
    private GameObject? _template;

    public Prefab(string name, Action<GameObject> build, bool rect = false)
    {
        Name = name;
        CloneName = name + "(Clone)";
        _build = build;
        _rect = rect;
    }

    public string Name { get; }

    /// <summary>An inert copy, built once on first use; its components never run.</summary>
    public GameObject Template
    {
        get
        {
            // Templates are shared by every context; the first reader builds it, once.
            if (Volatile.Read(ref _template) is { } built)
            {
                return built;
            }
            lock (_build)
            {
                return _template ??= BuildInert();
            }
        }
    }

    /// <summary>Copies take this name: the template's name followed by "(Clone)".</summary>
    public string CloneName { get; }

    private GameObject BuildInert()
    {
        // Built in a context of its own, with dice of its own: the template is shared by every host, and what its
        // build draws or changes must not depend on, or change, the host that happened to ask first.
        EngineContext builder = EngineContext.CreateChild();
        builder.Platform.UseFixedDice();
        using (builder.Enter())
        using (SceneManager.BeginStaging(inert: true))
        {
            var root = new GameObject(Name, _rect);
            _build(root);
            return root;
        }
    }

    internal GameObject Instantiate(Vector3? position, Quaternion? rotation, Transform? parent)
    {
        GameObject root;
        using (SceneManager.BeginStaging(inert: false))
        {
            root = new GameObject(Name, _rect);
            _build(root);
            root.Name = CloneName;
            if (parent is not null)
            {
                root.Transform.SetParent(parent, false);
            }
            if (position is { } p)
            {
                root.Transform.Position = p;
            }
            if (rotation is { } r)
            {
                root.Transform.Rotation = r;
            }
        }
        return root;
    }
}

/// <summary>A template whose root carries a component of type <typeparamref name="T"/>.</summary>
public sealed class Prefab<T> : Prefab where T : Component
{
    public Prefab(string name, Action<GameObject> build, bool rect = false)
        : base(name, build, rect)
    {
    }

    /// <summary>The template's own component, to read template values from.</summary>
    public T TemplateComponent => Template.GetComponent<T>()
        ?? throw new InvalidOperationException($"template {Name} has no {typeof(T).Name}");
}
