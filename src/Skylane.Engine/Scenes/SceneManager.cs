namespace Skylane.Engine;

/// <summary>
/// Scenes registered by name and loaded by name. Loading destroys the current scene's objects and runs the
/// new scene's builder; everything the builder makes wakes up together when it returns, so components
/// see the fields the builder set when their <c>Awake</c> runs.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static readonly List<GameObject> Staged = new();
    private static int _stagingDepth;
    private static int _inertDepth;
    private static string? _pendingLoad;

    public static Scene? ActiveScene { get; private set; }

    /// <summary>Raised after a scene has been built and woken up.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static IReadOnlyCollection<string> RegisteredScenes => Builders.Keys;

    public static void Register(string name, Action<Scene> builder) => Builders[name] = builder;

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>Load a registered scene: at the end of the current frame when called from inside one, at once otherwise.</summary>
    public static void LoadScene(string name)
    {
        if (!Builders.ContainsKey(name))
        {
            throw new ArgumentException($"no scene named \"{name}\" is registered", nameof(name));
        }
        if (GameLoop.Current?.InFrame == true)
        {
            _pendingLoad = name;
            return;
        }
        LoadNow(name);
    }

    internal static bool ProcessPendingLoad()
    {
        if (_pendingLoad is null)
        {
            return false;
        }
        string name = _pendingLoad;
        _pendingLoad = null;
        LoadNow(name);
        return true;
    }

    /// <summary>Build a scene from a builder that is not registered (tests, tools).</summary>
    public static Scene LoadScene(string name, Action<Scene> builder)
    {
        Builders[name] = builder;
        return LoadNow(name);
    }

    private static Scene LoadNow(string name)
    {
        UnloadActive();
        var scene = new Scene(name);
        ActiveScene = scene;
        using (BeginStaging(inert: false))
        {
            Builders[name](scene);
        }
        Log.Info($"Scene \"{name}\" loaded");
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Destroy the active scene's objects and leave no scene active.</summary>
    public static void UnloadActive()
    {
        Scene? old = ActiveScene;
        ActiveScene = null;
        _pendingLoad = null;
        old?.DestroyAll();
    }

    internal static StagingScope BeginStaging(bool inert)
    {
        _stagingDepth++;
        if (inert)
        {
            _inertDepth++;
        }
        return new StagingScope(inert);
    }

    internal static void EndStaging(bool inert)
    {
        _stagingDepth--;
        if (inert)
        {
            _inertDepth--;
        }
        if (_stagingDepth > 0 || Staged.Count == 0)
        {
            return;
        }
        Scene? scene = ActiveScene;
        GameObject[] batch = Staged.ToArray();
        Staged.Clear();
        if (scene is null)
        {
            return;
        }
        foreach (GameObject go in batch)
        {
            if (!go.Staged || go.IsDestroyed)
            {
                continue;
            }
            Transform top = go.Transform;
            while (top.Parent is not null && top.Parent.GameObject.Staged)
            {
                top = top.Parent;
            }
            (top.Parent?.GameObject.Scene ?? scene).Attach(top.GameObject);
        }
    }

    internal static void OnObjectCreated(GameObject go)
    {
        if (_stagingDepth > 0)
        {
            go.Staged = true;
            if (_inertDepth == 0)
            {
                Staged.Add(go);
            }
            return;
        }
        ActiveScene?.Attach(go);
    }

    internal static void OnParentChanged(GameObject go, Transform? oldParent, Transform? newParent)
    {
        Scene? scene = go.Scene;
        if (scene is null)
        {
            return;
        }
        scene.OnParentChanged(go, oldParent, newParent);
    }

    internal readonly struct StagingScope(bool inert) : IDisposable
    {
        public void Dispose() => EndStaging(inert);
    }
}
