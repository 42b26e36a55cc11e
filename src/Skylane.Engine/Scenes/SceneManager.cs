namespace Skylane.Engine.Scenes;

/// <summary>
/// Scenes registered by name and loaded by name (in the current <see cref="EngineContext"/>). Loading destroys the
/// current scene's objects and runs the new scene's builder; everything the builder makes wakes up together when it
/// returns, so components see the fields the builder set when their <c>Awake</c> runs.
/// </summary>
public static class SceneManager
{
    private static SceneState S => EngineContext.Current.Scenes;

    public static Scene? ActiveScene => S.ActiveScene;

    /// <summary>Raised after a scene has been built and woken up.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }

    public static IReadOnlyCollection<string> RegisteredScenes => S.Builders.Keys;

    public static void Register(string name, Action<Scene> builder) => S.Builders[name] = builder;

    public static bool IsRegistered(string name) => S.Builders.ContainsKey(name);

    /// <summary>Load a registered scene: at the end of the current frame when called from inside one, at once otherwise.</summary>
    public static void LoadScene(string name) => S.LoadScene(name);

    internal static bool ProcessPendingLoad() => S.ProcessPendingLoad();

    /// <summary>Build a scene from a builder that is not registered (tests, tools).</summary>
    public static Scene LoadScene(string name, Action<Scene> builder)
    {
        SceneState s = S;
        s.Builders[name] = builder;
        return s.LoadNow(name);
    }

    /// <summary>Destroy the active scene's objects and leave no scene active.</summary>
    public static void UnloadActive() => S.UnloadActive();

    internal static StagingScope BeginStaging(bool inert) => S.BeginStaging(inert);

    internal static void OnObjectCreated(GameObject go) => S.OnObjectCreated(go);

    internal static void OnParentChanged(GameObject go, Transform? oldParent, Transform? newParent)
    {
        Scene? scene = go.Scene;
        if (scene is null)
        {
            return;
        }
        scene.OnParentChanged(go, oldParent, newParent);
    }

    internal readonly struct StagingScope(SceneState owner, bool inert) : IDisposable
    {
        public void Dispose() => owner.EndStaging(inert);
    }
}

/// <summary>The scenes of one <see cref="EngineContext"/>: the registered builders, the active scene, staging.</summary>
internal sealed class SceneState
{
    public readonly Dictionary<string, Action<Scene>> Builders;
    private readonly List<GameObject> _staged = new();
    private int _stagingDepth;
    private int _inertDepth;
    private string? _pendingLoad;

    /// <param name="parent">The scenes registered there are registered here too.</param>
    public SceneState(SceneState? parent)
    {
        Builders = parent is null
            ? new Dictionary<string, Action<Scene>>(StringComparer.Ordinal)
            : new Dictionary<string, Action<Scene>>(parent.Builders, StringComparer.Ordinal);
    }

    public Scene? ActiveScene { get; private set; }

    public event Action<Scene>? SceneLoaded;

    public void LoadScene(string name)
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

    public bool ProcessPendingLoad()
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

    public Scene LoadNow(string name)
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

    public void UnloadActive()
    {
        Scene? old = ActiveScene;
        ActiveScene = null;
        _pendingLoad = null;
        old?.DestroyAll();
    }

    public SceneManager.StagingScope BeginStaging(bool inert)
    {
        _stagingDepth++;
        if (inert)
        {
            _inertDepth++;
        }
        return new SceneManager.StagingScope(this, inert);
    }

    public void EndStaging(bool inert)
    {
        _stagingDepth--;
        if (inert)
        {
            _inertDepth--;
        }
        if (_stagingDepth > 0 || _staged.Count == 0)
        {
            return;
        }
        Scene? scene = ActiveScene;
        GameObject[] batch = _staged.ToArray();
        _staged.Clear();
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

    public void OnObjectCreated(GameObject go)
    {
        if (_stagingDepth > 0)
        {
            go.Staged = true;
            if (_inertDepth == 0)
            {
                _staged.Add(go);
            }
            return;
        }
        ActiveScene?.Attach(go);
    }
}
