using System.Numerics;
using Corvel.Engine.Drawing;

namespace Corvel.Engine.Gui;

/// <summary>Measures text through the renderer, or by a fixed estimate when there is none yet.</summary>
internal static class TextMeasure
{
    public static Vector2 Measure(IRenderer? renderer, ReadOnlySpan<char> text, float fontSize, bool bold) =>
        renderer?.MeasureText(text, fontSize, bold) ?? new Vector2(text.Length * fontSize * 0.5f, fontSize);

    public static float LineHeight(IRenderer? renderer, float fontSize, bool bold) => Measure(renderer, " ", fontSize, bold).Y;
}

/// <summary>Walks a text's lines: breaks at line feeds, and with a wrap width also between words (or inside a word too long for a line).</summary>
internal struct TextLines
{
    private readonly string _text;
    private readonly float _wrapWidth;
    private readonly float _fontSize;
    private readonly bool _bold;
    private readonly IRenderer? _renderer;
    private int _position;

    public TextLines(string text, float wrapWidth, float fontSize, bool bold, IRenderer? renderer)
    {
        _text = text;
        _wrapWidth = wrapWidth;
        _fontSize = fontSize;
        _bold = bold;
        _renderer = renderer;
        _position = 0;
    }

    /// <summary>The next line as start and length in the text, with its measured width.</summary>
    public bool Next(out int start, out int length, out float width)
    {
        start = _position;
        if (_position > _text.Length)
        {
            length = 0;
            width = 0;
            return false;
        }

        var newline = _text.IndexOf('\n', _position);
        var end = newline < 0 ? _text.Length : newline;
        if (float.IsPositiveInfinity(_wrapWidth) || end == _position)
        {
            length = end - _position;
            width = Width(start, length);
            _position = end + 1;
            return true;
        }

        var lastFit = -1;
        var lastFitWidth = 0f;
        var i = _position;
        while (true)
        {
            var wordEnd = i;
            while (wordEnd < end && _text[wordEnd] != ' ')
            {
                wordEnd++;
            }

            var w = Width(start, wordEnd - start);
            if (w <= _wrapWidth)
            {
                if (wordEnd >= end)
                {
                    length = end - start;
                    width = w;
                    _position = end + 1;
                    return true;
                }

                lastFit = wordEnd;
                lastFitWidth = w;
                i = wordEnd + 1;
                continue;
            }

            if (lastFit >= 0)
            {
                length = lastFit - start;
                width = lastFitWidth;
                _position = lastFit + 1;
                return true;
            }

            // A single word wider than the line: break it at the last character that fits (at least one).
            var cut = start + 1;
            var cutWidth = Width(start, 1);
            for (var k = start + 2; k <= wordEnd; k++)
            {
                var kw = Width(start, k - start);
                if (kw > _wrapWidth)
                {
                    break;
                }

                cut = k;
                cutWidth = kw;
            }

            length = cut - start;
            width = cutWidth;
            _position = cut;
            return true;
        }
    }

    private readonly float Width(int start, int length) =>
        length == 0 ? 0 : TextMeasure.Measure(_renderer, _text.AsSpan(start, length), _fontSize, _bold).X;
}
