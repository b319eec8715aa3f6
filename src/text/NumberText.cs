/// <summary>Decimal digits of integers written straight into a span, least significant first and then reversed.</summary>
internal static class NumberText
{
    /// <summary>Writes <paramref name="value"/> in decimal and returns the number of code units written.</summary>
    public static int WriteInt32(Span<char> destination, int value)
    {
        if (value >= 0)
        {
            return WriteUInt64(destination, (uint)value);
        }
        destination[0] = '-';
        // The magnitude as unsigned, so the smallest value needs no special case.
        return 1 + WriteUInt64(destination[1..], (uint)-(long)value);
    }

    /// <summary>Writes <paramref name="value"/> in decimal and returns the number of code units written.</summary>
    public static int WriteUInt64(Span<char> destination, ulong value)
    {
        var count = 0;
        do
        {
            var next = value / 10;
            destination[count++] = (char)('0' + (int)(value - next * 10));
            value = next;
        }
        while (value != 0);
        destination[..count].Reverse();
        return count;
    }
}
