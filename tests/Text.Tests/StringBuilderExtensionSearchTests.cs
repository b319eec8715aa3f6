/*
 * Checks IndexOf and LastIndexOf on StringBuilder for string, builder and char values: their
 * results, their failures, and that they allocate nothing. The searches read the builder through a
 * scratch array of ScratchLength characters, so matches are also placed across the edges of those
 * windows. The layout of the builder matters as well, and the helpers at the end build the same
 * text over many chunks: Chunked adds single characters, Appended adds growing pieces. Chunked is
 * shared with the replace tests.
 */
using System.Text;

public class StringBuilderExtensionSearchTests
{
    [Theory]
    [InlineData("abc", "B", 0, true, 1)]
    [InlineData("abc", "B", 0, false, -1)]
    [InlineData("abc", "c", 3, false, -1)]
    [InlineData("abcabc", "bc", 2, false, 4)]
    [InlineData("abc", "abc", 0, false, 0)]
    [InlineData("abc", "abcd", 0, false, -1)]
    [InlineData("ABCabc", "cA", 0, true, 2)]
    [InlineData("abc", "", 4, false, -1)] // beyond the end answers before the empty value fails
    public void IndexOfScansLeftToRight(string text, string value, int startIndex, bool ignoreCase, int expected)
    {
        Assert.Equal(expected, new StringBuilder(text).IndexOf(value, startIndex, ignoreCase));
        Assert.Equal(expected, new StringBuilder(text).IndexOf(new StringBuilder(value), startIndex, ignoreCase));
        Assert.Equal(expected, Chunked(text).IndexOf(value, startIndex, ignoreCase));
    }

    [Theory]
    [InlineData("abc", 'B', 0, true, 1)]
    [InlineData("abc", 'B', 0, false, -1)]
    [InlineData("abc", 'c', 3, false, -1)]
    [InlineData("abcc", 'c', 3, false, 3)]
    public void IndexOfCharFindsTheFirstFromStart(string text, char value, int startIndex, bool ignoreCase, int expected)
    {
        Assert.Equal(expected, new StringBuilder(text).IndexOf(value, startIndex, ignoreCase));
        Assert.Equal(expected, Chunked(text).IndexOf(value, startIndex, ignoreCase));
    }

    /// <summary>
    /// An empty or null value gives -1 here, whereas IndexOf throws for both.
    /// </summary>
    [Theory]
    [InlineData("abab", "ab", 2)]
    [InlineData("abab", "x", -1)]
    [InlineData("abab", "", -1)]
    [InlineData("abab", null, -1)]
    [InlineData("abab", "abab", 0)]
    [InlineData("ab", "abc", -1)]
    public void LastIndexOfFindsTheRightmostStart(string text, string? value, int expected)
    {
        Assert.Equal(expected, new StringBuilder(text).LastIndexOf(value));
        Assert.Equal(expected, Chunked(text).LastIndexOf(value));
    }

    [Fact]
    public void LastIndexOfChar()
    {
        Assert.Equal(3, new StringBuilder("abab").LastIndexOf('b'));
        Assert.Equal(-1, new StringBuilder("abab").LastIndexOf('x'));
        Assert.Equal(3, Chunked("abab").LastIndexOf('b'));
    }

    [Fact]
    public void BadSearchArgumentsFail()
    {
        var sb = new StringBuilder("abc");
        Assert.Throws<NullReferenceException>(() => sb.IndexOf((string)null!));
        // An empty value fails even where the start equals the length, as the call with 3 shows;
        // only a start beyond the length gives -1 first.
        Assert.Throws<IndexOutOfRangeException>(() => sb.IndexOf(string.Empty));
        Assert.Throws<IndexOutOfRangeException>(() => sb.IndexOf(string.Empty, 3));
        Assert.Throws<IndexOutOfRangeException>(() => sb.IndexOf(new StringBuilder()));
        Assert.Throws<IndexOutOfRangeException>(() => sb.IndexOf("a", -1));
        Assert.Throws<IndexOutOfRangeException>(() => sb.IndexOf('a', -1));
        Assert.Throws<NullReferenceException>(() => ((StringBuilder)null!).IndexOf("a"));
        Assert.Throws<NullReferenceException>(() => ((StringBuilder)null!).LastIndexOf('a'));
    }

