using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace CorvelMain;

/// <summary>Tells whether an open file is still the one a path names (same device and inode), and whether a name holds a regular file itself.</summary>
/// <remarks>
/// Linux and Android only, where a file open for writing can be unlinked or replaced under its writer.
/// Elsewhere, or where the system cannot say, the answer is yes: Windows keeps the name of a file open
/// without delete sharing, and the lock on the writable folder keeps other launchers out.
/// </remarks>
internal static class FileIdentity
{
    private const int CurrentFolder = -100;
    private const int NoFollow = 0x100;
    private const int EmptyPath = 0x1000;
    private const uint TypeMask = 0x1;
    private const uint InodeMask = 0x100;
    private const uint TypeAndSizeMask = 0x1 | 0x200;
    private const ushort FileTypeBits = 0xF000;
    private const ushort RegularFileType = 0x8000;
    private const int NoEntry = 2;
    private const int NotFolder = 20;
    private const int NotImplemented = 38;

    // No system error: what the look-up answers where statx is missing.
    private const int Unavailable = -1;

    // struct statx: 256 bytes of fixed layout on every architecture.
    private const int StatxSize = 256;
    private const int ModeOffset = 28;
    private const int InodeOffset = 32;
    private const int SizeOffset = 40;
    private const int DeviceMajorOffset = 136;
    private const int DeviceMinorOffset = 140;

    private static bool s_unavailable = !OperatingSystem.IsLinux() && !OperatingSystem.IsAndroid();

    /// <summary>True when <paramref name="path"/> itself, not a file a link there names, is a regular file.</summary>
    /// <remarks>Where the system cannot say, a name that is a link or a folder is not one.</remarks>
    internal static bool IsRegularFile(string path)
    {
        Span<byte> named = stackalloc byte[StatxSize];
        var error = StatEntry(path, named);
        if (error == 0)
        {
            return IsRegular(named);
        }

        if (error is NoEntry or NotFolder)
        {
            return false;
        }

        if (error != Unavailable)
        {
            throw new IOException($"Cannot tell what \"{path}\" is (error {error}).");
        }

        return RegularFileLengthByInfo(path) != null;
    }

    /// <summary>As <see cref="IsSameFile"/>, and the open file is a regular file.</summary>
    internal static bool IsSameRegularFile(SafeFileHandle file, string path)
    {
        if (!s_unavailable)
        {
            Span<byte> open = stackalloc byte[StatxSize];
            try
            {
                if (Stat(file, "", EmptyPath, open) == 0 && !IsRegular(open))
                {
                    return false;
                }
            }
            catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
            {
                s_unavailable = true;
            }
        }

        return IsSameFile(file, path);
    }

    /// <summary>True when <paramref name="path"/> names the very file <paramref name="file"/> is open on; false when it names another file or none.</summary>
    internal static bool IsSameFile(SafeFileHandle file, string path)
    {
        if (s_unavailable)
        {
            return true;
        }

        Span<byte> open = stackalloc byte[StatxSize];
        Span<byte> named = stackalloc byte[StatxSize];
        int result;
        try
        {
            result = Stat(file, "", EmptyPath, open);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            s_unavailable = true;
            return true;
        }

        if (result != 0)
        {
            return Unanswered(Marshal.GetLastPInvokeError(), path);
        }

        if (Stat(CurrentFolder, path, NoFollow, named) != 0)
        {
            var error = Marshal.GetLastPInvokeError();
            return error != NoEntry && Unanswered(error, path);
        }

        return Identity(open) == Identity(named);
    }

    /// <summary>The length of the regular file at <paramref name="path"/>; null when none is there: nothing, a folder, a link, a pipe or a device.</summary>
    /// <remarks>A link is not followed: the entry itself must be the file. Where the system cannot say, a named entry that is no folder or link counts.</remarks>
    internal static long? RegularFileLength(string path)
    {
        Span<byte> named = stackalloc byte[StatxSize];
        var error = StatEntry(path, named);
        if (error == 0)
        {
            return IsRegular(named) ? (long)MemoryMarshal.Read<ulong>(named[SizeOffset..]) : null;
        }

        // Absent, or a path the launcher cannot look into: no file it can use.
        return error == Unavailable ? RegularFileLengthByInfo(path) : null;
    }

    /// <summary>Reads the type and size of the entry at <paramref name="path"/> itself into <paramref name="statx"/>: 0, the system's error, or <see cref="Unavailable"/> when the system cannot say.</summary>
    private static int StatEntry(string path, Span<byte> statx)
    {
        if (s_unavailable)
        {
            return Unavailable;
        }

        try
        {
            if (StatNamed(CurrentFolder, path, NoFollow, TypeAndSizeMask, ref MemoryMarshal.GetReference(statx)) == 0)
            {
                return 0;
            }
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            s_unavailable = true;
            return Unavailable;
        }

        var error = Marshal.GetLastPInvokeError();
        if (error == NotImplemented)
        {
            s_unavailable = true;
            return Unavailable;
        }

        return error;
    }

    private static long? RegularFileLengthByInfo(string path)
    {
        var file = new FileInfo(path);
        return file.Exists && (file.Attributes & FileAttributes.ReparsePoint) == 0 ? file.Length : null;
    }

    private static bool IsRegular(ReadOnlySpan<byte> statx) => (MemoryMarshal.Read<ushort>(statx[ModeOffset..]) & FileTypeBits) == RegularFileType;

    private static (ulong Inode, uint Major, uint Minor) Identity(ReadOnlySpan<byte> statx) => (
        MemoryMarshal.Read<ulong>(statx[InodeOffset..]),
        MemoryMarshal.Read<uint>(statx[DeviceMajorOffset..]),
        MemoryMarshal.Read<uint>(statx[DeviceMinorOffset..]));

    private static bool Unanswered(int error, string path)
    {
        if (error == NotImplemented)
        {
            // A kernel or sandbox without the call: nothing to compare with.
            s_unavailable = true;
            return true;
        }

        throw new IOException($"Cannot tell which file \"{path}\" is (error {error}).");
    }

    private static int Stat(SafeFileHandle file, string path, int flags, Span<byte> statx) =>
        StatOpen(file, path, flags, TypeMask | InodeMask, ref MemoryMarshal.GetReference(statx));

    private static int Stat(int folder, string path, int flags, Span<byte> statx) =>
        StatNamed(folder, path, flags, TypeMask | InodeMask, ref MemoryMarshal.GetReference(statx));

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int StatOpen(SafeFileHandle dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int StatNamed(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);
}
