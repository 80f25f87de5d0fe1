namespace Cinesky.App.Tests.Arena;

/// <summary>
/// The dispatcher's queue is one for the whole process, so the tests that use it run one at a
/// time, each from a fresh queue.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DispatcherQueue
{
    public const string Name = "Dispatcher queue";
}