    [Fact]
    public void SearchesAllocateNothing()
    {
        var sb = new StringBuilder("The quick brown fox jumps over the lazy dog");
        var needle = new StringBuilder("lazy");
        var bytes = Allocation.Of(() =>
        {
            _ = sb.IndexOf("lazy") + sb.IndexOf(needle, 3) + sb.IndexOf('z') + sb.IndexOf("THE", 1, true);
            _ = sb.LastIndexOf("the") + sb.LastIndexOf('o') + sb.IndexOf('Q', 0, true);
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void SearchesFindTextAcrossTheEdgesOfTheirReadWindows()
    {
        // The builder is read through the scratch array a window at a time, forwards and from the end.
        var w = StringBuilderExtension.ScratchLength;
        // Slightly more than two windows, so the first edge seen from the front, at w, and the
        // first seen from the end, at w + 50, are different places.
        var length = 2 * w + 50;
        // Twelve starts around each edge put the three characters of xyz before it, across it and
        // behind it. At w - 2 and w - 1 the match is split between two forward windows.
        var edges = Enumerable.Range(w - 8, 12).Concat(Enumerable.Range(length - w - 8, 12));
        foreach (var pos in edges)
        {
            var text = new string('a', pos) + "xyz" + new string('a', length - pos - 3);
            // The same text is searched once in a builder made from a single string and once in
            // one grown by appends.
            foreach (var sb in new[] { new StringBuilder(text), Appended(text) })
            {
                Assert.Equal(pos, sb.IndexOf("xyz"));
                Assert.Equal(pos, sb.IndexOf(new StringBuilder("xyz")));
                Assert.Equal(pos + 2, sb.IndexOf('z'));
                Assert.Equal(pos, sb.LastIndexOf("xyz"));
                Assert.Equal(pos, sb.LastIndexOf('x'));
            }
        }
        // The searches must not have resized the scratch array, or the edges chosen above would no
        // longer be the edges.
        Assert.Equal(w, StringBuilderExtension.ScratchLength);
        // The only x lies at 3w + w / 2, so the match starts at 3w. Earlier starts agree for w / 2
        // characters before they fail, which makes a search that skips ahead too far after a
        // partial match miss the result.
        var longNeedle = new string('a', w / 2) + "x";
        var sample = new StringBuilder(new string('a', 3 * w) + longNeedle);
        Assert.Equal(3 * w, sample.IndexOf(longNeedle));
        Assert.Equal(3 * w, sample.IndexOf(new StringBuilder(longNeedle)));
        Assert.Equal(3 * w, sample.LastIndexOf(longNeedle));
    }

    [Fact]
    public void SearchesAndReplacesOnAManyChunkBuilderAllocateNothing()
    {
        // Ordinary appends up to 10 000 characters spread the text over well more than eight chunks.
        var sb = new StringBuilder();
        // The piece has 20 characters, so the loop stops at exactly 10 000 and the final append
        // makes 10 006.
        while (sb.Length < 10_000)
        {
            sb.Append("gold and Lazy dogs, ");
        }
        sb.Append("end{a}");
        // The text "dogs, end" occurs only where the last repeated piece meets the ending, so this
        // search has to run through the whole builder.
        var needle = new StringBuilder("dogs, end");
        var swap = new StringBuilder("{a}");
        var bytes = Allocation.Of(() =>
        {
            // The start of 9 000 makes the search without case begin far behind the first chunk.
            _ = sb.IndexOf("end{") + sb.IndexOf(needle, 3) + sb.IndexOf('{') + sb.IndexOf("LAZY", 9_000, true);
            _ = sb.LastIndexOf("gold") + sb.LastIndexOf('L') + sb.IndexOf('E', 9_000, true);
            // The occurrences lie in the last chunk, so the builder keeps its chunks.
            sb.ReplaceNoGC("{a}", "{b}").ReplaceNoGC("{b}", new StringSlice("x{c}x", 1, 4)).ReplaceNoGC("{c}", swap);
            // Old and new values are three characters long throughout, so the length stays fixed
            // and the text ends with {a} again, ready for another run. The window from 9 000 with
            // a count of 2 000 reaches past the end, which is allowed.
            sb.ReplaceNoGC("{a}", "{b}", 0, sb.Length).ReplaceNoGC("{b}", swap, 9_000, 2_000).ReplaceNoGC(swap, "{a}", 0, sb.Length);
        });
        Assert.Equal(0, bytes);
        // Guards the setup: with only a few chunks, the zero above would say nothing about a
        // builder of many chunks.
        Assert.True(ChunkCount(sb) > 8);
        Assert.Equal(sb.Length - 3, sb.IndexOf("{a}"));
        // The last gold begins 20 characters before the six of the ending, at 9 980.
        Assert.Equal(sb.Length - 26, sb.LastIndexOf("gold"));
    }

    private static int ChunkCount(StringBuilder sb)
    {
        var count = 0;
        foreach (var _ in sb.GetChunks())
        {
            count++;
        }
        return count;
    }

    // Many chunks through ordinary appends of growing pieces.
    private static StringBuilder Appended(string text)
    {
        var sb = new StringBuilder();
        // The position moves on by the piece just appended before the piece grows: 0, 7, 27, 60.
        // In the other order, text would be skipped. The last piece is cut to what remains.
        for (int at = 0, piece = 7; at < text.Length; at += piece, piece += 13)
        {
            sb.Append(text, at, Math.Min(piece, text.Length - at));
        }
        return sb;
    }

    // A builder spread over several chunks, so the searches take their unit-by-unit path.
    internal static StringBuilder Chunked(string text)
    {
        // A capacity of one is full after the first character, so the second needs a new chunk.
        // Texts of zero or one character stay in a single chunk.
        var sb = new StringBuilder(1);
        foreach (var c in text)
        {
            sb.Append(c);
        }
        return sb;
    }
}
