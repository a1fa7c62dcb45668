using System.Globalization;
using System.Text.Json;

namespace Lustrava.Engine.Json;

/// <summary>
/// Reads JSON text into a loose value tree:
/// objects are <see cref="OrderedDictionary{TKey, TValue}"/> of string to value in document order
/// (match them as <see cref="IDictionary{TKey, TValue}"/> of string to object?),
/// arrays are <see cref="List{T}"/> of object?, strings are <see cref="string"/>,
/// true/false are <see cref="bool"/> and JSON null is null.
/// A number whose text holds no "." is a <see cref="long"/>, one with "." a <see cref="double"/>,
/// both read culture-invariantly.
/// </summary>
/// <remarks>
/// Numbers: an exponent without "." still makes an integer ("1e5" is 100000L); a number that does
/// not come out as a whole value inside the 64-bit range ("1e-3", "1e30", "9223372036854775808")
/// reads as 0L, and a "." number beyond the double range reads as 0.0.
/// Duplicate keys: the last value wins and the key keeps the place of its first occurrence.
/// Text that is not a single JSON value (null, empty, malformed, trailing text, comments,
/// nesting deeper than <see cref="MaxDepth"/>) gives null; nothing here throws on bad input.
/// </remarks>
public static class JsonReader
{
    /// <summary>Deepest nesting of objects and arrays that is read; deeper text gives null.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions Options = new()
    {
        MaxDepth = MaxDepth,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>The value tree of <paramref name="text"/>, or null when it is not JSON.</summary>
    public static object? Parse(string? text) => TryParse(text, out var value) ? value : null;

    /// <summary>
    /// Like <see cref="Parse"/>, but tells a document that is JSON null (true, value null)
    /// apart from text that is not JSON (false, value null).
    /// </summary>
    public static bool TryParse(string? text, out object? value)
    {
        value = null;
        if (string.IsNullOrEmpty(text))
            return false;
        try
        {
            using var document = JsonDocument.Parse(text, Options);
            value = Convert(document.RootElement);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            // Malformed text, or a string escape that is not valid UTF-16 (a lone surrogate).
            value = null;
            return false;
        }
    }

    // Recursion is bounded by MaxDepth, which the document enforces while parsing.
    private static object? Convert(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => ConvertObject(element),
        JsonValueKind.Array => ConvertArray(element),
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => ConvertNumber(element.GetRawText()),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    private static OrderedDictionary<string, object?> ConvertObject(JsonElement element)
    {
        var result = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
            result[property.Name] = Convert(property.Value);
        return result;
    }

    private static List<object?> ConvertArray(JsonElement element)
    {
        var result = new List<object?>(element.GetArrayLength());
        foreach (var item in element.EnumerateArray())
            result.Add(Convert(item));
        return result;
    }

    private static object ConvertNumber(string raw)
    {
        if (!raw.Contains('.'))
        {
            return long.TryParse(raw, NumberStyles.AllowLeadingSign | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out var integer) ? integer : 0L;
        }
        return double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var real)
            && double.IsFinite(real) ? real : 0.0;
    }
}
