using Newtonsoft.Json;

namespace Corvel.Common.Tests.Json;

public class JsonCutApartTests
{
    private const string Nested = "{\"a\":{\"b\":\"x\"},\"n\":5,\"f\":1.5,\"t\":true,\"z\":null,\"d\":\"2024-05-01T13:45:07\",\"s\":\"[1,2]\",\"arr\":[1]}";

    [Theory]
    [InlineData("x", "a", "b")]
    [InlineData("x", "a", "", "b")] // empty names are skipped
    [InlineData("x", "a", null, "b")]
    [InlineData("", "a", "c")] // a missing member at the last step is no error
    [InlineData("5", "n")]
    [InlineData("1.5", "f")]
    [InlineData("True", "t")]
    [InlineData("", "z")]
    [InlineData("2024-05-01T13:45:07", "d")] // a date-like string comes back as it stands
    [InlineData("{\n  \"b\": \"x\"\n}", "a")]
    public void ReturnsTextOfValueAtPath(string expected, params string?[] path)
    {
        Assert.Equal(expected, Nested.JsonCutApart(path!));
    }

    [Fact]
    public void NoPathReturnsWholeTextReindented()
    {
        Assert.Equal("{\n  \"a\": {\n    \"b\": \"x\"\n  }\n}", "{\"a\":{\"b\":\"x\"}}".JsonCutApart());
        Assert.Equal("[\n  1,\n  2\n]", "[1,2]".JsonCutApart());
    }

    [Theory]
    [InlineData("a", "c", "b")] // a name after a missing member
    [InlineData("arr", "x")] // a name applied to an array
    [InlineData("n", "x")] // a name applied to a plain value
    public void NameThatCannotApplyRaises(params string[] path)
    {
        Assert.ThrowsAny<Exception>(() => Nested.JsonCutApart(path));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"a\":")]
    [InlineData("{} {}")]
    public void MalformedTextRaisesParserError(string json)
    {
        Assert.ThrowsAny<JsonException>(() => json.JsonCutApart("a"));
    }

    [Fact]
    public void AbsentPathRaisesAfterParsing()
    {
        Assert.Throws<ArgumentNullException>(() => Nested.JsonCutApart(null!));
        Assert.ThrowsAny<JsonException>(() => "{".JsonCutApart(null!));
    }

    [Fact]
    public void TypedFormReadsTheValueReached()
    {
        Assert.Equal(5, Nested.JsonCutApart<int>("n"));
        Assert.Equal(new List<int> { 1, 2 }, Nested.JsonCutApart<List<int>>("s"));
        Assert.Equal(new List<int> { 1 }, Nested.JsonCutApart<List<int>>("arr"));
    }
}
