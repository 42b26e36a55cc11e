using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Skylane.Engine.Scenes;

/// <summary>What a behaviour type overrides, and its execution order, found once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    /// <summary>
    /// What the lookups by name read of a behaviour type. <see cref="Behaviour"/> carries it, so a trimmed or
    /// natively compiled build keeps the methods of every behaviour type for them.
    /// </summary>
    internal const DynamicallyAccessedMemberTypes Members =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();
    private static readonly Type[] Collider = [typeof(Collider)];
    private static readonly Type[] Collision = [typeof(Collision)];
    private static readonly Type[] Flag = [typeof(bool)];

    private BehaviourTypeInfo([DynamicallyAccessedMembers(Members)] Type type)
    {
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        Hooks = BehaviourHooks.None;
        if (Overrides(type, nameof(Behaviour.Update), Type.EmptyTypes)) Hooks |= BehaviourHooks.Update;
        if (Overrides(type, nameof(Behaviour.LateUpdate), Type.EmptyTypes)) Hooks |= BehaviourHooks.LateUpdate;
        if (Overrides(type, nameof(Behaviour.FixedUpdate), Type.EmptyTypes)) Hooks |= BehaviourHooks.FixedUpdate;
        if (Overrides(type, nameof(Behaviour.Start), Type.EmptyTypes)) Hooks |= BehaviourHooks.Start;
        if (Overrides(type, nameof(Behaviour.OnTriggerEnter), Collider)) Hooks |= BehaviourHooks.Trigger;
        if (Overrides(type, nameof(Behaviour.OnCollisionEnter), Collision)) Hooks |= BehaviourHooks.Collision;
        if (Overrides(type, nameof(Behaviour.OnApplicationPause), Flag)) Hooks |= BehaviourHooks.ApplicationPause;
        if (Overrides(type, nameof(Behaviour.OnApplicationQuit), Type.EmptyTypes)) Hooks |= BehaviourHooks.ApplicationQuit;
    }

    public int Order { get; }

    public BehaviourHooks Hooks { get; }

    public static BehaviourTypeInfo Of([DynamicallyAccessedMembers(Members)] Type type) =>
        Cache.TryGetValue(type, out BehaviourTypeInfo? info) ? info : Cache.GetOrAdd(type, new BehaviourTypeInfo(type));

    /// <summary>
    /// Whether some class between <paramref name="type"/> and <see cref="Behaviour"/> overrides the hook: the lookup
    /// without DeclaredOnly answers with the most derived override of the slot, the inherited protected ones included.
    /// </summary>
    private static bool Overrides([DynamicallyAccessedMembers(Members)] Type type, string name, Type[] parameters)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return m is not null && m.DeclaringType != typeof(Behaviour) && m.GetBaseDefinition().DeclaringType == typeof(Behaviour);
    }
}

/// <summary>Name-based calls (<c>SendMessage</c>, routines started by name), looked up once per type and name.</summary>
internal static class MessageDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInvoker?> Messages = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInvoker?> RoutineMethods = new();

    public static void Send(GameObject target, string methodName)
    {
        List<Component> list = target.ComponentList;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            Component c = list[i];
            if (c is not Behaviour b || c.IsDestroyed)
            {
                continue;
            }
            MethodInvoker? call = Lookup(Messages, b, methodName, routine: false);
            if (call is null)
            {
                continue;
            }
            try
            {
                call.Invoke(b);
            }
            catch (Exception ex)
            {
                EngineErrors.Report(Unwrap(ex), b, methodName);
            }
        }
    }

    public static IEnumerator CreateRoutine(Behaviour owner, string methodName)
    {
        MethodInvoker make = Lookup(RoutineMethods, owner, methodName, routine: true)
            ?? throw new MissingMethodException(owner.GetType().Name, methodName);
        try
        {
            return (IEnumerator)make.Invoke(owner)!;
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(ex.InnerException);
            throw;
        }
    }

    private static MethodInvoker? Lookup(ConcurrentDictionary<(Type, string), MethodInvoker?> cache, Behaviour target, string name, bool routine)
    {
        // GetType on a parameter typed Behaviour: the analysis then knows the type carries Behaviour's annotation.
        Type type = target.GetType();
        if (cache.TryGetValue((type, name), out MethodInvoker? known))
        {
            return known;
        }
        MethodInfo? m = FindMethod(type, name);
        if (m is not null && routine && !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            m = null;
        }
        return cache.GetOrAdd((type, name), m is null ? null : MethodInvoker.Create(m));
    }

    // The invoker lets the receiver's own exception through; should a runtime wrap it, the log still names the real one.
    private static Exception Unwrap(Exception ex) =>
        ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;

    /// <summary>The parameterless method of that name declared nearest to <paramref name="type"/>, private ones of base classes included.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "Behaviour carries the annotation at the type level, so every class from a behaviour down to Behaviour keeps its " +
        "methods. Of the classes above it (Component, EngineObject, object) messages can reach only public methods, and " +
        "the annotation keeps inherited public methods too.")]
    private static MethodInfo? FindMethod([DynamicallyAccessedMembers(BehaviourTypeInfo.Members)] Type type, string name)
    {
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null)
            {
                return m;
            }
        }
        return null;
    }
}
