using Fruvela.Engine;

namespace Fruvela.Desktop.Tests;

public class KeyNamesTests
{
    [Theory]
    [InlineData("Enter", "Enter", true)]
    [InlineData("Enter|Space", "Space", true)]
    [InlineData("Enter|Space", "Enter", true)]
    [InlineData(" Enter | Space ", "Space", true)]
    [InlineData("s", "S", true)]
    [InlineData("Enter|Space", "Tab", false)]
    [InlineData("", "Enter", false)]
    [InlineData(null, "Enter", false)]
    [InlineData("1", "11", false)]
    public void AShortcutNamesOneOrMoreKeys(string? shortcut, string key, bool matches) =>
        Assert.Equal(matches, Keys.Matches(shortcut, key));
}
