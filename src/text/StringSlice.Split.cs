public readonly partial struct StringSlice
{
    private const int SlicePoolLimit = 10;

    private static readonly List<StringSlice> s_splitWork = new();

    /// <summary>The pieces between separators in a list from the pool; with <paramref name="max"/> above 0, at most that many pieces (at least 2).</summary>
    /// <remarks>The list belongs to the caller until it goes back through <see cref="DelSliceList"/>.</remarks>
    public List<StringSlice> SplitPoolList(char separator, int max = 100)
    {
        var list = PoolSliceList();
        SplitInto(list, separator, max);
        return list;
    }

    /// <summary>The pieces between separators in a new array; same rule as <see cref="SplitPoolList"/>.</summary>
    public StringSlice[] Split(char separator, int max = 100)
    {
        if (TryGetSpan(out var span))
        {
            return SplitToArray(span, separator, max);
        }
        // A work list of its own, so the only allocation is the array and the pool is left as the caller left it.
        var list = s_splitWork;
        try
        {
            SplitInto(list, separator, max);
            return list.ToArray();
        }
        finally
        {
            // Also after a failed read, or the next split would start with this one's pieces.
            list.Clear();
        }
    }

    /// <summary>An empty list of slices from the pool, or a new one.</summary>
    public static List<StringSlice> PoolSliceList() => ListSlicePool.Count > 0 ? ListSlicePool.Dequeue() : new List<StringSlice>();

    /// <summary>Gives a list back to the pool (kept while it holds fewer than 10) and nulls the caller's reference.</summary>
    public static void DelSliceList(ref List<StringSlice>? listslice)
    {
        if (listslice == null)
        {
            return;
        }
        if (ListSlicePool.Count < SlicePoolLimit)
        {
            listslice.Clear();
            ListSlicePool.Enqueue(listslice);
        }
        listslice = null;
    }

    internal static int PooledListCount => ListSlicePool.Count;

    // A string slice is counted first, so the pieces go straight into an array of their number.
    private StringSlice[] SplitToArray(ReadOnlySpan<char> span, char separator, int max)
    {
        var separators = span.Count(separator);
        // Every separator ends a piece up to the limit; a piece follows the last one taken unless it ends the slice.
        var taken = max > 0 ? Math.Min(separators, Math.Max(1, max - 1)) : separators;
        var rest = taken < separators || taken == 0 || span.LastIndexOf(separator) < span.Length - 1;
        var pieces = new StringSlice[taken + (rest ? 1 : 0)];
        var b = 0;
        for (var n = 0; n < taken; n++)
        {
            var a = b + span[b..].IndexOf(separator);
            pieces[n] = Make(_start + b, _start + a);
            b = a + 1;
        }
        if (rest)
        {
            pieces[taken] = Make(_start + b, _end);
        }
        return pieces;
    }

    private void SplitInto(List<StringSlice> list, char separator, int max)
    {
        var b = _start;
        if (TryGetSpan(out var span))
        {
            var offset = 0;
            while (offset < span.Length)
            {
                var found = span[offset..].IndexOf(separator);
                if (found < 0)
                {
                    break;
                }
                var a = _start + offset + found;
                list.Add(Make(b, a));
                b = a + 1;
                offset += found + 1;
                if (max > 0 && list.Count >= max - 1)
                {
                    break;
                }
            }
        }
        else
        {
            for (var a = _start; a < _end; a++)
            {
                if (At(a) != separator)
                {
                    continue;
                }
                list.Add(Make(b, a));
                b = a + 1;
                if (max > 0 && list.Count >= max - 1)
                {
                    break;
                }
            }
        }
        if (b < _end)
        {
            list.Add(Make(b, _end));
        }
    }
}
