/// <summary>
/// Checks StringFastBuilder, a text builder with its own growing buffer and a cached result string.
/// Append writes numbers and strings into the buffer, Set replaces the content, Replace edits it in
/// place, and ToString hands out the cached string until the content changes. IsModified stands
/// apart: it remembers control values and does not depend on the content. Capacity is tested with
/// exact numbers, because the amount reserved before a write decides when the buffer grows. The
/// last tests check that warm use allocates nothing.
/// </summary>
public class StringFastBuilderTests
{
    /// <summary>
    /// A value with a fraction gets at most seven significant digits, without trailing zeros: 1/3
    /// becomes 0.3333333 and 999999.875 becomes 999999.9. Whole values keep their digits beyond
    /// seven, so 1e18f shows the exact value of the float.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(5f, "5")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(0.5f, "0.5")]
    [InlineData(-0.75f, "-0.75")]
    [InlineData(0.1f, "0.1")]
    [InlineData(0.01f, "0.01")]
    [InlineData(0.001f, "0.001")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(3.14159274101257f, "3.141593")]
    [InlineData(100f, "100")]
    [InlineData(123.456f, "123.456")]
    [InlineData(65536.125f, "65536.12")] // tie, to even
    [InlineData(999999.875f, "999999.9")]
    [InlineData(1234566.5f, "1234566")] // tie, to even
    [InlineData(1234567.5f, "1234568")] // tie, to even
    [InlineData(10000000000f, "10000000000")]
    [InlineData(1e18f, "999999984306749440")]
    [InlineData(1e-10f, "0.0000000001")]
    [InlineData(-5f, "-5")]
    public void AppendFloatWritesPlainDecimal(float value, string expected)
    {
        Assert.Equal(expected, new StringFastBuilder().Append(value).ToString());
    }

    [Fact]
    public void NegativeZeroIsWrittenAsZero()
    {
        // The sign bit of -0f must not produce a minus, although other negative values get one.
        Assert.Equal("0", new StringFastBuilder().Append(-0f).ToString());
    }

    [Theory]
    [InlineData(1e-30f, "0.000000000000000000000000000001")]
    [InlineData(-1.401298E-45f, "-0.000000000000000000000000000000000000000000001401298")]
    [InlineData(float.NaN, "NaN")]
    [InlineData(float.PositiveInfinity, "Infinity")]
    [InlineData(float.NegativeInfinity, "-Infinity")]
    [InlineData(float.MaxValue, "340282346638528859811704183484516925440")]
    [InlineData(-1e19f, "-9999999980506447872")]
    public void AppendFloatBeyondTheScaledRangeStillWritesWholeText(float value, string expected)
    {
        // A capacity of 0 forces growth on the way, and the x and y around the number reveal a
        // wrong length or an overwritten neighbour.
        var sb = new StringFastBuilder(0).Append("x").Append(value).Append("y");
        Assert.Equal("x" + expected + "y", sb.ToString());
    }

    /// <summary>
    /// int.MinValue is the edge case: its positive counterpart does not fit in an int, so simply
    /// negating it would not work.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-1, "-1")]
    [InlineData(7, "7")]
    [InlineData(int.MaxValue, "2147483647")]
    [InlineData(int.MinValue, "-2147483648")]
    public void AppendIntWritesDecimal(int value, string expected)
    {
        Assert.Equal("a" + expected, new StringFastBuilder().Append("a").Append(value).ToString());
    }

    [Theory]
    [InlineData(0UL, "0")]
    [InlineData(10UL, "10")]
    [InlineData(ulong.MaxValue, "18446744073709551615")]
    public void AppendULongWritesDecimal(ulong value, string expected)
    {
        Assert.Equal(expected, new StringFastBuilder().Append(value).ToString());
    }

    /// <summary>
    /// Growth happens when the filled length plus the reserve exceeds the capacity; the new
    /// capacity is the larger of twice the old one and the old one plus the reserve. With 32 and
    /// 17, 33 is too much, so it becomes 64; with 32 and 16, exactly 32 still fits.
    /// </summary>
    [Theory]
    [InlineData(32, 20, 64)] // one digit would fit, but an integer append reserves 16
    [InlineData(0, 0, 16)]
    [InlineData(32, 16, 32)]
    [InlineData(32, 17, 64)]
    [InlineData(40, 30, 80)]
    [InlineData(10, 0, 26)] // capacity + reserve beats doubling
    public void IntegerAppendGrowsByTheReserveRule(int capacity, int filled, int grownTo)
    {
        var sb = new StringFastBuilder(capacity).Append(new string('x', filled));
        // The filler must fit without growth, or the row would measure the string append instead
        // of the integer append.
        Assert.Equal(capacity, sb.Capacity);
        sb.Append(7);
        Assert.Equal(grownTo, sb.Capacity);
        Assert.Equal(new string('x', filled) + "7", sb.ToString());
    }

