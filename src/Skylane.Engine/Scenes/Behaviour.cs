using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Skylane.Engine.Scenes;

/// <summary>
/// A component with an enabled flag and lifecycle calls. The order, written once:
/// <list type="number">
/// <item>Created on (or first activated with) an active object: <see cref="Awake"/>, then <see cref="OnEnable"/>.</item>
/// <item>At the start of the next frame: <see cref="Start"/>, ordered by <see cref="ExecutionOrderAttribute"/> then creation order.</item>
/// <item>Each frame: fixed steps (<see cref="FixedUpdate"/>, then contact events <see cref="OnTriggerEnter"/> and
/// <see cref="OnCollisionEnter"/>), input callbacks, <see cref="Update"/>, routines, tweens, <see cref="LateUpdate"/>,
/// end-of-frame hooks, drawing, end-of-frame routines.</item>
/// <item>Disabled, or its object deactivated: <see cref="OnDisable"/>; its routines stop.</item>
/// <item>Destroyed: <see cref="OnDestroy"/>.</item>
/// </list>
/// Only components that override a per-frame call are called for it. An exception thrown by a call is logged
/// with its stack and counted, and the frame goes on.
/// </summary>
[DynamicallyAccessedMembers(BehaviourTypeInfo.Members)]
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledInScene;
    internal bool StartPending;
    internal BehaviourHooks Hooks;
    internal int Order;
    internal List<Coroutine>? Routines;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            Scene? scene = GameObjectOrNull?.Scene;
            if (scene is null || !GameObject.ActiveInHierarchy || IsDestroyed)
            {
                return;
            }
            if (value)
            {
                scene.ActivateComponent(this);
            }
            else
            {
                scene.DeactivateComponent(this);
            }
        }
    }

    /// <summary>Enabled, on an object active in its scene.</summary>
    public bool IsActiveAndEnabled => EnabledInScene;

    internal GameObject? GameObjectOrNull { get; private set; }

    internal override void Bind(GameObject owner)
    {
        base.Bind(owner);
        GameObjectOrNull = owner;
        BehaviourTypeInfo info = BehaviourTypeInfo.Of(GetType());
        Hooks = info.Hooks;
        Order = info.Order;
    }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>The application lost (true) or regained (false) focus, or was minimised.</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Start a routine owned by this component. Its first step runs at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => StartCoroutine(routine, null);

    /// <summary>
    /// Start a routine on <paramref name="reuse"/>, a handle of this component whose routine has ended, instead
    /// of a new one (a new handle when it has not ended): a routine started every frame then costs no garbage.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine, Coroutine? reuse)
    {
        Scene scene = GameObject.Scene ?? throw new InvalidOperationException($"{this} is not in a scene");
        if (!EnabledInScene)
        {
            throw new InvalidOperationException($"cannot start a routine on {this}: it is not active");
        }
        return scene.Routines.Start(this, routine, reuse);
    }

    /// <summary>Start the parameterless routine method of this component named <paramref name="methodName"/>.</summary>
    public Coroutine StartCoroutine(string methodName)
    {
        IEnumerator routine = MessageDispatcher.CreateRoutine(this, methodName);
        Coroutine c = StartCoroutine(routine);
        c.MethodName = methodName;
        return c;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    /// <summary>Stop every running routine of this component started by the method name given.</summary>
    public void StopCoroutine(string methodName)
    {
        if (Routines is null)
        {
            return;
        }
        for (int i = Routines.Count - 1; i >= 0; i--)
        {
            if (i < Routines.Count && Routines[i].MethodName == methodName)
            {
                Routines[i].Stop();
            }
        }
    }

    public void StopAllCoroutines()
    {
        if (Routines is null)
        {
            return;
        }
        for (int i = Routines.Count - 1; i >= 0; i--)
        {
            if (i < Routines.Count)
            {
                Routines[i].Stop();
            }
        }
    }
}

[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Start = 8,
    Trigger = 16,
    Collision = 32,
    ApplicationPause = 64,
    ApplicationQuit = 128,
}
