namespace Skylane.Engine.Scenes;

/// <summary>
/// Orders a component's Start, Update, LateUpdate and FixedUpdate against others: lower runs first;
/// components of equal order run in creation order. Default 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
