/*
 * Carries game objects from wake-up to destruction and calls their per-frame hooks. Attach takes a
 * built tree, claims it for the scene and hands it to Propagate, which changes the active flags
 * and then wakes or puts to sleep the components through ActivateComponent and
 * DeactivateComponent. A newly woken behaviour waits in _pendingStart until RunPendingStarts runs
 * its Start and puts it in the hook lists that Walk goes through. Callbacks can re-enter these
 * methods, so state flags are set before a callback and checked again after it. DestroyAll ends
 * the scene by destroying the roots and emptying the lists.
 */
namespace Skylane.Engine.Scenes;

/// <summary>
/// One loaded scene: its root objects, the per-frame call lists, routines, physics and the registries
/// that renderers and the UI read.
/// </summary>
public sealed class Scene
{
    // Sized for a busy scene: objects taken out of their parents in the middle of a run (coins the magnet pulls,
    // parked copies) become roots, and a list that grew then would allocate in a frame of play.
    private readonly List<GameObject> _roots = new(1024);
    private readonly HookList _update = new();
    private readonly HookList _lateUpdate = new();
    private readonly HookList _fixedUpdate = new();
    private readonly HookList _application = new();
    private readonly Dictionary<Type, object> _registries = new();
    /// <summary>
    /// Swapped with _startBatch on each pass of RunPendingStarts, so a component woken by a Start
    /// goes into the other list and does not disturb the batch being run.
    /// </summary>
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _startBatch = new();

    internal Scene(string name)
    {
        Name = name;
        Routines = new RoutineRunner();
        // PhysicsWorld receives the scene while this constructor is still running: the lists, Name
        // and Routines exist by now, but Physics itself is still null.
        Physics = new PhysicsWorld(this);
    }

    public string Name { get; }

    /// <summary>
    /// A live view of the list, not a copy: creating, reparenting or destroying a root during a
    /// foreach over it invalidates the enumerator.
    /// </summary>
    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal RoutineRunner Routines { get; }

    public PhysicsWorld Physics { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Active, enabled engine components of one kind (renderers, cameras, canvases...).</summary>
    public ComponentRegistry<T> Registry<T>() where T : Component
    {
        // The key is the exact type argument, so a base type and a derived type have separate
        // registries; a component must be added under the same T its readers ask for.
        if (!_registries.TryGetValue(typeof(T), out object? r))
        {
            r = new ComponentRegistry<T>();
            _registries[typeof(T)] = r;
        }
        return (ComponentRegistry<T>)r;
    }

    public T? FindFirst<T>(bool includeInactive) where T : Component
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            T? found = FindIn<T>(_roots[i], includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Builds a new list on each call, which the caller owns.
    /// </summary>
    public List<T> FindAll<T>(bool includeInactive) where T : Component
    {
        var results = new List<T>();
        foreach (GameObject root in _roots)
        {
            root.GetComponentsInChildren(results, includeInactive);
        }
        if (!includeInactive)
        {
            // Drops behaviours that are switched off themselves. Components that are not
            // behaviours do not match the pattern and stay.
            results.RemoveAll(static c => c is Behaviour { IsActiveAndEnabled: false });
        }
        return results;
    }

    /// <summary>The first object with the given name, searched depth first from the roots.</summary>
    public GameObject? Find(string name)
    {
        foreach (GameObject root in _roots)
        {
            GameObject? g = FindNamed(root, name);
            if (g is not null)
            {
                return g;
            }
        }
        return null;
    }

    /// <summary>
    /// Tests the object before its children and does not look at activation, so inactive objects
    /// match too. With roots A and C, where A has a child also named C, a search for "C" returns
    /// A's child.
    /// </summary>
    private static GameObject? FindNamed(GameObject go, string name)
    {
        if (go.Name == name)
        {
            return go;
        }
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject? g = FindNamed(t.GetChild(i).GameObject, name);
            if (g is not null)
            {
                return g;
            }
        }
        return null;
    }

    private static T? FindIn<T>(GameObject go, bool includeInactive) where T : Component
    {
        // An inactive object makes its whole subtree inactive, so the search can leave the branch
        // here.
        if (!includeInactive && !go.ActiveInHierarchy)
        {
            return null;
        }
        List<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && (includeInactive || t is not Behaviour { IsActiveAndEnabled: false }))
            {
                return t;
            }
        }
        Transform tr = go.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            T? found = FindIn<T>(tr.GetChild(i).GameObject, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// The top must be a root or hang under an object already in this scene. SetScene has to come
    /// first because Propagate activates only objects whose Scene is this one. It also clears
    /// Staged on the whole subtree, so for a staged root with two children SceneState.EndStaging
    /// attaches once and skips the other two.
    /// </summary>
    internal void Attach(GameObject top)
    {
        SetScene(top);
        if (top.Transform.Parent is null)
        {
            _roots.Add(top);
        }
        RefreshActivation(top);
    }

    private void SetScene(GameObject go)
    {
        go.Scene = this;
        go.Staged = false;
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SetScene(t.GetChild(i).GameObject);
        }
    }

