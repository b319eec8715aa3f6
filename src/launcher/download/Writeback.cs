using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace CorvelMain;

/// <summary>Starts the system writing a file's new bytes to disk without waiting for it (Linux and Android only).</summary>
/// <remarks>
/// A table save has to wait until the disk holds every byte written before it; bytes already on their way
/// by then make that wait short. It promises nothing: elsewhere, or when the call fails, the system writes
/// them in its own time.
/// </remarks>
internal static class Writeback
{
    private const uint SyncFileRangeWrite = 2;
    private static bool s_unavailable = !OperatingSystem.IsLinux() && !OperatingSystem.IsAndroid();

    internal static void Start(SafeFileHandle file, long offset, long count)
    {
        if (s_unavailable)
        {
            return;
        }

        try
        {
            _ = SyncFileRange(file, offset, count, SyncFileRangeWrite);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            s_unavailable = true;
        }
    }

    [DllImport("libc", EntryPoint = "sync_file_range")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SyncFileRange(SafeFileHandle fd, long offset, long nbytes, uint flags);
}
