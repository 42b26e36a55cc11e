/*
 * Provides xunit facts and theories that are skipped when their class needs PostgreSQL and no
 * server is configured. The attributes name their discoverers by type and assembly name as
 * strings, so a rename must be made there too. Each discoverer asks StoreSkip for a reason, then
 * returns either one skipped case or what its base class discovers. The skipped case serializes
 * its reason, because xunit may rebuild a case between discovery and the run.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Skylane.Leaderboard.Tests.Support;

/// <summary>A fact of the store cases: skipped in a PostgreSQL class when no server is given.</summary>
[XunitTestCaseDiscoverer("Skylane.Leaderboard.Tests.Support.StoreFactDiscoverer", "Skylane.Leaderboard.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreFactAttribute : FactAttribute;

/// <summary>A theory of the store cases: skipped in a PostgreSQL class when no server is given.</summary>
[XunitTestCaseDiscoverer("Skylane.Leaderboard.Tests.Support.StoreTheoryDiscoverer", "Skylane.Leaderboard.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreTheoryAttribute : TheoryAttribute;

internal static class StoreSkip
{
    /// <summary>
    /// Null means the method is discovered normally: the class has no runtime type, does not
    /// implement INeedsPostgres, or a server is given. The check uses the test class, so a marker
    /// on a derived class also covers test methods it inherits.
    /// </summary>
    public static string? Reason(ITestMethod method)
    {
        Type? type = method.TestClass.Class.ToRuntimeType();
        if (type is null || !typeof(INeedsPostgres).IsAssignableFrom(type) || PostgresStoreUnderTest.ServerConnectionString is not null)
        {
            return null;
        }
        return $"no PostgreSQL server: set {PostgresStoreUnderTest.Variable} to a connection string (.ci/run starts a server and sets it)";
    }
}

public sealed class StoreFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        StoreSkip.Reason(testMethod) is { } reason
            ? [new SkippedTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, reason)]
            : base.Discover(discoveryOptions, testMethod, factAttribute);
}

public sealed class StoreTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    /// <summary>
    /// A skipped theory becomes a single case without arguments, and its data rows are not
    /// enumerated.
    /// </summary>
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        StoreSkip.Reason(testMethod) is { } reason
            ? [new SkippedTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, reason)]
            : base.Discover(discoveryOptions, testMethod, theoryAttribute);
}

/// <summary>A test case reported as skipped with a reason decided at discovery.</summary>
public sealed class SkippedTestCase : XunitTestCase
{
    private string _reason = "";

    /// <summary>
    /// The deserializer creates the case through this constructor and then calls Deserialize to
    /// fill it; the error flag keeps other code from compiling a direct call.
    /// </summary>
    [Obsolete("Called by the de-serializer", error: true)]
    public SkippedTestCase()
    {
    }

    public SkippedTestCase(IMessageSink sink, TestMethodDisplay display, TestMethodDisplayOptions options, ITestMethod method, string reason)
        : base(sink, display, options, method)
    {
        _reason = reason;
    }

    /// <summary>
    /// Takes the place of the attribute's Skip text, which must be a compile-time constant and so
    /// cannot depend on the environment.
    /// </summary>
    protected override string GetSkipReason(IAttributeInfo factAttribute) => _reason;

    public override void Serialize(IXunitSerializationInfo data)
    {
        base.Serialize(data);
        // Deserialize reads the same key, so the two must change together.
        data.AddValue("SkipReasonText", _reason);
    }

    public override void Deserialize(IXunitSerializationInfo data)
    {
        _reason = data.GetValue<string>("SkipReasonText");
        base.Deserialize(data);
    }
}
