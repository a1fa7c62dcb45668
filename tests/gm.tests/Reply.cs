using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lustrava.Gm.Tests;

/// <summary>An HTTP answer: status, raw body and, when the body is a JSON object, that object.</summary>
public sealed record Reply(int Status, string Body, JsonObject? Json)
{
    public int? Code => Json?["ServerReturnCode"] is JsonValue v ? (int)v : null;

    public static async Task<Reply> ReadAsync(HttpResponseMessage response)
    {
        var body = await response.Content.ReadAsStringAsync();
        JsonObject? json;
        try
        {
            json = JsonNode.Parse(body) as JsonObject;
        }
        catch (JsonException)
        {
            json = null;
        }

        return new Reply((int)response.StatusCode, body, json);
    }
}
