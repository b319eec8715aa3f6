using System.Runtime.InteropServices;

namespace Corvel.Tools.Bundles;

/// <summary>Tells whether two paths name one file, as the file system sees it: symbolic links followed, hard links found.</summary>
public static class SameFile
{
    private const int MaxLinks = 40;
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
            var links = 0;
            return Resolve(full, ref links);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return full;
        }
    }

    private static string Resolve(string full, ref int links)
    {
        var root = Path.GetPathRoot(full) ?? "";
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Join(current, part);
            var target = new FileInfo(current).LinkTarget;
            if (target == null)
            {
                continue;
            }

            if (++links > MaxLinks)
            {
                throw new IOException("too many symbolic links");
            }

            var folder = Path.GetDirectoryName(current) ?? root;
            current = Resolve(Path.GetFullPath(target, folder), ref links);
        }

        return current;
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
