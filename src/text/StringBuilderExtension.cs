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

    // The builder's text as one span when it lies in a single chunk; searches fall back to the indexer otherwise.
    private static bool TryGetSingleChunk(StringBuilder sb, out ReadOnlySpan<char> text)
    {
        var chunks = sb.GetChunks();
        if (!chunks.MoveNext())
        {
            text = ReadOnlySpan<char>.Empty;
            return true;
        }
        var first = chunks.Current;
        if (chunks.MoveNext())
        {
            text = default;
            return false;
        }
        text = first.Span;
        return true;
    }
}
