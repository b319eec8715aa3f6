/*
 * Checks IOUtil.CopyDirectory on real folders: which files it copies, what it leaves alone, and
 * how it refuses copies that would feed on themselves. Each test builds its tree with Write inside
 * its own TempFolder, runs one or two copies and looks at the disk afterwards. Tree lists names
 * before and after a call, so a refusal can be shown to have created nothing. Symbolic links are
 * used to reach the same folder by another path and to build loops.
 */
using Corvel.Common.Tests.Support;

namespace Corvel.Common.Tests.IO;

public class IOUtilCopyDirectoryTests
{
    /// <summary>
    /// The filter goes by a file's last extension, in any case: "b.MANIFEST" is skipped,
    /// "c.meta.txt" is copied. It does not apply to folders, so "d.meta" is entered. The parent
    /// "deep" does not exist beforehand and must be made by the copy.
    /// </summary>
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
        // The file listing cannot show an empty folder, so this one is checked apart: it is made
        // although its only file is skipped.
        Assert.True(Directory.Exists(Path.Combine(dest, "skipped-only")));
        Assert.Equal("i", File.ReadAllText(Path.Combine(dest, "d.meta", "inner.bin")));
    }

    /// <summary>
    /// An existing file is passed over without an error, and the copy goes on with the files beside
    /// it.
    /// </summary>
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
        // The folder is marked only after its file is written, since on Unix the flag takes away
        // write permission. The |= keeps its other attributes.
        new DirectoryInfo(source).Attributes |= FileAttributes.ReadOnly;
        var dest = Path.Combine(folder.Path, "dst");

        IOUtil.CopyDirectory(source, dest);

        // Files and folders differ here: the file's read-only flag is dropped, while the new
        // folder takes over the source's.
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
        // Neither call that names this folder may create it before its source has been checked.
        Assert.False(Directory.Exists(folder.File("dst")));
    }

    // Paths are relative to a folder holding "src" (with a.txt and sub/b.txt) and "link", a link to "src".
    [Theory]
    [InlineData("src", "src/inner", true)]
    [InlineData("src", "src/inner/deeper", true)]
    [InlineData("src", "src/inner/", true)]
    [InlineData("src/", "src/inner", true)]
    [InlineData("src", "other/../src/./inner", true)]
    [InlineData("src", "src/sub", true)]
    [InlineData("src", "link/inner", true)]
    [InlineData("link", "src/inner", true)]
    [InlineData("link/", "link/inner", true)]
    [InlineData("src", "src-copy", false)]
    [InlineData("src", "src2/inner", false)]
    [InlineData("src/sub", "src/sub-copy", false)]
    [InlineData("src", "SRC/inner", false)] // another folder where names keep their case
    public void DestinationInsideTheSourceIsRefusedBeforeAnythingIsCreated(string source, string dest, bool refused)
    {
        using var folder = new TempFolder();
        var real = Path.Combine(folder.Path, "src");
        Write(real, "a.txt", "a");
        Write(Path.Combine(real, "sub"), "b.txt", "b");
        Directory.CreateSymbolicLink(folder.File("link"), real);
        var before = Tree(folder.Path);
        var destPath = Path.Combine(folder.Path, dest);
        // On these systems "SRC" usually names the same folder as "src", so the last case turns
        // from a plain copy into a refused one.
        var caseBlind = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

        var error = Record.Exception(() => IOUtil.CopyDirectory(Path.Combine(folder.Path, source), destPath));

        if (refused || (caseBlind && dest.StartsWith("SRC", StringComparison.Ordinal)))
        {
            var argument = Assert.IsType<ArgumentException>(error);
            Assert.Contains("inside the source folder", argument.Message);
            // The source tree and the folder around it must list the same names as before, so no
            // part of the destination was made.
            Assert.Equal(before, Tree(folder.Path));
        }
        else
        {
            Assert.Null(error);
            // The files land directly in the destination: copying "src/sub" puts b.txt at its top,
            // the other sources a.txt.
            Assert.True(File.Exists(Path.Combine(destPath, source.StartsWith("src/sub", StringComparison.Ordinal) ? "b.txt" : "a.txt")));
        }
    }

    /// <summary>
    /// Source and destination being the same folder is accepted and does nothing, unlike a
    /// destination inside the source. The second call reaches the source through "sub/..", so the
    /// paths must be normalised before they are compared.
    /// </summary>
    [Fact]
    public void FolderCopiedOntoItselfChangesNothing()
    {
        using var folder = new TempFolder();
        var source = Path.Combine(folder.Path, "src");
        Write(source, "a.txt", "a");
        Write(Path.Combine(source, "sub"), "b.txt", "b");
        var before = Tree(folder.Path);

        IOUtil.CopyDirectory(source, source + "/");
        IOUtil.CopyDirectory(source, Path.Combine(source, "sub", ".."));

        Assert.Equal(before, Tree(folder.Path));
    }

    // A link in "src" to: the source itself, the folder above it, the copy, or a folder elsewhere.
    [Theory]
    [InlineData("src", true)]
    [InlineData(".", true)]
    [InlineData("dst", true)]
    [InlineData("elsewhere", false)]
    public void LinkLeadingBackIntoTheCopyIsRefusedBeforeItsFolderIsMade(string target, bool refused)
    {
        using var folder = new TempFolder();
        var source = folder.File("src");
        var dest = folder.File("dst");
        Write(source, "a.txt", "a");
        Write(folder.File("elsewhere"), "e.txt", "e");
        Directory.CreateSymbolicLink(Path.Combine(source, "link"), Path.GetFullPath(Path.Combine(folder.Path, target)));

        var error = Record.Exception(() => IOUtil.CopyDirectory(source, dest));

        // The refusal comes when the copy meets the link, so the file beside it is there in each
        // case.
        Assert.True(File.Exists(Path.Combine(dest, "a.txt")));
        if (refused)
        {
            Assert.Contains("would never end", Assert.IsType<IOException>(error).Message);
            Assert.False(Directory.Exists(Path.Combine(dest, "link", "link")));
            // A small bound on the number of entries shows that the copy stopped early, without
            // fixing how far it got.
            Assert.True(Tree(dest).Length < 10);
        }
        else
        {
            Assert.Null(error);
            Assert.Equal("e", File.ReadAllText(Path.Combine(dest, "link", "e.txt")));
        }
    }

    [Fact]
    public void DestinationOnALinkLoopIsAClearError()
    {
        using var folder = new TempFolder();
        Write(folder.File("src"), "a.txt", "a");
        // The two links point at each other, so following them never reaches a real folder.
        Directory.CreateSymbolicLink(folder.File("one"), folder.File("two"));
        Directory.CreateSymbolicLink(folder.File("two"), folder.File("one"));

        // The copy runs as a task so that an endless loop fails the test after ten seconds instead
        // of hanging the whole run.
        var copy = Task.Run(() => IOUtil.CopyDirectory(folder.File("src"), folder.File("one/dst")));

        // Waiting on the handle does not rethrow the task's error, as Task.Wait would, so the next
        // line can inspect it.
        Assert.True(((IAsyncResult)copy).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10)), "the copy never ended");
        // The task wraps the error in an AggregateException; the inner one may be any kind of
        // IOException.
        Assert.IsAssignableFrom<IOException>(copy.Exception?.InnerException);
        Assert.False(Directory.Exists(folder.File("src/dst")));
    }

    /// <summary>
    /// Lists relative paths in ordinal order, because the file system promises none. Skipping
    /// reparse points leaves links out and does not enter them, so a loop cannot trap the listing;
    /// setting this option also replaces the default that hides hidden and system files. Contents
    /// are not compared.
    /// </summary>
    private static string[] Tree(string root) =>
        [.. Directory.GetFileSystemEntries(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint })
            .Select(e => Path.GetRelativePath(root, e)).Order(StringComparer.Ordinal)];

    /// <summary>
    /// Makes the folder with its missing parents first, so the order of calls for a tree does not
    /// matter.
    /// </summary>
    private static void Write(string dir, string name, string text)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, name), text);
    }
}
