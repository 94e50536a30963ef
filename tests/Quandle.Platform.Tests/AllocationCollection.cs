namespace Quandle.Platform.Tests;

/// <summary>
/// Tests that count the bytes their thread allocates over steady frames. A garbage collection that other
/// tests' threads start meanwhile (a background one above all) can add a few hundred bytes to that count,
/// so these run when nothing else does.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "allocation counts";
}
