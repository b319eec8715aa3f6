/*
 * Takes the place of a real renderer and keeps the texture, text and clip calls in lists, in call
 * order, for tests to check. Text is measured by a fixed formula, so expected layouts can be
 * worked out by hand. Filled rectangles and texture parts leave no trace.
 */
using System.Numerics;
using Corvel.Engine.Drawing;

namespace Corvel.Engine.Tests.ImmediateGui;

/// <summary>Records draw calls; text is 0.5 × font size wide per character and one font size high.</summary>
public sealed class RecordingRenderer : IRenderer
{
    /// <summary>
    /// Turns off the lists only; clips are still counted, so the balance stays right.
    /// </summary>
    public bool Record { get; set; } = true;

    public List<(string Text, Vector2 Position, TextStyle Style)> Texts { get; } = [];

    public List<(string Texture, Rect Rect)> Textures { get; } = [];

    public List<Rect> Clips { get; } = [];

    /// <summary>
    /// Pushes minus pops, so zero after a frame means they were paired. Clear does not reset it.
    /// </summary>
    public int OpenClips { get; private set; }

    public HashSet<string> KnownTextures { get; } = [];

    public void Clear()
    {
        Texts.Clear();
        Textures.Clear();
        Clips.Clear();
    }

    public void FillRect(Rect rect, Color color)
    {
    }

    public void FillRotatedRect(Rect rect, Vector2 pivot, float degrees, Color color)
    {
    }

    public void DrawTexture(Texture texture, Rect rect, Color tint, Border border = default)
    {
        if (Record)
        {
            Textures.Add((texture.Name, rect));
        }
    }

    public void DrawTexturePart(Texture texture, Rect source, Rect rect, Vector2 pivot, float degrees, Color tint)
    {
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, TextStyle style)
    {
        if (Record)
        {
            Texts.Add((text.ToString(), position, style));
        }
    }

    /// <summary>
    /// Counts characters only: "abcd" at size 10 is 20 wide and 10 high, bold or not.
    /// </summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, bool bold) => new(text.Length * fontSize * 0.5f, fontSize);

    public void PushClip(Rect rect)
    {
        OpenClips++;
        if (Record)
        {
            Clips.Add(rect);
        }
    }

    public void PopClip() => OpenClips--;

    /// <summary>
    /// A name must be in KnownTextures before it is drawn, otherwise loading gives null.
    /// </summary>
    public Texture? LoadTexture(string name) => KnownTextures.Contains(name) ? new Texture(name, 16, 8, null) : null;
}
