using System.Globalization;
using System.Numerics;

/// <summary>Decimal digits of integers and floats written straight into a span.</summary>
internal static class NumberText
{
    /// <summary>Room that any float's text fits in: "0." and up to 51 scaled places for the smallest, 40 for the largest.</summary>
    public const int MaxSingleLength = 64;

    // Scaled floats are rounded through a signed 64-bit integer; from 2^63 on that no longer fits.
    private const double MaxScaledFloat = 9223372036854775808.0;
    private const double FloatScaleLimit = 1000000;
    private const double ExactScaleStep = 1e12;
    private const int ExactScaleSteps = 12;

    private const string DigitPairs = "00010203040506070809101112131415161718192021222324252627282930313233343536373839404142434445464748495051525354555657585960616263646566676869707172737475767778798081828384858687888990919293949596979899";

    private static readonly long[] s_digitCountSteps = DigitCountSteps();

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
        // Digits go from the last place backwards, two at a time, which spares reversing the run afterwards.
        var count = CountDigits(value);
        var pos = count;
        while (value >= 100)
        {
            var next = value / 100;
            var pair = (int)(value - next * 100) * 2;
            destination[--pos] = DigitPairs[pair + 1];
            destination[--pos] = DigitPairs[pair];
            value = next;
        }
        if (value >= 10)
        {
            destination[--pos] = DigitPairs[(int)value * 2 + 1];
            destination[--pos] = DigitPairs[(int)value * 2];
        }
        else
        {
            destination[--pos] = (char)('0' + value);
        }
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

    // The digit count from the highest set bit: values of one bit length have d or d + 1 digits, and adding
    // 2^32 - 10^d carries into the high half exactly from 10^d on.
    /// <summary>The number of code units <see cref="WriteInt32"/> writes for <paramref name="value"/>.</summary>
    public static int Int32Length(int value) => value >= 0 ? CountDigits((uint)value) : 1 + CountDigits((uint)-(long)value);

    private static int CountDigits(uint value) => (int)((value + s_digitCountSteps[BitOperations.Log2(value)]) >> 32);

    private static long[] DigitCountSteps()
    {
        var steps = new long[32];
        for (var bit = 0; bit < 32; bit++)
        {
            var low = 1UL << bit;
            var high = (1UL << (bit + 1)) - 1;
            var digits = 1;
            var power = 10UL;
            while (power <= low)
            {
                power *= 10;
                digits++;
            }
            steps[bit] = ((long)digits << 32) + (high >= power ? (1L << 32) - (long)power : 0);
        }
        return steps;
    }

    /// <summary>Writes a float in plain decimal with about seven significant digits; returns the code units written.</summary>
    /// <remarks><paramref name="destination"/> holds at least <see cref="MaxSingleLength"/> code units.</remarks>
    public static int WriteSingle(Span<char> destination, float value)
    {
        if (value == 0f)
        {
            destination[0] = '0';
            return 1;
        }
        double v = value;
        if (!IsScalable(v))
        {
            return WriteUnscalable(destination, v);
        }
        var negative = v < 0;
        var k = Scale(ref v);
        return WriteScaled(destination, negative, v, k);
    }

    /// <summary>False for NaN, the infinities and magnitudes from 2^63 on, whose scaled value has no 64-bit integer.</summary>
    public static bool IsScalable(double v) => double.IsFinite(v) && Math.Abs(v) < MaxScaledFloat;

    /// <summary>The platform's exact whole-number text, for the values that cannot be scaled.</summary>
    public static int WriteUnscalable(Span<char> destination, double v)
    {
        v.TryFormat(destination, out var written, "F0", CultureInfo.InvariantCulture);
        return written;
    }

    /// <summary>Makes <paramref name="v"/> positive and multiplies it by ten, one rounding per step, until it reaches a million; returns the step count.</summary>
    public static int Scale(ref double v)
    {
        v = Math.Abs(v);
        var k = 0;
        // A float has 24 significant bits and 5^12 fits in 29, so twelve steps by ten are exact and one product
        // by 10^12 gives the same value as the twelve rounded steps.
        if (v * ExactScaleStep < FloatScaleLimit)
        {
            v *= ExactScaleStep;
            k = ExactScaleSteps;
        }
        while (v < FloatScaleLimit)
        {
            v *= 10;
            k++;
        }
        return k;
    }

    /// <summary>Writes the scaled value, rounded half to even, divided by 10^k: trailing fraction zeros and a bare point left out.</summary>
    public static int WriteScaled(Span<char> destination, bool negative, double scaled, int k)
    {
        var b = (ulong)Math.Round(scaled, MidpointRounding.ToEven);
        Span<char> digits = stackalloc char[20];
        var n = WriteUInt64(digits, b);
        var pos = 0;
        if (negative)
        {
            destination[pos++] = '-';
        }
        // The last k digits are the fraction; its trailing zeros are dropped.
        var whole = Math.Max(n - k, 0);
        var end = n;
        while (end > whole && digits[end - 1] == '0')
        {
            end--;
        }
        if (whole > 0)
        {
            digits[..whole].CopyTo(destination[pos..]);
            pos += whole;
        }
        else
        {
            destination[pos++] = '0';
        }
        if (end == whole)
        {
            return pos;
        }
        destination[pos++] = '.';
        // A value below one has k - n zeros between the point and its first digit.
        for (var zeros = k - n; zeros > 0; zeros--)
        {
            destination[pos++] = '0';
        }
        digits[whole..end].CopyTo(destination[pos..]);
        return pos + end - whole;
    }
}
