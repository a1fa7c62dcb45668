/*
 * Pins down what JsonReader makes of valid, out-of-range and invalid text. Trees are mostly
 * compared through TreeText, whose suffixes show whether a number became a long or a double.
 * Numbers that are valid JSON but do not fit become zero, while text that is not JSON makes the
 * whole result null. The remaining tests cover the depth limit, key order and independence from
 * the current culture.
 */
using System.Globalization;
using Lustrava.Engine.Json;

namespace Lustrava.Engine.Tests.Json;

public class JsonReaderTests
{
    /// <summary>
    /// A decimal point decides the number type, not the value: 3.0 and 1.5e3 become doubles, while
    /// 1e5 has no point and becomes the long 100000. A repeated key keeps its first position but
    /// takes the last value, so k, j, k with 1, 2, 3 gives k:3, j:2.
    /// </summary>
    [Theory]
    [InlineData("0", "0L")]
    [InlineData("42", "42L")]
    [InlineData("-17", "-17L")]
    [InlineData("9223372036854775807", "9223372036854775807L")]
    [InlineData("-9223372036854775808", "-9223372036854775808L")]
    [InlineData("1.5", "1.5d")]
    [InlineData("-0.25", "-0.25d")]
    [InlineData("3.0", "3d")]
    [InlineData("1.5e3", "1500d")]
    [InlineData("12345678901234567890.5", "1.2345678901234567E+19d")]
    [InlineData("1e5", "100000L")]
    [InlineData("-2E+2", "-200L")]
    [InlineData("true", "true")]
    [InlineData("false", "false")]
    [InlineData("\"text\"", "\"text\"")]
    [InlineData("  [1, 2.5 ,\"a\", true, null]  ", "[1L,2.5d,\"a\",true,null]")]
    [InlineData("{}", "{}")]
    [InlineData("[]", "[]")]
    [InlineData("{\"b\":1,\"a\":2,\"c\":3}", "{b:1L,a:2L,c:3L}")]
    [InlineData("{\"o\":{\"x\":[{\"y\":null}]},\"n\":[[],[1]]}", "{o:{x:[{y:null}]},n:[[],[1L]]}")]
    [InlineData("{\"k\":1,\"j\":2,\"k\":3}", "{k:3L,j:2L}")]
    [InlineData("\"\\u00e9\\u20AC\\ud83d\\ude00 \\\"q\\\" \\\\ \\n\"", "\"é€😀 \"q\" \\ \n\"")]
    [InlineData("{\"ServerReturnCode\":0}", "{ServerReturnCode:0L}")]
    [InlineData("{\"settings\":\"{\\\"a\\\":1}\"}", "{settings:\"{\"a\":1}\"}")]
    public void Parse_BuildsTypedTree(string text, string expected)
    {
        Assert.Equal(expected, TreeText.Of(JsonReader.Parse(text)));
    }

    /// <summary>
    /// The first case is one above the largest long. 1e-3 has no decimal point, so it counts as an
    /// integer and gives 0, not 0.001.
    /// </summary>
    [Theory]
    // No whole 64-bit value: out of range, or a fraction through a negative exponent.
    [InlineData("9223372036854775808")]
    [InlineData("-9223372036854775809")]
    [InlineData("123456789012345678901234567890")]
    [InlineData("1e30")]
    [InlineData("1e-3")]
    public void Parse_IntegerThatDoesNotFit_IsZero(string number)
    {
        var tree = JsonReader.Parse("{\"v\":" + number + "}");

        // The surrounding object must survive: a number that does not fit costs only its own
        // value, not the document.
        var map = Assert.IsAssignableFrom<IDictionary<string, object?>>(tree);
        Assert.Equal(0L, Assert.IsType<long>(map["v"]));
    }

    [Fact]
    public void Parse_DoubleBeyondRange_IsZero()
    {
        // A double ends near 1.8e308, so the first two overflow and must give zero rather than
        // infinity. Cast only unboxes, so an element stored as a long would throw here.
        var list = Assert.IsType<List<object?>>(JsonReader.Parse("[1.5e400, -1.0e309, 2.5]"));

        Assert.Equal([0.0, 0.0, 2.5], list.Cast<double>());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("{")]
    [InlineData("{\"a\":}")]
    [InlineData("{\"a\":1,}")]
    [InlineData("[1 2]")]
    [InlineData("{'a':1}")]
    [InlineData("{a:1}")]
    [InlineData("{} {}")]
    [InlineData("01")]
    [InlineData("1.")]
    [InlineData(".5")]
    [InlineData("NaN")]
    [InlineData("tru")]
    [InlineData("\"open")]
    [InlineData("\"\\x\"")]
    [InlineData("\"\\ud800\"")]
    [InlineData("// c\n1")]
    [InlineData("<html>")]
    public void Parse_TextThatIsNotJson_IsNull(string? text)
    {
        Assert.Null(JsonReader.Parse(text));
    }

    [Fact]
    public void TryParse_TellsJsonNullFromInvalidText()
    {
        // Parse returns null both for the literal null and for bad text; only the bool from
        // TryParse separates the two.
        Assert.True(JsonReader.TryParse("null", out var jsonNull));
        Assert.Null(jsonNull);
        Assert.False(JsonReader.TryParse("{oops", out var invalid));
        Assert.Null(invalid);
        Assert.True(JsonReader.TryParse("[0]", out var list));
        Assert.Equal("[0L]", TreeText.Of(list));
    }

    [Fact]
    public void Parse_NestingBeyondLimit_IsNull()
    {
        static string Nest(int depth) => new string('[', depth) + new string(']', depth);

        // The limit is inclusive: exactly MaxDepth levels are read and one more is refused.
        Assert.NotNull(JsonReader.Parse(Nest(JsonReader.MaxDepth)));
        Assert.Null(JsonReader.Parse(Nest(JsonReader.MaxDepth + 1)));
        Assert.Null(JsonReader.Parse(Nest(100_000)));
    }

    [Fact]
    public void Parse_KeepsDocumentOrderOfManyKeys()
    {
        // 37 and 200 share no factor, so the keys are k0 to k199, each once, in scrambled order:
        // k0, k37, k74, and k22 at i = 6. Sorting by key would therefore show up.
        var keys = Enumerable.Range(0, 200).Select(i => "k" + ((i * 37) % 200)).ToList();
        var text = "{" + string.Join(",", keys.Select((k, i) => $"\"{k}\":{i}")) + "}";

        var map = Assert.IsType<OrderedDictionary<string, object?>>(JsonReader.Parse(text));

        Assert.Equal(keys, map.Keys);
        // The cast to long before boxing matters, because a boxed int never equals a boxed long.
        Assert.Equal(Enumerable.Range(0, 200).Select(i => (object?)(long)i), map.Values);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void Parse_NumbersIgnoreCurrentCulture(string culture)
    {
        object? tree;
        using (new CultureScope(culture))
        {
            // Guards against a machine without culture data silently testing the invariant culture.
            Assert.Equal(",", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);
            // In de-DE the point groups thousands, so a culture-aware parse would read 1.5 as 15.
            tree = JsonReader.Parse("[1.5,-2.25,1234567.125,-3,1e3]");
        }

        Assert.Equal("[1.5d,-2.25d,1234567.125d,-3L,1000L]", TreeText.Of(tree));
    }
}
