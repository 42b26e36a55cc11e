using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Skylane.Tests.Shared;

/// <summary>
/// Marks a test class that takes much longer than the others (a property run over hundreds of sessions, a class of
/// dozens of scenes): <see cref="LongRunningFirst"/> starts it before the rest.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
internal sealed class LongRunningAttribute : Attribute
{
}

/// <summary>
/// Starts the test classes marked <see cref="LongRunningAttribute"/> first and the others after them, each group in
/// xunit's own order. Classes run side by side up to the number of cores, each started when a slot is free: a long
/// class started last would run on alone long after the others ended.
/// </summary>
internal sealed class LongRunningFirst : ITestCollectionOrderer
{
    // Every class without a collection of its own is one collection with this name before the class's full name.
    private const string ClassCollectionPrefix = "Test collection for ";

    private readonly DefaultTestCollectionOrderer _default = new();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        List<ITestCollection> ordered = _default.OrderTestCollections(testCollections).ToList();
        return ordered.Where(IsLongRunning).Concat(ordered.Where(c => !IsLongRunning(c)));
    }

    private static bool IsLongRunning(ITestCollection collection)
    {
        if (collection.CollectionDefinition is ITypeInfo definition)
        {
            return definition.GetCustomAttributes(typeof(LongRunningAttribute)).Any();
        }
        if (!collection.DisplayName.StartsWith(ClassCollectionPrefix, StringComparison.Ordinal))
        {
            return false;
        }
        string className = collection.DisplayName[ClassCollectionPrefix.Length..];
        Assembly assembly = Assembly.Load(new AssemblyName(collection.TestAssembly.Assembly.Name));
        return assembly.GetType(className)?.GetCustomAttribute<LongRunningAttribute>() is not null;
    }
}
