/*
 * Checks the ReplaceNoGC overloads on StringBuilder, which change the text in place. Old and new
 * values come as strings, builders or slices, and the theories send one row through several of
 * these forms, so the forms have to agree. The facts pin down null values, a value that views the
 * very builder being changed, a slice that is too long, and replacing without allocation. Builders
 * spread over chunks come from Chunked in StringBuilderExtensionSearchTests.
 */
using System.Text;

public class StringBuilderExtensionReplaceTests
{
    [Theory]
    [InlineData("aXaXa", "a", "bb", "bbXbbXbb")]
    [InlineData("aaa", "aa", "b", "ba")]
    [InlineData("aaa", "a", "aa", "aaaaaa")] // inserted text is not searched again, so it ends
    [InlineData("banana", "a", "", "bnn")]
    [InlineData("abc", "x", "y", "abc")]
    [InlineData("abc", "", "y", "abc")]
    [InlineData("abc", null, "y", "abc")]
    [InlineData("", "a", "y", "")]
    [InlineData("aBa", "b", "c", "aBa")] // exact comparison
    public void WholeFormsReplaceEveryOccurrenceLeftToRight(string text, string? oldValue, string newValue, string expected)
    {
        Assert.Equal(expected, new StringBuilder(text).ReplaceNoGC(oldValue, newValue).ToString());
        Assert.Equal(expected, new StringBuilder(text).ReplaceNoGC(oldValue, new StringBuilder(newValue)).ToString());
        // The slice's end is exclusive, so it covers just the text between < and >; code that
        // ignored the bounds would insert the brackets too. An empty value becomes the slice 1 to
        // 1 of "<>".
        Assert.Equal(expected, new StringBuilder(text).ReplaceNoGC(oldValue, new StringSlice("<" + newValue + ">", 1, newValue.Length + 1)).ToString());
        Assert.Equal(expected, StringBuilderExtensionSearchTests.Chunked(text).ReplaceNoGC(oldValue, newValue).ToString());
    }

    /// <summary>
    /// With 0 and 5, the first replacement moves the middle a from 2 to 3, still inside the window,
    /// and the second pushes the last a to 6, outside it. A count that reaches past the text is
    /// accepted, as the row with 5 and 3 shows.
    /// </summary>
    [Theory]
    [InlineData("aXaXa", 0, 5, "bbXbbXa")] // the window still ends at 5 after the first replacement
    [InlineData("aXaXa", 1, 4, "aXbbXa")]
    [InlineData("aXaXa", 0, 1, "bbXaXa")]
    [InlineData("aXaXa", 0, 0, "aXaXa")]
    [InlineData("aXaXa", 2, 3, "aXbbXa")] // the last a now starts at 5, past the fixed end
    [InlineData("aXaXa", 5, 3, "aXaXa")]
    public void RangedFormsKeepTheWindowEndFixed(string text, int startIndex, int count, string expected)
    {
        Assert.Equal(expected, new StringBuilder(text).ReplaceNoGC("a", "bb", startIndex, count).ToString());
        Assert.Equal(expected, new StringBuilder(text).ReplaceNoGC("a", new StringBuilder("bb"), startIndex, count).ToString());
        Assert.Equal(expected, new StringBuilder(text).ReplaceNoGC(new StringBuilder("a"), "bb", startIndex, count).ToString());
    }

    [Fact]
    public void NullNewValueFailsOnlyAtAnOccurrence()
    {
        var sb = new StringBuilder("a{0}b");
        // Without an occurrence the null value is never needed, so the call succeeds and returns
        // its own builder.
        Assert.Same(sb, sb.ReplaceNoGC("x", (string?)null));
        Assert.Throws<NullReferenceException>(() => sb.ReplaceNoGC("{0}", (string?)null));
        Assert.Throws<NullReferenceException>(() => sb.ReplaceNoGC("{0}", (StringBuilder?)null));
        Assert.Throws<NullReferenceException>(() => sb.ReplaceNoGC("{0}", (string?)null, 0, 4));
        Assert.Equal("a{0}b", sb.ToString());
        Assert.Throws<NullReferenceException>(() => ((StringBuilder)null!).ReplaceNoGC("a", "b"));
        // A null old value matches nothing, so the text stays as it is.
        Assert.Equal("a{0}b", sb.ReplaceNoGC((StringBuilder?)null, "x", 0, 3).ToString());
    }

    [Fact]
    public void ABuilderReplacedIntoItselfUsesItsTextAtThatOccurrence()
    {
        var sb = new StringBuilder("axb");
        // The inserted text contains x again, but the search goes on behind it; otherwise this
        // call would not end.
        sb.ReplaceNoGC("x", sb);
        Assert.Equal("aaxbb", sb.ToString());
        var viewed = new StringBuilder("a-b");
        viewed.ReplaceNoGC("-", new StringSlice(viewed, 0, 3));
        Assert.Equal("aa-bb", viewed.ToString());
    }

    [Fact]
    public void ASliceReachingPastItsStringFailsBeforeTheBuilderChanges()
    {
        var sb = new StringBuilder("a-b");
        // The slice is built inside the lambda, so the exception may come from its constructor or
        // from the replacement.
        Assert.Throws<IndexOutOfRangeException>(() => sb.ReplaceNoGC("-", new StringSlice("xy", 0, 5)));
        Assert.Throws<IndexOutOfRangeException>(() => sb.ReplaceNoGC("-", new StringSlice(new StringBuilder("xy"), 0, 5)));
        Assert.Equal("a-b", sb.ToString());
    }

    [Fact]
    public void ReplacementsWithinTheScratchSizeAllocateNothing()
    {
        var sb = new StringBuilder(256);
        var builderValue = new StringBuilder("77");
        var oldBuilder = new StringBuilder("{2}");
        var source = "name=Ann";
        var bytes = Allocation.Of(() =>
        {
            sb.Clear().Append("{0} has {1} of {2}, {0}!");
            sb.ReplaceNoGC("{0}", "Ann").ReplaceNoGC("{1}", builderValue).ReplaceNoGC("{2}", new StringSlice(source, 5, 8));
            sb.Clear().Append("{1}{2}{1}");
            // The steps give x{2}x, then xyx, then 77yx: the first x grows to two characters and
            // moves the last x to index 3, where the window ends.
            sb.ReplaceNoGC("{1}", "x", 0, 9).ReplaceNoGC(oldBuilder, "y", 0, 9).ReplaceNoGC("x", builderValue, 0, 3);
        });
        Assert.Equal(0, bytes);
        Assert.Equal("77yx", sb.ToString());
    }
}
