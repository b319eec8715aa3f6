using System.Text;

public static partial class StringBuilderExtension
{
    /// <summary>Replaces every occurrence of <paramref name="oldValue"/>, left to right and never overlapping, by <paramref name="newValue"/>.</summary>
    public static StringBuilder ReplaceNoGC(this StringBuilder sb, string? oldValue, string? newValue)
    {
        if (sb.Length == 0 || string.IsNullOrEmpty(oldValue))
        {
            return sb;
        }
        return ReplaceAll(sb, oldValue, NewText.Of(newValue), 0, int.MaxValue);
    }

    /// <summary>Replaces every occurrence of <paramref name="oldValue"/> by the text of a slice.</summary>
    public static StringBuilder ReplaceNoGC(this StringBuilder sb, string? oldValue, StringSlice newValue)
    {
        if (sb.Length == 0 || string.IsNullOrEmpty(oldValue))
        {
            return sb;
        }
        return ReplaceAll(sb, oldValue, NewText.Of(newValue), 0, int.MaxValue);
    }

    /// <summary>Replaces every occurrence of <paramref name="oldValue"/> by the text of another builder.</summary>
    public static StringBuilder ReplaceNoGC(this StringBuilder sb, string? oldValue, StringBuilder? newValue)
    {
        if (sb.Length == 0 || string.IsNullOrEmpty(oldValue))
        {
            return sb;
        }
        return ReplaceAll(sb, oldValue, NewText.Of(newValue), 0, int.MaxValue);
    }

    /// <summary>Replaces the occurrences that lie within the window from <paramref name="startIndex"/>, <paramref name="count"/> long, as fixed at the start.</summary>
    public static StringBuilder ReplaceNoGC(this StringBuilder sb, string? oldValue, string? newValue, int startIndex, int count)
    {
        if (sb.Length == 0 || string.IsNullOrEmpty(oldValue) || count == 0)
        {
            return sb;
        }
        return ReplaceAll(sb, oldValue, NewText.Of(newValue), startIndex, startIndex + count);
    }

    /// <summary>Replaces the occurrences within the fixed window by the text of another builder.</summary>
    public static StringBuilder ReplaceNoGC(this StringBuilder sb, string? oldValue, StringBuilder? newValue, int startIndex, int count)
    {
        if (sb.Length == 0 || string.IsNullOrEmpty(oldValue) || count == 0)
        {
            return sb;
        }
        return ReplaceAll(sb, oldValue, NewText.Of(newValue), startIndex, startIndex + count);
    }

    /// <summary>Replaces the occurrences of a builder's text within the fixed window by <paramref name="newValue"/>.</summary>
    public static StringBuilder ReplaceNoGC(this StringBuilder sb, StringBuilder? oldValue, string? newValue, int startIndex, int count)
    {
        if (sb.Length == 0 || oldValue == null || oldValue.Length == 0 || count == 0)
        {
            return sb;
        }
        var oldLength = oldValue.Length;
        var windowEnd = startIndex + count;
        var text = NewText.Of(newValue);
        var p = sb.IndexOf(oldValue, startIndex);
        while (p >= 0 && p + oldLength <= windowEnd)
        {
            var n = ReplaceAt(sb, p, oldLength, text);
            p = sb.IndexOf(oldValue, p + n);
        }
        return sb;
    }

    // One occurrence after another; `windowEnd` stays the number fixed at the call's start.
    internal static StringBuilder ReplaceAll(StringBuilder sb, ReadOnlySpan<char> oldValue, NewText text, int startIndex, long windowEnd)
    {
        var p = IndexOfSpan(sb, oldValue, startIndex);
        while (p >= 0 && p + oldValue.Length <= windowEnd)
        {
            var n = ReplaceAt(sb, p, oldValue.Length, text);
            p = IndexOfSpan(sb, oldValue, p + n);
        }
        return sb;
    }

    // Swaps the occurrence at p for the new text through the scratch array; returns the new text's length.
    private static int ReplaceAt(StringBuilder sb, int p, int oldLength, NewText text)
    {
        var n = text.Length;
        var tailStart = p + oldLength;
        var tail = sb.Length - tailStart;
        var scratch = Scratch(n + tail);
        text.CopyTo(scratch);
        sb.CopyTo(tailStart, scratch, n, tail);
        sb.Length = p;
        sb.Append(scratch, 0, n + tail);
        return n;
    }

    private static int IndexOfSpan(StringBuilder sb, ReadOnlySpan<char> value, int startIndex)
    {
        if (startIndex > sb.Length - value.Length)
        {
            return -1;
        }
        if (startIndex < 0)
        {
            ThrowIndex();
        }
        if (FindForward(sb, value, startIndex) is var found and not -2)
        {
            return found;
        }
        var last = sb.Length - value.Length;
        for (var i = startIndex; i <= last; i++)
        {
            var j = 0;
            while (j < value.Length && sb[i + j] == value[j])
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

    /// <summary>The text that replaces an occurrence: a string, digits on the stack, a slice or a builder.</summary>
    internal readonly ref struct NewText
    {
        private readonly string? _str;
        private readonly ReadOnlySpan<char> _span;
        private readonly StringSlice _slice;
        private readonly StringBuilder? _builder;
        private readonly Kind _kind;

        private enum Kind { String, Span, Slice, Builder }

        private NewText(string? str, ReadOnlySpan<char> span, StringSlice slice, StringBuilder? builder, Kind kind)
        {
            _str = str;
            _span = span;
            _slice = slice;
            _builder = builder;
            _kind = kind;
        }

        public static NewText Of(string? str) => new(str, default, default, null, Kind.String);

        public static NewText Of(ReadOnlySpan<char> span) => new(null, span, default, null, Kind.Span);

        public static NewText Of(StringSlice slice) => new(null, default, slice, null, Kind.Slice);

        public static NewText Of(StringBuilder? builder) => new(null, default, default, builder, Kind.Builder);

        // A null string or builder fails here, before the occurrence is touched.
        public int Length => _kind switch
        {
            Kind.String => _str!.Length,
            Kind.Span => _span.Length,
            Kind.Slice => Math.Max(_slice.Length, 0),
            _ => _builder!.Length,
        };

        public void CopyTo(char[] destination)
        {
            switch (_kind)
            {
                case Kind.String:
                    _str!.CopyTo(0, destination, 0, _str.Length);
                    break;
                case Kind.Span:
                    _span.CopyTo(destination);
                    break;
                case Kind.Slice:
                    _slice.CopyTo(destination);
                    break;
                default:
                    _builder!.CopyTo(0, destination, 0, _builder.Length);
                    break;
            }
        }
    }
}
