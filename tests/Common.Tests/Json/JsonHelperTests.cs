using Newtonsoft.Json;

namespace Corvel.Common.Tests.Json;

public class JsonHelperTests
{
    /// <summary>
    /// The order of these fields is the order expected in the output text, so moving one breaks the
    /// exact comparison below.
    /// </summary>
    private sealed class Record
    {
        public string AssetBundleName = "game/a.assetbundle";
        public string MD5 = "ABC";
        public ulong Size = 42;
        public bool IsFirstData = true;
        public bool IsEncrypt = false;
    }

    /// <summary>
    /// Puts the name "MD5" in each place an exclusion could meet it: a direct member, a nested
    /// object, a list item and a map key.
    /// </summary>
    private sealed class Holder
    {
        public string MD5 = "top";
        public Record Child = new();
        public List<Record> Items = new() { new Record() };
        public Dictionary<string, Record> Map = new() { ["MD5"] = new Record() };
    }

    private sealed class Node
    {
        public string Name = "n";
        public Node? Self;
    }

    private sealed class Empty
    {
    }

    [Theory]
    [InlineData("del\u007f", "[\n  \"del\\u007f\"\n]")]
    [InlineData("c1\u0080\u009b[2J\u009f", "[\n  \"c1\\u0080\\u009b[2J\\u009f\"\n]")]
    [InlineData("资源\u00a0x", "[\n  \"资源\u00a0x\"\n]")]
    public void DelAndC1ControlsAreEscapedAndTheTextReadsBackTheSame(string name, string expected)
    {
        var json = new List<string> { name }.ToJson();

        Assert.Equal(expected, json);
        Assert.Equal(name, Assert.Single(json.ToObject<List<string>>()!));
    }

    [Fact]
    public void WritesRecordIndentedTwoSpacesInDeclarationOrder()
    {
        var json = new Record().ToJson();

        Assert.Equal(
            "{\n  \"AssetBundleName\": \"game/a.assetbundle\",\n  \"MD5\": \"ABC\",\n  \"Size\": 42,\n  \"IsFirstData\": true,\n  \"IsEncrypt\": false\n}",
            json);
    }

    [Theory]
    [InlineData("MD5", false)]
    [InlineData("md5", true)] // names are compared with regard to case
    [InlineData("MD5 ", true)]
    public void ExcludesPropertiesByExactName(string excluded, bool kept)
    {
        var json = new Record().ToJson(excluded);

        Assert.Equal(kept, json.Contains("\"MD5\""));
        Assert.Contains("\"AssetBundleName\"", json);
        Assert.Contains("\"IsEncrypt\"", json);
    }

    /// <summary>
    /// Serializing one type with and without exclusions, in alternating order, would expose
    /// property lists cached by type alone. An empty list must behave like no list.
    /// </summary>
    [Fact]
    public void AnExclusionListNeverReachesAnotherCallWhateverTheOrder()
    {
        var whole = new Holder().ToJson();
        var withoutDigest = new Holder().ToJson("MD5");

        Assert.Equal(whole, new Holder().ToJson());
        Assert.Equal(withoutDigest, new Holder().ToJson("MD5"));
        Assert.Equal(whole, new Holder().ToJson([]));
        Assert.Contains("\"MD5\"", new Holder().ToJson());
        Assert.DoesNotContain("\"Size\"", new Holder().ToJson("Size"));
        Assert.Contains("\"Size\"", new Holder().ToJson());
    }

    [Fact]
    public void CallsFromManyThreadsAtOnceWriteTheSameText()
    {
        var expected = new Holder().ToJson();
        var texts = new string[64];

        // Several threads may meet the type at once, so shared state inside ToJson must not alter
        // the text.
        Parallel.For(0, texts.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => texts[i] = new Holder().ToJson());

        Assert.All(texts, text => Assert.Equal(expected, text));
    }

    [Fact]
    public void ExcludesAtEveryNestingLevelButKeepsMapKeys()
    {
        var json = new Holder().ToJson("MD5");
        var tree = Newtonsoft.Json.Linq.JObject.Parse(json);

        Assert.Null(tree["MD5"]);
        Assert.Null(tree["Child"]!["MD5"]);
        Assert.Null(tree["Items"]![0]!["MD5"]);
        // The map key "MD5" is data, not a property name, so the entry stays while the record
        // stored under it loses its own MD5.
        var mapValue = tree["Map"]!["MD5"];
        Assert.NotNull(mapValue);
        Assert.Null(mapValue["MD5"]);
        Assert.Equal("game/a.assetbundle", (string?)mapValue["AssetBundleName"]);
    }

