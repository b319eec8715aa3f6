/*
 * Feeds random and hand-picked inputs to the toolkit's number texts, integer reading, splitting
 * and formatting, and takes the expected results from Reference. The tests that draw inputs create
 * their own Random with a fixed seed, so a failing case returns on the next run; adding or
 * reordering a draw changes the inputs after it. Draw, RandomText, RandomInt and RandomArgument
 * supply the formats and arguments. The general formatting test also reads StringHelper's static
 * parameter buffer, so it relies on tests not running in parallel.
 */
using System.Globalization;
using System.Text;

/// <summary>Seeded, bounded comparisons of the fast paths against the plain step-by-step results.</summary>
public class RandomizedComparisonTests
{
    [Fact]
    public void FloatTextsMatchTheStepByStepScaling()
    {
        var random = new Random(20261227);
        var fast = new StringFastBuilder(0);
        // The picks sit at the edges of the scaling loop: 1000000f needs no step, while 999999.94f
        // takes one, becomes 9999999 after rounding and is written as 999999.9.
        var values = new List<float> { float.Epsilon, -float.Epsilon, 1e-6f, 1e-7f, 9.9999e-7f, 1e-10f, 999999.94f, 1000000f };
        // Around the point where twelve scaling steps are still short of a million.
        var near = BitConverter.SingleToInt32Bits(1e-6f);
        // Adding to the bit pattern moves to the neighbouring float. 1e-6f itself is slightly
        // below one millionth and takes 13 steps, while the next float up takes 12.
        for (var i = -64; i <= 64; i++)
        {
            values.Add(BitConverter.Int32BitsToSingle(near + i));
        }
        for (var i = 0; i < 20_000; i++)
        {
            values.Add(Reference.RandomFloat(random));
        }
        foreach (var f in values)
        {
            var expected = Reference.FloatText(f);
            Assert.Equal(expected, StringHelper.FloatToStr(f));
            // The builder is reused, so without Clear the text would still hold the previous
            // values.
            Assert.Equal(expected, fast.Clear().Append(f).ToString());
        }
    }

    [Fact]
    public void IntegerTextsMatchTheirDecimalDigits()
    {
        var random = new Random(13);
        var fast = new StringFastBuilder(0);
        var values = new List<long> { 0, int.MinValue, int.MaxValue, uint.MaxValue, -1 };
        var power = 1L;
        for (var digits = 1; digits <= 19; digits++, power *= 10)
        {
            // The values around a power of ten are where the digit count changes: for digits = 4
            // these are 999, 1000, 1001, -1000 and -999.
            values.AddRange([power - 1, power, power + 1, -power, -power + 1]);
        }
        for (var i = 0; i < 20_000; i++)
        {
            // The shift keeps the sign and spreads the values over all lengths; unshifted draws
            // would nearly all have 18 or 19 digits.
            values.Add(random.NextInt64(long.MinValue, long.MaxValue) >> random.Next(0, 63));
        }
        foreach (var value in values)
        {
            // Both casts wrap, so one value tests two types: -1 stays -1 as an int and becomes
            // 18446744073709551615 as a ulong.
            var asInt = unchecked((int)value);
            var asULong = unchecked((ulong)value);
            Assert.Equal(asInt.ToString(CultureInfo.InvariantCulture), StringHelper.IntToStr(asInt));
            Assert.Equal(asInt.ToString(CultureInfo.InvariantCulture), fast.Clear().Append(asInt).ToString());
            Assert.Equal(asULong.ToString(CultureInfo.InvariantCulture), StringHelper.UlongToStr(asULong));
            Assert.Equal(asULong.ToString(CultureInfo.InvariantCulture), fast.Clear().Append(asULong).ToString());
        }
        Assert.Equal("18446744073709551615", StringHelper.UlongToStr(ulong.MaxValue));
    }

    [Fact]
    public void ToInt32MatchesTheWeightedRightToLeftReading()
    {
        var random = new Random(3);
        const string units = "0123456789-.+a ";
        for (var n = 0; n < 20_000; n++)
        {
            // Three kinds of text: random mixes of digits and other characters, valid integers
            // with or without a fraction, and long digit runs behind a letter that stops the
            // reading. In a mix such as "1-23.4" only "-23" counts, since the reading runs left
            // from the first point and ends at the first non-digit.
            var text = random.Next(3) switch
            {
                0 => new string(Enumerable.Range(0, random.Next(0, 15)).Select(_ => units[random.Next(units.Length)]).ToArray()),
                1 => RandomInt(random).ToString(CultureInfo.InvariantCulture) + (random.Next(2) == 0 ? "" : ".75"),
                // Runs of ten digits and more, which can leave the 32-bit range.
                _ => "x" + random.NextInt64(1_000_000_000L, long.MaxValue).ToString(CultureInfo.InvariantCulture)[..random.Next(10, 14)],
            };
            var expected = Reference.ToInt32(text);
            Assert.Equal(expected, new StringSlice(text).ToInt32());
            // The same text inside a longer string, with a digit directly behind it. Reading one
            // character too far would turn "12" into 127.
            Assert.Equal(expected, new StringSlice("9." + text + "7", 2, 2 + text.Length).ToInt32());
        }
    }

