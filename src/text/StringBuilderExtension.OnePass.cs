using System.Runtime.CompilerServices;
using System.Text;

public static partial class StringBuilderExtension
{
    private const int MaxOnePassArguments = 8;
    private const int FormatCacheSlots = 32;
    private const int MaxCachedPlaceholders = 16;
    private const int ShortText = 8;

    // The placeholders of recently used formats, found once per format instance: formats are mostly literals
    // used every frame. Slots are picked by the instance's identity hash; a new format takes the slot over.
    private static readonly string?[] s_cachedFormats = new string?[FormatCacheSlots];
    private static readonly int[] s_cachedPlaceholderCounts = new int[FormatCacheSlots];
    private static readonly FormatPlaceholder[] s_cachedPlaceholders = new FormatPlaceholder[FormatCacheSlots * MaxCachedPlaceholders];

    // Fills the builder with the format in one left-to-right pass, each placeholder that has a text replaced by it.
    // Replacing placeholder after placeholder gives the same text unless a text inserted for one can be found by a
    // later one: when it holds a "{", or when it directly follows "{" and digits in the format ("{{0}}" with 1 forms
    // "{1}"). Then, when the builder would have to grow (growing by other steps can leave another capacity) and
    // when the text outgrows the scratch array, this returns false with the builder at most cleared, and the
    // caller takes the replacement steps.
    private static bool TryFormatInOnePass(StringBuilder sb, string? format, ReadOnlySpan<ArgText> args)
    {
        var last = args.Length - 1;
        while (last >= 0 && !args[last].IsPresent)
        {
            last--;
        }
        for (var j = 0; j < last; j++)
        {
            if (args[j].MayHoldBrace)
            {
                return false;
            }
        }
        format ??= string.Empty;
        // Long formats are left to the steps rather than kept alive in the cache.
        if (format.Length > MaxBufferCharLen || !TryGetPlaceholders(format, out var placeholders))
        {
            return false;
        }
        // The text is put together in the scratch array and goes into the builder in one append.
        var output = bufferCharArray.AsSpan();
        var written = 0;
        var copied = 0;
        // The replacement steps never hold more than the format and every inserted text.
        var bound = format.Length;
        foreach (var placeholder in placeholders)
        {
            var j = placeholder.Position;
            if (j >= args.Length || !args[j].IsPresent)
            {
                continue;
            }
            if (j < last && placeholder.FollowsOpenBrace)
            {
                return false;
            }
            var run = format.AsSpan(copied, placeholder.Start - copied);
            if (run.Length + args[j].MaxLength > output.Length - written)
            {
                return false;
            }
            CopyUnits(run, output[written..]);
            written += run.Length;
            var length = args[j].WriteTo(output[written..]);
            written += length;
            bound += length;
            copied = placeholder.End;
        }
        var tail = format.AsSpan(copied);
        if (tail.Length > output.Length - written)
        {
            return false;
        }
        CopyUnits(tail, output[written..]);
        written += tail.Length;
        sb.Clear();
        if (bound > sb.Capacity)
        {
            return false;
        }
        sb.Append(bufferCharArray, 0, written);
        return true;
    }

    // Format runs and argument texts are mostly a few units long, where a plain loop beats the block copy's and
    // the vectorised search's set-up.
    private static void CopyUnits(ReadOnlySpan<char> from, Span<char> to)
    {
        if (from.Length > ShortText)
        {
            from.CopyTo(to);
            return;
        }
        to = to[..from.Length];
        for (var i = 0; i < from.Length; i++)
        {
            to[i] = from[i];
        }
    }

    private static bool HoldsBrace(string text)
    {
        if (text.Length > ShortText)
        {
            return text.Contains('{');
        }
        foreach (var c in text)
        {
            if (c == '{')
            {
                return true;
            }
        }
        return false;
    }

    // The placeholders of positions the one pass can fill, left to right; false when there are more than a slot keeps.
    private static bool TryGetPlaceholders(string format, out ReadOnlySpan<FormatPlaceholder> placeholders)
    {
        var slot = RuntimeHelpers.GetHashCode(format) & (FormatCacheSlots - 1);
        var kept = s_cachedPlaceholders.AsSpan(slot * MaxCachedPlaceholders, MaxCachedPlaceholders);
        if (!ReferenceEquals(s_cachedFormats[slot], format))
        {
            s_cachedPlaceholderCounts[slot] = FindPlaceholders(format, kept);
            s_cachedFormats[slot] = format;
        }
        var count = s_cachedPlaceholderCounts[slot];
        placeholders = kept[..Math.Max(count, 0)];
        return count >= 0;
    }

