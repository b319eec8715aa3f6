using System.Runtime.InteropServices;
using Raylib_cs;

namespace Corvel.Engine.Desktop;

/// <summary>What the current OpenGL context tells about the graphics device: its name, largest texture and memory.</summary>
/// <remarks>
/// Main thread only, with the window's context current. The entry points are those the window library
/// loaded for its own context where it exposes them, else the system's GL library. Every query is
/// optional: a driver that does not answer leaves the fact unknown, it never fails the window.
/// </remarks>
internal static unsafe class GraphicsFacts
{
    private const int GlRenderer = 0x1F01, GlExtensions = 0x1F03, GlNumExtensions = 0x821D, GlMaxTextureSize = 0x0D33;
    private const int GlGpuMemoryInfoTotalAvailableMemoryNvx = 0x9048; // KB
    private const int GlTextureFreeMemoryAti = 0x87FC; // four values in KB, the first the total free
    private const int GlxRendererVideoMemoryMesa = 0x8187; // MB
    private const int GlxScreen = 0x800C, GlxExtensions = 3;

    /// <summary>The renderer's name ("" when unknown), the largest texture side (0 when unknown) and memory in MB (0 when unknown).</summary>
    public static (string Renderer, int MaxTextureSize, int MemoryMb) Read()
    {
        var gl = GlEntryPoints.Find();
        if (gl.GetString == null || gl.GetIntegerv == null)
        {
            return ("", 0, 0);
        }

        var renderer = Marshal.PtrToStringUTF8((nint)gl.GetString(GlRenderer))?.Trim() ?? "";
        var maxTexture = 0;
        gl.GetIntegerv(GlMaxTextureSize, &maxTexture);
        return (renderer, Math.Max(0, maxTexture), MemoryMb(gl));
    }

    private static int MemoryMb(GlEntryPoints gl)
    {
        // Asked only where the extension is listed: an unknown enum would leave an error in the context.
        if (gl.HasExtension("GL_NVX_gpu_memory_info"))
        {
            var kb = 0;
            gl.GetIntegerv(GlGpuMemoryInfoTotalAvailableMemoryNvx, &kb);
            if (kb > 0)
            {
                return kb / 1024;
            }
        }

        if (gl.HasExtension("GL_ATI_meminfo"))
        {
            var kb = stackalloc int[4];
            gl.GetIntegerv(GlTextureFreeMemoryAti, kb);
            if (kb[0] > 0)
            {
                return kb[0] / 1024;
            }
        }

        return OperatingSystem.IsLinux() ? GlxVideoMemoryMb() : 0;
    }

    private static int GlxVideoMemoryMb()
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var libGl))
        {
            return 0;
        }

        if (!NativeLibrary.TryGetExport(libGl, "glXGetCurrentDisplay", out var getDisplay)
            || !NativeLibrary.TryGetExport(libGl, "glXGetCurrentContext", out var getContext)
            || !NativeLibrary.TryGetExport(libGl, "glXQueryContext", out var queryContext)
            || !NativeLibrary.TryGetExport(libGl, "glXQueryExtensionsString", out var queryExtensions)
            || !NativeLibrary.TryGetExport(libGl, "glXGetProcAddressARB", out var getProcAddress))
        {
            return 0;
        }

        // The window library may drive the context through EGL instead; then there is no current GLX context.
        var display = ((delegate* unmanaged<nint>)getDisplay)();
        var context = ((delegate* unmanaged<nint>)getContext)();
        if (display == 0 || context == 0)
        {
            return 0;
        }

        var screen = 0;
        ((delegate* unmanaged<nint, nint, int, int*, int>)queryContext)(display, context, GlxScreen, &screen);
        var extensions = Marshal.PtrToStringUTF8(((delegate* unmanaged<nint, int, nint>)queryExtensions)(display, screen));
        if (!ListsName(extensions, "GLX_MESA_query_renderer"))
        {
            return 0;
        }

        fixed (byte* name = "glXQueryCurrentRendererIntegerMESA"u8)
        {
            var query = ((delegate* unmanaged<byte*, nint>)getProcAddress)(name);
            var megabytes = 0u;
            if (query == 0 || ((delegate* unmanaged<int, uint*, int>)query)(GlxRendererVideoMemoryMesa, &megabytes) == 0)
            {
                return 0;
            }

            return (int)Math.Min(megabytes, int.MaxValue);
        }
    }

    /// <summary>Whether a space-separated extension list holds the name as a whole word.</summary>
    private static bool ListsName(string? list, string name)
    {
        if (list is null)
        {
            return false;
        }

        foreach (var range in list.AsSpan().Split(' '))
        {
            if (list.AsSpan(range).SequenceEqual(name))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The three GL queries the facts need, as function pointers.</summary>
    /// <remarks>GL entry points are stdcall on 32-bit Windows; everywhere else the attribute changes nothing.</remarks>
    private readonly struct GlEntryPoints
    {
        public readonly delegate* unmanaged[Stdcall]<int, byte*> GetString;
        public readonly delegate* unmanaged[Stdcall]<int, int*, void> GetIntegerv;
        public readonly delegate* unmanaged[Stdcall]<int, uint, byte*> GetStringi;

        private GlEntryPoints(nint getString, nint getIntegerv, nint getStringi)
        {
            GetString = (delegate* unmanaged[Stdcall]<int, byte*>)getString;
            GetIntegerv = (delegate* unmanaged[Stdcall]<int, int*, void>)getIntegerv;
            GetStringi = (delegate* unmanaged[Stdcall]<int, uint, byte*>)getStringi;
        }

        public static GlEntryPoints Find()
        {
            // The window library's loader keeps the pointers it resolved for its context in exported variables.
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
                && LoadedPointer(raylib, "glad_glGetString") is not 0 and var getString
                && LoadedPointer(raylib, "glad_glGetIntegerv") is not 0 and var getIntegerv)
            {
                return new GlEntryPoints(getString, getIntegerv, LoadedPointer(raylib, "glad_glGetStringi"));
            }

            // The system library exports the core 1.1 queries directly.
            var system = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            if (NativeLibrary.TryLoad(system, out var gl)
                && NativeLibrary.TryGetExport(gl, "glGetString", out var systemGetString)
                && NativeLibrary.TryGetExport(gl, "glGetIntegerv", out var systemGetIntegerv))
            {
                return new GlEntryPoints(systemGetString, systemGetIntegerv, 0);
            }

            return default;
        }

        /// <summary>Whether the context lists the extension, by index on a core context, else from the whole list.</summary>
        public bool HasExtension(string name)
        {
            if (GetStringi != null)
            {
                var count = 0;
                GetIntegerv(GlNumExtensions, &count);
                for (var i = 0u; i < (uint)Math.Max(0, count); i++)
                {
                    if (Marshal.PtrToStringUTF8((nint)GetStringi(GlExtensions, i)) == name)
                    {
                        return true;
                    }
                }

                return false;
            }

            return ListsName(Marshal.PtrToStringUTF8((nint)GetString(GlExtensions)), name);
        }

        private static nint LoadedPointer(nint library, string variable) =>
            NativeLibrary.TryGetExport(library, variable, out var address) ? *(nint*)address : 0;
    }
}
