using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace CorvelMain;

/// <summary>Waits until the disk holds a file's bytes, or a folder's entries.</summary>
internal static class DiskFlush
{
    private const int ReadOnly = 0;
    private const int NotSupported = 22;
    private const int ReadOnlyFileSystem = 30;
    private const int OperationNotSupported = 95;

    private static readonly bool s_Linux = OperatingSystem.IsLinux() || OperatingSystem.IsAndroid();

    /// <summary>Opens the file, for reading as well when <paramref name="rewrite"/> is true, or null when nothing lies there any more (a later start of the same file deleted it).</summary>
    internal static SafeFileHandle? Open(string path, bool rewrite)
    {
        try
        {
            // Windows flushes only a handle that may write.
            var access = rewrite ? FileAccess.ReadWrite : OperatingSystem.IsWindows() ? FileAccess.Write : FileAccess.Read;
            return File.OpenHandle(path, FileMode.Open, access, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException
            || (ex is UnauthorizedAccessException && Directory.Exists(path)))
        {
            // A folder at the name is no file either.
            return null;
        }
    }

    /// <summary>Returns once the file's bytes and length are on disk.</summary>
    internal static void Data(SafeFileHandle file, string path)
    {
        if (!s_Linux)
        {
            // A full flush where the system offers one (macOS), FlushFileBuffers on Windows.
            RandomAccess.FlushToDisk(file);
        }
        else if (FileDataSync(file) != 0)
        {
            ThrowUnlessUnsupported(Marshal.GetLastPInvokeError(), path);
        }

        VersionTableWriter.Observer?.Invoke("file", path);
    }

    /// <summary>Returns once the folder's entries (a rename into it, a new sub-folder) are on disk; Windows cannot flush a folder.</summary>
    internal static void Folder(string path)
    {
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
            if (FileSync(folder) != 0)
            {
                ThrowUnlessUnsupported(Marshal.GetLastPInvokeError(), path);
            }
        }
        finally
        {
            _ = Close(folder);
        }

        VersionTableWriter.Observer?.Invoke("folder", path);
    }

    // A file system that keeps nothing to flush (read-only, or one without the call) has nothing to wait for.
    private static void ThrowUnlessUnsupported(int error, string path)
    {
        if (error is not (NotSupported or ReadOnlyFileSystem or OperationNotSupported))
        {
            throw new IOException($"Cannot flush \"{path}\" to disk (error {error}).");
        }
    }

    [DllImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int FileDataSync(SafeFileHandle fd);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int OpenPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int FileSync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Close(int fd);
}
