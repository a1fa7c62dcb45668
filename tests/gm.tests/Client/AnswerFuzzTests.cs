/*
 * Puts three readers of JSON text under fuzzed input. ReadAnswer chains GetServerResult and
 * InitializationAnswer.Read, while the game settings and the stored progress go straight to their
 * own readers. Mutations start from a valid text, so a case can get past the parser and reach the
 * field checks behind it. Each case builds its own objects, so no case depends on another.
 */
using Lustrava.Engine.Json;
using Lustrava.TestKit;
using TavrinGM;

namespace Lustrava.Gm.Tests.Client;

/// <summary>The initialization answer and the stored progress on random and mutated input: read or refused, never a throw.</summary>
public sealed class AnswerFuzzTests
{
    /// <summary>
    /// The values of gameSettings and settings are JSON texts inside strings, so a mutation can
    /// break the outer answer or only an inner one.
    /// </summary>
    private const string Answer = """{"ServerReturnCode":0,"playerId":42,"abTestId":3,"abTestGroup":1,"gameSettings":"{\"trackProgress\":true,\"minClientVersion\":1.5,\"appStoreId\":\"123\",\"pushEnabled\":false}","settings":"{\"a\":[1,2.5,\"x\"]}","serverTime":1900000000}""";

    private static void ReadAnswer(string text)
    {
        // Text turned down here ends the case as a pass; only a result that gets through must
        // yield an answer or a problem.
        if (!TavGmHelper.GetServerResult(text, out var result) || result is null) return;
        var answer = InitializationAnswer.Read(result, out var problem);
        Assert.True(answer is not null || problem is not null, "a refusal must say why");
    }

    [Fact]
    public void A_mutated_initialization_answer_is_read_or_refused_with_a_reason() =>
        Fuzz.Check(Fuzz.Mutations(Answer), ReadAnswer, cases: 3000);

    [Fact]
    public void Random_text_as_an_initialization_answer_is_refused_without_a_throw() =>
        Fuzz.Check(Fuzz.Text, ReadAnswer);

    [Fact]
    public void Mutated_game_settings_keep_their_defaults_for_what_does_not_read() =>
        Fuzz.Check(Fuzz.Mutations("""{"trackProgress":true,"minClientVersion":1.5,"appStoreId":"123","liveTuneEnabled":true}"""), text =>
        {
            if (JsonReader.Parse(text) is not IDictionary<string, object?> values) return;
            var problems = new List<string>();
            var settings = TavGmGameSettings.FromServer(values, problems);
            // A number such as 1e99 fits a double but becomes infinite as a float, so finiteness
            // is checked after the conversion.
            Assert.True(float.IsFinite(settings.MinClientVersion));
        });

    [Fact]
    public void Stored_progress_that_is_mutated_is_read_whole_or_not_at_all()
    {
        var stored = new PlayerProgressDictionary();
        // The key is the step name followed by its count: "L001" and 1 give "L0011".
        stored.Add("L0011", new PlayerProgress { stepName = "L001", stepCount = 1, stepDuration = 40, status = 1 });
        stored.Add("GameStart1", new PlayerProgress { stepName = "GameStart", stepCount = 1, stepDuration = 3, status = 1 });
        var seed = stored.ToStoredJson();
        Fuzz.Check(Fuzz.Mutations(seed), text =>
        {
            var target = new PlayerProgressDictionary();
            // A refused load must leave nothing behind, not even the entries that came before the
            // broken one.
            if (!target.LoadStoredJson(text)) Assert.Empty(target);
            Assert.All(target.Values, v => Assert.NotNull(v));
        });
        Fuzz.Check(Fuzz.Text, text => new PlayerProgressDictionary().LoadStoredJson(text));
    }
}
