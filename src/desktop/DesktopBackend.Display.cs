using System.Runtime.InteropServices;

namespace Corvel.Engine.Desktop;

public sealed partial class DesktopBackend
{
    /// <summary>Connects to the X display the window will use: 0 where there is no X display to probe, -1 when it refuses.</summary>
    private static nint OpenDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return 0;
        }

        try
        {
            var display = XOpenDisplay(0);
            return display == 0 ? -1 : display;
        }
        catch (DllNotFoundException)
        {
            // Nothing to probe with: the window library is left to find the display itself.
            return 0;
        }
    }

    private static void CloseDisplay(nint display)
    {
        if (display > 0)
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int XCloseDisplay(nint display);
}
