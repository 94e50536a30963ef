using Quandle.Platform.Render;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// Cuts rectangular cells out of its node's panel through a mask texture: a grid of <see cref="rowNum"/> x
/// <see cref="columnNum"/> cells over <see cref="width"/> x <see cref="height"/> pixels, row 1 at the top, each cell
/// shown (alpha 1) or hidden (alpha 0). The mask is made when the component starts, or at its first use.
/// </summary>
public sealed class UITextureMask : Component
{
    public int rowNum = 1, columnNum = 1;

    /// <summary>The mask texture's size in pixels.</summary>
    public int width = 64, height = 64;

    public bool isChanged;

    public Texture? maskTexture;

    public UiPanel? panel;

    protected override void Start() => Mask();

    /// <summary>Shows every cell.</summary>
    public void Reset()
    {
        var mask = Mask();
        if (!isChanged) return;
        var px = mask.Pixels;
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        isChanged = false;
        mask.Apply();
    }

    /// <summary>Shows or hides the cell at <paramref name="row"/> (1 at the top) and <paramref name="column"/> (1 at the left).</summary>
    public void UpdateMaskTexture(int row, int column, bool isShow)
    {
        if (row < 1 || row > rowNum || column < 1 || column > columnNum)
        {
            Engine.Log.Error($"Illegal row or column: ({row}, {column}) on the {rowNum} x {columnNum} mask of '{Node.Name}'");
            return;
        }
        var mask = Mask();
        var (x0, x1, y0, y1) = CellPixels(row, column);
        byte alpha = isShow ? (byte)255 : (byte)0;
        var px = mask.Pixels;
        // The cell's rows count from the bottom; the texture's rows are stored from the top.
        for (int y = y0; y < y1; y++)
        {
            int rowStart = (height - 1 - y) * width;
            for (int x = x0; x < x1; x++) px[(rowStart + x) * 4 + 3] = alpha;
        }
        isChanged = true;
        mask.Apply();
    }

    /// <summary>The pixel columns [x0, x1) and the rows from the bottom [y0, y1) of a cell.</summary>
    public (int X0, int X1, int Y0, int Y1) CellPixels(int row, int column) => (
        (int)((column - 1) / (float)columnNum * width),
        (int)(column / (float)columnNum * width),
        (int)((rowNum - row) / (float)rowNum * height),
        (int)((rowNum - row + 1) / (float)rowNum * height));

    protected override void OnDestroy()
    {
        if (panel is not null && ReferenceEquals(panel.ClipTexture, maskTexture)) panel.ClipTexture = null;
        maskTexture?.Dispose();
        maskTexture = null;
    }

    private Texture Mask()
    {
        if (maskTexture is not null) return maskTexture;
        if (width <= 0 || height <= 0 || rowNum <= 0 || columnNum <= 0)
            throw new InvalidOperationException($"UITextureMask on '{Node.Name}': needs a positive grid and size, not {rowNum} x {columnNum} cells on {width} x {height} pixels");
        panel = Node.GetComponent<UiPanel>();
        maskTexture = new Texture(width, height, $"{Node.Name} mask") { Filter = TextureFilter.Point };
        if (panel is not null) panel.ClipTexture = maskTexture;
        isChanged = true;
        Reset();
        return maskTexture;
    }
}
