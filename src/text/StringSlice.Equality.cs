public readonly partial struct StringSlice
{
    /// <summary>True when both slices hold the same code units, whatever their backing.</summary>
    public bool Equals(StringSlice other)
    {
        var length = Length;
        if (length != other.Length)
        {
            return false;
        }
        if (TryGetSpan(out var mine) && other.TryGetSpan(out var theirs))
        {
            return mine.SequenceEqual(theirs);
        }
        for (var i = 0; i < length; i++)
        {
            if (this[i] != other[i])
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True when the slice holds the text of <paramref name="other"/>; an absent string counts as empty.</summary>
    public bool Equals(string? other) => Equals(new StringSlice(other));

    /// <summary>Equal to a slice or string of the same text; an absent object equals only an empty slice.</summary>
    public override bool Equals(object? obj) => obj switch
    {
        null => Length <= 0,
        StringSlice slice => Equals(slice),
        string str => Equals(str),
        _ => false,
    };

    /// <summary>Hash of the text: h = (h + c) * 31 over the code units, wrapping.</summary>
    public override int GetHashCode()
    {
        var h = 0;
        if (TryGetSpan(out var span))
        {
            foreach (var c in span)
            {
                h = (h + c) * 31;
            }
            return h;
        }
        for (var a = _start; a < _end; a++)
        {
            h = (h + At(a)) * 31;
        }
        return h;
    }

    /// <summary>The first differing code unit of a minus that of b, else -1, 0 or 1 by length.</summary>
    public static int Compare(StringSlice a, StringSlice b)
    {
        var common = Math.Min(a.Length, b.Length);
        for (var i = 0; i < common; i++)
        {
            var diff = a[i] - b[i];
            if (diff != 0)
            {
                return diff;
            }
        }
        return a.Length.CompareTo(b.Length) switch
        {
            < 0 => -1,
            > 0 => 1,
            _ => 0,
        };
    }
}
