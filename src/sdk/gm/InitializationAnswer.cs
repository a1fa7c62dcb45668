/*
 * Turns the parsed answer of the server into typed values, or rejects it as a whole. Read is the
 * only way to get an instance: it checks the fields in turn and, at the first broken rule, returns
 * null with the reason in its out parameter. Player id and game settings are required, while the
 * A/B pair, the remote settings and the server time may be absent.
 */
using System.Globalization;
using Lustrava.Engine.Json;

namespace TavrinGM;

/// <summary>
/// The values the client takes from a successful initialization answer, read only when the
/// answer keeps to the protocol's table; otherwise the answer counts as a failed initialization.
/// </summary>
internal sealed class InitializationAnswer
{
    public const string PlayerIdKey = "playerId";
    public const string AbTestIdKey = "abTestId";
    public const string AbTestGroupKey = "abTestGroup";
    public const string GameSettingsKey = "gameSettings";
    public const string ServerTimeKey = "serverTime";
    public const string SettingsKey = "settings";

    /// <summary>
    /// These bounds are the range DateTimeOffset.FromUnixTimeSeconds accepts, years 1 to 9999, so a
    /// kept server time converts without throwing.
    /// </summary>
    private const long MinUnixSeconds = -62135596800;
    private const long MaxUnixSeconds = 253402300799;

    private InitializationAnswer(long playerId, TavGmGameSettings gameSettings)
    {
        PlayerId = playerId;
        GameSettings = gameSettings;
    }

    public long PlayerId { get; }

    public (int Id, int Group)? AbTest { get; private init; }

    public TavGmGameSettings GameSettings { get; }

    public long? ServerTime { get; private init; }

    /// <summary>Optional values of the wrong type, each kept at its default.</summary>
    public IReadOnlyList<string> Warnings { get; private init; } = [];

    public static InitializationAnswer? Read(IDictionary<string, object?> answer, out string? problem)
    {
        problem = null;
        // Only a long passes, so an id sent as a string such as "42" is rejected, unlike the A/B
        // values below.
        if (!answer.TryGetValue(PlayerIdKey, out var idValue) || idValue is not long playerId || playerId == 0)
        {
            problem = "\"playerId\" is missing or not a whole number other than 0";
            return null;
        }

        (int, int)? abTest = null;
        // The id decides: without it a lone group is ignored, but an id that is present, even as
        // null, must convert together with its group.
        if (answer.TryGetValue(AbTestIdKey, out var abId))
        {
            if (!answer.TryGetValue(AbTestGroupKey, out var abGroup) || !TryInt(abId, out var id) || !TryInt(abGroup, out var group))
            {
                problem = "\"abTestId\" comes without a whole-number \"abTestGroup\"";
                return null;
            }
            abTest = (id, group);
        }

        if (!answer.TryGetValue(GameSettingsKey, out var settingsValue) || settingsValue is not string settingsText
            || JsonReader.Parse(settingsText) is not IDictionary<string, object?> settingsObject)
        {
            problem = "\"gameSettings\" is missing or not a string holding the game settings object";
            return null;
        }
        var warnings = new List<string>();
        var gameSettings = TavGmGameSettings.FromServer(settingsObject, warnings);

        // Only the form is checked here; the parsed object is discarded, and an absent key is
        // accepted.
        if (answer.TryGetValue(SettingsKey, out var remote)
            && (remote is not string remoteText || JsonReader.Parse(remoteText) is not IDictionary<string, object?>))
        {
            problem = "\"settings\" is not a string holding a JSON object";
            return null;
        }

        // A server time that is absent, not a long or out of bounds becomes null; it neither fails
        // the answer nor adds a warning.
        return new InitializationAnswer(playerId, gameSettings)
        {
            Warnings = warnings,
            AbTest = abTest,
            ServerTime = answer.TryGetValue(ServerTimeKey, out var time) && time is long seconds && seconds is >= MinUnixSeconds and <= MaxUnixSeconds ? seconds : null,
        };
    }

    private static bool TryInt(object? value, out int result)
    {
        switch (value)
        {
            // The range test keeps the cast from wrapping: 3000000000 falls to the default case
            // and returns false.
            case long l when l is >= int.MinValue and <= int.MaxValue:
                result = (int)l;
                return true;
            case string s:
                return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out result);
            default:
                result = 0;
                return false;
        }
    }
}
