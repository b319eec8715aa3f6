/*
 * Pins down the formatting extensions of StringBuilder with fixed examples: which forms replace
 * the old content and which append, how arguments become text, and what null or too many arguments
 * do. The general form puts its argument texts into the static StringHelper.s_StringParamBuffer,
 * so several tests check that the entries are null again afterwards. A test that writes to the
 * buffer must restore it, or those checks fail elsewhere. The allocation tests rely on builders
 * with enough capacity, since growing would be counted too.
 */
using System.Text;

public class StringBuilderExtensionFormatTests
{
    [Fact]
    public void TypedFormsReplaceTheBuilderContent()
    {
        var sb = new StringBuilder("old text");
        Assert.Equal("HP 5/5", sb.AppendFormatNoGC_Int("HP {0}/{0}", 5).ToString());
        Assert.Equal("2-1", sb.AppendFormatNoGC_Int_Int("{1}-{0}", 1, 2).ToString());
        Assert.Equal("[-2147483648:x]", sb.AppendFormatNoGC_Int_String("[{0}:{1}]", int.MinValue, "x").ToString());
        Assert.Equal("[x]", new StringBuilder("old text").AppendFormatNoGC_String("[{0}]", "x").ToString());
        Assert.Equal("a7", sb.AppendFormatNoGC_String_Int("{0}{1}", "a", 7).ToString());
        // Placeholders are handled in index order over the current text, so the inserted "{1}" is
        // itself replaced by "x".
        Assert.Equal("x", sb.AppendFormatNoGC_String_String("{0}", "{1}", "x").ToString());
        // Doubled braces are not an escape as in string.Format: the inner {0} is replaced and the
        // outer pair stays.
        Assert.Equal("{x}", sb.AppendFormatNoGC_String("{{0}}", "x").ToString());
        Assert.Equal(string.Empty, sb.AppendFormatNoGC_Int(null, 5).ToString());
        // An index without an argument is left in the text instead of failing.
        Assert.Equal("{2}", sb.AppendFormatNoGC_Int_Int("{2}", 1, 2).ToString());
    }

    [Fact]
    public void TypedFormsFailOnANullTextAtItsPlaceholder()
    {
        var sb = new StringBuilder();
        // {0} is handled first, so the 3 is already in the builder when the null text fails.
        Assert.Throws<NullReferenceException>(() => sb.AppendFormatNoGC_Int_String("{0}{1}", 3, null));
        Assert.Equal("3{1}", sb.ToString());
        // A null text does no harm while its placeholder does not occur.
        Assert.Equal("x", sb.AppendFormatNoGC_String("x", null).ToString());
        Assert.Throws<NullReferenceException>(() => ((StringBuilder)null!).AppendFormatNoGC_Int("{0}", 1));
    }

    /// <summary>
    /// Unlike the typed forms, this one keeps the builder's content and writes behind it.
    /// </summary>
    [Fact]
    public void AppendFormat3StringSliceAppendsBehindTheOldText()
    {
        var sb = new StringBuilder("old text");
        var text = "x,y,z";
        sb.AppendFormat3StringSlice("[{0}]", new StringSlice(text, 0, 1), default, default);
        Assert.Equal("old text[x]", sb.ToString());
        // The numbers are start and end positions, so the slices are x, y and z; the last one
        // reads from a StringBuilder instead of a string.
        sb.Clear().AppendFormat3StringSlice("{2}{1}{0}{3}", new StringSlice(text, 0, 1), new StringSlice(text, 2, 3), new StringSlice(new StringBuilder(text), 4, 5));
        Assert.Equal("zyx{3}", sb.ToString());
        // A null format returns before the builder is touched, so even a null builder passes; any
        // text to append makes it fail.
        Assert.Null(((StringBuilder)null!).AppendFormat3StringSlice(null, default, default, default));
        Assert.Throws<NullReferenceException>(() => ((StringBuilder)null!).AppendFormat3StringSlice("a", default, default, default));
    }

    [Fact]
    public void ArgumentsBecomeTextByType()
    {
        var sb = new StringBuilder();
        Assert.Equal("3 2 0.5", sb.AppendFormatNoGC("{0} {1} {2}", 3, 2.75, 0.5f).ToString());
        // Doubles are cut toward zero, so -2.75 gives -2, while bool, short and char use their own
        // ToString.
        Assert.Equal("-2 18446744073709551615 True 7 c", sb.AppendFormatNoGC("{0} {1} {2} {3} {4}", -2.75, ulong.MaxValue, true, (short)7, 'c').ToString());
        // A null argument leaves its placeholder standing, where the typed forms throw for a null
        // string.
        Assert.Equal("{0}x", sb.AppendFormatNoGC("{0}{1}", null, "x").ToString());
        Assert.Equal("{0}|", sb.AppendFormatNoGC("{0}|", new NullText()).ToString());
        Assert.Equal("{2}", sb.AppendFormatNoGC("{2}", 1, 2).ToString());
        Assert.Equal("a", sb.AppendFormatNoGC("a").ToString());
        Assert.Equal("x", sb.AppendFormatNoGC("{0}", "{1}", "x").ToString());
        // An object array is taken as the argument list, not as one argument, so {0} is its first
        // element.
        Assert.Equal("5", sb.AppendFormatNoGC("{0}", new object?[] { 5 }).ToString());
        Assert.All(StringHelper.s_StringParamBuffer, Assert.Null);
    }

