/*
 * Checks how StringSlice is split into pieces and how the lists that carry them are pooled. Split
 * returns the pieces without touching the pool, while SplitPoolList borrows a list that the caller
 * gives back through DelSliceList. The pieces are views of the source text, not copies. Because
 * the list pool is static, the tests that count its entries empty it first.
 */
using System.Text;

public class StringSliceSplitTests
{
    /// <summary>
    /// A separator at the end adds no empty piece, but one at the start or a doubled one does. The
    /// second number limits the pieces and the last one keeps the rest: 3 turns a,b,c,d into a, b
    /// and c,d. A limit of 1 still splits once, like 2, and 0 means no limit.
    /// </summary>
    public static TheoryData<string, int, string[]> SplitTable => new()
    {
        { "a,b,c", 100, new[] { "a", "b", "c" } },
        { "a,,b", 100, new[] { "a", "", "b" } },
        { ",a", 100, new[] { "", "a" } },
        { "a,", 100, new[] { "a" } },
        { ",", 100, new[] { "" } },
        { "", 100, Array.Empty<string>() },
        { "abc", 100, new[] { "abc" } },
        { "a,b,c,d", 3, new[] { "a", "b", "c,d" } },
        { "a,b,c,d", 2, new[] { "a", "b,c,d" } },
        { "a,b,c,d", 1, new[] { "a", "b,c,d" } },
        { "a,b,c,d", 0, new[] { "a", "b", "c", "d" } },
        { "a,b,", 2, new[] { "a", "b," } },
    };

    [Theory]
    [MemberData(nameof(SplitTable))]
    public void SplitFollowsTheTable(string text, int max, string[] pieces)
    {
        Assert.Equal(pieces, Texts(new StringSlice(text).Split(',', max)));
        Assert.Equal(pieces, Texts(new StringSlice(new StringBuilder(text)).Split(',', max)));
        List<StringSlice>? list = new StringSlice("[" + text + "]", 1, text.Length + 1).SplitPoolList(',', max);
        Assert.Equal(pieces, Texts(list));
        // The texts are compared before the list goes back, because a pooled list is handed out
        // empty.
        StringSlice.DelSliceList(ref list);
    }

    [Fact]
    public void PiecesOfABuilderSliceStayBuilderViews()
    {
        var sb = new StringBuilder("ab,cd");
        var pieces = new StringSlice(sb).Split(',');
        // Changing the builder after the split shows through in the piece, so cd reads as cx.
        sb[4] = 'x';
        Assert.Equal("cx", pieces[1].ToString());
        // The result is an index into the whole string: c is at 5 there, though it is the first
        // character of its piece.
        Assert.Equal(5, new StringSlice("q,ab,cd", 2, 7).Split(',')[1].IndexOf2('c'));
    }

    [Fact]
    public void PoolKeepsAtMostTenLists()
    {
        while (StringSlice.PooledListCount > 0)
        {
            StringSlice.PoolSliceList();
        }
        var given = new List<List<StringSlice>?>();
        for (var i = 0; i < 11; i++)
        {
            // The same list goes round in this loop, so it leaves one list in the pool. The eleven
            // new lists below then run into the limit of ten.
            List<StringSlice>? list = new StringSlice("a,b").SplitPoolList(',');
            StringSlice.DelSliceList(ref list);
            Assert.Null(list);
            given.Add(new List<StringSlice> { default });
        }
        for (var i = 0; i < given.Count; i++)
        {
            // An element of a List cannot be passed by ref, so it is copied to a local, and only
            // that local is nulled.
            var list = given[i];
            StringSlice.DelSliceList(ref list);
            Assert.Null(list);
        }
        Assert.Equal(10, StringSlice.PooledListCount);
        var pooled = StringSlice.PoolSliceList();
        // The list handed out must hold no pieces from its earlier use.
        Assert.Empty(pooled);
        List<StringSlice>? none = null;
        StringSlice.DelSliceList(ref none);
        Assert.Equal(9, StringSlice.PooledListCount);
    }

    [Fact]
    public void SplitLeavesThePoolAlone()
    {
        while (StringSlice.PooledListCount > 0)
        {
            StringSlice.PoolSliceList();
        }
        new StringSlice("a,b").Split(',');
        Assert.Equal(0, StringSlice.PooledListCount);
        var first = new List<StringSlice>();
        var second = new List<StringSlice>();
        List<StringSlice>? give = first;
        StringSlice.DelSliceList(ref give);
        give = second;
        StringSlice.DelSliceList(ref give);
        Assert.Equal(new[] { "x", "y" }, Texts(new StringSlice("x,y").Split(',')));
        Assert.Equal(2, StringSlice.PooledListCount);
        // Lists come out in the order they were given back, and the Split before has neither taken
        // nor reordered them.
        Assert.Same(first, StringSlice.PoolSliceList());
        Assert.Same(second, StringSlice.PoolSliceList());
    }

    [Fact]
    public void AFailedSplitLeavesNothingForTheNextOne()
    {
        var sb = new StringBuilder("a,b,c");
        var slice = new StringSlice(sb);
        // The slice still ends at 5, so the split runs past the shortened builder after it has
        // already passed a separator. Pieces found up to then must not appear in the next result.
        sb.Length = 3;
        Assert.Throws<IndexOutOfRangeException>(() => slice.Split(','));
        Assert.Equal(new[] { "x", "y" }, Texts(new StringSlice("x,y").Split(',')));
        Assert.Equal(new[] { "p", "q,r" }, Texts(new StringSlice("p,q,r").Split(',', 2)));
    }

    [Fact]
    public void SplitPoolListOnAWarmPoolAllocatesNothing()
    {
        var text = "id,name,level,hp,mp,exp,gold";
        var sb = new StringBuilder(text);
        var bytes = Allocation.Of(() =>
        {
            List<StringSlice>? list = new StringSlice(text).SplitPoolList(',');
            // Giving the list back lets the next split reuse it, which is what keeps the
            // measurement at zero.
            StringSlice.DelSliceList(ref list);
            list = new StringSlice(sb).SplitPoolList(',', 3);
            StringSlice.DelSliceList(ref list);
        });
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// ToArray builds the strings at once, so the result stays valid after a pooled list is given
    /// back.
    /// </summary>
    private static string[] Texts(IEnumerable<StringSlice> slices) => slices.Select(s => s.ToString()).ToArray();
}