    /// <summary>
    /// Transform.Parent must already hold the new parent, because RefreshActivation reads it from
    /// there and not from the arguments.
    /// </summary>
    internal void OnParentChanged(GameObject go, Transform? oldParent, Transform? newParent)
    {
        if (oldParent is null)
        {
            _roots.Remove(go);
        }
        if (newParent is null)
        {
            _roots.Add(go);
        }
        RefreshActivation(go);
    }

    internal void RefreshActivation(GameObject go)
    {
        Transform? parent = go.Transform.Parent;
        // A root counts as having an active parent. A parent outside this scene, such as one still
        // staged, counts as inactive, so the object stays asleep under it.
        bool parentActive = parent is null || (parent.GameObject.Scene == this && parent.GameObject.ActiveInHierarchy);
        Propagate(go, parentActive);
    }

    // Activation nests (a component woken by it activates others); lists for a few levels are made with the scene,
    // so a deeper nesting than any before does not allocate in the middle of a run.
    private readonly Stack<List<GameObject>> _listPool = NewListPool();

    private static Stack<List<GameObject>> NewListPool()
    {
        // One list is in use per nested Propagate call. A ninth level makes its own list and
        // leaves it in the pool afterwards.
        var pool = new Stack<List<GameObject>>(8);
        for (int i = 0; i < 8; i++)
        {
            pool.Push(new List<GameObject>(16));
        }
        return pool;
    }

