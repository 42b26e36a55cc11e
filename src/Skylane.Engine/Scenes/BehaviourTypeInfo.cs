using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Skylane.Engine;

/// <summary>What a behaviour type overrides, and its execution order, found once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    private BehaviourTypeInfo(Type type)
    {
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        Hooks = BehaviourHooks.None;
        if (Overrides(type, nameof(Behaviour.Update))) Hooks |= BehaviourHooks.Update;
        if (Overrides(type, nameof(Behaviour.LateUpdate))) Hooks |= BehaviourHooks.LateUpdate;
        if (Overrides(type, nameof(Behaviour.FixedUpdate))) Hooks |= BehaviourHooks.FixedUpdate;
        if (Overrides(type, nameof(Behaviour.Start))) Hooks |= BehaviourHooks.Start;
        if (Overrides(type, nameof(Behaviour.OnTriggerEnter))) Hooks |= BehaviourHooks.Trigger;
        if (Overrides(type, nameof(Behaviour.OnCollisionEnter))) Hooks |= BehaviourHooks.Collision;
        if (Overrides(type, nameof(Behaviour.OnApplicationPause))) Hooks |= BehaviourHooks.ApplicationPause;
        if (Overrides(type, nameof(Behaviour.OnApplicationQuit))) Hooks |= BehaviourHooks.ApplicationQuit;
    }

    public int Order { get; }

    public BehaviourHooks Hooks { get; }

    public static BehaviourTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new BehaviourTypeInfo(t));

    private static bool Overrides(Type type, string name)
    {
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>Name-based calls (<c>SendMessage</c>, routines started by name), compiled once per type and name.</summary>
internal static class MessageDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Messages = new();
    private static readonly ConcurrentDictionary<(Type, string), Func<Component, IEnumerator>?> RoutineMethods = new();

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
            Action<Component>? call = Messages.GetOrAdd((c.GetType(), methodName), static key => Compile(key.Item1, key.Item2));
            if (call is null)
            {
                continue;
            }
            try
            {
                call(b);
            }
            catch (Exception ex)
            {
                EngineErrors.Report(ex, b, methodName);
            }
        }
    }

    public static IEnumerator CreateRoutine(Behaviour owner, string methodName)
    {
        Func<Component, IEnumerator>? make = RoutineMethods.GetOrAdd((owner.GetType(), methodName), static key => CompileRoutine(key.Item1, key.Item2));
        if (make is null)
        {
            throw new MissingMethodException(owner.GetType().Name, methodName);
        }
        return make(owner);
    }

    private static MethodInfo? FindMethod(Type type, string name)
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

    private static Action<Component>? Compile(Type type, string name)
    {
        MethodInfo? m = FindMethod(type, name);
        if (m is null)
        {
            return null;
        }
        ParameterExpression p = Expression.Parameter(typeof(Component), "c");
        return Expression.Lambda<Action<Component>>(Expression.Call(Expression.Convert(p, type), m), p).Compile();
    }

    private static Func<Component, IEnumerator>? CompileRoutine(Type type, string name)
    {
        MethodInfo? m = FindMethod(type, name);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            return null;
        }
        ParameterExpression p = Expression.Parameter(typeof(Component), "c");
        Expression call = Expression.Call(Expression.Convert(p, type), m);
        return Expression.Lambda<Func<Component, IEnumerator>>(Expression.Convert(call, typeof(IEnumerator)), p).Compile();
    }
}
