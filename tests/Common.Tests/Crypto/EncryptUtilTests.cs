/*
 * Checks EncryptUtil's two MD5 methods, one over text and one over a file, against published
 * digests and the md5sum command. Both give upper-case hex, and both give null instead of raising
 * when there is nothing they can digest. The file tests also use exclusive opens, first to make a
 * file unreadable and then to show that the method has let go of it.
 */
using Corvel.Common.Tests.Support;

namespace Corvel.Common.Tests.Crypto;

public class EncryptUtilTests
{
    // The test suite of RFC 1321, appendix A.5 (the empty string is excluded: Md5 gives absent for it).
    [Theory]
    [InlineData("a", "0CC175B9C0F1B6A831C399E269772661")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "C3FCD3D76192E4007DFB496CCA67E13B")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "D129A18044FE84F6E7F415F88991A92A")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57EDF4A22BE3C955AC49DA2E2107B67A")]
    [InlineData("中", "AED1DFBC31703955E64806B799B67645")] // the three UTF-8 bytes E4 B8 AD
    public void DigestsUtf8BytesAsUpperHex(string text, string expected)
    {
        Assert.Equal(expected, EncryptUtil.Md5(text));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AbsentOrEmptyTextHasNoDigest(string? text)
    {
        Assert.Null(EncryptUtil.Md5(text));
    }

    /// <summary>
    /// An empty file has a digest, unlike empty text. The largest size is there so that the digest
    /// has to be built up over more than a small buffer.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(300_000)]
    public void FileDigestEqualsMd5sum(int size)
    {
        using var folder = new TempFolder();
        var path = folder.File("data.bin");
        var bytes = new byte[size];
        // The size doubles as the seed, so each case gets the same bytes on each run.
        new Random(size).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);

        // md5sum prints the digest in lower case, then the path, so the first word is taken and
        // upper-cased.
        var md5sum = External.Run("md5sum", path).Split(' ')[0].ToUpperInvariant();

        Assert.Equal(md5sum, EncryptUtil.GetFileMD5(path));
    }

    [Fact]
    public void FileDigestIsAbsentWithoutAReadableFile()
    {
        using var folder = new TempFolder();
        var held = folder.File("held.bin");
        File.WriteAllBytes(held, [1, 2]);

        Assert.Null(EncryptUtil.GetFileMD5(null));
        Assert.Null(EncryptUtil.GetFileMD5(""));
        Assert.Null(EncryptUtil.GetFileMD5(folder.File("missing.bin")));
        // A folder's path exists but cannot be read as a file, so it counts as absent too.
        Assert.Null(EncryptUtil.GetFileMD5(folder.Path));
        // While this stream is open with FileShare.None, a second open fails, and that failure
        // must come back as null.
        using (new FileStream(held, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Null(EncryptUtil.GetFileMD5(held));
        }
    }

    [Fact]
    public void FileIsReleasedAfterTheDigest()
    {
        using var folder = new TempFolder();
        var path = folder.File("data.bin");
        File.WriteAllBytes(path, [1, 2, 3]);

        Assert.NotNull(EncryptUtil.GetFileMD5(path));

        // The open is the check itself: it raises if the digest left its own handle on the file.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }

        File.Delete(path);
        Assert.False(File.Exists(path));
    }
}
