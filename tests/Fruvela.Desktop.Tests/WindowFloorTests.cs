/*
 * Checks that a window size is raised to at least 270 by 480, each side on its own, and that
 * TooSmall is true exactly when Clamp changes the size.
 */
using Fruvela.Desktop;

namespace Fruvela.Desktop.Tests;

public sealed class WindowFloorTests
{
    [Theory]
    [InlineData(120, 90, 270, 480)]
    [InlineData(269, 2000, 270, 2000)]
    [InlineData(1600, 479, 1600, 480)]
    [InlineData(270, 480, 270, 480)]
    [InlineData(540, 960, 540, 960)]
    public void ASmallerWindowIsPutBackToTheSmallestTheTableIsDrawnIn(int width, int height, int clampedWidth, int clampedHeight)
    {
        Assert.Equal((clampedWidth, clampedHeight), WindowFloor.Clamp(width, height));
        Assert.Equal((width, height) != (clampedWidth, clampedHeight), WindowFloor.TooSmall(width, height));
    }
}
