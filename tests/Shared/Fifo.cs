using System.Runtime.InteropServices;

namespace Corvel.Tests.Shared;

/// <summary>Named pipes for tests of what the launcher reads: opened for reading, one blocks until a writer comes.</summary>
public static class Fifo
{
    private const int WriteOnly = 1;
    private const int NonBlocking = 0x800;

    /// <summary>Makes a named pipe at <paramref name="path"/>; fails the test when it cannot.</summary>
    public static void Make(string path) => Assert.True(MakeFifo(path, 0x1B6) == 0, $"mkfifo \"{path}\" failed (error {Marshal.GetLastPInvokeError()})");

    /// <summary>Lets a reader blocked on the pipe go on, reading nothing, and removes the pipe, so a test that found one waiting fails instead of hanging.</summary>
    public static void Release(string path)
    {
        // Opens only while a reader waits, and never blocks.
        var fd = OpenPath(path, WriteOnly | NonBlocking);
        if (fd >= 0)
        {
            _ = Close(fd);
        }

        File.Delete(path);
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
