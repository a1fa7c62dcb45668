using System.Globalization;
using Lustrava.Engine.Json;
using TavrinLog;

namespace TavrinGM;

/// <summary>Reads the GM server's answers.</summary>
public static class TavGmHelper
{
    public const string ServerReturnCodeKey = "ServerReturnCode";

    public static TavLog Log { get; } = new("TavGmHelper", DebugLevels.Info);

    /// <summary>
    /// True only for a JSON object whose "ServerReturnCode" reads as the integer 0. The parsed
    /// object goes to <paramref name="result"/>; it is null when the text is not a JSON object.
    /// </summary>
    public static bool GetServerResult(string? response, out IDictionary<string, object?>? result)
    {
        result = JsonReader.Parse(response) as IDictionary<string, object?>;
        var code = -1;
        var hasKey = result is not null && result.ContainsKey(ServerReturnCodeKey);
        if (hasKey)
        {
            var read = int.TryParse(TextOf(result![ServerReturnCodeKey]), NumberStyles.Integer, CultureInfo.InvariantCulture, out code);
            if (read && code == 0) return true;
        }
        var line = "Server Error! ServerReturnCode: " + code.ToString(CultureInfo.InvariantCulture);
        if (hasKey) line += " result[\"ServerReturnCode\"] = " + TextOf(result![ServerReturnCodeKey]);
        Log.Error(line);
        return false;
    }

    /// <summary>The text form of a value of the JSON reader's tree.</summary>
    public static string TextOf(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
