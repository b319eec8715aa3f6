using System.Text;

/// <summary>Insert, search, replace and placeholder formatting on text builders without temporary strings.</summary>
/// <remarks>Every insertion goes through one shared scratch array, so calls belong to the main thread only.</remarks>
public static partial class StringBuilderExtension
{
    private static char[] bufferCharArray = new char[256];
    private const int MaxBufferCharLen = 1024;
    private static readonly string[] ParamNumArray = MakePlaceholders(18);

    internal static int ScratchLength => bufferCharArray.Length;

    internal static string Placeholder(int i) => ParamNumArray[i];

    private static char[] Scratch(int needed)
    {
        if (needed > bufferCharArray.Length)
        {
            bufferCharArray = new char[Math.Max(Math.Min(2 * bufferCharArray.Length, MaxBufferCharLen), needed)];
        }
        return bufferCharArray;
    }

    private static string[] MakePlaceholders(int count)
    {
        var table = new string[count];
        for (var i = 0; i < count; i++)
        {
            table[i] = "{" + i + "}";
        }
        return table;
    }

    // Searches read the builder through the scratch array, a window at a time: walking its chunks (GetChunks)
    // allocates once a builder spans more than eight, and the indexer walks them again on every read.
    // `value` may lie in the scratch's first `reserved` units; -2 means it is too long for a window.
    private static int FindForward(StringBuilder sb, ReadOnlySpan<char> value, int startIndex, int reserved = 0)
    {
        var scratch = bufferCharArray;
        var room = scratch.Length - reserved;
        if (value.Length > room / 2)
        {
            return -2;
        }
        var length = sb.Length;
        for (var pos = startIndex; ;)
        {
            var window = scratch.AsSpan(reserved, Math.Min(room, length - pos));
            sb.CopyTo(pos, window, window.Length);
            var found = window.IndexOf(value);
            if (found >= 0)
            {
                return pos + found;
            }
            if (pos + window.Length == length)
            {
                return -1;
            }
            pos += window.Length - value.Length + 1;
        }
    }

    // The rightmost occurrence, windows taken from the end; -2 as for FindForward.
    private static int FindBackward(StringBuilder sb, ReadOnlySpan<char> value)
    {
        var scratch = bufferCharArray;
        if (value.Length > scratch.Length / 2)
        {
            return -2;
        }
        for (var end = sb.Length; end >= value.Length;)
        {
            var start = Math.Max(0, end - scratch.Length);
            var window = scratch.AsSpan(0, end - start);
            sb.CopyTo(start, window, window.Length);
            var found = window.LastIndexOf(value);
            if (found >= 0)
            {
                return start + found;
            }
            if (start == 0)
            {
                break;
            }
            end = start + value.Length - 1;
        }
        return -1;
    }
}
