using System.Globalization;
using System.Text;

public static partial class StringBuilderExtension
{
    /// <summary>First position from <paramref name="startIndex"/> where <paramref name="value"/> occurs, or -1.</summary>
    public static int IndexOf(this StringBuilder sb, string value, int startIndex = 0, bool ignoreCase = false)
    {
        var length = sb.Length;
        var valueLength = value.Length;
        if (startIndex > length - valueLength)
        {
            return -1;
        }
        if (valueLength == 0 || startIndex < 0)
        {
            ThrowIndex();
        }
        if (!ignoreCase && FindForward(sb, value, startIndex) is var found and not -2)
        {
            return found;
        }
        return Scan(sb, new StringSlice(value), startIndex, ignoreCase);
    }

    /// <summary>First position from <paramref name="startIndex"/> where the text of <paramref name="value"/> occurs, or -1.</summary>
    public static int IndexOf(this StringBuilder sb, StringBuilder value, int startIndex = 0, bool ignoreCase = false)
    {
        var length = sb.Length;
        var valueLength = value.Length;
        if (startIndex > length - valueLength)
        {
            return -1;
        }
        if (valueLength == 0 || startIndex < 0)
        {
            ThrowIndex();
        }
        if (!ignoreCase && valueLength <= bufferCharArray.Length / 4)
        {
            // The needle goes to the front of the scratch, read before the windows, so it may be the builder itself.
            value.CopyTo(0, bufferCharArray, 0, valueLength);
            return FindForward(sb, bufferCharArray.AsSpan(0, valueLength), startIndex, valueLength);
        }
        return Scan(sb, new StringSlice(value), startIndex, ignoreCase);
    }

    /// <summary>First position from <paramref name="startIndex"/> holding <paramref name="value"/>, or -1.</summary>
    public static int IndexOf(this StringBuilder sb, char value, int startIndex = 0, bool ignoreCase = false)
    {
        var length = sb.Length;
        if (startIndex >= length)
        {
            return -1;
        }
        if (startIndex < 0)
        {
            ThrowIndex();
        }
        if (!ignoreCase)
        {
            return FindForward(sb, new ReadOnlySpan<char>(in value), startIndex);
        }
        var lower = Lower(value);
        for (var i = startIndex; i < length; i++)
        {
            if (Lower(sb[i]) == lower)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Start of the rightmost occurrence of <paramref name="value"/>, or -1 (also for a null or empty value).</summary>
    public static int LastIndexOf(this StringBuilder sb, string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return -1;
        }
        if (FindBackward(sb, value) is var found and not -2)
        {
            return found;
        }
        for (var e = sb.Length - 1; e >= value.Length - 1; e--)
        {
            var j = 0;
            while (j < value.Length && sb[e - j] == value[value.Length - 1 - j])
            {
                j++;
            }
            if (j == value.Length)
            {
                return e - value.Length + 1;
            }
        }
        return -1;
    }

    /// <summary>Highest position holding <paramref name="ch"/>, or -1.</summary>
    public static int LastIndexOf(this StringBuilder sb, char ch) => FindBackward(sb, new ReadOnlySpan<char>(in ch));

    // The plain left-to-right scan, for lower-casing and for values too long for a search window.
    private static int Scan(StringBuilder sb, StringSlice value, int startIndex, bool ignoreCase)
    {
        var last = sb.Length - value.Length;
        for (var i = startIndex; i <= last; i++)
        {
            var j = 0;
            while (j < value.Length && Same(sb[i + j], value[j], ignoreCase))
            {
                j++;
            }
            if (j == value.Length)
            {
                return i;
            }
        }
        return -1;
    }

    private static bool Same(char a, char b, bool ignoreCase) => a == b || (ignoreCase && Lower(a) == Lower(b));

    private static char Lower(char c) => char.ToLower(c, CultureInfo.CurrentCulture);

    private static void ThrowIndex() => throw new IndexOutOfRangeException("The search reads outside the builder or the searched text.");
}
