public readonly partial struct StringSlice
{
    /// <summary>Relative position of the first code unit equal to any of <paramref name="options"/>, or -1.</summary>
    public int IndexOfAny(char[] options)
    {
        if (TryGetSpan(out var span))
        {
            return options.Length == 0 ? -1 : span.IndexOfAny(options);
        }
        for (var a = _start; a < _end; a++)
        {
            var c = At(a);
            for (var j = 0; j < options.Length; j++)
            {
                if (options[j] == c)
                {
                    return a - _start;
                }
            }
        }
        return -1;
    }

    /// <summary>Relative position of the first occurrence of <paramref name="str"/>, or -1; the empty string is found at 0.</summary>
    public int IndexOf(string str)
    {
        var length = str.Length;
        if (TryGetSpan(out var span))
        {
            return span.IndexOf(str.AsSpan(), StringComparison.Ordinal);
        }
        for (var loc = _start; loc <= _end - length; loc++)
        {
            if (OccursAt(str, loc))
            {
                return loc - _start;
            }
        }
        return -1;
    }

    /// <summary>Relative position of the first occurrence of the text of <paramref name="str"/>, or -1.</summary>
    public int IndexOf(StringSlice str)
    {
        if (str.TryGetSpan(out var needle) && TryGetSpan(out var span))
        {
            return span.IndexOf(needle, StringComparison.Ordinal);
        }
        for (var loc = _start; loc <= _end - str.Length; loc++)
        {
            if (OccursAt(str, loc))
            {
                return loc - _start;
            }
        }
        return -1;
    }

    /// <summary>Relative position of the first <paramref name="c"/>, or -1.</summary>
    public int IndexOf(char c)
    {
        if (TryGetSpan(out var span))
        {
            return span.IndexOf(c);
        }
        for (var a = _start; a < _end; a++)
        {
            if (At(a) == c)
            {
                return a - _start;
            }
        }
        return -1;
    }

    /// <summary>Absolute index, in the backing text, of the first <paramref name="c"/> within the slice, or -1.</summary>
    public int IndexOf2(char c)
    {
        var relative = IndexOf(c);
        return relative < 0 ? -1 : _start + relative;
    }

    /// <summary>True when the slice begins with <paramref name="expected"/>.</summary>
    public bool StartsWith(string expected) => Length >= expected.Length && OccursAt(expected, _start);

    /// <summary>True when the slice begins with the text of <paramref name="expected"/>.</summary>
    public bool StartsWith(StringSlice expected) => Length >= expected.Length && OccursAt(expected, _start);

    private bool OccursAt(string expected, int loc)
    {
        // A default slice has no string at all; the loop below then reads nothing for the empty text it can hold.
        if (_sb == null && _str != null && loc >= 0 && loc + expected.Length <= _str.Length)
        {
            return _str.AsSpan(loc, expected.Length).SequenceEqual(expected);
        }
        for (var j = 0; j < expected.Length; j++)
        {
            if (At(loc + j) != expected[j])
            {
                return false;
            }
        }
        return true;
    }

    private bool OccursAt(StringSlice expected, int loc)
    {
        for (var j = 0; j < expected.Length; j++)
        {
            if (At(loc + j) != expected[j])
            {
                return false;
            }
        }
        return true;
    }
}
