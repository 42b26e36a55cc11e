// Each test owns its host and with it its engine context, so test classes run in parallel. Classes that change
// what belongs to the whole process (environment variables, the working folder) join the "process environment"
// collection, which runs on its own.
namespace Skylane.Engine.Tests;

[CollectionDefinition(ProcessEnvironment.Name, DisableParallelization = true)]
public sealed class ProcessEnvironment
{
    public const string Name = "process environment";
}
