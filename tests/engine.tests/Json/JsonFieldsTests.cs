/*
 * Pins down the JSON text that JsonFields writes and what it accepts when reading. The nested
 * classes are sample records: their public fields, whose names are the JSON keys, carry the data,
 * and a private field or a property takes part when marked with JsonInclude. Most tests compare
 * exact strings, so a change in order, spacing, number format or escaping fails here. Others read
 * the text back with Deserialize, TryDeserialize or the separate JsonReader. Bad input must give a
 * default value and a reason instead of an exception.
 */
using System.Text.Json.Serialization;
using Lustrava.Engine.Json;

namespace Lustrava.Engine.Tests.Json;

public class JsonFieldsTests
{
    public class Impression
    {
        public string? g;
        public string? n;
        public string? f;
        public int c;
        public double r;

        public string AdNetwork => n ?? "";
    }

    public class ImpressionContainer
    {
        public List<Impression> impressionDataList = [];
    }

    public class Entry
    {
        public string k = "";
        public int d;
        public string i = "{}";

        public string Key => k;
    }

    public class EntryContainer
    {
        /// <summary>
        /// Tests the private case: without the attribute the list would be left out of the JSON,
        /// and Entries, being a plain property, would not replace it.
        /// </summary>
        [JsonInclude]
        private List<Entry> impressionDataList = [];

        public List<Entry> Entries => impressionDataList;
    }

    public class Step
    {
        public string stepName = "";
        public int stepCount;
        public int stepDuration;
        public int status;
        /// <summary>
        /// Private and unmarked, so it stays out of the JSON. It is made by its initialiser, and a
        /// record that has been read back still has a working one.
        /// </summary>
        private readonly System.Diagnostics.Stopwatch _stopwatch = new();

        public bool IsRunning => _stopwatch.IsRunning;
    }

    public class StepCollection
    {
        public List<Step> ProgressList = [];
    }

    public class Base
    {
        /// <summary>
        /// The names are deliberately out of alphabetical order, so sorted output cannot pass for
        /// declaration order.
        /// </summary>
        public int zeta = 1;
        public int alpha = 2;
    }

    public class Derived : Base
    {
        public string Ignored { get; set; } = "property";
        public int mid = 3;
        [JsonInclude]
        public int Included { get; set; } = 4;
        public int beta = 5;
    }

    public class Mixed
    {
        public long big;
        public float single;
        public double real;
        public bool flag;
        public int[] numbers = [];
        public List<string?> words = [];
        public Step? nested;
        public Step[] steps = [];
        public AdKind kind;
        public string text = "";
    }

    public enum AdKind { None, Banner, Interstitial }

    [Fact]
    public void Serialize_WritesFieldsInDeclarationOrder_BaseFirst_PropertiesOnlyWhenIncluded()
    {
        // Ignored is missing because a property without the attribute is not written, even a
        // public one with a setter.
        Assert.Equal("{\"zeta\":1,\"alpha\":2,\"mid\":3,\"beta\":5,\"Included\":4}", JsonFields.Serialize(new Derived()));
    }

    [Fact]
    public void Serialize_SessionQueue_IsCompactWithPrivateIncludedField()
    {
        var impressions = new ImpressionContainer
        {
            impressionDataList =
            [
                new() { g = "", n = "NaN", f = "", c = 2, r = 0 },
                new() { g = "main", n = "net", f = "Banner", c = 1, r = 0.1 },
            ],
        };
        var inner = JsonFields.Serialize(impressions);
        var queue = new EntryContainer();
        queue.Entries.Add(new Entry { k = "77_1700000000", d = 30, i = inner });

        // The inner JSON is stored as a string, so its quotes are escaped and it stays text
        // instead of becoming a nested object.
        var text = JsonFields.Serialize(queue);

        Assert.Equal(
            "{\"impressionDataList\":[{\"g\":\"\",\"n\":\"NaN\",\"f\":\"\",\"c\":2,\"r\":0},"
            + "{\"g\":\"main\",\"n\":\"net\",\"f\":\"Banner\",\"c\":1,\"r\":0.1}]}", inner);
        Assert.Equal(
            "{\"impressionDataList\":[{\"k\":\"77_1700000000\",\"d\":30,\"i\":\""
            + inner.Replace("\"", "\\\"", StringComparison.Ordinal) + "\"}]}", text);
        // Reading back must fill the private list, and the inner text must lose exactly one level
        // of escaping.
        var back = JsonFields.Deserialize<EntryContainer>(text);
        Assert.NotNull(back);
        var entry = Assert.Single(back.Entries);
        Assert.Equal(inner, entry.i);
        Assert.Equal(30, entry.d);
    }