    [Fact]
    public void NineteenAndTwentyArgumentsWorkAndTwentyOneFail()
    {
        var sb = new StringBuilder();
        var args = Enumerable.Range(0, 21).Select(i => (object?)("v" + i)).ToArray();
        Assert.Equal("v18", sb.AppendFormatNoGC("{18}", args[..19]).ToString());
        Assert.Equal("v0v19", sb.AppendFormatNoGC("{0}{19}", args[..20]).ToString());
        Assert.All(StringHelper.s_StringParamBuffer, Assert.Null);
        sb.Clear().Append("kept");
        // The 21st argument fails before the builder or the parameter buffer has changed for good,
        // so the old text survives.
        Assert.Throws<IndexOutOfRangeException>(() => sb.AppendFormatNoGC("{20}", args));
        Assert.Equal("kept", sb.ToString());
        Assert.All(StringHelper.s_StringParamBuffer, Assert.Null);
        // The cast makes null the whole argument list; without it, the call could mean a single
        // null argument.
        Assert.Throws<NullReferenceException>(() => sb.AppendFormatNoGC("{0}", (object?[])null!));
        Assert.Equal("kept", sb.ToString());
    }

    /// <summary>
    /// Runs once with an int and once with a plain object as the last argument, whose text comes
    /// from ToString. Two arguments may clear only entries 0 and 1; entry 2 must keep its value.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UsedParameterEntriesAreNullAfterwardsAlsoWhenSetBefore(bool plainArguments)
    {
        var buffer = StringHelper.s_StringParamBuffer;
        buffer[0] = "left";
        buffer[1] = "left";
        buffer[2] = "kept";
        object last = plainArguments ? 5 : new object();
        new StringBuilder().AppendFormatNoGC("{0}{1}", "a", last);
        Assert.Null(buffer[0]);
        Assert.Null(buffer[1]);
        Assert.Equal("kept", buffer[2]);
        // Other tests expect the whole buffer to be null, so the planted entry has to go.
        buffer[2] = null;
    }

    [Fact]
    public void ParameterBufferIsClearedEvenWhenATextConversionThrows()
    {
        var sb = new StringBuilder();
        // "a" comes before the throwing argument, so its text may already be in the buffer when
        // the exception leaves the call.
        Assert.Throws<InvalidOperationException>(() => sb.AppendFormatNoGC("{0}{1}", "a", new ThrowingText()));
        Assert.All(StringHelper.s_StringParamBuffer, Assert.Null);
    }

    [Fact]
    public void SliceListFormatHasNoArgumentLimit()
    {
        var text = string.Concat(Enumerable.Range(0, 25).Select(i => (char)('a' + i)));
        // One-letter slices from a to y, so {24} is y and {17} is r. That is more than the twenty
        // arguments the general form takes.
        var slices = Enumerable.Range(0, 25).Select(i => new StringSlice(text, i, i + 1)).ToList();
        var sb = new StringBuilder("old");
        Assert.Equal("y|a|r", sb.AppendFormatNoGCStringSlice("{24}|{0}|{17}", slices).ToString());
        Assert.Equal("z", sb.AppendFormatNoGCStringSlice("z", new List<StringSlice>()).ToString());
        Assert.Throws<NullReferenceException>(() => sb.AppendFormatNoGCStringSlice("{0}", null!));
        Assert.Equal("z", sb.ToString());
    }

    [Fact]
    public void FormattingWithoutNumberTextsAllocatesNothing()
    {
        var sb = new StringBuilder(256);
        var text = "Ann,12,gold";
        var slices = new List<StringSlice> { new(text, 0, 3), new(text, 4, 6), new(text, 7, 11) };
        var stringArgs = new object?[] { "Ann", "gold", null };
        // The list, the array and the texts are made outside the action, so only the formatting
        // itself is measured. The null argument and {18} add placeholders that have nothing to
        // insert.
        var bytes = Allocation.Of(() =>
        {
            sb.AppendFormatNoGC_Int_Int("HP {0}/{1}", 35, 100);
            sb.AppendFormatNoGC_String_Int("{0} lv {1}", "Ann", -3);
            sb.AppendFormatNoGC_String_String("{0} has {1}", "Ann", "gold");
            sb.AppendFormatNoGC("{0} has {1}{2}", stringArgs);
            sb.AppendFormatNoGCStringSlice("{0}: {1} {2} {18}", slices);
            // This form appends, so Clear is needed to keep the text from growing with every run.
            sb.Clear().AppendFormat3StringSlice("{0}={1}", slices[0], slices[1], default);
        });
        Assert.Equal(0, bytes);
        Assert.Equal("Ann=12", sb.ToString());
    }

    [Fact]
    public void NumberArgumentsAllocateOnlyTheirTexts()
    {
        var sb = new StringBuilder(256);
        // An unmeasured first call, so that one-time costs do not count in the second.
        sb.AppendFormatNoGC("{0}", 1234);
        var before = GC.GetAllocatedBytesForCurrentThread();
        sb.AppendFormatNoGC("{0}", 1234);
        // The upper bound is 56 bytes: 24 for the boxed int and 32 for the text, whose 22 bytes
        // plus two for each of four characters make 30, rounded up to a multiple of 8.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The boxed argument, the argument span's inline array is on the stack, and the one text.
        Assert.InRange(bytes, 1, 24 + 32);
        Assert.Equal("1234", sb.ToString());
    }

    private sealed class NullText
    {
        public override string? ToString() => null;
    }

    private sealed class ThrowingText
    {
        public override string ToString() => throw new InvalidOperationException("no text");
    }
}
