using System.Text;

/// <summary>A view of a range of a string or of a text builder, read without copying.</summary>
/// <remarks>
/// Positions are relative to the slice, except <see cref="IndexOf2"/>. Nothing is checked: a read outside the
/// backing fails with the platform's index error. A builder slice reads the builder's current text.
/// </remarks>
public readonly partial struct StringSlice
{
    private static readonly Queue<List<StringSlice>> ListSlicePool = new();

    private readonly StringBuilder? _sb;
    private readonly string _str;
    private readonly int _start;
    private readonly int _end;

    /// <summary>The number of code units the slice covers.</summary>
    public readonly int Length;

    /// <summary>A slice of the whole string; an absent string gives an empty slice.</summary>
    public StringSlice(string? str)
    {
        _sb = null;
        _str = str ?? string.Empty;
        _start = 0;
        _end = _str.Length;
        Length = _end;
    }

    /// <summary>A slice of a string from absolute <paramref name="start"/> to <paramref name="end"/>, taken as given.</summary>
    public StringSlice(string? str, int start, int end)
    {
        _sb = null;
        _str = str ?? string.Empty;
        _start = start;
        _end = end;
        Length = end - start;
    }

    /// <summary>A live slice of the builder's whole current text.</summary>
    public StringSlice(StringBuilder sb)
    {
        _sb = sb;
        _str = string.Empty;
        _start = 0;
        _end = sb.Length;
        Length = _end;
    }

    /// <summary>A live slice of a builder from absolute <paramref name="start"/> to <paramref name="end"/>, taken as given.</summary>
    public StringSlice(StringBuilder sb, int start, int end)
    {
        _sb = sb;
        _str = string.Empty;
        _start = start;
        _end = end;
        Length = end - start;
    }

    internal int Start => _start;

    /// <summary>True when the slice holds at least one code unit.</summary>
    public bool HasValue => Length > 0;

    /// <summary>The code unit at relative position <paramref name="i"/>.</summary>
    public char this[int i] => _sb != null ? _sb[_start + i] : _str[_start + i];

    // Copies the slice's code units to the start of `destination`, read through the backing.
    internal void CopyTo(char[] destination)
    {
        if (Length <= 0)
        {
            return;
        }
        var backingLength = _sb != null ? _sb.Length : _str.Length;
        if (_start < 0 || _end > backingLength)
        {
            // Read through the indexer so a range outside the backing fails with the index error of a read.
            for (var i = 0; i < Length; i++)
            {
                destination[i] = this[i];
            }
            return;
        }
        if (_sb != null)
        {
            _sb.CopyTo(_start, destination, 0, Length);
            return;
        }
        _str.CopyTo(_start, destination, 0, Length);
    }

    /// <summary>A slice of the same backing from relative <paramref name="start"/>, <paramref name="length"/> code units long.</summary>
    public StringSlice Substring(int start, int length) => Make(_start + start, _start + start + length);

    /// <summary>A slice of the same backing from relative <paramref name="start"/> to this slice's end.</summary>
    public StringSlice Substring(int start) => Make(_start + start, _end);

    /// <summary>The slice without its leading white space.</summary>
    public StringSlice TrimStart()
    {
        for (var a = _start; a < _end; a++)
        {
            if (!char.IsWhiteSpace(At(a)))
            {
                return Make(a, _end);
            }
        }
        return new StringSlice(string.Empty);
    }

    /// <summary>The text of the slice as a new string.</summary>
    public override string ToString()
    {
        if (Length <= 0)
        {
            return string.Empty;
        }
        if (_sb != null)
        {
            return _sb.ToString(_start, Length);
        }
        return _str == null ? string.Empty : _str.Substring(_start, Length);
    }

    private StringSlice Make(int start, int end) => _sb != null ? new StringSlice(_sb, start, end) : new StringSlice(_str, start, end);

    private char At(int absolute) => _sb != null ? _sb[absolute] : _str[absolute];

    // The string backing as one span; false for builder slices, empty ones and ranges that leave the string,
    // which are read unit by unit so that a search ends before a bad read and a bad read is an index error.
    private bool TryGetSpan(out ReadOnlySpan<char> span)
    {
        if (_sb == null && Length > 0 && _start >= 0 && _end <= _str.Length)
        {
            span = _str.AsSpan(_start, Length);
            return true;
        }
        span = default;
        return false;
    }
}
