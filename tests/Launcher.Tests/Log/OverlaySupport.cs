using System.Numerics;
using Corvel.Engine.Drawing;
using Corvel.Engine.Storage;

namespace Corvel.Launcher.Tests.LogViewer;

/// <summary>A viewer whose overlay is open (stored show toggle) over a headless screen, with the packaged skin, driven frame by frame.</summary>
public sealed class OverlayHarness : IDisposable
{
    public const string Res = "Reporter/ReporterRes/";

    public OverlayHarness(int width = 1000, int height = 800, Action? beforeCreate = null)
    {
        Width = width;
        Height = height;
        Viewer = new ViewerHarness(
            () =>
            {
                Preferences.SetInt("Reporter_show", 1);
                beforeCreate?.Invoke();
            },
            width,
            height);
    }

    public ViewerHarness Viewer { get; }

    public Reporter Reporter => Viewer.Viewer;

    public int Width { get; }

    public int Height { get; }

    /// <summary>The drawing calls of the last frame.</summary>
    public List<DrawCommand> Commands => Viewer.Backend.HeadlessRenderer.Commands;

    public IEnumerable<string> Texts => Commands.Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Text!);

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Viewer.Loop.RunFrames(1);
            Viewer.Input.ClearEdges();
        }
    }

    /// <summary>The rectangles of the textures drawn last frame under a resource name.</summary>
    public List<Rect> TextureRects(string name) =>
        [.. Commands.Where(c => c.Kind == DrawCommandKind.Texture && c.TextureName == Res + name).Select(c => c.Rect)];

    /// <summary>The pointer at a drawing position (top-left origin), as the input reports it (bottom-left origin).</summary>
    public void Pointer(float x, float y, bool held, bool pressed = false, bool released = false)
    {
        var input = Viewer.Input;
        input.MousePosition = new Vector2(x, Height - y);
        input.MouseHeld = held;
        input.MousePressed = pressed;
        input.MouseReleased = released;
    }

    /// <summary>A press and a release at one drawing position, a frame each.</summary>
    public void Click(Vector2 at)
    {
        Pointer(at.X, at.Y, held: true, pressed: true);
        Frame();
        Pointer(at.X, at.Y, held: false, released: true);
        Frame();
        Pointer(at.X, at.Y, held: false);
    }

    /// <summary>Clicks the middle of the first texture drawn under a resource name.</summary>
    public void ClickTexture(string name)
    {
        var rects = TextureRects(name);
        Assert.NotEmpty(rects);
        Click(Centre(rects[0]));
    }

    public static Vector2 Centre(Rect r) => new(r.X + (r.Width / 2), r.Y + (r.Height / 2));

    public void Dispose() => Viewer.Dispose();
}