    [Fact]
    public void LeavesOutSelfReferenceWithoutError()
    {
        var node = new Node();
        node.Self = node;

        // The looping member is left out altogether; it is not written as null.
        Assert.Equal("{\n  \"Name\": \"n\"\n}", node.ToJson());
    }

    [Fact]
    public void WritesDatesInFixedFormat()
    {
        Assert.Equal("\"2024-05-01 13:45:07\"", new DateTime(2024, 5, 1, 13, 45, 7).ToJson());
    }

    [Fact]
    public void AbsentValueIsNullText()
    {
        // The cast gives the null a static type, which the extension call needs.
        Assert.Equal("null", ((object?)null).ToJson());
    }

    /// <summary>
    /// Passing null! makes the list itself null, not a list holding one null. It is consulted when
    /// an object's properties are gathered, so strings, numbers and an object without properties
    /// still succeed.
    /// </summary>
    [Fact]
    public void AbsentExclusionListFailsOnlyForObjectsWithProperties()
    {
        Assert.ThrowsAny<Exception>(() => new Record().ToJson(null!));
        Assert.Equal("\"text\"", "text".ToJson(null!));
        Assert.Equal("5", 5.ToJson(null!));
        Assert.Equal("{}", new Empty().ToJson(null!));
    }

    [Fact]
    public void ExclusionDoesNotLeakIntoLaterCalls()
    {
        Assert.DoesNotContain("\"MD5\"", new Record().ToJson("MD5"));
        Assert.Contains("\"MD5\"", new Record().ToJson());
    }

    [Fact]
    public void ReadsBackWhatItWrote()
    {
        var back = new Record { MD5 = "XYZ", Size = ulong.MaxValue }.ToJson().ToObject<Record>();

        Assert.NotNull(back);
        Assert.Equal("XYZ", back.MD5);
        // The largest ulong is beyond the range of long, so it must pass through without being
        // narrowed.
        Assert.Equal(ulong.MaxValue, back.Size);
        Assert.True(back.IsFirstData);
    }

    /// <summary>
    /// Null text is not an error even for plain values: int gives 0. Blank text differs, as the
    /// next test shows.
    /// </summary>
    [Fact]
    public void AbsentTextGivesDefaults()
    {
        Assert.Equal(0, ((string?)null).ToObject<int>());
        Assert.Null(((string?)null).ToObject<Record>());
        Assert.Null(((string?)null).ToList<int>());
        Assert.Null(((string?)null).ToTable());
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void TextWithoutValueIsAbsentForReferenceTypesAndAnErrorForPlainValues(string json)
    {
        Assert.Null(json.ToObject<Record>());
        // A nullable int can express absence and so gives null, where a plain int raises.
        Assert.Null(json.ToObject<int?>());
        Assert.ThrowsAny<JsonException>(() => json.ToObject<int>());
    }

    [Theory]
    [InlineData("{\"MD5\": ")] // malformed
    [InlineData("1 2")] // text after the first value
    [InlineData("\"not a number\"")] // does not fit the type
    public void BadTextRaisesReaderError(string json)
    {
        Assert.ThrowsAny<JsonException>(() => json.ToObject<int>());
    }

    [Fact]
    public void TypeNamesInTextAreNotHonoured()
    {
        var json = "{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"fileName\":\"x\"}";

        // The "$type" entry must not choose the class created; asking for object gives a plain
        // JObject.
        Assert.IsType<Newtonsoft.Json.Linq.JObject>(json.ToObject<object>());
    }

    [Fact]
    public void ReadsListsAndTables()
    {
        Assert.Equal(new[] { 1, 2, 3 }, "[1,2,3]".ToList<int>());

        var table = "[{\"a\":1,\"b\":\"x\"},{\"a\":2,\"b\":\"y\"}]".ToTable();

        Assert.NotNull(table);
        Assert.Equal(2, table.Rows.Count);
        // Columns take their names and order from the members of the row objects.
        Assert.Equal(new[] { "a", "b" }, table.Columns.Cast<System.Data.DataColumn>().Select(c => c.ColumnName));
        Assert.Equal("y", table.Rows[1]["b"]);
    }
}
