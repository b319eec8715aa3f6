/*
 * Breaks a label's text into measured lines and keeps them until something that affects the
 * breaking changes. Draw calls LinesFor, which splits the text at newlines; with wrapping on,
 * BreakParagraph then takes one line at a time from FitEnd. The returned list is the cache itself,
 * refilled in place, so a caller must not alter it or hold it across a later call.
 */
using Corvel.Engine.Drawing;

namespace Corvel.Engine.UI;

public sealed partial class TextLabel
{
    private readonly List<Line> _lines = [];
    private IRenderer? _linesRenderer;
    private string? _linesText;
    /// <summary>
    /// NaN equals no width, not even itself, so the first call cannot match the cache.
    /// </summary>
    private float _linesWidth = float.NaN;
    private float _linesFontSize;
    private bool _linesBold;
    private bool _linesWrap;

    /// <summary>The lines the text breaks into at <paramref name="width"/>, measured by <paramref name="renderer"/>.</summary>
    internal List<Line> LinesFor(IRenderer renderer, float width)
    {
        // Breaking measures every word, so it runs only when something that changes the result changed.
        if (ReferenceEquals(renderer, _linesRenderer) && ReferenceEquals(Text, _linesText) && width == _linesWidth
            && FontSize == _linesFontSize && Bold == _linesBold && Wrap == _linesWrap)
        {
            return _lines;
        }

        _linesRenderer = renderer;
        _linesText = Text;
        _linesWidth = width;
        _linesFontSize = FontSize;
        _linesBold = Bold;
        _linesWrap = Wrap;
        _lines.Clear();
        foreach (var paragraph in Text.Split('\n'))
        {
            var text = paragraph.TrimEnd('\r');
            if (Wrap)
            {
                BreakParagraph(renderer, text, width);
            }
            else
            {
                // Unwrapped lines keep their trailing spaces in the measured text; wrapped ones
                // are trimmed first.
                _lines.Add(new Line(text, Measure(renderer, text)));
            }
        }

        return _lines;
    }

    private void BreakParagraph(IRenderer renderer, string text, float width)
    {
        var start = 0;
        while (start < text.Length)
        {
            var end = FitEnd(renderer, text, start, width);
            var line = text[start..end].TrimEnd(' ');
            _lines.Add(new Line(line, Measure(renderer, line)));
            start = end;
            // Spaces at a break belong to neither line; only a paragraph's leading spaces survive.
            while (start < text.Length && text[start] == ' ')
            {
                start++;
            }
        }

        // The loop adds nothing for an empty paragraph, yet it must take up a row: "a\n\nb" gives
        // three lines.
        if (text.Length == 0)
        {
            _lines.Add(new Line("", 0));
        }
    }

    /// <summary>End of the longest run from <paramref name="start"/> that fits: whole words when one fits, else as many characters as fit (at least one).</summary>
    private int FitEnd(IRenderer renderer, string text, int start, float width)
    {
        if (Measure(renderer, text.AsSpan(start)) <= width)
        {
            return text.Length;
        }

        var lastBreak = -1;
        var end = start;
        while (end < text.Length)
        {
            // A surrogate pair is stepped over whole, so a break never splits it.
            var next = end + (char.IsHighSurrogate(text[end]) && end + 1 < text.Length ? 2 : 1);
            // Trailing spaces are left out, so a word that just fits is not pushed down by the
            // space after it.
            if (Measure(renderer, text.AsSpan(start, next - start).TrimEnd(' ')) > width)
            {
                break;
            }

            if (text[end] == ' ')
            {
                lastBreak = end;
            }

            end = next;
        }

        if (end < text.Length && text[end] == ' ')
        {
            return end;
        }

        // With room for two characters, "ab cd" overflows at "c" and returns 2, the space after
        // "ab". A space at start itself does not count, as breaking there would give an empty run.
        if (lastBreak > start)
        {
            return lastBreak;
        }

        // Not even one character fits; taking it anyway keeps BreakParagraph from looping forever.
        if (end == start)
        {
            end += char.IsHighSurrogate(text[end]) && end + 1 < text.Length ? 2 : 1;
        }

        return end;
    }

    private float Measure(IRenderer renderer, ReadOnlySpan<char> text) => renderer.MeasureText(text, FontSize, Bold).X;

    internal readonly record struct Line(string Text, float Width);
}
