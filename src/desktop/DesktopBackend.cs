using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.Hosting;
using Corvel.Engine.Platform;
using Raylib_cs;
using Color = Corvel.Engine.Drawing.Color;

namespace Corvel.Engine.Desktop;

/// <summary>The engine's backend in a native desktop window.</summary>
/// <remarks>
/// One window per process (the window library keeps global state); main thread only. Each frame is drawn
/// into an off-screen target of the window's size and then copied to the window, so a screenshot reads
/// exactly the last presented frame whatever the graphics driver does with its buffers.
/// </remarks>
public sealed partial class DesktopBackend : IEngineBackend
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private static int _open;
    private readonly RaylibRenderer _renderer;
    private readonly Color _background;
    private RenderTexture2D _target;
    private int _targetFrameRate;
    private bool _closeRequested;
    private bool _disposed;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> when no window can be opened.</summary>
    public DesktopBackend(DesktopOptions? options = null)
    {
        options ??= new DesktopOptions();
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Width, nameof(options));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Height, nameof(options));
        ArgumentNullException.ThrowIfNull(options.Title, nameof(options));
        // Without a display the window library crashes the process instead of failing.
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("Could not open a window: no display (DISPLAY is not set).");
        }

        if (Interlocked.Exchange(ref _open, 1) != 0)
        {
            throw new InvalidOperationException("A desktop window is already open in this process.");
        }

        // The window library also crashes the process when the display refuses it, as a display server does while it
        // resets after its last client left; this connection, held until the window is open, keeps it from resetting.
        var display = OpenDisplay();
        if (display == -1)
        {
            Volatile.Write(ref _open, 0);
            throw new InvalidOperationException("Could not open a window: the display \"" + Environment.GetEnvironmentVariable("DISPLAY") + "\" cannot be opened.");
        }

        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(options.Resizable ? ConfigFlags.ResizableWindow : 0);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }
        finally
        {
            CloseDisplay(display);
        }

        if (!Raylib.IsWindowReady())
        {
            Volatile.Write(ref _open, 0);
            throw new InvalidOperationException("Could not open a window: no display or no OpenGL driver available.");
        }

        // Only the close button quits; the library would otherwise also quit on Escape.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(1, 1);
        TargetFrameRate = options.TargetFrameRate;
        _background = options.Background;
        ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
        _target = MakeTarget(ScreenWidth, ScreenHeight);
        _renderer = new RaylibRenderer(options.ResourceRoot, options.Fonts);
        ReportGraphicsDevice();
    }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public bool CloseRequested => _closeRequested;

    public IRenderer Renderer => _renderer;

    /// <summary>The renderer with its desktop-only members.</summary>
    public RaylibRenderer RaylibRenderer => _renderer;

    /// <summary>Frames per second <see cref="Render"/> throttles to; 0 or less for no limit.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value;
            Raylib.SetTargetFPS(Math.Max(0, value));
        }
    }

    /// <summary>Sets the window's title.</summary>
    public void SetTitle(string title)
    {
        ArgumentNullException.ThrowIfNull(title);
        Raylib.SetWindowTitle(title);
    }

    public void BeginFrame()
    {
        ThrowIfDisposed();
        _closeRequested |= Raylib.WindowShouldClose();
        int width = Math.Max(1, Raylib.GetScreenWidth());
        int height = Math.Max(1, Raylib.GetScreenHeight());
        if (width != ScreenWidth || height != ScreenHeight)
        {
            ScreenWidth = width;
            ScreenHeight = height;
            Raylib.UnloadRenderTexture(_target);
            _target = MakeTarget(width, height);
        }

        ReadInput();
    }

    public void Render(Action draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        ThrowIfDisposed();
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(RaylibRenderer.ToRaylib(_background));
        BeginCoverageBlend();
        try
        {
            _renderer.BeginFrame();
            draw();
        }
        finally
        {
            _renderer.EndFrame();
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            var t = _target.Texture;
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, t.Width, t.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndDrawing();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _renderer.Dispose();
        Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
        Volatile.Write(ref _open, 0);
    }

    /// <summary>Blends colour as usual but keeps the target opaque, so the copy to the window and screenshots are not darkened.</summary>
    private static void BeginCoverageBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Puts what the graphics driver tells into the device facts; a fact it does not tell stays unknown.</summary>
    private static void ReportGraphicsDevice()
    {
        var (renderer, maxTextureSize, memoryMb) = GraphicsFacts.Read();
        Device.GraphicsDeviceName = renderer.Length > 0 ? renderer : "Unknown";
        if (maxTextureSize > 0)
        {
            Device.MaxTextureSize = maxTextureSize;
        }

        Device.GraphicsMemorySize = memoryMb;
    }

    private RenderTexture2D MakeTarget(int width, int height)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RaylibRenderer.ToRaylib(_background));
        Raylib.EndTextureMode();
        return target;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
