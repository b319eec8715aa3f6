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

    // A builder spread over several chunks, so the searches take their unit-by-unit path.
    internal static StringBuilder Chunked(string text)
    {
        var sb = new StringBuilder(1);
        foreach (var c in text)
        {
            sb.Append(c);
        }
        return sb;
    }
}
