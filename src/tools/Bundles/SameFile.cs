using System.Runtime.InteropServices;

namespace Corvel.Tools.Bundles;

/// <summary>Tells whether two paths name one file, as the file system sees it: symbolic links followed, hard links found.</summary>
public static class SameFile
{
    private const int AtFdCwd = -100;
    private const uint StatxIno = 0x100;
    private const int StatxSize = 256;

    /// <summary>True when <paramref name="first"/> and <paramref name="second"/> lead to the same file, existing or not.</summary>
    public static bool Check(string first, string second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        var (a, b) = (Resolve(first), Resolve(second));
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        if (string.Equals(a, b, comparison))
        {
            return true;
        }

        return FileId(a) is { } idA && FileId(b) is { } idB && idA == idB;
    }

    /// <summary>The full path with every symbolic link along it followed; a loop of links leaves the path as it is.</summary>
    private static string Resolve(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            return IOUtil.RealPath(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return full;
        }
    }

    // Two names of one file through a hard link share the device and inode; only Linux is asked here.
    private static (uint Major, uint Minor, ulong Inode)? FileId(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var buffer = new byte[StatxSize];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxIno, buffer) != 0 || (BitConverter.ToUInt32(buffer, 0) & StatxIno) == 0)
            {
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without statx (older than glibc 2.28): the paths alone decide.
            return null;
        }

        // struct statx: stx_ino at byte 32, stx_dev_major and stx_dev_minor at 136 and 140, the same on every architecture.
        return (BitConverter.ToUInt32(buffer, 136), BitConverter.ToUInt32(buffer, 140), BitConverter.ToUInt64(buffer, 32));
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
