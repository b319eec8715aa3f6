using Corvel.Engine.Storage;
using Microsoft.Win32.SafeHandles;

namespace CorvelMain;

/// <summary>Waits until the disk holds a file's bytes, or a folder's entries.</summary>
internal static class DiskFlush
{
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
        DiskSync.Data(file, path);
        VersionTableWriter.Observer?.Invoke("file", path);
    }

    /// <summary>Returns once the folder's entries (a rename into it, a new sub-folder) are on disk; Windows cannot flush a folder.</summary>
    internal static void Folder(string path)
    {
        DiskSync.Folder(path);
        if (!OperatingSystem.IsWindows())
        {
            VersionTableWriter.Observer?.Invoke("folder", path);
        }
    }
}
