namespace Quandle.Platform.Tests;

/// <summary>
/// Tests that count memory: the bytes their thread allocates over steady frames, or what the whole process
/// keeps after a collection. A garbage collection that other tests' threads start meanwhile (a background
/// one above all) can add a few hundred bytes to the first count, and what the other tests hold at that
/// moment is in the second, so these run when nothing else does.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "memory counts";
}
