/*
 * Takes the data folder lock several times inside one test process and reads Held and Busy from
 * the results. Disposing a lock is what frees the folder, so the using scopes set the order in
 * which runs begin and end.
 */
using Fruvela.Desktop.Tests.Support;

namespace Fruvela.Desktop.Tests;

/// <summary>One data folder is one player: the first run holds it, a second finds it held.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fruvela-lock-");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void TheFirstRunHoldsTheFolderASecondFindsItBusyAndAfterTheFirstItIsFreeAgain()
    {
        using (var first = DataFolderLock.Take(_dir.FullName))
        {
            Assert.Equal((true, false), (first.Held, first.Busy));
            using var second = DataFolderLock.Take(_dir.FullName);
            Assert.Equal((false, true), (second.Held, second.Busy));
        }

        using var again = DataFolderLock.Take(_dir.FullName);
        Assert.Equal((true, false), (again.Held, again.Busy));
    }

    [Fact]
    public void AnotherFolderIsNotHeld()
    {
        using var first = DataFolderLock.Take(_dir.FullName);
        var other = Directory.CreateDirectory(Path.Combine(_dir.FullName, "other")).FullName;
        // The second folder lies inside the held one, so this also shows that a lock does not
        // reach down into subfolders.
        using var second = DataFolderLock.Take(other);
        Assert.True(second.Held);
    }

    [SkippableTheory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AFolderThatCannotBeWrittenIsUsedWithoutALockUnlessAnotherRunHoldsTheOneLeftThere(bool lockFileLeft, bool firstHolds)
    {
        if (lockFileLeft)
        {
            File.WriteAllBytes(DataFolderLock.PathIn(_dir.FullName), []);
        }

        // Taken before the folder turns read-only, and kept until after it is writable again. With
        // no first run the later one reports neither Held nor Busy: it goes on without a lock.
        using var first = firstHolds ? DataFolderLock.Take(_dir.FullName) : null;
        using (ReadOnlyFolder.Make(_dir.FullName))
        {
            Assert.False(DataFolderProbe.CanWrite(_dir.FullName));
            using var run = DataFolderLock.Take(_dir.FullName);
            Assert.Equal(firstHolds, run.Busy);
            Assert.False(run.Held);
        }

        // Dispose can delete the folder only once it is writable again.
        Assert.True(DataFolderProbe.CanWrite(_dir.FullName));
    }
}
