using Skylane.Engine;

namespace Skylane.Game;

/// <summary>Lookups of a component or child the scene always puts there: a missing one is a fault of the scene, named here.</summary>
internal static class RequiredComponents
{
    public static T GetRequiredComponent<T>(this GameObject gameObject) where T : class =>
        gameObject.GetComponent<T>() ?? throw new InvalidOperationException($"'{gameObject.Name}' has no {typeof(T).Name}");

    public static T GetRequiredComponent<T>(this Component component) where T : class => component.GameObject.GetRequiredComponent<T>();

    public static Transform FindRequired(this Transform transform, string path) =>
        transform.Find(path) ?? throw new InvalidOperationException($"'{transform.GameObject.Name}' has no child '{path}'");
}
