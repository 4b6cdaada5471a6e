/*
 * Checks two conversions of the interface renderer that need no window: a text anchor to its place
 * in a three by three grid, and a rectangle from upward to downward y.
 */
using Ironvale.Desktop;
using Ironvale.Platform.UI;

namespace Ironvale.Desktop.Tests;

public class UiRendererTests
{
    /// <summary>
    /// Row is the horizontal place, 0 for left to 2 for right, and Column the vertical one, 0 for
    /// top to 2 for bottom, so UpperRight gives (2, 0).
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 1, 1)]
    [InlineData(TextAnchor.LowerRight, 2, 2)]
    [InlineData(TextAnchor.UpperRight, 2, 0)]
    [InlineData(TextAnchor.LowerLeft, 0, 2)]
    public void TextSitsWhereItsAnchorSays(TextAnchor anchor, int row, int column)
        => Assert.Equal((row, column), (UiRenderer.Row(anchor), UiRenderer.Column(anchor)));

    [Fact]
    public void UiRectanglesAreFlippedForTheWindow()
    {
        // 100 px tall window; a box from y 10 to 30 (counted upwards) lies 70 px below the top.
        var r = UiRenderer.Flip(new Rect(5, 10, 40, 20), 100);
        // The new y is 100 - (10 + 20) = 70.
        Assert.Equal((5f, 70f, 40f, 20f), (r.X, r.Y, r.Width, r.Height));
    }
}
