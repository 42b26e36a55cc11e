using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Skylane.Engine;

namespace Skylane.Game.Scenes;

/// <summary>
/// The builders' check of a component's wiring: every public field that references a scene object, a component or
/// an asset and is declared non-nullable must be set once the builder is done. Fields declared nullable are the
/// optional ones (the code checks them) and are left alone. The compiler lets wiring fields stay unset past the
/// constructor (tools/Skylane.Analyzers); this check is what makes that safe.
/// </summary>
public static class Wiring
{
    /// <summary>Throw, naming each field ("GameStateShop.coinsText is not set"), if a required wiring field is unset.</summary>
    public static T Check<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)] T>(T component)
        where T : Component
    {
        FieldInfo[] fields = Required<T>.Fields;
        List<string>? missing = null;
        foreach (FieldInfo field in fields)
        {
            if (field.GetValue(component) is null)
            {
                (missing ??= new()).Add($"{typeof(T).Name}.{field.Name} is not set");
            }
        }
        if (missing is not null)
        {
            string where = component.IsDestroyed ? "" : $" (object '{component.GameObject.Name}')";
            throw new InvalidOperationException(string.Join("; ", missing) + where);
        }
        return component;
    }

    /// <summary>Whether a field of this type is wiring: a scene object, a component, or an asset the scenes hand out.</summary>
    public static bool IsWiredType(Type type) =>
        typeof(EngineObject).IsAssignableFrom(type)
        || typeof(Prefab).IsAssignableFrom(type)
        || type == typeof(AudioClip)
        || type == typeof(Material)
        || type == typeof(Mesh)
        || type == typeof(TextAsset);

    private static FieldInfo[] FindRequired([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)] Type type)
    {
        var nullability = new NullabilityInfoContext();
        var required = new List<FieldInfo>();
        foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!field.IsInitOnly && IsWiredType(field.FieldType) && nullability.Create(field).WriteState == NullabilityState.NotNull)
            {
                required.Add(field);
            }
        }
        return required.ToArray();
    }

    // Per component type, the fields to check: found once, read on every build of the type.
    private static class Required<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)] T>
    {
        public static readonly FieldInfo[] Fields = FindRequired(typeof(T));
    }
}
