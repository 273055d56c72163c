/*
 * Checks how SystemServices.PicturesFolder reads the pictures entry of a user-dirs.dirs file,
 * using a temporary home folder that Dispose removes. xUnit builds a new instance for each row, so
 * no row sees another's folders.
 */
namespace Fruvela.Desktop.Tests;

public sealed class PicturesFolderTests : IDisposable
{
    private readonly DirectoryInfo _home = Directory.CreateTempSubdirectory("fruvela-home-");

    /// <summary>
    /// A null expectation means no folder is returned: for a missing folder, the home folder
    /// itself, a relative path, a commented line or another key.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "Bilder", true)]
    [InlineData("  XDG_PICTURES_DIR=\"$HOME/Bilder\"  ", "Bilder", true)]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Missing\"", null, false)]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null, false)]
    [InlineData("XDG_PICTURES_DIR=\"relative/Bilder\"", null, false)]
    [InlineData("# XDG_PICTURES_DIR=\"$HOME/Bilder\"", null, false)]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Bilder\"", null, false)]
    public void ThePicturesFolderIsTheUsersXdgPicturesDirWhenItExists(string line, string? expected, bool make)
    {
        var config = Directory.CreateDirectory(Path.Combine(_home.FullName, ".config")).FullName;
        // The desktop entry comes first, so the reader has to look beyond the first line.
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_DESKTOP_DIR=\"$HOME/Desktop\"\n" + line + "\n");
        if (make)
        {
            Directory.CreateDirectory(Path.Combine(_home.FullName, "Bilder"));
        }

        // With null as its first argument, the method has to find the file in .config under the
        // home folder.
        Assert.Equal(expected is null ? null : Path.Combine(_home.FullName, expected), SystemServices.PicturesFolder(null, _home.FullName));
    }

    [Fact]
    public void WithoutAUserDirsFileThereIsNoPicturesFolder() =>
        Assert.Null(SystemServices.PicturesFolder(Path.Combine(_home.FullName, "nowhere"), _home.FullName));

    public void Dispose() => _home.Delete(recursive: true);
}
