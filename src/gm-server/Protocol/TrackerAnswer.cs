using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lustrava.GmServer.Protocol;

/// <summary>An HTTP status and the JSON object sent back.</summary>
public sealed record TrackerAnswer(int HttpStatus, JsonObject Body)
{
    // Plain escaping keeps the JSON held in string values readable ("\"" rather than "\u0022").
    private static readonly JsonSerializerOptions Plain = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public int ReturnCode => (int)Body["ServerReturnCode"]!;

    public static string ToJson(JsonObject body) => body.ToJsonString(Plain);

    public static TrackerAnswer Success(JsonObject? extra = null)
    {
        var body = new JsonObject { ["ServerReturnCode"] = ReturnCodes.Success };
        if (extra is not null)
        {
            foreach (var (key, value) in extra.ToList())
            {
                extra.Remove(key);
                body[key] = value;
            }
        }

        return new TrackerAnswer(200, body);
    }

    public static TrackerAnswer Error(int httpStatus, int code, string message) =>
        new(httpStatus, new JsonObject { ["ServerReturnCode"] = code, ["error"] = message });
}
