using System.Runtime.InteropServices;

namespace Corvel.Tests.Shared;

/// <summary>Named pipes for tests of what the launcher reads: opened for reading, one blocks until a writer comes.</summary>
public static class Fifo
{
    /// <summary>Makes a named pipe at <paramref name="path"/>; fails the test when it cannot.</summary>
    public static void Make(string path) => Assert.True(MakeFifo(path, 0x1B6) == 0, $"mkfifo \"{path}\" failed (error {Marshal.GetLastPInvokeError()})");

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