    // Flags for the whole subtree change first, then the components hear it, parents before children:
    // a component woken by the change already sees its whole subtree active (a broadcast from OnEnable
    // reaches the children).
    private void Propagate(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.ActiveSelf && go.Scene == this && !go.IsDestroyed;
        // With this object's flag unchanged, nothing below it is affected through it, so the walk
        // ends here.
        if (now == go.ActiveInHierarchy)
        {
            return;
        }
        List<GameObject> changed = _listPool.Count > 0 ? _listPool.Pop() : new List<GameObject>(16);
        SetFlags(go, now, changed);
        for (int k = 0; k < changed.Count; k++)
        {
            GameObject target = changed[k];
            // An earlier callback may have switched this object back or destroyed it; the nested
            // call has then dealt with it, and going on would apply an outdated state.
            if (target.ActiveInHierarchy != now || target.IsDestroyed)
            {
                continue;
            }
            List<Component> comps = target.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (now)
                {
                    ActivateComponent(comps[i]);
                }
                else
                {
                    DeactivateComponent(comps[i]);
                }
                if (target.ActiveInHierarchy != now)
                {
                    break;
                }
            }
        }
        changed.Clear();
        _listPool.Push(changed);
    }

    /// <summary>
    /// Goes down only into children whose flag changes and records parents first. If A is switched
    /// on with a child B whose ActiveSelf is false, only A is recorded and nothing under B is
    /// visited.
    /// </summary>
    private static void SetFlags(GameObject go, bool now, List<GameObject> changed)
    {
        go.ActiveInHierarchy = now;
        changed.Add(go);
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject child = t.GetChild(i).GameObject;
            bool childNow = now && child.ActiveSelf && !child.IsDestroyed;
            if (child.ActiveInHierarchy != childNow)
            {
                SetFlags(child, childNow, changed);
            }
        }
    }

    internal void ActivateComponent(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (c is not Behaviour b)
        {
            c.OnSceneEnable(this);
            return;
        }
        if (b.IsDestroyed)
        {
            return;
        }
        if (!b.Awoken)
        {
            // Set before the call, so an Awake that throws or re-enters is not run a second time.
            b.Awoken = true;
            try
            {
                b.Awake();
            }
            catch (Exception ex)
            {
                EngineErrors.Report(ex, b, nameof(Behaviour.Awake));
            }
            // Awake may have deactivated or destroyed its own object; enabling it now would leave
            // it running on an inactive object.
            if (!b.GameObject.ActiveInHierarchy || b.IsDestroyed)
            {
                return;
            }
        }
        // A disabled behaviour has had its Awake but goes no further. EnabledInScene makes a
        // repeated activation do nothing.
        if (!b.Enabled || b.EnabledInScene)
        {
            return;
        }
        b.EnabledInScene = true;
        b.OnSceneEnable(this);
        // A behaviour that has started before rejoins the hook lists at once. Otherwise it waits
        // for Start, and StartPending keeps it from being queued twice if it is switched off and
        // on in the meantime.
        if (b.Started)
        {
            AddToHooks(b);
        }
        else if (!b.StartPending)
        {
            b.StartPending = true;
            _pendingStart.Add(b);
        }
        // Joined without waiting for Start, so a pause or quit call can reach a behaviour that has
        // not started yet.
        if ((b.Hooks & (BehaviourHooks.ApplicationPause | BehaviourHooks.ApplicationQuit)) != 0)
        {
            _application.Add(b);
        }
        try
        {
            b.OnEnable();
        }
        catch (Exception ex)
        {
            EngineErrors.Report(ex, b, nameof(Behaviour.OnEnable));
        }
    }

    internal void DeactivateComponent(Component c)
    {
        if (c is not Behaviour b)
        {
            c.OnSceneDisable(this);
            return;
        }
        // Never enabled or already disabled: there is nothing to undo, and OnDisable must not run
        // without a matching enable.
        if (!b.EnabledInScene)
        {
            return;
        }
        b.EnabledInScene = false;
        // A behaviour not yet started is in no per-frame list. Its entry in _pendingStart stays,
        // and RunPendingStarts skips it if it is still disabled by then.
        if (b.Started)
        {
            RemoveFromHooks(b);
        }
        if ((b.Hooks & (BehaviourHooks.ApplicationPause | BehaviourHooks.ApplicationQuit)) != 0)
        {
            _application.Remove(b);
        }
        b.OnSceneDisable(this);
        RoutineRunner.StopAllOf(b);
        try
        {
            b.OnDisable();
        }
        catch (Exception ex)
        {
            EngineErrors.Report(ex, b, nameof(Behaviour.OnDisable));
        }
    }

    internal void DestroyComponent(Component c)
    {
        // A component that was never woken gets no OnDestroy.
        if (c is Behaviour { Awoken: true } b)
        {
            try
            {
                b.OnDestroy();
            }
            catch (Exception ex)
            {
                EngineErrors.Report(ex, b, nameof(Behaviour.OnDestroy));
            }
        }
    }

    /// <summary>
    /// The order matters: the tree is deactivated first, so OnDisable comes before OnDestroy, and
    /// it is unlinked only after both, so those callbacks still find their parent.
    /// </summary>
    internal void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        DeactivateTree(go);
        CallDestroy(go);
        Transform? parent = go.Transform.Parent;
        if (parent is null)
        {
            _roots.Remove(go);
        }
        else
        {
            // Detach without waking anything: the subtree is already inactive.
            go.Transform.SetParent(null, false);
            // OnParentChanged puts an object that loses its parent into _roots; this takes it out
            // again. Removing an absent entry does nothing.
            _roots.Remove(go);
        }
        GameObject.MarkDestroyed(go);
    }

    /// <summary>
    /// Unlike Propagate, this clears flags object by object, so children still read as active while
    /// their parent's OnDisable runs. It also goes below inactive objects.
    /// </summary>
    private void DeactivateTree(GameObject go)
    {
        if (go.ActiveInHierarchy)
        {
            go.ActiveInHierarchy = false;
            List<Component> comps = go.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                DeactivateComponent(comps[i]);
            }
        }
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            DeactivateTree(t.GetChild(i).GameObject);
        }
    }

    private void CallDestroy(GameObject go)
    {
        // Set before the callbacks, so destroying the same object again from its OnDestroy returns
        // at once, and Propagate can no longer activate it.
        go.IsDestroyed = true;
        List<Component> comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            DestroyComponent(comps[i]);
        }
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            CallDestroy(t.GetChild(i).GameObject);
        }
    }

    internal void DestroyAll()
    {
        // Walks a copy because DestroyObject removes entries from _roots.
        GameObject[] roots = _roots.ToArray();
        foreach (GameObject go in roots)
        {
            DestroyObject(go);
        }
        _roots.Clear();
        // Emptying a list also ends a Walk in progress on it, since Walk reads the count again at
        // each step.
        _update.Clear();
        _lateUpdate.Clear();
        _fixedUpdate.Clear();
        _application.Clear();
        _pendingStart.Clear();
        Routines.Clear();
        IsUnloaded = true;
    }

    private void AddToHooks(Behaviour b)
    {
        if ((b.Hooks & BehaviourHooks.Update) != 0) _update.Add(b);
        if ((b.Hooks & BehaviourHooks.LateUpdate) != 0) _lateUpdate.Add(b);
        if ((b.Hooks & BehaviourHooks.FixedUpdate) != 0) _fixedUpdate.Add(b);
    }

    private void RemoveFromHooks(Behaviour b)
    {
        if ((b.Hooks & BehaviourHooks.Update) != 0) _update.Remove(b);
        if ((b.Hooks & BehaviourHooks.LateUpdate) != 0) _lateUpdate.Remove(b);
        if ((b.Hooks & BehaviourHooks.FixedUpdate) != 0) _fixedUpdate.Remove(b);
    }

    /// <summary>Run Start on every component that became active since the last call, in execution order.</summary>
    internal void RunPendingStarts()
    {
        // Repeats so that components woken by a Start are started in the same call. After 16
        // passes the rest wait for the next call, which keeps behaviours that keep spawning others
        // from looping forever.
        for (int pass = 0; pass < 16 && _pendingStart.Count > 0; pass++)
        {
            (_startBatch, _pendingStart) = (_pendingStart, _startBatch);
            // Lower Order first, then lower CreationOrder. Behaviours with (Order, CreationOrder)
            // of (0, 7), (-5, 9) and (0, 3) start as 9, 3, 7.
            _startBatch.Sort(HookList.Compare);
            for (int i = 0; i < _startBatch.Count; i++)
            {
                Behaviour b = _startBatch[i];
                // Cleared before the check, so a behaviour skipped because it is disabled can be
                // queued again when it is next enabled.
                b.StartPending = false;
                if (!b.EnabledInScene || b.Started || b.IsDestroyed)
                {
                    continue;
                }
                // Set before the call: a Start that throws is reported but not retried, and the
                // behaviour still joins the hook lists.
                b.Started = true;
                if ((b.Hooks & BehaviourHooks.Start) != 0)
                {
                    try
                    {
                        b.Start();
                    }
                    catch (Exception ex)
                    {
                        EngineErrors.Report(ex, b, nameof(Behaviour.Start));
                    }
                }
                // Start may have disabled its own behaviour. Adding it anyway would leave an entry
                // behind, and the next activation would add a second one.
                if (b.EnabledInScene)
                {
                    AddToHooks(b);
                }
            }
            _startBatch.Clear();
        }
    }

    internal void RunFixedUpdate() => Walk(_fixedUpdate, BehaviourHooks.FixedUpdate);

    internal void RunUpdate() => Walk(_update, BehaviourHooks.Update);

    internal void RunLateUpdate() => Walk(_lateUpdate, BehaviourHooks.LateUpdate);

    internal void SendApplicationPause(bool paused) => Walk(_application, BehaviourHooks.ApplicationPause, paused);

    internal void SendApplicationQuit() => Walk(_application, BehaviourHooks.ApplicationQuit);

    /// <summary>Call one hook on every enabled component of a list that implements it; a fault is logged and the walk goes on.</summary>
    private static void Walk(HookList list, BehaviourHooks hook, bool paused = false)
    {
        list.BeginWalk();
        try
        {
            List<Behaviour?> items = list.Items;
            // Indexes hold still during the walk. If B in [A, B, C] disables C, slot 2 becomes
            // null and is skipped; if C is enabled again at once, it rejoins only after the walk
            // and misses this one.
            for (int i = 0; i < items.Count; i++)
            {
                Behaviour? b = items[i];
                // The application list holds components with either hook; each walk calls only its own.
                if (b is null || !b.EnabledInScene || (b.Hooks & hook) == 0)
                {
                    continue;
                }
                try
                {
                    switch (hook)
                    {
                        case BehaviourHooks.Update:
                            b.Update();
                            break;
                        case BehaviourHooks.LateUpdate:
                            b.LateUpdate();
                            break;
                        case BehaviourHooks.FixedUpdate:
                            b.FixedUpdate();
                            break;
                        case BehaviourHooks.ApplicationPause:
                            b.OnApplicationPause(paused);
                            break;
                        // Takes every value not named above, so a new hook needs its own case here
                        // and in HookName.
                        default:
                            b.OnApplicationQuit();
                            break;
                    }
                }
                catch (Exception ex)
                {
                    EngineErrors.Report(ex, b, HookName(hook));
                }
            }
        }
        finally
        {
            // Without this, the list would count as being walked for good and would keep buffering
            // additions without inserting them.
            list.EndWalk();
        }
    }

    private static string HookName(BehaviourHooks hook) => hook switch
    {
        BehaviourHooks.Update => "Update",
        BehaviourHooks.LateUpdate => "LateUpdate",
        BehaviourHooks.FixedUpdate => "FixedUpdate",
        BehaviourHooks.ApplicationPause => nameof(Behaviour.OnApplicationPause),
        _ => nameof(Behaviour.OnApplicationQuit),
    };
}

/// <summary>Active components of one kind in a scene, in the order they became active.</summary>
public sealed class ComponentRegistry<T> where T : Component
{
    // Room for more than a run shows at once, so a new record of active components does not grow the list mid-run.
    private readonly List<T> _items = new(128);

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    /// <summary>
    /// The list itself, so changes by a caller change the registry.
    /// </summary>
    public List<T> Items => _items;

    /// <summary>
    /// Does not check for duplicates: an item added twice is listed twice and needs two removals.
    /// </summary>
    public void Add(T item) => _items.Add(item);

    /// <summary>
    /// Later items move down one place, which keeps the order; a forward loop by index that removes
    /// its current item will skip the next.
    /// </summary>
    public void Remove(T item) => _items.Remove(item);
}