    [Fact]
    public void Serialize_ProgressCollection_StripsToBareArray()
    {
        var collection = new StepCollection { ProgressList = [new() { stepName = "L001", stepCount = 1, stepDuration = 42, status = 1 }] };

        var text = JsonFields.Serialize(collection);
        // Removing the key leaves the array inside a pair of braces, and the range cuts off those
        // two characters.
        var bare = text.Replace("\"ProgressList\":", "", StringComparison.Ordinal)[1..^1];

        Assert.Equal("[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":42,\"status\":1}]", bare);
        // The L suffixes show that the reader returns whole numbers as long, although the fields
        // are int.
        Assert.Equal("[{stepName:\"L001\",stepCount:1L,stepDuration:42L,status:1L}]", TreeText.Of(JsonReader.Parse(bare)));
    }

    [Fact]
    public void Serialize_EscapesOnlyWhatJsonNeeds()
    {
        // Quote, backslash and control characters must be escaped; é, <, & and > stay as they are.
        // The default encoder of System.Text.Json would escape those too, which would change the
        // text.
        Assert.Equal("\"a\\\"b\\\\c\\nd\\u0001é<&>\"", JsonFields.Serialize("a\"b\\c\nd\u0001é<&>"));
    }

    /// <summary>
    /// Null strings are written as "", both in fields and inside lists. Null and empty can
    /// therefore no longer be told apart after reading.
    /// </summary>
    [Fact]
    public void Serialize_NullStringIsEmpty()
    {
        Assert.Equal("{\"g\":\"\",\"n\":\"\",\"f\":\"\",\"c\":0,\"r\":0}", JsonFields.Serialize(new Impression()));
        Assert.Equal("[\"a\",\"\"]", JsonFields.Serialize(new List<string?> { "a", null }));
    }

    [Theory]
    [InlineData("quote \" backslash \\ slash /")]
    [InlineData("line\nbreak\ttab\r\u0001\u001f")]
    [InlineData("é € 😀 日本")]
    [InlineData("{\"nested\":\"json\"}")]
    [InlineData("<script>&'</script>")]
    [InlineData("")]
    public void Strings_RoundTripThroughSerialiserAndReader(string text)
    {
        var json = JsonFields.Serialize(new Mixed { text = text });

        Assert.Equal(text, JsonFields.Deserialize<Mixed>(json)?.text);
        // The second reader shares the format but not the record types, so it shows that the text
        // is valid JSON and not just readable by its own writer.
        var tree = Assert.IsAssignableFrom<IDictionary<string, object?>>(JsonReader.Parse(json));
        Assert.Equal(text, tree["text"]);
    }

