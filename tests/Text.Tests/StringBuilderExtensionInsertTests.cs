/*
 * Checks the StringBuilder extensions that insert, append and copy ranges, mostly by comparing the
 * resulting text. Inserting goes through a static scratch array that grows and keeps its size
 * between calls, so ScratchLength depends on which tests ran earlier. The tests therefore read its
 * current value first instead of assuming one. Out-of-range arguments are treated differently by
 * each method, and the cases fix those differences.
 */
using System.Text;

public class StringBuilderExtensionInsertTests
{
    /// <summary>
    /// A count of -1 takes the whole text. A count larger than the text inserts nothing instead of
    /// being shortened.
    /// </summary>
    [Theory]
    [InlineData("abc", "XY", 3, -1, "abcXY")] // at the end: appends
    [InlineData("abc", "XY", 4, -1, "abc")] // past the end: nothing
    [InlineData("abc", "XYZ", 1, 2, "aXYbc")]
    [InlineData("abc", "XY", 1, 3, "abc")] // count beyond from: nothing
    [InlineData("abc", "XY", 0, 0, "abc")]
    [InlineData("", "XY", 0, -1, "XY")]
    [InlineData("abc", null, 1, -1, "abc")]
    public void InsertStringPlacesTheFirstCountUnits(string text, string? from, int startIndex, int count, string expected)
    {
        var sb = new StringBuilder(text);
        sb.InsertNoGC(from, startIndex, count);
        Assert.Equal(expected, sb.ToString());
        var target = new StringBuilder(text);
        // The StringBuilder overload has to give the same result as the string one for every row.
        target.InsertNoGC(from == null ? null : new StringBuilder(from), startIndex, count);
        Assert.Equal(expected, target.ToString());
    }

    [Fact]
    public void InsertCharAndSelfInsertion()
    {
        var sb = new StringBuilder("ac");
        sb.InsertNoGC('b', 1);
        sb.InsertNoGC('!', 3);
        sb.InsertNoGC('?', 9);
        Assert.Equal("abc!", sb.ToString());
        // Source and target are the same builder, so the inserted text must be the content from
        // before the call: "a", then "abc!", then "bc!".
        sb.InsertNoGC(sb, 1);
        Assert.Equal("aabc!bc!", sb.ToString());
        StringBuilder? none = null;
        // A null builder is ignored here, while AppendStringBuilderNoGC throws for one when there
        // is text to append.
        none.InsertNoGC('x', 0);
        none.InsertNoGC("x", 0);
    }

