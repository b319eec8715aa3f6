using System.Text;
using Corvel.Common.Tests.Support;
using Corvel.Engine.Storage;

namespace Corvel.Common.Tests.IO;

public class IOUtilTextTests
{
    [Fact]
    public void MissingFileFolderOrAbsentPathReadsAsEmptyText()
    {
        using var folder = new TempFolder();

        Assert.Equal("", IOUtil.GetFileText(folder.File("missing.txt")));
        Assert.Equal("", IOUtil.GetFileText(folder.Path));
        Assert.Equal("", IOUtil.GetFileText(null));
    }

    /// <summary>
    /// The UTF-32 mark FF FE 00 00 begins with the whole UTF-16 LE mark FF FE, so a reader that
    /// tried the shorter mark first would decode that row wrongly. The last row has no mark and
    /// must be read as UTF-8.
    /// </summary>
    public static TheoryData<string, byte[]> MarkedFiles() => new()
    {
        { "utf-8", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("版本")] },
        { "utf-16 le", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("版本")] },
        { "utf-16 be", [0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes("版本")] },
        { "utf-32 le", [0xFF, 0xFE, 0x00, 0x00, .. Encoding.UTF32.GetBytes("版本")] },
        { "no mark", Encoding.UTF8.GetBytes("版本") },
    };

    [Theory]
    [MemberData(nameof(MarkedFiles))]
    public void ByteOrderMarkSelectsEncodingAndIsDropped(string what, byte[] bytes)
    {
        using var folder = new TempFolder();
        var path = folder.File(what + ".txt");
        File.WriteAllBytes(path, bytes);

        Assert.Equal("版本", IOUtil.GetFileText(path));
    }

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("{\n  \"版本\": 1\n}")]
    public void CreateTextFileWritesExactlyTheTextWithoutMark(string text)
    {
        using var folder = new TempFolder();
        var path = folder.File("VersionFile.bytes");
        // The old content is longer than any of the new texts, so a write that failed to shorten
        // the file would leave x characters at the end.
        File.WriteAllText(path, new string('x', 5000));

        IOUtil.CreateTextFile(path, text);

        // GetBytes adds no byte order mark, so comparing raw bytes would expose one that reading
        // the text back would hide.
        Assert.Equal(Encoding.UTF8.GetBytes(text), File.ReadAllBytes(path));
        Assert.Equal(text, IOUtil.GetFileText(path));
        // The target being the sole entry shows that the temporary file is gone after a successful
        // write.
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(folder.Path));
    }

    [Fact]
    public void CreateTextFileNeedsItsFolderAndCreatesNothingWithout()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "no-such-folder", "a.txt");

        Assert.Throws<DirectoryNotFoundException>(() => IOUtil.CreateTextFile(path, "text"));

        // The missing parent is not created on the caller's behalf, and no temporary file is left
        // beside it.
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path));
    }

    [Fact]
    public void CreateTextFileRefusesAFolderAtThePath()
    {
        using var folder = new TempFolder();
        var path = folder.File("taken");
        Directory.CreateDirectory(path);

        Assert.Throws<IOException>(() => IOUtil.CreateTextFile(path, "text"));

        Assert.True(Directory.Exists(path));
        // One entry means the folder itself remains and the failed write left no ".writing" file
        // next to it.
        Assert.Single(Directory.GetFileSystemEntries(folder.Path));
    }

    /// <summary>
    /// Null content is an error, unlike "", which writes a zero-length file. The old text must
    /// survive, so the failure has to come before the target is replaced.
    /// </summary>
    [Fact]
    public void AbsentContentRaisesAndKeepsTheOldFile()
    {
        using var folder = new TempFolder();
        var path = folder.File("a.txt");
        File.WriteAllText(path, "old");

        Assert.Throws<ArgumentNullException>(() => IOUtil.CreateTextFile(path, null!));

        Assert.Equal("old", File.ReadAllText(path));
    }

    [Fact]
    public void CreateTextFileReusesATemporaryFileLeftByAKilledWriter()
    {
        using var folder = new TempFolder();
        var path = folder.File("a.txt");
        // The leftover is far longer than "new", so writing over it without cutting it first would
        // carry z characters into the target.
        File.WriteAllText(path + ".writing", new string('z', 10_000));

        IOUtil.CreateTextFile(path, "new");

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(folder.Path));
    }

    [Fact]
    public void CreateTextFileFlushesTheNewTextThenRenamesItThenFlushesTheFolder()
    {
        using var folder = new TempFolder();
        var path = folder.File("VersionFile.bytes");
        File.WriteAllText(path, "old");
        var seen = new List<string>();
        DiskSync.Observer = (kind, flushed) =>
        {
            if (flushed.StartsWith(folder.Path, StringComparison.Ordinal))
            {
                seen.Add($"{kind} {Path.GetFileName(flushed)} {File.ReadAllText(path)}");
            }
        };
        try
        {
            IOUtil.CreateTextFile(path, "new");
        }
        finally
        {
            DiskSync.Observer = null;
        }

        // Linux flushes folders; elsewhere the order of the file's flush and the rename is all there is to see.
        string[] expected = OperatingSystem.IsWindows()
            ? ["file VersionFile.bytes.writing old"]
            : ["file VersionFile.bytes.writing old", $"folder {Path.GetFileName(folder.Path)} new"];
        Assert.Equal(expected, seen);
    }

    [Theory]
    [InlineData("file", "old")]   // before the rename: the old table stays, whole
    [InlineData("folder", "new")] // after it: in place, but not yet safe from a power cut
    public void AFailedFlushFailsTheWrite(string failing, string left)
    {
        if (failing == "folder" && OperatingSystem.IsWindows())
        {
            return;
        }

        using var folder = new TempFolder();
        var path = folder.File("VersionFile.bytes");
        File.WriteAllText(path, "old");
        DiskSync.Observer = (kind, flushed) =>
        {
            if (kind == failing && flushed.StartsWith(folder.Path, StringComparison.Ordinal))
            {
                throw new IOException("The flush failed.");
            }
        };
        try
        {
            Assert.Throws<IOException>(() => IOUtil.CreateTextFile(path, "new"));
        }
        finally
        {
            DiskSync.Observer = null;
        }

        Assert.Equal(left, File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(folder.Path));
    }

    [Fact]
    public void DeleteFileRemovesFilesOnly()
    {
        using var folder = new TempFolder();
        var file = folder.File("a.txt");
        var sub = folder.File("sub");
        File.WriteAllText(file, "x");
        Directory.CreateDirectory(sub);

        IOUtil.DeleteFile(file);
        // Deleting the same path again, a folder or null is silently ignored; none of these calls
        // may raise.
        IOUtil.DeleteFile(file);
        IOUtil.DeleteFile(sub);
        IOUtil.DeleteFile(null);

        Assert.False(File.Exists(file));
        Assert.True(Directory.Exists(sub));
    }

    [Fact]
    public void GetFileBufferReadsBytesOrGivesAbsent()
    {
        using var folder = new TempFolder();
        var empty = folder.File("empty.bin");
        var full = folder.File("full.bin");
        File.WriteAllBytes(empty, []);
        File.WriteAllBytes(full, [1, 2, 3, 255]);

        // An existing file of zero bytes gives an empty array, whereas a missing file or a folder
        // gives null, so callers can tell the cases apart.
        Assert.Equal(Array.Empty<byte>(), IOUtil.GetFileBuffer(empty));
        Assert.Equal(new byte[] { 1, 2, 3, 255 }, IOUtil.GetFileBuffer(full));
        Assert.Null(IOUtil.GetFileBuffer(folder.File("missing.bin")));
        Assert.Null(IOUtil.GetFileBuffer(folder.Path));
    }

    [Fact]
    public void GetFileBufferRaisesWhenAnotherOpenerHoldsTheFile()
    {
        using var folder = new TempFolder();
        var path = folder.File("held.bin");
        File.WriteAllBytes(path, [1]);
        // FileShare.None refuses other openers while the holder lives. The error must reach the
        // caller, since null would read as a missing file.
        using var holder = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);

        Assert.Throws<IOException>(() => IOUtil.GetFileBuffer(path));
    }
}
