using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Corvel.Engine.Storage;

/// <summary>Waits until the disk holds a file's bytes, or a folder's entries, and raises an error when it could not.</summary>
/// <remarks>
/// The runtime's own flush (<c>FileStream.Flush(true)</c>, <c>RandomAccess.FlushToDisk</c>) returns normally on
/// Unix when the system's flush fails, which would let a caller rename a file whose pages never reached the
/// disk; the system's call is made here and its result checked. Any thread.
/// </remarks>
internal static class DiskSync
{
    private const int ReadOnly = 0;

    // fcntl command asking macOS to flush the drive's own cache as well.
    private const int FullFileSync = 51;

    // What some file systems answer to a command they do not know.
    private const int NotATerminal = 25;

    private static readonly bool s_Linux = OperatingSystem.IsLinux() || OperatingSystem.IsAndroid();
    private static readonly bool s_Apple = OperatingSystem.IsMacOS() || OperatingSystem.IsMacCatalyst() || OperatingSystem.IsIOS();

    /// <summary>Hears each file ("file") and folder ("folder") once flushed; for tests, whose exception stands for a failed flush.</summary>
    internal static Action<string, string>? Observer { get; set; }

    /// <summary>Returns once the file's bytes and length are on disk.</summary>
    internal static void Data(SafeFileHandle file, string path)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (OperatingSystem.IsWindows())
        {
            // FlushFileBuffers, whose failure the runtime raises on Windows.
            RandomAccess.FlushToDisk(file);
        }
        else if (s_Linux)
        {
            if (FileDataSync(file) != 0)
            {
                ThrowUnlessUnsupported(Marshal.GetLastPInvokeError(), path);
            }
        }
        else if (s_Apple)
        {
            // A plain fsync on macOS leaves the bytes in the drive's cache. A file system without the full
            // flush (some network ones) falls back to it; any other failure stands, since a second flush
            // after a failed one may find the lost pages marked clean and succeed.
            if (FileControl(file, FullFileSync) == -1)
            {
                var error = Marshal.GetLastPInvokeError();
                if (!IsUnsupported(error) && error != NotATerminal)
                {
                    ThrowUnlessUnsupported(error, path);
                }

                if (FileSync(file) != 0)
                {
                    ThrowUnlessUnsupported(Marshal.GetLastPInvokeError(), path);
                }
            }
        }
        else if (FileSync(file) != 0)
        {
            ThrowUnlessUnsupported(Marshal.GetLastPInvokeError(), path);
        }

        Observer?.Invoke("file", path);
    }

    /// <summary>Returns once the folder's entries (a rename into it, a new sub-folder) are on disk; Windows cannot flush a folder.</summary>
    internal static void Folder(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var folder = OpenPath(path, ReadOnly);
        if (folder < 0)
        {
            throw new IOException($"Cannot open the folder \"{path}\" to flush it (error {Marshal.GetLastPInvokeError()}).");
        }

        try
        {
            if (FolderSync(folder) != 0)
            {
                ThrowUnlessUnsupported(Marshal.GetLastPInvokeError(), path);
            }
        }
        finally
        {
            _ = Close(folder);
        }

        Observer?.Invoke("folder", path);
    }

    // A file system that keeps nothing to flush (read-only, or one without the call) has nothing to wait for.
    private static void ThrowUnlessUnsupported(int error, string path)
    {
        if (!IsUnsupported(error))
        {
            throw new IOException($"Cannot flush \"{path}\" to disk (error {error}).");
        }
    }

    // EINVAL and EROFS share their numbers; the "not supported" codes differ between Linux and the BSDs.
    private static bool IsUnsupported(int error) =>
        error is 22 or 30 || (s_Linux ? error == 95 : error is 45 or 102);

    [DllImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int FileDataSync(SafeFileHandle fd);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int FileSync(SafeFileHandle fd);

    // The command takes no argument, so the variadic part of the call stays empty.
    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int FileControl(SafeFileHandle fd, int command);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int OpenPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int FolderSync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Close(int fd);
}
