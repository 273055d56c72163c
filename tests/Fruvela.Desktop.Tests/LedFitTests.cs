namespace Fruvela.Desktop.Tests;

public class LedFitTests
{
    // Every character as wide as the size: a row of n characters at size s is n * s wide.
    private static float Measure(string text, float size) => text.Length * size;

    [Theory]
    // value, ghost, panel width -> drawn body, ghost cells, size (asked 10)
    [InlineData("100", "8888888", 70f, "    100", "8888888", 10f)]
    [InlineData("-5", "8888888", 70f, "     -5", "8888888", 10f)]
    [InlineData("2147483647", "8888888", 70f, "2147483647", "8888888888", 6.86f)]
    [InlineData("-2147483648", "8888888", 70f, "-2147483648", "88888888888", 6.236f)]
    [InlineData("1000000000", "", 50f, "1000000000", "", 4.9f)]
    [InlineData("0", "", 50f, "0", "", 10f)]
    [InlineData("x10", "888", 70f, "x10", "", 10f)]
    [InlineData("x2", "888", 70f, "x2", "", 10f)]
    public void AValueStandsInItsCellsAndShrinksOnlyToFit(string value, string ghost, float width, string body, string cells, float size)
    {
        var fit = LedFit.For(value, ghost, 10f, width, Measure);

        Assert.Equal((body, cells), (fit.Body, fit.Ghost));
        Assert.Equal(size, fit.Size, 2);
        Assert.True(Measure(cells.Length > 0 ? cells : body, fit.Size) <= width, "the row is wider than its panel");
        Assert.Equal(value, fit.Body.Trim());
    }
}
