/// <summary>Decimal digits of integers written straight into a span, least significant digit first.</summary>
internal static class NumberText
{
    /// <summary>Writes <paramref name="value"/> in decimal and returns the number of code units written.</summary>
    public static int WriteInt32(Span<char> destination, int value)
    {
        if (value >= 0)
        {
            return WriteUInt32(destination, (uint)value);
        }
        destination[0] = '-';
        // The magnitude as unsigned, so the smallest value needs no special case.
        return 1 + WriteUInt32(destination[1..], (uint)-(long)value);
    }

    /// <summary>Writes <paramref name="value"/> in decimal and returns the number of code units written.</summary>
    public static int WriteUInt32(Span<char> destination, uint value)
    {
        // Digits go from the last place backwards, which spares reversing the run afterwards.
        var count = CountDigits(value);
        var pos = count;
        do
        {
            var next = value / 10;
            destination[--pos] = (char)('0' + (value - next * 10));
            value = next;
        }
        while (value != 0);
        return count;
    }

    /// <summary>Writes <paramref name="value"/> in decimal and returns the number of code units written.</summary>
    public static int WriteUInt64(Span<char> destination, ulong value)
    {
        if (value <= uint.MaxValue)
        {
            return WriteUInt32(destination, (uint)value);
        }
        var count = 0;
        for (var rest = value; rest != 0; rest /= 10)
        {
            count++;
        }
        var pos = count;
        do
        {
            var next = value / 10;
            destination[--pos] = (char)('0' + (int)(value - next * 10));
            value = next;
        }
        while (value != 0);
        return count;
    }

    private static int CountDigits(uint value)
    {
        var count = 1;
        while (value >= 10)
        {
            value /= 10;
            count++;
        }
        return count;
    }
}
