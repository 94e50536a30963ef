namespace Quandle.Platform.Assets;

/// <summary>
/// A component field naming another node of the same template by its path from the root ("" or "." is
/// the root itself). The reader checks that exactly one node has the path; an instance gives the node.
/// </summary>
public sealed class NodeRef
{
    internal NodeRef(string path) => Path = path;

    public string Path { get; }

    /// <summary>The referenced node's place in the template's node list; set when the template has been read.</summary>
    internal int Index { get; set; } = -1;

    public override string ToString() => Path.Length == 0 ? "(root)" : Path;
}
