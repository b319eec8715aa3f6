using System.Text;

public static partial class StringBuilderExtension
{
    /// <summary>Inserts one code unit at <paramref name="startIndex"/>; nothing happens past the end or for a null builder.</summary>
    public static void InsertNoGC(this StringBuilder? sb, char from, int startIndex)
    {
        if (sb == null || startIndex > sb.Length)
        {
            return;
        }
        RefuseNegativeStart(startIndex);
        var tail = sb.Length - startIndex;
        var scratch = Scratch(1 + tail);
        scratch[0] = from;
        InsertFromScratch(sb, startIndex, 1, tail, scratch);
    }

    /// <summary>Inserts the first <paramref name="count"/> code units of <paramref name="from"/> (all for a negative count).</summary>
    public static void InsertNoGC(this StringBuilder? sb, string? from, int startIndex, int count = -1)
    {
        if (sb == null || from == null || startIndex > sb.Length)
        {
            return;
        }
        if (count < 0)
        {
            count = from.Length;
        }
        if (count > from.Length)
        {
            return;
        }
        RefuseNegativeStart(startIndex);
        var tail = sb.Length - startIndex;
        var scratch = Scratch(count + tail);
        from.CopyTo(0, scratch, 0, count);
        InsertFromScratch(sb, startIndex, count, tail, scratch);
    }

    /// <summary>Inserts the first <paramref name="count"/> code units of another builder (all for a negative count); it may be the same builder.</summary>
    public static void InsertNoGC(this StringBuilder? sb, StringBuilder? from, int startIndex, int count = -1)
    {
        if (sb == null || from == null || startIndex > sb.Length)
        {
            return;
        }
        if (count < 0)
        {
            count = from.Length;
        }
        if (count > from.Length)
        {
            return;
        }
        RefuseNegativeStart(startIndex);
        var tail = sb.Length - startIndex;
        var scratch = Scratch(count + tail);
        from.CopyTo(0, scratch, 0, count);
        InsertFromScratch(sb, startIndex, count, tail, scratch);
    }

    /// <summary>Appends the text of <paramref name="newValue"/>, which may be the builder itself.</summary>
    public static StringBuilder AppendStringBuilderNoGC(this StringBuilder sb, StringBuilder newValue)
    {
        var n = newValue.Length;
        if (n == 0)
        {
            return sb;
        }
        var l0 = sb.Length;
        sb.EnsureCapacity(l0 + n);
        // Copied through the scratch array in pieces, so the scratch keeps the size that one-unit inserts need.
        var scratch = Scratch(1);
        for (var done = 0; done < n;)
        {
            var piece = Math.Min(scratch.Length, n - done);
            newValue.CopyTo(done, scratch, 0, piece);
            sb.Append(scratch, 0, piece);
            done += piece;
        }
        return sb;
    }

    /// <summary>Puts <paramref name="count"/> code units of <paramref name="from"/> from <paramref name="startIndex"/> in front of the builder's text.</summary>
    public static StringBuilder SubStringBuilder(this StringBuilder sb, StringBuilder? from, int startIndex, int count)
    {
        if (from == null || startIndex < 0 || startIndex + count > from.Length || count < 1)
        {
            return sb;
        }
        try
        {
            for (var i = 0; i < count; i++)
            {
                sb.InsertNoGC(from[startIndex + i], i);
            }
        }
        catch (Exception)
        {
            // The copy is best effort by contract: the caller gets whatever the builder holds by then.
        }
        return sb;
    }

    // Before the scratch array is sized by the tail: a negative start would make it grow, or fail to, for nothing.
    private static void RefuseNegativeStart(int startIndex)
    {
        if (startIndex < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(startIndex), startIndex, "The insert position lies before the builder's start.");
        }
    }

    // The scratch holds `count` units to insert; the tail goes behind them, then both replace the builder's tail.
    private static void InsertFromScratch(StringBuilder sb, int startIndex, int count, int tail, char[] scratch)
    {
        sb.CopyTo(startIndex, scratch, count, tail);
        sb.Length = startIndex;
        sb.Append(scratch, 0, count + tail);
    }
}