    [Fact]
    public void SplitMatchesTheSeparatorWalk()
    {
        var random = new Random(5);
        // Zero and negative limits mean no limit. A limit of 1 gives the same pieces as 2, because
        // the limit is checked only after a separator has produced a piece: "a,b,c" becomes "a"
        // and "b,c" for both.
        int[] limits = [-1, 0, 1, 2, 3, 4, 100];
        for (var n = 0; n < 20_000; n++)
        {
            // The doubled comma makes about half of the characters separators, so empty pieces are
            // common. An empty piece before a separator counts, but an empty rest does not: "a,"
            // has one piece.
            var backing = new string(Enumerable.Range(0, random.Next(0, 14)).Select(_ => ",,ab"[random.Next(4)]).ToArray());
            var start = random.Next(0, backing.Length + 1);
            // Drawn from start upwards, so the range is valid and may be empty. The expected
            // positions count from the beginning of backing, not of the slice.
            var end = random.Next(start, backing.Length + 1);
            var max = limits[random.Next(limits.Length)];
            var expected = Reference.Split(backing, start, end, ',', max);
            var slice = new StringSlice(backing, start, end);
            Assert.Equal(expected, slice.Split(',', max).Select(p => (p.Start, p.Start + p.Length)));
            // Compare the list before DelSliceList takes it back; after that it no longer belongs
            // to this test.
            List<StringSlice>? pooled = slice.SplitPoolList(',', max);
            Assert.Equal(expected, pooled.Select(p => (p.Start, p.Start + p.Length)));
            StringSlice.DelSliceList(ref pooled);
        }
    }

    // Pieces that formats and texts are drawn from: placeholders, their parts, braces and digits.
    private static readonly string[] Pieces = ["{", "}", "0", "1", "2", "3", "9", "{0}", "{1}", "{2}", "{3}", "{1", "0}", "2}", "{{", "}}", "a", "{19}", "{01}"];

    [Fact]
    public void GeneralFormattingMatchesThePlaceholderSteps()
    {
        var random = new Random(7);
        var roomy = new StringBuilder(1 << 16);
        for (var n = 0; n < 20_000; n++)
        {
            var format = random.Next(50) == 0 ? null : Draw(random, 9);
            // Zero to four arguments, so {0} to {3} sometimes have one and sometimes must stay.
            // {19} has none here, and {01} is not a placeholder at all because the index is
            // matched as written.
            var args = new object?[random.Next(0, 5)];
            for (var j = 0; j < args.Length; j++)
            {
                args[j] = RandomArgument(random);
            }
            var expected = Reference.Format(format, args);
            Assert.Equal(expected, roomy.AppendFormatNoGC(format, args).ToString());
            // Unchanged capacity shows that the large builder did not grow in any round, in
            // contrast to the small ones below.
            Assert.Equal(1 << 16, roomy.Capacity);
            // A builder that has to grow, and one more argument whose text conversion is null, take the steps;
            // the same call without it must leave the same text and capacity.
            var small = new StringBuilder(random.Next(1, 8));
            // Starts with the same capacity as small, so a difference at the end can only come
            // from the formatting.
            var steps = new StringBuilder(small.Capacity);
            small.AppendFormatNoGC(format, args);
            steps.AppendFormatNoGC(format, [.. args, new NullText()]);
            Assert.Equal(expected, steps.ToString());
            Assert.Equal(expected, small.ToString());
            Assert.Equal(steps.Capacity, small.Capacity);
            // The buffer is static, so a text left in it would stay alive after the call.
            Assert.All(StringHelper.s_StringParamBuffer, Assert.Null);
        }
    }

