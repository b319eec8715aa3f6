/*
 * Pins down how StringSlice, a window from a start index to an exclusive end over a string or a
 * StringBuilder, reads, searches, compares, hashes and parses its text. Most tests build a slice
 * with characters outside the window, or the same text over both backings, so that a lost offset
 * or a backing-dependent result shows up. The slice copies nothing: it keeps a range and reads
 * through it at each call, which is why later changes to a builder are visible and why a range
 * that is too long fails only when a missing character is read.
 */
using System.Text;

public class StringSliceTests
{
    [Fact]
    public void PositionsAreRelativeButIndexOf2IsAbsolute()
    {
        // Start 2 and exclusive end 5 give "abc", with two characters in front that no search may
        // find.
        var slice = new StringSlice("xxabc", 2, 5);
        Assert.Equal(3, slice.Length);
        Assert.Equal('a', slice[0]);
        Assert.Equal(1, slice.IndexOf('b'));
        // IndexOf2 counts from the start of the backing string: start 2 plus relative position 1
        // gives 3.
        Assert.Equal(3, slice.IndexOf2('b'));
        // The 'x' lies only before the window. The miss must be plain -1, not -1 with the start
        // added.
        Assert.Equal(-1, slice.IndexOf2('x'));
        Assert.Equal(-1, slice.IndexOf('x'));
        Assert.Equal(1, slice.IndexOf("bc"));
        Assert.Equal(-1, slice.IndexOf("xa"));
        Assert.Equal(2, slice.IndexOfAny(new[] { 'q', 'c' }));
        Assert.Equal(-1, slice.IndexOfAny(Array.Empty<char>()));
        Assert.Equal("bc", slice.Substring(1).ToString());
        Assert.Equal("b", slice.Substring(1, 1).ToString());
    }

    /// <summary>
    /// The last start position tried is text length minus needle length, inclusive: "c" in "abc" is
    /// found at 3 - 1 = 2. In "aab" the attempt at 0 fails on its second character, and the search
    /// must resume at 1 to find "ab".
    /// </summary>
    [Theory]
    [InlineData("abc", "c", 2)]
    [InlineData("abc", "abc", 0)]
    [InlineData("abc", "abcd", -1)]
    [InlineData("abc", "", 0)]
    [InlineData("", "", 0)]
    [InlineData("aab", "ab", 1)]
    public void IndexOfFindsMatchesUpToTheLastCodeUnit(string text, string needle, int expected)
    {
        Assert.Equal(expected, new StringSlice(text).IndexOf(needle));
        Assert.Equal(expected, new StringSlice(new StringBuilder(text)).IndexOf(needle));
        // The needle starts at offset 1 behind a '#', so a search that ignored the needle's own
        // start would compare the wrong characters.
        Assert.Equal(expected, new StringSlice(text).IndexOf(new StringSlice("#" + needle, 1, needle.Length + 1)));
    }

    /// <summary>
    /// A default struct runs no constructor and so has no backing at all. Text operations must
    /// treat that as empty, while the indexer has nothing to read and throws.
    /// </summary>
    [Fact]
    public void DefaultSliceBehavesAsEmpty()
    {
        var slice = default(StringSlice);
        Assert.False(slice.HasValue);
        Assert.Equal(string.Empty, slice.ToString());
        Assert.Equal(0, slice.GetHashCode());
        Assert.Equal(0, slice.IndexOf(string.Empty));
        Assert.Equal(-1, slice.IndexOf('a'));
        Assert.True(slice.Equals((object?)null));
        Assert.True(slice.Equals(string.Empty));
        Assert.Empty(slice.Split(','));
        Assert.Equal(0, slice.ToInt32());
        Assert.Throws<NullReferenceException>(() => slice[0]);
    }

    [Fact]
    public void TrimStartSkipsWhiteSpace()
    {
        // The window holds the three spaces only, so trimming has to stop at the window's end and
        // leave an empty slice.
        var spaces = new StringSlice("x   ", 1, 4).TrimStart();
        Assert.Equal(0, spaces.Length);
        Assert.True(spaces.Equals(new StringSlice(string.Empty)));
        var sb = new StringBuilder(" \t\u00a0ab");
        var trimmed = new StringSlice(sb).TrimStart();
        Assert.Equal("ab", trimmed.ToString());
        // Three white-space characters were skipped, so the trimmed slice starts at builder index
        // 3. The write shows through because trimming moves the start and copies nothing.
        sb[3] = 'z';
        Assert.Equal("zb", trimmed.ToString());
        Assert.Equal("a b", new StringSlice("\u2029\r\na b").TrimStart().ToString());
    }

    [Fact]
    public void BuilderSliceIsALiveView()
    {
        var sb = new StringBuilder("hello");
        var slice = new StringSlice(sb);
        // The new text has the same length, so the range 0 to 5 taken earlier still fits.
        sb.Clear().Append("jelly");
        Assert.Equal(5, slice.Length);
        Assert.Equal("jelly", slice.ToString());
        Assert.Equal('j', slice[0]);
        Assert.True(slice.Equals("jelly"));
        // The slice keeps its old end of 5, so index 4 now lies past the builder's text.
        sb.Length = 2;
        Assert.ThrowsAny<Exception>(() => slice[4]);
    }

