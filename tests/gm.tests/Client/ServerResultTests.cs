/*
 * Covers the checks a server answer goes through before the client uses it. GetServerResult first
 * decides whether the body is a JSON object with return code zero. InitializationAnswer.Read then
 * validates the fields: a broken required field refuses the whole answer, while a mistyped
 * optional game setting costs only that setting and leaves a warning. The last test shows how
 * CopyFrom lays the accepted server settings over the local ones.
 */
using Lustrava.Engine.Logging;
using TavrinGM;
using TavrinLog;

namespace Lustrava.Gm.Tests.Client;

public sealed class ServerResultTests
{
    /// <summary>
    /// A result can be present even when the check fails: code 3 and a missing code both return the
    /// parsed object. Text that is empty, cut off or not an object gives null. A missing code
    /// counts as -1, and the code may be a number or the text "0".
    /// </summary>
    [Theory]
    [InlineData("{\"ServerReturnCode\":0}", true, true, null)]
    [InlineData("{\"ServerReturnCode\":\"0\"}", true, true, null)]
    [InlineData("{\"ServerReturnCode\":3}", false, true, "Server Error! ServerReturnCode: 3 result[\"ServerReturnCode\"] = 3")]
    [InlineData("{\"other\":1}", false, true, "Server Error! ServerReturnCode: -1")]
    [InlineData("", false, false, "Server Error! ServerReturnCode: -1")]
    [InlineData("[1,2]", false, false, "Server Error! ServerReturnCode: -1")]
    [InlineData("{\"ServerReturnCode\":0,\"playerId\":", false, false, "Server Error! ServerReturnCode: -1")]
    public void Only_an_object_with_code_zero_passes(string body, bool passes, bool hasResult, string? logged)
    {
        // Debug mode is a static switch, so the finally block turns it off again even when an
        // assertion throws; otherwise it would stay on for tests that run later.
        TavLog.IsDebugModeOn = true;
        using var capture = new LogCapture();
        try
        {
            Assert.Equal(passes, TavGmHelper.GetServerResult(body, out var result));
            Assert.Equal(hasResult, result is not null);
            var errors = capture.Lines(LogSeverity.Error).ToList();
            if (logged is null) Assert.Empty(errors);
            else Assert.Equal("[TavGmHelper] : " + logged, Assert.Single(errors));
        }
        finally
        {
            TavLog.IsDebugModeOn = false;
        }
    }

