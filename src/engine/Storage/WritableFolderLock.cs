using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Corvel.Engine.Storage;

/// <summary>An exclusive hold on a writable data folder, so that one launcher at a time works in it.</summary>
/// <remarks>
/// The hold is an operating-system lock on a file in the folder: a process that ends, killed or not,
/// releases it, and the file left behind is taken again by the next launcher. The file's bytes are never
/// read or written.
/// </remarks>
public sealed class WritableFolderLock : IDisposable
{
    /// <summary>Name of the lock file in the writable folder.</summary>
    public const string FileName = "launcher.lock";

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int WouldBlock = 11;
    private const int WouldBlockBsd = 35;
    private const int SharingViolation = 32;
    private const int LockViolation = 33;
    private const int ReadWrite = 2;
    private const int Create = 0x40;
    private const int CloseOnExec = 0x80000;
    private const int NoFollow = 0x20000;
    private const int NoFollowArm = 0x8000;
    private const int LinkLoop = 40;
    private const int CreateMode = 0x1B6;

    private readonly FileStream _file;

    private WritableFolderLock(FileStream file) => _file = file;

    /// <summary>Creates <paramref name="folder"/> when missing and takes its lock; null, with a one-line reason, when either fails.</summary>
    public static WritableFolderLock? TryAcquire(string folder, out string? problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var path = Path.Combine(folder, FileName);
        FileStream? file = null;
        try
        {
            Directory.CreateDirectory(folder);
            file = Open(path);
            if (!LockExclusively(file.SafeFileHandle))
            {
                file.Dispose();
                problem = InUse(folder);
                return null;
            }

            problem = null;
            return new WritableFolderLock(file);
        }
        catch (IOException ex) when (file == null && IsSharingViolation(ex))
        {
            problem = InUse(folder);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            file?.Dispose();
            problem = $"the data folder \"{folder}\" cannot be used: {OneLine(ex.Message)}";
            return null;
        }
    }

    /// <summary>Releases the lock; the file stays.</summary>
    public void Dispose() => _file.Dispose();

    // A link at the name would make the lock file wherever it points, outside the folder: the link goes,
    // and the open refuses one planted after that.
    private static FileStream Open(string path)
    {
        if (new FileInfo(path).LinkTarget != null)
        {
            File.Delete(path);
        }

        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsAndroid())
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }

        var noFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? NoFollowArm : NoFollow;
        var fd = OpenPath(path, ReadWrite | Create | CloseOnExec | noFollow, CreateMode);
        if (fd < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            throw error == LinkLoop
                ? new IOException($"a link stands at \"{FileName}\"")
                : new IOException($"cannot open \"{FileName}\" (error {error})");
        }

        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.ReadWrite, bufferSize: 0);
    }

    private static string InUse(string folder) => $"the data folder \"{folder}\" is in use by another launcher";

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    // The runtime's own share check on Unix is an advisory lock that a setting can turn off; this one is taken regardless.
    private static bool LockExclusively(SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsAndroid())
        {
            return true;
        }

        if (Flock(handle, LockExclusive | LockNonBlocking) == 0)
        {
            return true;
        }

        var error = Marshal.GetLastPInvokeError();
        return error == WouldBlock
            ? false
            : throw new IOException($"cannot lock \"{FileName}\" (error {error})");
    }

    // The runtime reports a lock held elsewhere as a sharing violation: the system's error code in the result.
    private static bool IsSharingViolation(IOException ex) =>
        OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is SharingViolation or LockViolation
            : ex.HResult == (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid() ? WouldBlock : WouldBlockBsd);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int OpenPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Flock(SafeFileHandle fd, int operation);
}