    [Fact]
    public void EqualityComparesTextWhateverTheBacking()
    {
        var ab = new StringSlice("xab", 1, 3);
        Assert.True(ab.Equals("ab"));
        Assert.True(ab.Equals(new StringSlice(new StringBuilder("ab"))));
        Assert.True(ab.Equals((object)new StringSlice("ab")));
        Assert.True(ab.Equals((object)"ab"));
        Assert.False(ab.Equals((object)5));
        Assert.False(ab.Equals((object?)null));
        Assert.False(ab.Equals("abc"));
        Assert.False(ab.Equals("ac"));
        // A null string counts as empty text, so it equals an empty slice but not a filled one.
        Assert.True(new StringSlice("abc", 1, 1).Equals((string?)null));
        Assert.True(new StringSlice("abc", 1, 1).Equals((object?)null));
    }

    /// <summary>
    /// The hash starts at 0 and for each character becomes (hash + character) * 31: "a" gives 97 *
    /// 31 = 3007, and "ab" gives (3007 + 98) * 31 = 96255.
    /// </summary>
    [Theory]
    [InlineData("a", 3007)]
    [InlineData("ab", 96255)]
    [InlineData("", 0)]
    public void HashFollowsTheTextNotTheBacking(string text, int hash)
    {
        Assert.Equal(hash, new StringSlice(text).GetHashCode());
        Assert.Equal(hash, new StringSlice("--" + text + "--", 2, 2 + text.Length).GetHashCode());
        Assert.Equal(hash, new StringSlice(new StringBuilder(text)).GetHashCode());
    }

    /// <summary>
    /// The first differing pair decides by its code difference: 'b' - 'd' = 98 - 100 = -2. If one
    /// text is a prefix of the other, the shorter sorts first.
    /// </summary>
    [Theory]
    [InlineData("ab", "ad", -2)]
    [InlineData("ab", "abc", -1)]
    [InlineData("b", "a", 1)]
    [InlineData("abc", "ab", 1)]
    [InlineData("ab", "ab", 0)]
    [InlineData("", "", 0)]
    public void CompareGivesTheFirstDifferenceOrTheLengthOrder(string a, string b, int expected)
    {
        Assert.Equal(expected, StringSlice.Compare(new StringSlice(a), new StringSlice(new StringBuilder(b))));
    }

    [Fact]
    public void StartsWithChecksTheFront()
    {
        var slice = new StringSlice("xhello", 1, 6);
        Assert.True(slice.StartsWith("he"));
        Assert.True(slice.StartsWith(string.Empty));
        Assert.True(slice.StartsWith(new StringSlice("hel")));
        Assert.False(slice.StartsWith("hello!"));
        Assert.False(slice.StartsWith("x"));
        // Unlike Equals, which takes null as empty text, the prefix and search methods throw on a
        // null string.
        Assert.Throws<NullReferenceException>(() => slice.StartsWith((string)null!));
        Assert.Throws<NullReferenceException>(() => slice.IndexOf((string)null!));
    }

    [Fact]
    public void ARangePastItsStringIsReadUpToTheFirstBadRead()
    {
        // The constructor accepts an end past the text. The slice claims 9 characters but only
        // "bc" can be read, so a call works as long as its answer is settled before backing index
        // 3.
        var slice = new StringSlice("abc", 1, 10);
        var built = new StringSlice(new StringBuilder("abc"), 1, 10);
        foreach (var s in new[] { slice, built })
        {
            Assert.Equal(0, s.IndexOf('b'));
            Assert.Equal(1, s.IndexOf("c"));
            Assert.Equal(1, s.IndexOf(new StringSlice("c")));
            Assert.Equal(1, s.IndexOfAny(new[] { 'c' }));
            Assert.True(s.StartsWith("bc"));
            // The lengths 2 and 9 differ, so the answer is false without a bad read.
            Assert.False(s.Equals("bx"));
            Assert.Throws<IndexOutOfRangeException>(() => s.IndexOf('x'));
            Assert.Throws<IndexOutOfRangeException>(() => s.IndexOf("x"));
            Assert.Throws<IndexOutOfRangeException>(() => s.StartsWith("bcd"));
            // These nine characters match the claimed length, so the comparison goes on past "bc"
            // and hits the missing character.
            Assert.Throws<IndexOutOfRangeException>(() => s.Equals("bcxxxxxxx"));
            Assert.Throws<IndexOutOfRangeException>(() => s.GetHashCode());
            Assert.Throws<IndexOutOfRangeException>(() => s.Split(','));
        }
        Assert.Throws<IndexOutOfRangeException>(() => new StringSlice("abc", -1, 2).IndexOf('a'));
        Assert.Equal(12, new StringSlice("12.5", 0, 9).ToInt32());
        Assert.Equal(12L, new StringSlice("12.5", 0, 9).ToInt64());
        Assert.Throws<IndexOutOfRangeException>(() => new StringSlice("12.5", 0, 9).ToDouble());
    }

    [Fact]
    public void SlicingSearchingComparingAndHashingAllocateNothing()
    {
        var text = "key = value, other = 12.5";
        var sb = new StringBuilder(text);
        // The text, builder and option array are made outside the measured delegate, so that their
        // own allocations are not counted.
        var options = new[] { '=', ',' };
        var bytes = Allocation.Of(() =>
        {
            var slice = new StringSlice(text, 2, text.Length);
            var built = new StringSlice(sb, 2, sb.Length);
            _ = slice.IndexOf("other") + slice.IndexOf('v') + slice.IndexOf2(',') + slice.IndexOfAny(options);
            _ = built.IndexOf("other") + built.IndexOf('v') + built.IndexOfAny(options);
            _ = slice.Substring(3).TrimStart().StartsWith("=");
            _ = slice.Equals(built) && slice.Equals((object)"y") && slice.Equals("x");
            _ = slice.GetHashCode() + built.GetHashCode() + StringSlice.Compare(slice, built);
        });
        Assert.Equal(0, bytes);
    }
}