    /// <summary>
    /// German uses a decimal comma. A number formatted with the current culture would come out as
    /// 0,3 and break the JSON.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void RoundTrip_KeepsEveryKindOfField_InAnyCulture(string culture)
    {
        var value = new Mixed
        {
            big = long.MinValue,
            single = 0.3f,
            real = 1.0 / 3.0,
            flag = true,
            numbers = [1, -2, int.MaxValue],
            words = ["x", "y,z"],
            nested = new Step { stepName = "GameStart", stepCount = 2 },
            steps = [new Step { stepName = "L007", status = 1 }, new Step()],
            kind = AdKind.Interstitial,
            text = "ok",
        };

        string json;
        Mixed? back;
        // Writing and reading both happen under the chosen culture; the checks run after it has
        // been put back.
        using (new CultureScope(culture))
        {
            json = JsonFields.Serialize(value);
            back = JsonFields.Deserialize<Mixed>(json);
        }

        // The single 0.3 appears as 0.3 and not as its widened double value, an enum is written as
        // its number, and a fresh Step still writes its zeros and empty string.
        Assert.Equal(
            "{\"big\":-9223372036854775808,\"single\":0.3,\"real\":0.3333333333333333,\"flag\":true,"
            + "\"numbers\":[1,-2,2147483647],\"words\":[\"x\",\"y,z\"],"
            + "\"nested\":{\"stepName\":\"GameStart\",\"stepCount\":2,\"stepDuration\":0,\"status\":0},"
            + "\"steps\":[{\"stepName\":\"L007\",\"stepCount\":0,\"stepDuration\":0,\"status\":1},"
            + "{\"stepName\":\"\",\"stepCount\":0,\"stepDuration\":0,\"status\":0}],"
            + "\"kind\":2,\"text\":\"ok\"}", json);
        Assert.NotNull(back);
        Assert.Equal(value.big, back.big);
        Assert.Equal(value.single, back.single);
        Assert.Equal(value.real, back.real);
        Assert.True(back.flag);
        Assert.Equal(value.numbers, back.numbers);
        Assert.Equal(value.words, back.words);
        Assert.Equal("GameStart", back.nested?.stepName);
        Assert.Equal(2, back.nested?.stepCount);
        Assert.Equal(["L007", ""], back.steps.Select(s => s.stepName));
        Assert.Equal(AdKind.Interstitial, back.kind);
        // Writing the copy again covers in one go the fields that are not compared above.
        Assert.Equal(json, JsonFields.Serialize(back));
    }

    [Fact]
    public void Doubles_AreShortestRoundTrip_AndNonFiniteSurvive()
    {
        var values = new[] { 0.1, 1e21, -0.0, 5e-324, double.MaxValue, double.NaN, double.PositiveInfinity };

        var json = JsonFields.Serialize(values);
        var back = JsonFields.Deserialize<double[]>(json);

        // JSON has no literal for NaN or infinity, so they are written as strings. The text is
        // also what proves the sign of minus zero, since -0.0 and 0.0 compare as equal.
        Assert.Equal("[0.1,1E+21,-0,5E-324,1.7976931348623157E+308,\"NaN\",\"Infinity\"]", json);
        Assert.Equal(values, back);
    }

    [Fact]
    public void Deserialize_IgnoresUnknownKeys_AndKeepsDefaultsOfMissingOnes()
    {
        // "Key" is a property without the attribute and "K" differs from k in case, so neither may
        // reach k. The nested value under "zz" has to be skipped whole for d to be read after it.
        var entry = JsonFields.Deserialize<Entry>("{\"zz\":[1,{\"q\":2}],\"d\":9,\"Key\":\"no\",\"K\":\"no\"}");

        Assert.NotNull(entry);
        Assert.Equal(9, entry.d);
        Assert.Equal("", entry.k);
        // A missing key leaves the value set by the field's initialiser, here "{}" and not null.
        Assert.Equal("{}", entry.i);
    }

    [Fact]
    public void Deserialize_EmptyObject_GivesFreshRecord()
    {
        var queue = JsonFields.Deserialize<EntryContainer>("{}");

        Assert.NotNull(queue);
        // The list comes from its initialiser, so callers can add to it without a null check.
        Assert.Empty(queue.Entries);
    }

    /// <summary>
    /// Covers missing and cut-off text, a wrong root type, wrong value types and text after the
    /// end. 1.5 is refused rather than rounded, and 99999999999 is refused because it exceeds the
    /// int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"d\":\"nine\"}")]
    [InlineData("{\"d\":1.5}")]
    [InlineData("{\"d\":99999999999}")]
    [InlineData("{\"k\":5}")]
    [InlineData("{\"d\":1} trailing")]
    public void Deserialize_Malformed_GivesDefaultAndReason(string? json)
    {
        Assert.Null(JsonFields.Deserialize<Entry>(json));
        Assert.False(JsonFields.TryDeserialize<Entry>(json, out var value, out var error));
        // No half-filled record gets out, even where d was read before the error was met.
        Assert.Null(value);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void TryDeserialize_Success_HasNoError()
    {
        Assert.True(JsonFields.TryDeserialize<Step>("{\"stepName\":\"L1234\",\"status\":1}", out var step, out var error));
        Assert.Null(error);
        Assert.Equal("L1234", step?.stepName);
        Assert.Equal(1, step?.status);
        // Reading it at all shows that the stopwatch exists in a deserialised record; it is simply
        // not started.
        Assert.False(step?.IsRunning);
    }
}
