using System.Runtime.CompilerServices;
using System.Text;

public static partial class StringBuilderExtension
{
    private const int MaxOnePassArguments = 20;

    // Number texts of one formatting call, one slot per argument position.
    private static readonly char[] s_numberTexts = new char[MaxOnePassArguments * NumberText.MaxSingleLength];

    // Fills the builder with the format in one left-to-right pass, each placeholder that has a text replaced by it.
    // Replacing placeholder after placeholder gives the same text unless a text inserted for one can be found by a
    // later one: when it holds a "{", or when it directly follows "{" and digits in the format ("{{0}}" with 1 forms
    // "{1}"). Then, and when the builder would have to grow (growing by other steps can leave another capacity),
    // this returns false with the builder at most cleared, and the caller takes the replacement steps.
    private static bool TryFormatInOnePass(StringBuilder sb, string? format, ReadOnlySpan<ArgText> args)
    {
        var last = args.Length - 1;
        while (last >= 0 && !args[last].IsPresent)
        {
            last--;
        }
        for (var j = 0; j < last; j++)
        {
            if (args[j].IsPresent && args[j].Span.Contains('{'))
            {
                return false;
            }
        }
        format ??= string.Empty;
        // The replacement steps never hold more than the format and every inserted text.
        var bound = (long)format.Length;
        for (var p = format.IndexOf('{'); p >= 0; p = format.IndexOf('{', p + 1))
        {
            var j = PlaceholderAt(format, p, args.Length, out _);
            if (j < 0 || !args[j].IsPresent)
            {
                continue;
            }
            if (j < last && FollowsOpenBrace(format, p))
            {
                return false;
            }
            bound += args[j].Length;
        }
        sb.Clear();
        if (bound > sb.Capacity)
        {
            return false;
        }
        var copied = 0;
        for (var p = format.IndexOf('{'); p >= 0; p = format.IndexOf('{', p + 1))
        {
            var j = PlaceholderAt(format, p, args.Length, out var end);
            if (j < 0 || !args[j].IsPresent)
            {
                continue;
            }
            sb.Append(format, copied, p - copied);
            sb.Append(args[j].Span);
            copied = end;
        }
        sb.Append(format, copied, format.Length - copied);
        return true;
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

    private static ArgText NumberArg(int position, int value)
    {
        var start = position * NumberText.MaxSingleLength;
        return new ArgText(null, start, NumberText.WriteInt32(s_numberTexts.AsSpan(start), value));
    }

    private static ArgText NumberArg(int position, ulong value)
    {
        var start = position * NumberText.MaxSingleLength;
        return new ArgText(null, start, NumberText.WriteUInt64(s_numberTexts.AsSpan(start), value));
    }

    private static ArgText NumberArg(int position, float value)
    {
        var start = position * NumberText.MaxSingleLength;
        return new ArgText(null, start, NumberText.WriteSingle(s_numberTexts.AsSpan(start, NumberText.MaxSingleLength), value));
    }

    /// <summary>The text for one placeholder: a string, digits in the number slots, or none.</summary>
    private readonly struct ArgText
    {
        public static readonly ArgText Absent = new(null, 0, -1);

        private readonly string? _str;
        private readonly int _start;

        public ArgText(string? str, int start, int length)
        {
            _str = str;
            _start = start;
            Length = length;
        }

        public ArgText(string str)
            : this(str, 0, str.Length)
        {
        }

        public int Length { get; }

        public bool IsPresent => Length >= 0;

        public ReadOnlySpan<char> Span => _str is null ? s_numberTexts.AsSpan(_start, Length) : _str.AsSpan(_start, Length);
    }

    [InlineArray(MaxOnePassArguments)]
    private struct ArgTexts
    {
        private ArgText _first;
    }
}
