using System.Globalization;
using System.Text;

/// <summary>The toolkit's results computed step by step in the plainest way, to hold the fast paths against.</summary>
internal static class Reference
{
    /// <summary>Scale by ten one rounded step at a time up to a million, round half to even, write b / 10^k in plain decimal.</summary>
    public static string FloatText(float value)
    {
        if (value == 0f)
        {
            return "0";
        }
        double v = value;
        var text = new StringBuilder();
        if (v < 0)
        {
            text.Append('-');
            v = -v;
        }
        var k = 0;
        while (v < 1000000)
        {
            v *= 10;
            k++;
        }
        var b = (long)Math.Round(v, MidpointRounding.ToEven);
        var digits = b.ToString(CultureInfo.InvariantCulture).PadLeft(k + 1, '0');
        var fraction = digits[^k..].TrimEnd('0');
        text.Append(digits[..^k]);
        if (fraction.Length > 0)
        {
            text.Append('.').Append(fraction);
        }
        return text.ToString();
    }

    /// <summary>Floats drawn across every exponent (random bit patterns), finite and below 2^63 in magnitude.</summary>
    public static float RandomFloat(Random random)
    {
        while (true)
        {
            var f = BitConverter.Int32BitsToSingle(random.Next() | (random.Next(2) << 31));
            if (float.IsFinite(f) && Math.Abs((double)f) < 9223372036854775808.0)
            {
                return f;
            }
        }
    }
}
