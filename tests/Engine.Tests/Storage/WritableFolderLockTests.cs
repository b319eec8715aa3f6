using Corvel.Engine.Storage;

namespace Corvel.Engine.Tests.Storage;

public sealed class WritableFolderLockTests : EngineTest
{
    [Fact]
    public void ASecondHoldOnAFolderIsRefusedUntilTheFirstIsReleased()
    {
        var folder = Path.Combine(Folder, "data");

        var first = WritableFolderLock.TryAcquire(folder, out var problem);
        Assert.NotNull(first);
        Assert.Null(problem);
        using (first)
        {
            Assert.Null(WritableFolderLock.TryAcquire(folder, out problem));
            Assert.Equal($"the data folder \"{folder}\" is in use by another launcher", problem);

            // Another folder is another lock.
            using var other = WritableFolderLock.TryAcquire(Path.Combine(Folder, "other"), out _);
            Assert.NotNull(other);
        }

        using var again = WritableFolderLock.TryAcquire(folder, out problem);
        Assert.NotNull(again);
    }

    [Theory]
    [InlineData(false)] // a link to nothing: following it would make the file where it points
    [InlineData(true)] // a link to a file elsewhere: following it would lock that file
    public void ALinkAtTheLockFileIsReplacedByTheLockFileAndNothingElsewhereIsTouched(bool targetExists)
    {
        var folder = Directory.CreateDirectory(Path.Combine(Folder, "data")).FullName;
        var target = Path.Combine(Folder, "elsewhere");
        if (targetExists)
        {
            File.WriteAllText(target, "kept");
        }

        var link = Path.Combine(folder, WritableFolderLock.FileName);
        File.CreateSymbolicLink(link, target);

        using var hold = WritableFolderLock.TryAcquire(folder, out var problem);

        Assert.NotNull(hold);
        Assert.Null(problem);
        Assert.Null(new FileInfo(link).LinkTarget);
        Assert.True(File.Exists(link));
        Assert.Equal(targetExists, File.Exists(target));
        if (targetExists)
        {
            Assert.Equal("kept", File.ReadAllText(target));

            // The file elsewhere is no lock: another holder may take it.
            using var other = new FileStream(target, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
    }

    [Theory]
    [InlineData("taken", "taken")]         // a file stands where the folder should be
    [InlineData("taken", "taken/sub")]     // the folder's parent is a file
    public void AFolderThatCannotBeMadeIsRefusedInOneLineAndNothingIsWritten(string file, string folder)
    {
        var filePath = Path.Combine(Folder, file);
        File.WriteAllText(filePath, "kept");
        var path = Path.Combine(Folder, folder);

        Assert.Null(WritableFolderLock.TryAcquire(path, out var problem));

        Assert.StartsWith($"the data folder \"{path}\" cannot be used: ", problem);
        Assert.DoesNotContain('\n', problem!);
        Assert.Equal("kept", File.ReadAllText(filePath));
        Assert.Equal([filePath], Directory.GetFileSystemEntries(Folder, "*", SearchOption.AllDirectories));
    }
}