    [Fact]
    public void FloatAndULongReserveThirtyTwoAndStringsTheirLength()
    {
        Assert.Equal(32, new StringFastBuilder(32).Append(0.5f).Capacity);
        // One character plus the reserve of 32 makes 33, so the buffer doubles; the line before
        // shows that 32 in an empty buffer just fits.
        Assert.Equal(64, new StringFastBuilder(32).Append("a").Append(0.5f).Capacity);
        Assert.Equal(64, new StringFastBuilder(32).Append("a").Append(1UL).Capacity);
        Assert.Equal(32, new StringFastBuilder(32).Append(new string('x', 32)).Capacity);
        // Doubling gives only 64, so capacity plus length wins: 32 + 75 = 107. Clear keeps that
        // room.
        Assert.Equal(107, new StringFastBuilder(32).Append(new string('x', 75)).Capacity);
        var cleared = new StringFastBuilder(32).Append(new string('x', 75)).Clear();
        Assert.Equal(107, cleared.Capacity);
        Assert.True(cleared.IsEmpty());
    }

    [Fact]
    public void NewBuilderIsEmptyBeforeAndAfterToString()
    {
        var sb = new StringFastBuilder();
        Assert.True(sb.IsEmpty());
        // Reading an empty builder returns the shared empty string and must not count as setting
        // content.
        Assert.Same(string.Empty, sb.ToString());
        Assert.True(sb.IsEmpty());
        sb.Set(string.Empty);
        Assert.True(sb.IsEmpty());
    }

    [Fact]
    public void ToStringIsCachedUntilTheContentChanges()
    {
        var sb = new StringFastBuilder();
        // Built at run time, so the Same check proves that Set keeps this very instance as the
        // cached result.
        var text = new string('q', 3);
        sb.Set(text);
        Assert.Same(text, sb.ToString());
        sb.Append("r");
        var first = sb.ToString();
        Assert.Equal("qqqr", first);
        Assert.Same(first, sb.ToString());
        sb.Append(1);
        Assert.NotSame(first, sb.ToString());
        // Text handed out earlier must not change when the buffer is written again.
        Assert.Equal("qqqr", first);
    }

    [Fact]
    public void SetObjectCachesItsTextAndOtherSetFormsUseGeneralText()
    {
        var sb = new StringFastBuilder();
        sb.Set((object)12);
        Assert.Equal("12", sb.ToString());
        sb.Set(1, "b");
        Assert.Equal("1b", sb.ToString());
        sb.Set(0.5f, 2, "c");
        // The expected text uses the float's own ToString, which follows the current culture, so
        // the test also holds where the decimal sign is a comma. Append for floats writes a point
        // instead.
        Assert.Equal(0.5f.ToString() + "2c", sb.ToString());
        sb.Set('a', 'b', 'c', 'd');
        Assert.Equal("abcd", sb.ToString());
        sb.Set(1, 2, 3, 4, 5);
        Assert.Equal("12345", sb.ToString());
        sb.Set(new object[] { "x", 9 });
        Assert.Equal("x9", sb.ToString());
    }

    [Fact]
    public void IsModifiedRemembersTheLastControlValue()
    {
        var sb = new StringFastBuilder();
        // A new builder already behaves as if int.MinValue had been its last control value, so
        // that value is not reported as a change.
        Assert.False(new StringFastBuilder().IsModified(int.MinValue));
        Assert.True(sb.IsModified(5));
        Assert.False(sb.IsModified(5));
        Assert.True(sb.IsModified(6));
        Assert.True(sb.IsModified("a"));
        // Strings are compared by content: this is a different instance with the same text.
        Assert.False(sb.IsModified(new string('a', 1)));
        Assert.True(sb.IsModified((object)5));
        sb.Set("content");
        sb.Clear();
        // The int 6 is still remembered after a string, an object, a Set and a Clear, so none of
        // them touches the remembered int.
        Assert.False(sb.IsModified(6));
    }

