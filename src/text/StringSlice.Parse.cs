public readonly partial struct StringSlice
{
    // Weights computed once with the same power-and-convert rule each digit uses, so reading is a table look-up.
    private static readonly int[] s_int32Weights = Weights(i => (int)Math.Pow(10, i));
    private static readonly long[] s_int64Weights = Weights(i => (long)Math.Pow(10, i));
    private static readonly ulong[] s_uint64Weights = Weights(i => (ulong)Math.Pow(10, i));
    private static readonly double[] s_fractionDivisors = Weights(i => Math.Pow(10, i));

    private const int WeightCount = 32;
    private const int MaxExactInt32Digits = 9;

    /// <summary>The digits directly before the first "." (or the end) as a signed 32-bit value; a "-" before them negates.</summary>
    public int ToInt32()
    {
        if (TryGetSpan(out var span))
        {
            return ToInt32(span);
        }
        var p = IntegerEnd() - 1;
        var s = 0;
        for (var i = 0; p >= _start; p--, i++)
        {
            var c = At(p);
            if (!IsDigit(c))
            {
                return c == '-' ? -s : s;
            }
            s += (c - '0') * Int32Weight(i);
        }
        return s;
    }

    /// <summary>The digits directly before the first "." (or the end) as an unsigned 64-bit value; a "-" before them gives 0.</summary>
    public ulong ToUInt64()
    {
        var p = IntegerEnd() - 1;
        ulong s = 0;
        for (var i = 0; p >= _start; p--, i++)
        {
            var c = At(p);
            if (!IsDigit(c))
            {
                return c == '-' ? 0 : s;
            }
            s += (ulong)(c - '0') * (i < WeightCount ? s_uint64Weights[i] : (ulong)Math.Pow(10, i));
        }
        return s;
    }

    /// <summary>The digits directly before the first "." (or the end) as a signed 64-bit value; a "-" before them negates.</summary>
    public long ToInt64()
    {
        var p = IntegerEnd() - 1;
        long s = 0;
        for (var i = 0; p >= _start; p--, i++)
        {
            var c = At(p);
            if (!IsDigit(c))
            {
                return c == '-' ? -s : s;
            }
            s += (c - '0') * (i < WeightCount ? s_int64Weights[i] : (long)Math.Pow(10, i));
        }
        return s;
    }

    /// <summary>The digits around the first "." as a double: fraction summed digit by digit, then the integer digits added.</summary>
    public double ToDouble()
    {
        if (TryGetSpan(out var span))
        {
            return ToDouble(span);
        }
        var d = IntegerEnd();
        var a = 0.0;
        for (int q = d + 1, k = 1; q < _end; q++, k++)
        {
            var c = At(q);
            if (!IsDigit(c))
            {
                if (c == '-')
                {
                    a = -a;
                }
                break;
            }
            a += (c - '0') / (k < WeightCount ? s_fractionDivisors[k] : Math.Pow(10, k));
        }
        var p = d - 1;
        for (var i = 0; p >= _start; p--, i++)
        {
            var c = At(p);
            if (!IsDigit(c))
            {
                return c == '-' ? -a : a;
            }
            a += (c - '0') * Int32Weight(i);
        }
        return a;
    }

    // The same reading over the string backing's span, left to right in one pass: the run that ends at the first
    // "." is the last run of digits met before it. Up to nine digits that is exactly the weighted sum; longer
    // runs can wrap, so they are read by the weights.
    private static int ToInt32(ReadOnlySpan<char> text)
    {
        var s = 0;
        var digits = 0;
        var before = '\0';
        var i = 0;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            var digit = (uint)(c - '0');
            if (digit <= 9)
            {
                s = s * 10 + (int)digit;
                digits++;
            }
            else if (c == '.')
            {
                break;
            }
            else
            {
                before = c;
                s = 0;
                digits = 0;
            }
        }
        if (digits > MaxExactInt32Digits)
        {
            return ToInt32ByWeights(text[..i]);
        }
        return before == '-' ? -s : s;
    }

    // Positions relative to the slice; `text` ends where the integer part does.
    private static int ToInt32ByWeights(ReadOnlySpan<char> text)
    {
        var s = 0;
        for (int p = text.Length - 1, i = 0; p >= 0; p--, i++)
        {
            var c = text[p];
            if (!IsDigit(c))
            {
                return c == '-' ? -s : s;
            }
            s += (c - '0') * Int32Weight(i);
        }
        return s;
    }

    private static double ToDouble(ReadOnlySpan<char> text)
    {
        var d = DotIndex(text);
        var a = 0.0;
        if (d < 0)
        {
            d = text.Length;
        }
        for (int q = d + 1, k = 1; q < text.Length; q++, k++)
        {
            var c = text[q];
            if (!IsDigit(c))
            {
                if (c == '-')
                {
                    a = -a;
                }
                break;
            }
            a += (c - '0') / (k < WeightCount ? s_fractionDivisors[k] : Math.Pow(10, k));
        }
        for (int p = d - 1, i = 0; p >= 0; p--, i++)
        {
            var c = text[p];
            if (!IsDigit(c))
            {
                return c == '-' ? -a : a;
            }
            a += (c - '0') * Int32Weight(i);
        }
        return a;
    }

    // Absolute index of the first "." in the slice, or the slice's end.
    private int IntegerEnd()
    {
        if (TryGetSpan(out var span))
        {
            var dot = span.IndexOf('.');
            return dot < 0 ? _end : _start + dot;
        }
        for (var a = _start; a < _end; a++)
        {
            if (At(a) == '.')
            {
                return a;
            }
        }
        return _end;
    }

    // Number fields are short; a plain loop beats the vectorised search's set-up there.
    private static int DotIndex(ReadOnlySpan<char> text)
    {
        if (text.Length > 16)
        {
            return text.IndexOf('.');
        }
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '.')
            {
                return i;
            }
        }
        return -1;
    }

    private static int Int32Weight(int i)
    {
        var weights = s_int32Weights;
        return (uint)i < (uint)weights.Length ? weights[i] : (int)Math.Pow(10, i);
    }

    private static bool IsDigit(char c) => (uint)(c - '0') <= 9;

    private static T[] Weights<T>(Func<int, T> weight)
    {
        var table = new T[WeightCount];
        for (var i = 0; i < WeightCount; i++)
        {
            table[i] = weight(i);
        }
        return table;
    }
}
