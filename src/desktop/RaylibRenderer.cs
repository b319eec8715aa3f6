using System.Numerics;
using Corvel.Engine.Desktop.Fonts;
using Corvel.Engine.Drawing;
using Raylib_cs;
using Color = Corvel.Engine.Drawing.Color;
using RlColor = Raylib_cs.Color;

namespace Corvel.Engine.Desktop;

/// <summary>Draws through the window library into the window's frame.</summary>
/// <remarks>Made by <see cref="DesktopBackend"/> once its window exists; main thread only.</remarks>
public sealed partial class RaylibRenderer : IRenderer, IDisposable
{
    private readonly List<Rect> _clips = [];
    private readonly TextureCache _textures;

    internal RaylibRenderer(string? resourceRoot, FontOptions fontOptions)
    {
        ArgumentNullException.ThrowIfNull(fontOptions);
        ResourceRoot = resourceRoot;
        Fonts = FontDiscovery.Discover(fontOptions);
        _builtIn = GlyphAtlas.BuiltIn();
        _textures = new(Load);
    }

    /// <summary>The folder holding the packaged PNG files; null when no textures are packaged.</summary>
    public string? ResourceRoot { get; }

    internal FontSet Fonts { get; }

    public void FillRect(Rect rect, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRaylib(color));

    public void FillRotatedRect(Rect rect, Vector2 pivot, float degrees, Color color) =>
        Raylib.DrawRectanglePro(new Rectangle(pivot.X, pivot.Y, rect.Width, rect.Height), new Vector2(pivot.X - rect.X, pivot.Y - rect.Y), degrees, ToRaylib(color));

    public void PushClip(Rect rect)
    {
        _clips.Add(_clips.Count == 0 ? rect : HeadlessRenderer.Intersect(_clips[^1], rect));
        ApplyClip();
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }

        _clips.RemoveAt(_clips.Count - 1);
        ApplyClip();
    }

    public void Dispose()
    {
        DisposeFonts();
        DisposeTextures();
    }

    /// <summary>Called by the backend before the frame's drawing: adds queued glyphs, drops leftover clips.</summary>
    internal void BeginFrame()
    {
        _clips.Clear();
        _glyphsAddedThisFrame = false;
        AddPendingGlyphs();
    }

    /// <summary>Called by the backend after the frame's drawing, before the frame is presented.</summary>
    internal void EndFrame()
    {
        if (_clips.Count > 0)
        {
            _clips.Clear();
            Raylib.EndScissorMode();
        }
    }

    internal static RlColor ToRaylib(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    private void ApplyClip()
    {
        if (_clips.Count == 0)
        {
            Raylib.EndScissorMode();
            return;
        }

        var c = _clips[^1];
        int x = (int)MathF.Floor(c.X), y = (int)MathF.Floor(c.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(c.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(c.YMax) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }
}