    /// <summary>
    /// A null replacement deletes just as an empty one does. Inserted text is not searched again:
    /// abab with ab turned into abab stops at eight characters.
    /// </summary>
    [Theory]
    [InlineData("aaa", "aa", "b", "ba")]
    [InlineData("banana", "a", null, "bnn")]
    [InlineData("banana", "a", "", "bnn")]
    [InlineData("ab", "abc", "X", "ab")]
    [InlineData("abab", "ab", "abab", "abababab")]
    [InlineData("xyz", "xyz", "", "")]
    [InlineData("Ab", "a", "c", "Ab")]
    public void ReplaceIsLeftmostAndNonOverlapping(string content, string oldStr, string? newStr, string expected)
    {
        Assert.Equal(expected, new StringFastBuilder(4).Append(content).Replace(oldStr, newStr).ToString());
    }

    [Fact]
    public void ReplaceIgnoresLeftoversBehindTheContent()
    {
        var sb = new StringFastBuilder().Append("abc");
        // The buffer may still hold the old c behind the two valid characters, so the search has
        // to stop at the length; otherwise abc would be found.
        sb.Clear().Append("ab");
        Assert.Equal("ab", sb.Replace("abc", "X").ToString());
    }

    [Fact]
    public void ReplaceGrowsOnlyWhenTheResultExceedsTheCapacity()
    {
        var sb = new StringFastBuilder(8).Append("aaaa");
        // Four characters become eight, exactly the capacity; the next call needs sixteen and has
        // to grow.
        sb.Replace("a", "bb");
        Assert.Equal(8, sb.Capacity);
        sb.Replace("b", "cc");
        Assert.Equal("cccccccccccccccc", sb.ToString());
        Assert.Equal(16, sb.Capacity);
    }

    [Fact]
    public void ReplaceChecksItsArgumentsOnlyOnContent()
    {
        var empty = new StringFastBuilder();
        // With no content there is nothing to search, so even a null or empty old value is
        // accepted.
        empty.Replace(null!, "x");
        empty.Replace(string.Empty, "x");
        var sb = new StringFastBuilder().Append("abc");
        var before = sb.ToString();
        Assert.Throws<NullReferenceException>(() => sb.Replace(null!, "x"));
        Assert.Throws<IndexOutOfRangeException>(() => sb.Replace(string.Empty, "x"));
        // The failed calls leave the content and its cached string in place.
        Assert.Same(before, sb.ToString());
    }

    [Fact]
    public void FailuresLeaveTheDocumentedState()
    {
        // The steps build on each other. A null string fails after the old content is gone, a null
        // object fails before anything changes, and a null among several values fails after the
        // values before it were written.
        var sb = new StringFastBuilder().Append("abc");
        Assert.Throws<NullReferenceException>(() => sb.Set((string)null!));
        Assert.True(sb.IsEmpty());
        sb.Append("abc");
        Assert.Throws<NullReferenceException>(() => sb.Set((object)null!));
        Assert.Equal("abc", sb.ToString());
        Assert.Throws<NullReferenceException>(() => sb.Set("a", null!, "c", "d", "e"));
        Assert.Equal("a", sb.ToString());
        Assert.Throws<NullReferenceException>(() => sb.Append((object)null!));
        Assert.Throws<NullReferenceException>(() => sb.IsModified((object)null!));
        // ThrowsAny also accepts types derived from OverflowException.
        Assert.ThrowsAny<OverflowException>(() => new StringFastBuilder(-1));
    }

    [Fact]
    public void AppendsIntoRoomAllocateNothing()
    {
        var sb = new StringFastBuilder(256);
        var bytes = Allocation.Of(() =>
        {
            sb.Clear();
            // The result has 64 characters, so a capacity of 256 leaves room even for the 32 that
            // a float append reserves.
            sb.Append("hp ").Append(int.MinValue).Append(ulong.MaxValue).Append(0.1f).Append(-65536.125f).Append(1e18f);
        });
        Assert.Equal(0, bytes);
        Assert.Equal("hp -2147483648184467440737095516150.1-65536.12999999984306749440", sb.ToString());
    }

    [Fact]
    public void UnchangedToStringAndWarmReplaceAllocateNothing()
    {
        var sb = new StringFastBuilder(64).Append("abcabc");
        // The first call creates the string; only the later, cached calls are measured.
        sb.ToString();
        Assert.Equal(0, Allocation.Of(() => sb.ToString()));
        // Both replacements keep the length and the second undoes the first, so a repeated run
        // starts from the same content.
        Assert.Equal(0, Allocation.Of(() => sb.Replace("b", "x").Replace("x", "b")));
        Assert.Equal(0, Allocation.Of(() => sb.IsModified(3)));
    }
}