    [Fact]
    public void NegativeStartFailsAndLeavesTheBuilder()
    {
        var sb = new StringBuilder("abc");
        var scratch = StringBuilderExtension.ScratchLength;
        Assert.Throws<ArgumentOutOfRangeException>(() => sb.InsertNoGC("x", -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => sb.InsertNoGC('x', -5000));
        Assert.Throws<ArgumentOutOfRangeException>(() => sb.InsertNoGC("x", -5000));
        Assert.Throws<ArgumentOutOfRangeException>(() => sb.InsertNoGC(new StringBuilder("x"), -5000));
        Assert.Equal("abc", sb.ToString());
        // A failed insert leaves the scratch array as it was.
        Assert.Equal(scratch, StringBuilderExtension.ScratchLength);
        // A count beyond the inserted text still means nothing happens, whatever the start.
        sb.InsertNoGC("x", -1, 2);
        Assert.Equal("abc", sb.ToString());
    }

    [Fact]
    public void ScratchDoublesToTheCapThenGrowsToTheNeed()
    {
        var initial = StringBuilderExtension.ScratchLength;
        Assert.True(initial >= 256);
        // The exact steps can be checked only while no earlier test has grown the array.
        if (initial == 256)
        {
            new StringBuilder(new string('a', 600)).InsertNoGC('x', 0);
            // Twice 256 is 512, too short for 600 characters plus one, so the length becomes
            // exactly 601.
            Assert.Equal(601, StringBuilderExtension.ScratchLength);
            new StringBuilder(new string('a', 699)).InsertNoGC('x', 0);
            // Twice 601 would be 1202, but doubling stops at 1024, which is enough for the 700
            // needed.
            Assert.Equal(1024, StringBuilderExtension.ScratchLength);
        }
        var before = StringBuilderExtension.ScratchLength;
        // Must exceed both the 1024 cap and the current length, or the array would not have to
        // grow to exactly this size.
        var need = Math.Max(1500, before + 1);
        new StringBuilder(new string('a', need - 1)).InsertNoGC('x', 0);
        Assert.Equal(need, StringBuilderExtension.ScratchLength);
        new StringBuilder("ab").InsertNoGC('x', 0);
        // A short insert does not shrink the array.
        Assert.Equal(need, StringBuilderExtension.ScratchLength);
    }

    [Fact]
    public void AppendStringBuilderNoGCAppendsAndDoublesItself()
    {
        var sb = new StringBuilder("ab");
        Assert.Same(sb, sb.AppendStringBuilderNoGC(new StringBuilder("cd")));
        Assert.Equal("abcd", sb.ToString());
        // Appending a builder to itself must add the old content once and then stop.
        sb.AppendStringBuilderNoGC(sb);
        Assert.Equal("abcdabcd", sb.ToString());
        var big = new StringBuilder(new string('z', 5000));
        var target = new StringBuilder("<");
        target.AppendStringBuilderNoGC(big);
        Assert.Equal("<" + big, target.ToString());
        Assert.Throws<NullReferenceException>(() => sb.AppendStringBuilderNoGC(null!));
        Assert.Throws<NullReferenceException>(() => ((StringBuilder)null!).AppendStringBuilderNoGC(new StringBuilder("x")));
        // With nothing to append, the null target is returned untouched instead of failing.
        Assert.Null(((StringBuilder)null!).AppendStringBuilderNoGC(new StringBuilder()));
    }

    /// <summary>
    /// The range goes in front of the existing text. One that does not fit is ignored, not
    /// shortened: start 3 with count 3 needs six characters and "hello" has five. A negative start
    /// does not throw either, unlike in InsertNoGC.
    /// </summary>
    [Theory]
    [InlineData("", 1, 3, "ell")]
    [InlineData("X", 1, 3, "ellX")]
    [InlineData("X", 0, 5, "helloX")]
    [InlineData("X", 3, 3, "X")] // beyond from
    [InlineData("X", -1, 2, "X")]
    [InlineData("X", 1, 0, "X")]
    public void SubStringBuilderPutsTheRangeInFront(string text, int startIndex, int count, string expected)
    {
        var sb = new StringBuilder(text);
        Assert.Same(sb, sb.SubStringBuilder(new StringBuilder("hello"), startIndex, count));
        Assert.Equal(expected, sb.ToString());
    }

    [Fact]
    public void InsertsWithinTheScratchSizeAllocateNothing()
    {
        // Room for the longest text, so the builder itself does not grow while allocations are
        // counted.
        var sb = new StringBuilder(512);
        var other = new StringBuilder("xyz");
        var bytes = Allocation.Of(() =>
        {
            // Allocation.Of runs the action three times, so each run has to start from the same
            // text.
            sb.Clear().Append("hello world");
            sb.InsertNoGC('!', 5);
            sb.InsertNoGC("abc", 0, 2);
            sb.InsertNoGC(other, 3);
            sb.AppendStringBuilderNoGC(other);
            sb.SubStringBuilder(other, 1, 2);
        });
        Assert.Equal(0, bytes);
        // The steps give "hello! world", "abhello! world", "abhxyzello! world", then "xyz" at the
        // end and "yz" in front.
        Assert.Equal("yzabhxyzello! worldxyz", sb.ToString());
    }
}
