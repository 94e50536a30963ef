using System.Numerics;

namespace Quandle.Platform.Assets;

/// <summary>One node of a loaded template, with everything needed to make it again and again.</summary>
internal sealed class NodeBlueprint
{
    public required string Name { get; init; }
    public required string Path { get; init; }
    public required int Parent { get; init; }      // index in the template's node list; -1 at the root
    public required bool Active { get; init; }
    public required string Tag { get; init; }
    public required int Layer { get; init; }
    public required Vector3 Position { get; init; }
    public required Quaternion Rotation { get; init; }
    public required Vector3 Scale { get; init; }
    public required ComponentEntry[] Components { get; init; }
}

/// <summary>A component of a template node: its type name, its enabled flag and its loaded recipe.</summary>
internal sealed record ComponentEntry(string TypeName, bool Enabled, ComponentRecipe Recipe);
