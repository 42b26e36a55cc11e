// The classes marked [LongRunning] start first, so that none of them is still running long after the others ended.
[assembly: TestCollectionOrderer("Skylane.Tests.Shared.LongRunningFirst", "Skylane.Game.Tests")]

namespace Skylane.Game.Tests;

// Each test owns its host and with it its engine context, so test classes run in parallel. Classes whose outcome
// depends on the whole process — allocation counted on the frame thread, or a loopback server or an SDK's pool thread
// answering within a set number of frames that run as fast as they can — join the "process environment" collection,
// which runs on its own.
[CollectionDefinition(ProcessEnvironment.Name, DisableParallelization = true)]
public sealed class ProcessEnvironment
{
    public const string Name = "process environment";
}
