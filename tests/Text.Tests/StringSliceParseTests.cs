/*
 * Checks how StringSlice turns its text into int, ulong, long and double values. One table gives
 * the expected results, and a row runs over a whole string, a part of a longer string and a part
 * of a builder, so the start and end indices are tested along with the digits. Further tests cover
 * rounding, absolute positions and allocation.
 */
using System.Text;

public class StringSliceParseTests
{
    // null marks a run outside the operation's exact range, which has no defined result.
    public static TheoryData<string, int?, ulong?, long?, double?> ParseTable => new()
    {
        { "123", 123, 123UL, 123L, 123d },
        { "-45", -45, 0UL, -45L, -45d },
        { "12.75", 12, 12UL, 12L, 12.75 },
        { "-1.5", -1, 0UL, -1L, -1.5 },
        { "abc12", 12, 12UL, 12L, 12d },
        { "12abc", 0, 0UL, 0L, 0d },
        { "1 234", 234, 234UL, 234L, 234d },
        { "+7", 7, 7UL, 7L, 7d },
        { "--8", -8, 0UL, -8L, -8d },
        { "", 0, 0UL, 0L, 0d },
        { ".5", 0, 0UL, 0L, 0.5 },
        { "5.", 5, 5UL, 5L, 5d },
        { "1.2.3", 1, 1UL, 1L, 1.2 },
        { "1.5x", 1, 1UL, 1L, 1.5 },
        { "1.5-3", 1, 1UL, 1L, 0.5 },
        { "007", 7, 7UL, 7L, 7d },
        { "0.12", 0, 0UL, 0L, 0.12000000000000001 },
        { "2147483647", 2147483647, 2147483647UL, 2147483647L, 2147483647d },
        { "-2147483648", -2147483648, 0UL, -2147483648L, -2147483648d },
        { "9223372036854775807", null, 9223372036854775807UL, 9223372036854775807L, null },
        { "18446744073709551615", null, 18446744073709551615UL, null, null },
    };

    /// <summary>
    /// The integer forms count only the digits directly before the first dot or the end: abc12
    /// gives 12, 12abc gives 0 and 1 234 gives 234. A negative run gives 0 as ulong.
    /// </summary>
    [Theory]
    [MemberData(nameof(ParseTable))]
    public void ParsingFollowsTheTable(string text, int? i32, ulong? u64, long? i64, double? dbl)
    {
        // The characters around the text, such as the closing semicolon, would change the result
        // if a parser read beyond its slice.
        var slices = new[]
        {
            new StringSlice(text),
            new StringSlice("x=" + text + ";", 2, 2 + text.Length),
            new StringSlice(new StringBuilder("..." + text), 3, 3 + text.Length),
        };
        foreach (var slice in slices)
        {
            // A null expectation skips this conversion for the row, while the others are still
            // checked.
            if (i32 is { } i)
            {
                Assert.Equal(i, slice.ToInt32());
            }
            if (u64 is { } u)
            {
                Assert.Equal(u, slice.ToUInt64());
            }
            if (i64 is { } l)
            {
                Assert.Equal(l, slice.ToInt64());
            }
            if (dbl is { } d)
            {
                Assert.Equal(d, slice.ToDouble());
            }
        }
    }

    [Fact]
    public void FractionSumIsNotTheNearestDouble()
    {
        // Adding digit by digit gives 0.1 + 0.02, which as a double is 0.12000000000000001. The
        // table expects that value, so a parser that rounds to the nearest double would fail
        // there.
        Assert.NotEqual(0.12, new StringSlice("0.12").ToDouble());
    }

    [Fact]
    public void SliceAwayFromIndexZeroFindsTheDotAtItsAbsoluteIndex()
    {
        // The slice starts at 2 and its dot is at index 4 of the string; counted from the slice's
        // start it would be 2.
        var slice = new StringSlice("x=12.5", 2, 6);
        Assert.Equal(12, slice.ToInt32());
        Assert.Equal(12L, slice.ToInt64());
        Assert.Equal(12UL, slice.ToUInt64());
        Assert.Equal(12.5, slice.ToDouble());
        // The dot lies outside this slice, so the run ends at the slice's end.
        Assert.Equal(12, new StringSlice("12.5", 0, 2).ToInt32());
        Assert.Equal(12d, new StringSlice("12.5", 0, 2).ToDouble());
        // Starting at 3 leaves out the digits 991, so only 2.5 is parsed.
        Assert.Equal(2.5, new StringSlice("9912.5", 3, 6).ToDouble());
    }

    [Fact]
    public void ParsingAllocatesNothing()
    {
        var text = "hp=-1234;speed=12.75;id=18446744073709551615";
        var sb = new StringBuilder(text);
        var bytes = Allocation.Of(() =>
        {
            // The second number is too large for a long. Its result is discarded, since only the
            // allocation counts here.
            _ = new StringSlice(text, 3, 8).ToInt32() + new StringSlice(text, 24, 44).ToInt64();
            _ = new StringSlice(text, 24, 44).ToUInt64();
            _ = new StringSlice(text, 15, 20).ToDouble() + new StringSlice(sb, 15, 20).ToDouble();
        });
        Assert.Equal(0, bytes);
    }
}
