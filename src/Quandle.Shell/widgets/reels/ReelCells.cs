using Quandle.Platform.Scene;

namespace Framework;

/// <summary>The cells of a reel: the children of its node, each named by its place so the cell call-back can read it.</summary>
internal static class ReelCells
{
    /// <summary>Fills <paramref name="cells"/> with the node's children, named 0, 1, ...; a reel without a cell is refused.</summary>
    public static int Collect(Node node, List<Node> cells, string reelKind)
    {
        int count = node.ChildCount;
        if (count == 0) throw new InvalidOperationException($"{reelKind} on '{node.Name}' needs at least one cell node under it");
        for (int i = 0; i < count; i++)
        {
            var cell = node.GetChild(i);
            cell.SetNameNumber(i);
            cells.Add(cell);
        }
        return count;
    }
}
