using Corvel.Common.Tests.Support;

namespace Corvel.Common.Tests.IO;

public class IOUtilCopyDirectoryTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // destination given with a trailing separator
    public void CopiesTreeSkippingMetaAndManifestFiles(bool trailingSeparator)
    {
        using var folder = new TempFolder();
        var source = Path.Combine(folder.Path, "src");
        Write(source, "keep.txt", "k");
        Write(source, "a.meta", "m");
        Write(source, "b.MANIFEST", "m");
        Write(source, "c.meta.txt", "c");
        Write(Path.Combine(source, "d.meta"), "inner.bin", "i");
        Write(Path.Combine(source, "skipped-only"), "x.meta", "m");
        var dest = Path.Combine(folder.Path, "deep", "dst");

        IOUtil.CopyDirectory(source, trailingSeparator ? dest + "/" : dest);

        Assert.Equal(
            new[] { "c.meta.txt", "d.meta/inner.bin", "keep.txt" },
            Directory.GetFiles(dest, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dest, f)).Order());
        Assert.True(Directory.Exists(Path.Combine(dest, "skipped-only")));
        Assert.Equal("i", File.ReadAllText(Path.Combine(dest, "d.meta", "inner.bin")));
    }

    [Fact]
    public void ExistingTargetIsNeverOverwritten()
    {
        using var folder = new TempFolder();
        var source = Path.Combine(folder.Path, "src");
        var dest = Path.Combine(folder.Path, "dst");
        Write(source, "same.txt", "from source");
        Write(source, "other.txt", "other");
        Write(dest, "same.txt", "kept");

        IOUtil.CopyDirectory(source, dest);

        Assert.Equal("kept", File.ReadAllText(Path.Combine(dest, "same.txt")));
        Assert.Equal("other", File.ReadAllText(Path.Combine(dest, "other.txt")));
    }

    [Fact]
    public void CopiesAreWritableAndNewFolderTakesSourceAttributes()
    {
        using var folder = new TempFolder();
        var source = Path.Combine(folder.Path, "src");
        Write(source, "locked.txt", "x");
        File.SetAttributes(Path.Combine(source, "locked.txt"), FileAttributes.ReadOnly);
        new DirectoryInfo(source).Attributes |= FileAttributes.ReadOnly;
        var dest = Path.Combine(folder.Path, "dst");

        IOUtil.CopyDirectory(source, dest);

        Assert.False(File.GetAttributes(Path.Combine(dest, "locked.txt")).HasFlag(FileAttributes.ReadOnly));
        Assert.True(new DirectoryInfo(dest).Attributes.HasFlag(FileAttributes.ReadOnly));
    }

    [Fact]
    public void BadArgumentsRaise()
    {
        using var folder = new TempFolder();

        Assert.Throws<DirectoryNotFoundException>(() => IOUtil.CopyDirectory(folder.File("missing"), folder.File("dst")));
        Assert.ThrowsAny<ArgumentException>(() => IOUtil.CopyDirectory("", folder.File("dst")));
        Assert.ThrowsAny<ArgumentException>(() => IOUtil.CopyDirectory(folder.Path, null!));
        Assert.False(Directory.Exists(folder.File("dst")));
    }

    private static void Write(string dir, string name, string text)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, name), text);
    }
}
