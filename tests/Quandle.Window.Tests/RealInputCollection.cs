namespace Quandle.Window.Tests;

/// <summary>
/// Tests that send real X input run alone, after the others: another test's window on the same display
/// could lie over theirs and take the pointer.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealInputCollection
{
    public const string Name = "real X input";
}