    /// <summary>
    /// Pairs an answer with the field its problem text must name, or null when it is to be
    /// accepted. The player id must be a positive whole number, so 0 and 12.5 fail. An abTestId
    /// without its abTestGroup fails too. Both gameSettings and settings must be text that itself
    /// holds a JSON object; settings may be left out, but not be wrong.
    /// </summary>
    public static TheoryData<string, string?> Answers => new()
    {
        { "{\"playerId\":12,\"gameSettings\":\"{}\"}", null },
        { "{\"playerId\":12,\"abTestId\":1,\"abTestGroup\":2,\"gameSettings\":\"{}\",\"settings\":\"{\\\"a\\\":1}\",\"serverTime\":1900000000}", null },
        { "{\"gameSettings\":\"{}\"}", "playerId" },
        { "{\"playerId\":12.5,\"gameSettings\":\"{}\"}", "playerId" },
        { "{\"playerId\":0,\"gameSettings\":\"{}\"}", "playerId" },
        { "{\"playerId\":12,\"abTestId\":1,\"gameSettings\":\"{}\"}", "abTestId" },
        { "{\"playerId\":12}", "gameSettings" },
        { "{\"playerId\":12,\"gameSettings\":{}}", "gameSettings" },
        { "{\"playerId\":12,\"gameSettings\":\"[1]\"}", "gameSettings" },
        { "{\"playerId\":12,\"gameSettings\":\"{}\",\"settings\":\"x\"}", "settings" },
        { "{\"playerId\":12,\"gameSettings\":\"{}\",\"settings\":{\"a\":1}}", "settings" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answers_that_break_the_table_are_refused(string json, string? problemAbout)
    {
        var parsed = (IDictionary<string, object?>)Lustrava.Engine.Json.JsonReader.Parse(json)!;
        var answer = InitializationAnswer.Read(parsed, out var problem);
        if (problemAbout is null)
        {
            Assert.NotNull(answer);
            Assert.Equal(12, answer.PlayerId);
        }
        else
        {
            Assert.Null(answer);
            Assert.Contains(problemAbout, problem, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each entry breaks one key and sets pushEnabled correctly beside it, so the test can see that
    /// the neighbour is still taken. An explicit null counts as mistyped, and so do 1 for a bool
    /// and "1.5" for a number.
    /// </summary>
    public static TheoryData<string, string> MistypedOptionalKeys => new()
    {
        { "{\"trackProgress\":\"yes\",\"pushEnabled\":true}", "trackProgress" },
        { "{\"trackProgress\":null,\"pushEnabled\":true}", "trackProgress" },
        { "{\"trackProgress\":1,\"pushEnabled\":true}", "trackProgress" },
        { "{\"minClientVersion\":\"1.5\",\"pushEnabled\":true}", "minClientVersion" },
        { "{\"appStoreId\":42,\"pushEnabled\":true}", "appStoreId" },
    };

    [Theory]
    [MemberData(nameof(MistypedOptionalKeys))]
    public void A_mistyped_optional_game_setting_keeps_its_default_and_is_named_while_the_rest_is_taken(string settings, string key)
    {
        // Serializing the text turns it into a quoted and escaped JSON string, because
        // gameSettings is refused when it is a nested object.
        var json = "{\"playerId\":12,\"gameSettings\":" + System.Text.Json.JsonSerializer.Serialize(settings) + "}";
        var parsed = (IDictionary<string, object?>)Lustrava.Engine.Json.JsonReader.Parse(json)!;
        var answer = InitializationAnswer.Read(parsed, out var problem);
        Assert.True(answer is not null, problem);
        Assert.Contains(answer.Warnings, w => w.Contains('"' + key + '"', StringComparison.Ordinal));
        // Exactly one warning means that the correct key beside the broken one raised none.
        Assert.Single(answer.Warnings);
        Assert.True(answer.GameSettings.PushEnabled);
        Assert.False(answer.GameSettings.TrackProgress);
        Assert.Equal(0f, answer.GameSettings.MinClientVersion);
        Assert.Null(answer.GameSettings.AppStoreId);
    }

    [Fact]
    public void Game_settings_of_the_right_types_are_all_taken()
    {
        var settings = "{\"minClientVersion\":2,\"trackProgress\":true,\"appStoreId\":\"123\",\"adjustGiftEvent\":\"g\",\"unknown\":[1]}";
        var parsed = (IDictionary<string, object?>)Lustrava.Engine.Json.JsonReader.Parse("{\"playerId\":12,\"gameSettings\":" + System.Text.Json.JsonSerializer.Serialize(settings) + "}")!;
        var answer = InitializationAnswer.Read(parsed, out _)!;
        // The unknown key in the input is ignored without a warning, and the integer 2 is accepted
        // where a float is expected.
        Assert.Empty(answer.Warnings);
        Assert.Equal((2f, true, "123", "g"), (answer.GameSettings.MinClientVersion, answer.GameSettings.TrackProgress, answer.GameSettings.AppStoreId, answer.GameSettings.AdjustGiftEventToken));
    }

    [Fact]
    public void Server_game_settings_overlay_the_local_ones()
    {
        var local = new TavGmGameSettings("com.local.app", legacyMarketingEnabled: true, subscriptionEnabled: true, persistentProgressEnabled: true);
        var server = Lustrava.Engine.Json.JsonFields.Deserialize<TavGmGameSettings>("{\"trackProgress\":true}")!;
        local.CopyFrom(server);
        // Keys the server leaves out are not all treated alike. A missing appStoreId keeps the
        // local text, but the two flags that were true locally fall to false, since the server
        // object holds false for a missing bool. PersistentProgressEnabled keeps its local value.
        Assert.Equal("com.local.app", local.AppStoreId);
        Assert.Equal(0f, local.MinClientVersion);
        Assert.True(local.TrackProgress);
        Assert.False(local.LegacyMarketingEnabled);
        Assert.False(local.SubscriptionEnabled);
        Assert.True(local.PersistentProgressEnabled);

        local.CopyFrom(Lustrava.Engine.Json.JsonFields.Deserialize<TavGmGameSettings>(
            "{\"appStoreId\":\"\",\"minClientVersion\":2.5,\"adjustGiftEvent\":\"tok\",\"PersistentProgressEnabled\":false}")!);
        // Only a missing text keeps the local value; an empty one replaces it. TrackProgress falls
        // back to false because this second answer does not mention it, and
        // PersistentProgressEnabled stays true although the answer says false.
        Assert.Equal("", local.AppStoreId);
        Assert.Equal(2.5f, local.MinClientVersion);
        Assert.Equal("tok", local.AdjustGiftEventToken);
        Assert.False(local.TrackProgress);
        Assert.True(local.PersistentProgressEnabled);
    }
}
