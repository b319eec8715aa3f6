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

    /// <summary>The format with placeholder 0, then 1, and so on, each replaced over the current text, the search resuming behind each inserted text.</summary>
    /// <remarks>A null text (a typed form's null string) fails at its first occurrence; <paramref name="text"/> then holds the text so far.</remarks>
    public static bool TryFormat(string? format, IReadOnlyList<string?> texts, IReadOnlyList<bool> skipped, out string text)
    {
        text = format ?? string.Empty;
        for (var j = 0; j < texts.Count; j++)
        {
            if (skipped[j])
            {
                continue;
            }
            var placeholder = "{" + j.ToString(CultureInfo.InvariantCulture) + "}";
            for (var p = text.IndexOf(placeholder, StringComparison.Ordinal); p >= 0; p = text.IndexOf(placeholder, p, StringComparison.Ordinal))
            {
                if (texts[j] is not { } inserted)
                {
                    return false;
                }
                text = text[..p] + inserted + text[(p + placeholder.Length)..];
                p += inserted.Length;
            }
        }
        return true;
    }

    /// <summary>An argument's text by its type, as the general formatting form makes it; null for none.</summary>
    public static string? ArgumentText(object? arg) => arg switch
    {
        null => null,
        string s => s,
        double d => ((int)d).ToString(CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        ulong u => u.ToString(CultureInfo.InvariantCulture),
        float f => FloatText(f),
        _ => arg.ToString(),
    };

    /// <summary>The format with every placeholder that has an argument text replaced, as <see cref="TryFormat"/> does.</summary>
    public static string Format(string? format, IReadOnlyList<object?> args)
    {
        var texts = args.Select(ArgumentText).ToArray();
        TryFormat(format, texts, texts.Select(t => t is null).ToArray(), out var text);
        return text;
    }

    /// <summary>The digits before the first "." read right to left, each times (int)10^i, wrapping; a "-" before them negates.</summary>
    public static int ToInt32(string text)
    {
        var d = text.IndexOf('.');
        var s = 0;
        for (int p = (d < 0 ? text.Length : d) - 1, i = 0; p >= 0; p--, i++)
        {
            var c = text[p];
            if (c is < '0' or > '9')
            {
                return c == '-' ? -s : s;
            }
            s += (c - '0') * (int)Math.Pow(10, i);
        }
        return s;
    }

    /// <summary>Absolute (start, end) of each piece: one per separator up to the limit, then the rest when not empty.</summary>
    public static List<(int Start, int End)> Split(string backing, int start, int end, char separator, int max)
    {
        var pieces = new List<(int Start, int End)>();
        var b = start;
        for (var a = start; a < end; a++)
        {
            if (backing[a] != separator)
            {
                continue;
            }
            pieces.Add((b, a));
            b = a + 1;
            if (max > 0 && pieces.Count >= max - 1)
            {
                break;
            }
        }
        if (b < end)
        {
            pieces.Add((b, end));
        }
        return pieces;
    }
}
