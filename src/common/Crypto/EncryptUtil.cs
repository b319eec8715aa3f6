using System.Security.Cryptography;
using System.Text;

/// <summary>MD5 digests (RFC 1321) of texts and files as 32 upper-case hexadecimal digits.</summary>
public sealed class EncryptUtil
{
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
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
            return Convert.ToHexString(MD5.HashData(stream));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // An unreadable file has no digest; the caller gets absent by contract.
            return null;
        }
    }
}