    [Fact]
    public void TypedFormattingMatchesThePlaceholderSteps()
    {
        var random = new Random(11);
        for (var n = 0; n < 20_000; n++)
        {
            var format = random.Next(50) == 0 ? null : Draw(random, 9);
            var ints = new[] { RandomInt(random), RandomInt(random) };
            var strings = new[] { RandomText(random), RandomText(random) };
            var sb = new StringBuilder(256);
            // The expected texts have one entry per argument of the form, so in the one-argument
            // forms a {1} must stay as it is. The builder is shared by all six calls because a
            // call replaces its content.
            Check(format, [ints[0].ToString(CultureInfo.InvariantCulture)], sb, () => sb.AppendFormatNoGC_Int(format, ints[0]));
            Check(format, [strings[0]], sb, () => sb.AppendFormatNoGC_String(format, strings[0]));
            Check(format, [ints[0].ToString(CultureInfo.InvariantCulture), ints[1].ToString(CultureInfo.InvariantCulture)], sb, () => sb.AppendFormatNoGC_Int_Int(format, ints[0], ints[1]));
            Check(format, [ints[0].ToString(CultureInfo.InvariantCulture), strings[1]], sb, () => sb.AppendFormatNoGC_Int_String(format, ints[0], strings[1]));
            Check(format, [strings[0], ints[1].ToString(CultureInfo.InvariantCulture)], sb, () => sb.AppendFormatNoGC_String_Int(format, strings[0], ints[1]));
            Check(format, [strings[0], strings[1]], sb, () => sb.AppendFormatNoGC_String_String(format, strings[0], strings[1]));
        }
    }

    [Fact]
    public void OnePassFormattingAllocatesOnlyTheBoxes()
    {
        var sb = new StringBuilder(256);
        var bytes = Allocation.Of(() => sb.AppendFormatNoGC("{0} reached level {1} with {2} gold at {3} {4}", "Ann", 37, 2.5, 0.25f, 7UL));
        // The four numbers are boxed at 24 bytes each in a 64-bit process, 96 in all; "Ann" is
        // already a reference. Any string made for a number would push the count higher.
        Assert.Equal(4 * 24, bytes);
        Assert.Equal("Ann reached level 37 with 2 gold at 0.25 7", sb.ToString());
    }

    // Texts of the typed forms, with null for a null string; a null text fails at its placeholder.
    private static void Check(string? format, string?[] texts, StringBuilder sb, Action call)
    {
        // The new bool array is all false, so no text is skipped and a null one makes TryFormat
        // return false, but only if its placeholder occurs.
        if (Reference.TryFormat(format, texts, new bool[texts.Length], out var expected))
        {
            call();
        }
        else
        {
            Assert.Throws<NullReferenceException>(call);
        }
        // Also checked after the exception: with "{0}{1}", 3 and null, the builder must hold
        // "3{1}".
        Assert.Equal(expected, sb.ToString());
    }

    /// <summary>
    /// Doubles reach about 5e10 in magnitude, beyond the int they are cut to. Doubling half of the
    /// ulongs takes some above long.MaxValue without overflowing. Values 5 and 6 fall to the last
    /// arm, a short text that may itself contain placeholders.
    /// </summary>
    private static object? RandomArgument(Random random) => random.Next(8) switch
    {
        0 => null,
        // Longer than the scratch array at times, so the one pass gives up part-way.
        7 => new string('a', random.Next(100, 1500)) + Draw(random, 3),
        1 => RandomInt(random),
        2 => random.Next(4) == 0 ? double.NaN : (random.NextDouble() - 0.5) * Math.Pow(10, random.Next(0, 12)),
        3 => Reference.RandomFloat(random),
        4 => (ulong)random.NextInt64() * (ulong)random.Next(1, 3),
        _ => Draw(random, 4),
    };

    /// <summary>
    /// The occasional null leads Check into its failing branch.
    /// </summary>
    private static string? RandomText(Random random) => random.Next(30) == 0 ? null : Draw(random, 4);

    /// <summary>
    /// Half of the draws cover the whole range. The others favour short numbers and the values next
    /// to int.MinValue, whose magnitude does not fit an int.
    /// </summary>
    private static int RandomInt(Random random) => random.Next(4) switch
    {
        0 => random.Next(-10, 10),
        1 => int.MinValue + random.Next(0, 3),
        _ => random.Next(int.MinValue, int.MaxValue),
    };

    /// <summary>
    /// Joins zero to maxPieces pieces, so placeholders can arise across piece borders. Inserted
    /// text can complete one as well: "{{0}}" with "1" for {0} becomes "{1}", which the next
    /// argument then replaces.
    /// </summary>
    private static string Draw(Random random, int maxPieces)
    {
        var text = new StringBuilder();
        for (var i = random.Next(0, maxPieces + 1); i > 0; i--)
        {
            text.Append(Pieces[random.Next(Pieces.Length)]);
        }
        return text.ToString();
    }

    /// <summary>
    /// Its null text counts as no text, so its placeholder stays and the expected result is the
    /// same with or without it.
    /// </summary>
    private sealed class NullText
    {
        public override string? ToString() => null;
    }
}
