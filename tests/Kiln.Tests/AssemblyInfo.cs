// Test classes run in parallel, except those that use the engine's process-wide state (the running engine,
// the screen, the log, the stores, the statics the reset list walks): they share one collection, run one
// at a time after the others.
[assembly: CollectionBehavior(DisableTestParallelization = false)]

namespace Kiln.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
