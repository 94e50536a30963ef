using System.Numerics;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// A reel bent into a drum: each cell position (slot) as laid out keeps its own sprite skew and x offset, and a
/// cell moving between two slots takes the skew and x between theirs, by how far it has come.
/// </summary>
public class UIEndlessSwapOffsetScroll : UIEndlessSwapScroll
{
    public const int VERTS_COUNT = 4;

    protected readonly List<UiOffsetSprite> mSprites = new();
    /// <summary>Each slot's y in the reel's parent space, top slot first.</summary>
    protected float[] ySpacing = [];
    /// <summary>Each slot's local x.</summary>
    protected float[] xPos = [];
    /// <summary>Each slot's four sprite corner offsets.</summary>
    protected Vector2[,] vertsOffset = new Vector2[0, VERTS_COUNT];
    protected Vector3 tempPos;

    protected override void Awake()
    {
        base.Awake();
        float reelY = Node.LocalPosition.Y;
        ySpacing = new float[childCount];
        xPos = new float[childCount];
        vertsOffset = new Vector2[childCount, VERTS_COUNT];
        for (int k = 0; k < childCount; k++)
        {
            var cell = mChildren[k];
            var sprite = cell.GetComponent<UiOffsetSprite>()
                ?? throw new InvalidOperationException($"{nameof(UIEndlessSwapOffsetScroll)} on '{Node.Name}': cell {k} has no offset sprite");
            mSprites.Add(sprite);
            ySpacing[k] = cell.LocalPosition.Y + reelY;
            xPos[k] = cell.LocalPosition.X;
            for (int v = 0; v < VERTS_COUNT; v++) vertsOffset[k, v] = sprite.GetCornerOffset(v);
        }
    }

    protected override void Move()
    {
        base.Move();
        float reel = Node.LocalPosition.Y;
        for (int k = 0; k < mChildren.Count; k++)
        {
            var cell = mChildren[k];
            float y = cell.LocalPosition.Y + reel;
            int i = 0;
            while (i + 1 < ySpacing.Length && !(y > ySpacing[i + 1])) i++;
            if (i + 1 >= ySpacing.Length) continue;
            float f = (y - ySpacing[i + 1]) / rowSpacing;
            var sprite = cell.GetComponent<UiOffsetSprite>()!;
            float clamped = Math.Clamp(f, 0f, 1f);
            for (int v = 0; v < VERTS_COUNT; v++)
            {
                var lower = vertsOffset[i + 1, v];
                var upper = vertsOffset[i, v];
                if (lower != upper) sprite.SetCornerOffset(v, Vector2.Lerp(lower, upper, clamped));
            }
            if (xPos[i] == xPos[i + 1]) continue;
            tempPos = cell.LocalPosition;
            tempPos.X = f * (xPos[i] - xPos[i + 1]) + xPos[i + 1];
            tempPos.Z = 0;
            cell.LocalPosition = tempPos;
        }
    }
}
