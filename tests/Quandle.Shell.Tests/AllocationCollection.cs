namespace Quandle.Shell.Tests;

/// <summary>
/// Tests that count the bytes allocated over steady frames, on their own thread or in the whole process:
/// what other tests' threads allocate meanwhile would be in the count, so these run when nothing else does.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "memory counts";
}
