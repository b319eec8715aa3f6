using System.Buffers;
using System.Security.Cryptography;
using System.Text;

/// <summary>MD5 digests (RFC 1321) of texts and files as 32 upper-case hexadecimal digits.</summary>
public sealed class EncryptUtil
{
    private const int ReadSize = 256 * 1024;

    /// <summary>The digest of the UTF-8 bytes of <paramref name="value"/>; absent for an absent or empty text.</summary>
    public static string? Md5(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return null;
        }

        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(value)));
    }

    /// <summary>The digest of a file's content; absent when there is no file or it cannot be read.</summary>
    /// <remarks>The file is opened with read and write access, other openers may only read; nothing is logged.</remarks>
    public static string? GetFileMD5(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
        {
            return null;
        }

        try
        {
            // Unbuffered, read in large pieces: the digest of a big download is then bound by the hash, not by reads.
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            var buffer = ArrayPool<byte>.Shared.Rent(ReadSize);
            try
            {
                int read;
                while ((read = stream.Read(buffer, 0, ReadSize)) > 0)
                {
                    hash.AppendData(buffer, 0, read);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            Span<byte> digest = stackalloc byte[16];
            hash.GetHashAndReset(digest);
            return Convert.ToHexString(digest);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // An unreadable file has no digest; the caller gets absent by contract.
            return null;
        }
    }
}