    private static int FindPlaceholders(string format, Span<FormatPlaceholder> found)
    {
        var count = 0;
        for (var p = format.IndexOf('{'); p >= 0; p = format.IndexOf('{', p + 1))
        {
            var position = PlaceholderAt(format, p, MaxOnePassArguments, out var end);
            if (position < 0)
            {
                continue;
            }
            if (count == found.Length)
            {
                return -1;
            }
            found[count++] = new FormatPlaceholder(p, end, position, FollowsOpenBrace(format, p));
        }
        return count;
    }

    // The position of the placeholder that starts at p ("{", decimal digits without a leading zero, "}") when it
    // is below `count`, else -1; `end` is the index behind it.
    private static int PlaceholderAt(string format, int p, int count, out int end)
    {
        end = 0;
        var q = p + 1;
        var position = 0;
        while (q < format.Length && char.IsAsciiDigit(format[q]))
        {
            position = position * 10 + (format[q] - '0');
            q++;
            if (q - p > 3)
            {
                // Three digits or more name no position of a call.
                return -1;
            }
        }
        var digits = q - p - 1;
        if (digits == 0 || q == format.Length || format[q] != '}' || (digits > 1 && format[p + 1] == '0') || position >= count)
        {
            return -1;
        }
        end = q + 1;
        return position;
    }

    private static bool FollowsOpenBrace(string format, int p)
    {
        var k = p - 1;
        while (k >= 0 && char.IsAsciiDigit(format[k]))
        {
            k--;
        }
        return k >= 0 && format[k] == '{';
    }

    /// <summary>The text for one placeholder: a string, a number written where it goes, or none.</summary>
    private readonly struct ArgText
    {
        public static readonly ArgText Absent = new(null, 0, Kind.Absent);

        private readonly string? _str;
        private readonly long _value;
        private readonly Kind _kind;

        private ArgText(string? str, long value, Kind kind)
        {
            _str = str;
            _value = value;
            _kind = kind;
        }

        private enum Kind { Absent, String, Int, ULong, Float }

        public bool IsPresent => _kind != Kind.Absent;

        // Number texts are digits, signs, points and letters only.
        public bool MayHoldBrace => _kind == Kind.String && HoldsBrace(_str!);

        // The room the text needs at most.
        public int MaxLength
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => _kind switch
            {
                Kind.String => _str!.Length,
                Kind.Int => 11,
                Kind.ULong => 20,
                _ => NumberText.MaxSingleLength,
            };
        }

        public static ArgText Of(string str) => new(str, 0, Kind.String);

        public static ArgText Of(int value) => new(null, value, Kind.Int);

        public static ArgText Of(ulong value) => new(null, (long)value, Kind.ULong);

        public static ArgText Of(float value) => new(null, BitConverter.SingleToInt32Bits(value), Kind.Float);

        // Numbers are written straight into place rather than copied from a buffer of their own.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int WriteTo(Span<char> destination)
        {
            switch (_kind)
            {
                case Kind.String:
                    CopyUnits(_str, destination);
                    return _str!.Length;
                case Kind.Int:
                    return NumberText.WriteInt32(destination, (int)_value);
                case Kind.ULong:
                    return NumberText.WriteUInt64(destination, (ulong)_value);
                default:
                    return NumberText.WriteSingle(destination, BitConverter.Int32BitsToSingle((int)_value));
            }
        }
    }

    /// <summary>One placeholder of a format: where it starts and ends, its position, and whether "{" and digits come right before it.</summary>
    private readonly struct FormatPlaceholder(int start, int end, int position, bool followsOpenBrace)
    {
        public int Start { get; } = start;

        public int End { get; } = end;

        public int Position { get; } = position;

        public bool FollowsOpenBrace { get; } = followsOpenBrace;
    }

    [InlineArray(MaxOnePassArguments)]
    private struct ArgTexts
    {
        private ArgText _first;
    }
}
