/*
 * Feeds random strings and mutations of well-formed JSON to JsonReader and JsonFields, where an
 * exception escaping the callback is what fails a case. The mutated-answer test also parses each
 * text twice and compares the trees through TreeText. Deep nesting has its own fact, because
 * random text would hardly ever reach it.
 */
using CsCheck;
using Lustrava.Engine.Json;
using Lustrava.TestKit;

namespace Lustrava.Engine.Tests.Json;

/// <summary>The JSON reader and the field serialiser on random and mutated text: an answer or a refusal, never a throw.</summary>
public sealed class JsonFuzzTests
{
    /// <summary>
    /// Two values are strings that themselves hold escaped JSON, so mutations also strike the
    /// escape handling; the reader returns such values as strings, not as subtrees.
    /// </summary>
    private const string Answer = """{"ServerReturnCode":0,"playerId":42,"gameSettings":"{\"trackProgress\":true}","settings":"{\"a\":[1,2.5,\"x\"],\"o\":{\"k\":null}}","serverTime":1900000000}""";

    private sealed class Stored
    {
        public string[] m_keys = [];
        public int[] m_values = [];
        public string name = "";
        public double value;
    }

    [Fact]
    public void The_reader_never_throws_on_random_text() =>
        Fuzz.Check(Fuzz.Text, text => JsonReader.TryParse(text, out _));

    [Fact]
    public void The_reader_never_throws_on_a_mutated_answer_and_reads_what_it_accepts_the_same_twice() =>
        Fuzz.Check(Fuzz.Mutations(Answer), text =>
        {
            var first = JsonReader.TryParse(text, out var a);
            var second = JsonReader.TryParse(text, out var b);
            Assert.Equal(first, second);
            // The two trees are separate objects, so they are compared as rendered text; a refused
            // text leaves null on both sides.
            Assert.Equal(TreeText.Of(a), TreeText.Of(b));
        });

    [Fact]
    public void Nesting_far_deeper_than_any_answer_is_refused_not_a_crash()
    {
        const int depth = 100_000;
        // The brackets balance, so depth is the only ground for refusal. Unbounded recursion here
        // would overflow the stack, which .NET cannot catch and which would end the whole test
        // run.
        Assert.False(JsonReader.TryParse(new string('[', depth) + new string(']', depth), out _));
        Assert.False(JsonReader.TryParse(string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth), out _));
    }

    [Fact]
    public void The_field_serialiser_reads_mutated_stored_values_or_refuses_them_without_throwing()
    {
        // The serialiser writes the seed itself, so mutations start from text it can read; the
        // quote inside name puts an escape into it.
        var seed = JsonFields.Serialize(new Stored { m_keys = ["L0011", "GameStart1"], m_values = [3, 40], name = "x\"y", value = 2.5 });
        Fuzz.Check(Fuzz.Mutations(seed), text => JsonFields.TryDeserialize<Stored>(text, out _, out _));
        Fuzz.Check(Fuzz.Text, text => JsonFields.TryDeserialize<Stored>(text, out _, out _), cases: 1000);
    }
}
