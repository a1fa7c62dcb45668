/*
 * Converts string values and string dictionary keys for JsonFields, which registers it in its
 * options; null turns into "" on writing, so a round trip gives back "" instead of null.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lustrava.Engine.Json;

/// <summary>Writes a null string as "" so that stored records never hold JSON null for text.</summary>
internal sealed class EmptyForNullStringConverter : JsonConverter<string>
{
    /// <summary>
    /// Without this the serialiser would write null itself and bypass Write; it also routes null
    /// tokens to Read, hence the Null case there.
    /// </summary>
    public override bool HandleNull => true;

    /// <summary>
    /// A number or other non-string token throws, which JsonFields.TryDeserialize catches and turns
    /// into a false return.
    /// </summary>
    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.Null => null,
            JsonTokenType.String => reader.GetString(),
            _ => throw new JsonException($"Expected a string but found {reader.TokenType}."),
        };

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value ?? string.Empty);

    public override string ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.GetString() ?? string.Empty;

    public override void WriteAsPropertyName(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
        writer.WritePropertyName(value);
}
