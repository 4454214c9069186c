using ZorvClient.UI;

namespace Orvandel.Game.Tests.Store;

public sealed class StoreLayoutRulesTests
{
    [Theory]
    [InlineData(1000f, 3, 20f, 20f, 306.6667f)] // (1000 - 40 - 40) / 3
    [InlineData(500f, 1, 10f, 0f, 500f)]
    [InlineData(30f, 2, 20f, 20f, 0f)]          // no room: no cell
    public void TheCellSharesTheWidthLeftByPaddingAndSpacing(float width, int columns, float spacing, float padding, float cell)
    {
        var (w, h) = StoreLayoutRules.CellSize(width, columns, spacing, padding);

        Assert.Equal(cell, w, 3);
        Assert.Equal(cell * StoreLayoutRules.TileAspect, h, 3);
    }

    [Theory]
    [InlineData(1800f, 740f, 3, 1, 538.4615f, 700f)] // a wide window: by the width 745 tall, past the 700 left
    [InlineData(1700f, 900f, 3, 1, 540f, 702f)] // room enough: by the width as before
    [InlineData(1000f, 480f, 3, 2, 169.2308f, 220f)] // two rows share the height: (480 - 40 - 0) / 2
    [InlineData(1000f, 30f, 3, 1, 0f, 0f)] // no height left: no cell
    public void ACellTooTallForTheContainerShrinksAndKeepsItsAspect(float width, float height, int columns, int rows, float cellWidth, float cellHeight)
    {
        var (w, h) = StoreLayoutRules.CellSize(width, columns, rows == 2 ? 0f : 20f, 20f, height, rows);

        Assert.Equal(cellWidth, w, 0.01f);
        Assert.Equal(cellHeight, h, 0.01f);
    }

    [Theory]
    [InlineData(0, 3, 0f)]
    [InlineData(1, 3, 140f)]   // one row: 100 + 2 * 20
    [InlineData(3, 3, 140f)]
    [InlineData(4, 3, 250f)]   // two rows: 200 + 10 + 40
    public void TheContentFitsItsRows(int tiles, int columns, float height) =>
        Assert.Equal(height, StoreLayoutRules.ContentHeight(tiles, columns, 100f, 10f, 20f), 3);

    [Theory]
    [InlineData(0, 1, 0.9f, 0, 1f)]      // a single page: position 1, nothing divided
    [InlineData(0, 0, 0f, 0, 1f)]
    [InlineData(0, 3, 0.6f, 1, 0.5f)]    // past the threshold: the next page
    [InlineData(1, 3, -0.6f, 0, 0f)]     // backwards
    [InlineData(1, 3, 0.4f, 1, 0.5f)]    // short of it: stays
    [InlineData(2, 3, 0.9f, 2, 1f)]      // no page past the last
    public void ADragSnapsToAPage(int current, int children, float drag, int index, float position)
    {
        var snap = StoreLayoutRules.Snap(current, children, drag, 0.5f);

        Assert.Equal(index, snap.Index);
        Assert.Equal(position, snap.Position, 4);
    }
}
