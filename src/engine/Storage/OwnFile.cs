using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Corvel.Engine.Storage;

/// <summary>The launcher's own files in the writable folder: clearing their names before a write, and reading them only as regular files.</summary>
/// <remarks>
/// Anyone who can write the folder can plant anything at these names. Nothing is logged here: the callers
/// say what happened in their own words.
/// </remarks>
public static class OwnFile
{
    private const int ReadOnly = 0;
    private const int NoControllingTerminal = 0x100;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000;
    private const uint TypeField = 1;
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int NoEntry = 2;
    private const int NotFolder = 20;
    private const int AccessDenied = 13;
    private const int NotPermitted = 1;

    private static readonly bool s_Linux = OperatingSystem.IsLinux() || OperatingSystem.IsAndroid();

    /// <summary>Removes whatever stands at a write temporary: a file, a link (never followed) or a whole folder.</summary>
    /// <remarks>The name belongs to the writer alone, so nothing at it is worth keeping.</remarks>
    public static void ClearTemporary(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!ClearFolderAt(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>Removes a folder, or a link to one, standing at <paramref name="path"/>; true when one stood there.</summary>
    /// <remarks>
    /// The recursive delete removes a link as a link, at the name and inside the folder, so nothing outside is touched.
    /// A link to a file or to nothing is no folder.
    /// </remarks>
    public static bool ClearFolderAt(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var entry = new DirectoryInfo(path);
        if (!entry.Exists)
        {
            return false;
        }

        entry.Delete(recursive: true);
        return true;
    }

    /// <summary>Opens a file for reading when a regular file (or a link to one) stands at <paramref name="path"/>; null when nothing does.</summary>
    /// <remarks>
    /// A folder, a named pipe, a device or a socket raises <see cref="NotRegularFileException"/> instead of being read:
    /// the open never waits for a writer on the other end, and the bytes of an endless device are never read.
    /// </remarks>
    public static FileStream? OpenRegular(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!s_Linux)
        {
            if (Directory.Exists(path))
            {
                throw NotRegular(path);
            }

            return File.Exists(path) ? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read) : null;
        }

        var fd = OpenPath(path, ReadOnly | NonBlocking | NoControllingTerminal | CloseOnExec);
        if (fd < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            return error switch
            {
                NoEntry or NotFolder => null,
                AccessDenied or NotPermitted => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
                _ => throw new IOException($"Cannot open '{path}' (error {error})."),
            };
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (!IsRegular(handle, path))
            {
                throw NotRegular(path);
            }

            return new FileStream(handle, FileAccess.Read, bufferSize: 4096);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static NotRegularFileException NotRegular(string path) => new($"'{path}' is not a regular file.");

    // The type of what the handle holds, not of what the name holds now: nothing can be swapped in between.
    private static bool IsRegular(SafeFileHandle handle, string path)
    {
        var buffer = new byte[StatxSize];
        if (Statx(handle, "", EmptyPath, TypeField, buffer) != 0)
        {
            throw new IOException($"Cannot read the type of '{path}' (error {Marshal.GetLastPInvokeError()}).");
        }

        return (BitConverter.ToUInt16(buffer, StatxModeOffset) & TypeMask) == RegularType;
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int OpenPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    // The kernel's own layout, the same on every architecture, unlike the older stat calls.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Statx(SafeFileHandle fd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}

/// <summary>Something other than a regular file stands where one is read: a folder, a named pipe, a device or a socket.</summary>
public sealed class NotRegularFileException(string message) : IOException(message);
