/*
 * Checks that UITextureMask hides and shows the cells of a clipped panel by writing alpha into a
 * mask texture. Board builds panel and mask on one node and lets a frame pass; the tests then
 * change cells with UpdateMaskTexture or Reset, and Hidden turns the texture's pixels back into a
 * rectangle to compare.
 */
using Framework;
using Quandle.Platform.Ui;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>The mask of a clipped panel: cells hidden and shown at the right pixels, out-of-grid cells refused, reset.</summary>
public sealed class TextureMaskTests : IDisposable
{
    private readonly ControlScene _s = new();

    public void Dispose() => _s.Dispose();

    // A board of 3 rows x 4 columns on 100 x 90 pixels.
    private (UITextureMask Mask, UiPanel Panel) Board()
    {
        var node = _s.Engine.CreateNode("board", _s.Root);
        var panel = node.AddComponent<UiPanel>();
        panel.Clipping = UiClipping.SoftClip;
        var mask = node.AddComponent<UITextureMask>();
        (mask.rowNum, mask.columnNum, mask.width, mask.height) = (3, 4, 100, 90);
        _s.Frames(1);
        return (mask, panel);
    }

    // The hidden pixels (alpha 0) as x and y ranges, y counted from the bottom as the grid counts rows.
    private static (int X0, int X1, int Y0, int Y1)? Hidden(UITextureMask mask)
    {
        int x0 = int.MaxValue, x1 = -1, y0 = int.MaxValue, y1 = -1, count = 0;
        var px = mask.maskTexture!.Pixels;
        for (int top = 0; top < mask.height; top++)
            for (int x = 0; x < mask.width; x++)
            {
                // Four bytes per pixel with alpha last, hence the offset 3.
                if (px[(top * mask.width + x) * 4 + 3] != 0) continue;
                // Pixel rows are stored from the top, so they are flipped: stored row 0 becomes y
                // 89.
                int y = mask.height - 1 - top;
                (x0, x1, y0, y1) = (Math.Min(x0, x), Math.Max(x1, x), Math.Min(y0, y), Math.Max(y1, y));
                count++;
            }
        if (count == 0) return null;
        // The hidden pixels must fill their bounding box completely; a hole or a stray pixel makes
        // the area differ from the count.
        Assert.Equal((x1 - x0 + 1) * (y1 - y0 + 1), count);
        return (x0, x1, y0, y1);
    }

    /// <summary>
    /// Row 1 is the top row and column 1 the leftmost, so a cell starts at x = (column - 1) * 25
    /// and y = (3 - row) * 30. Row 2, column 3 gives 50 and 30.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, 24, 60, 89)]
    [InlineData(3, 4, 75, 99, 0, 29)]
    [InlineData(2, 3, 50, 74, 30, 59)]
    public void Hiding_a_cell_clears_the_alpha_of_its_pixels_only(int row, int column, int x0, int x1, int y0, int y1)
    {
        var (mask, panel) = Board();
        Assert.Same(mask.maskTexture, panel.ClipTexture);
        Assert.Null(Hidden(mask));
        int version = mask.maskTexture!.Version;

        mask.UpdateMaskTexture(row, column, false);

        Assert.Equal((x0, x1, y0, y1), Hidden(mask));
        Assert.True(mask.maskTexture.Version > version, "the mask is uploaded again");
        mask.UpdateMaskTexture(row, column, true);
        Assert.Null(Hidden(mask));
    }

    [Fact]
    public void Reset_shows_every_cell_and_cells_outside_the_grid_are_refused()
    {
        var (mask, _) = Board();
        mask.UpdateMaskTexture(1, 1, false);
        mask.UpdateMaskTexture(3, 4, false);
        mask.Reset();
        Assert.Null(Hidden(mask));
        Assert.False(mask.isChanged);

        // One step outside the grid on each of its four sides, as rows and columns count from 1.
        foreach (var (row, column) in new[] { (0, 2), (4, 1), (1, 0), (1, 5) })
        {
            // Cleared so that the message found belongs to this cell and not to the one before.
            _s.Shell.Log.Clear();
            mask.UpdateMaskTexture(row, column, false);
            Assert.True(_s.Shell.Log.Contains("Illegal row or column"), $"({row}, {column})");
            Assert.Null(Hidden(mask));
        }
    }

    [Fact]
    public void A_destroyed_mask_frees_its_texture_and_leaves_the_panel()
    {
        var (mask, panel) = Board();
        var texture = mask.maskTexture!;
        _s.Engine.DestroyImmediate(mask);
        Assert.True(texture.IsDisposed);
        Assert.Null(panel.ClipTexture);
    }
}
