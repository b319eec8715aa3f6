/*
 * Checks StringHelper: number conversions that return new strings, and a pool of StringBuilder
 * objects. PoolNew borrows a builder, PoolDel gives it back and nulls the caller's reference, and
 * PoolRet does the same but returns the text first. The pool is static and shared by the tests, so
 * those that depend on its content call DrainPool before they start.
 */
using System.Text;

public class StringHelperTests
{
    [Fact]
    public void ConversionsReturnFreshStringsThatStayValid()
    {
        var first = StringHelper.IntToStr(-42);
        var second = StringHelper.IntToStr(int.MinValue);
        // The first result is read only after the second conversion, so a result that shared
        // reused storage would show up here.
        Assert.Equal("-42", first);
        Assert.Equal("-2147483648", second);
        Assert.Equal("0", StringHelper.UlongToStr(0));
        Assert.Equal("18446744073709551615", StringHelper.UlongToStr(ulong.MaxValue));
        Assert.Equal("0.1", StringHelper.FloatToStr(0.1f));
        Assert.Equal("65536.12", StringHelper.FloatToStr(65536.125f));
        Assert.NotSame(StringHelper.IntToStr(5), StringHelper.IntToStr(5));
    }

    [Fact]
    public void ConversionsAllocateOnlyTheirString()
    {
        // A call beforehand keeps one-time costs, such as static initialisation, out of the
        // measurement.
        StringHelper.IntToStr(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        StringHelper.IntToStr(123456789);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // One string of nine code units: header, length and padded characters.
        Assert.InRange(bytes, 1, 48);
    }

    [Fact]
    public void PoolHandsBuildersOutFirstInFirstOut()
    {
        DrainPool();
        var fresh = StringHelper.PoolNew();
        Assert.Equal(256, fresh.Capacity);
        StringBuilder? a = new StringBuilder("aaa");
        StringBuilder? b = new StringBuilder("bbb");
        // PoolDel nulls a and b, so these copies are needed to recognise the builders when they
        // come back.
        var keepA = a;
        var keepB = b;
        StringHelper.PoolDel(ref a);
        StringHelper.PoolDel(ref b);
        Assert.Null(a);
        Assert.Null(b);
        var first = StringHelper.PoolNew();
        var second = StringHelper.PoolNew("xy");
        Assert.Same(keepA, first);
        // A returned builder comes out without its old text, here aaa.
        Assert.Equal(string.Empty, first.ToString());
        Assert.Same(keepB, second);
        Assert.Equal("xy", second.ToString());
    }

    [Fact]
    public void PoolNewWithTextOnAnEmptyPool()
    {
        DrainPool();
        Assert.Equal(256, StringHelper.PoolNew((string?)null).Capacity);
        // Text longer than the usual 256 characters must still fit completely.
        var big = StringHelper.PoolNew(new string('z', 300));
        Assert.Equal(300, big.Length);
        Assert.True(big.Capacity >= 300);
    }

    [Fact]
    public void PoolKeepsAtMostOneHundredAndStillNullsTheReference()
    {
        DrainPool();
        for (var i = 0; i < 100; i++)
        {
            StringBuilder? sb = new StringBuilder();
            StringHelper.PoolDel(ref sb);
        }
        Assert.Equal(100, StringHelper.PoolCount);
        StringBuilder? extra = new StringBuilder();
        StringHelper.PoolDel(ref extra);
        // The full pool does not take the builder, but the caller loses the reference all the
        // same.
        Assert.Null(extra);
        Assert.Equal(100, StringHelper.PoolCount);
        StringBuilder? none = null;
        StringHelper.PoolDel(ref none);
        Assert.Equal(100, StringHelper.PoolCount);
        DrainPool();
    }

    [Fact]
    public void PoolRetReturnsTheTextAndGivesTheBuilderBack()
    {
        DrainPool();
        // Read after draining, because DrainPool borrows builders without returning them. The
        // counter is static, so only the difference from this value means anything.
        var handedOut = StringHelper.HandedOut;
        StringBuilder? sb = StringHelper.PoolNew("done");
        Assert.Equal(handedOut + 1, StringHelper.HandedOut);
        Assert.Equal("done", StringHelper.PoolRet(ref sb));
        Assert.Null(sb);
        Assert.Equal(1, StringHelper.PoolCount);
        Assert.Equal(handedOut, StringHelper.HandedOut);
        StringBuilder? missing = null;
        // PoolRet needs a builder to read and throws on null, while PoolDel ignores null.
        Assert.Throws<NullReferenceException>(() => StringHelper.PoolRet(ref missing));
    }

    [Fact]
    public void BorrowingFromAWarmPoolAllocatesNothing()
    {
        var bytes = Allocation.Of(() =>
        {
            StringBuilder? sb = StringHelper.PoolNew("warm");
            sb.Append(' ');
            // Giving the builder back lets a repeated run borrow it again instead of creating one.
            StringHelper.PoolDel(ref sb);
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void ParameterBufferHasTwentyEmptyEntries()
    {
        Assert.Equal(20, StringHelper.s_StringParamBuffer.Length);
        Assert.All(StringHelper.s_StringParamBuffer, Assert.Null);
    }

    private static void DrainPool()
    {
        // Builders are borrowed and dropped; giving them back here would keep the loop from
        // ending.
        while (StringHelper.PoolCount > 0)
        {
            StringBuilder? sb = StringHelper.PoolNew();
            sb = null;
            GC.KeepAlive(sb);
        }
    }
}
