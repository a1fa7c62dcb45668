using System.Globalization;

namespace Lustrava.GmServer.Protocol;

/// <summary>The fields of a URL-encoded form in the order sent, with checked typed reads.</summary>
public sealed class TrackerForm
{
    private TrackerForm(IReadOnlyList<KeyValuePair<string, string>> fields) => Fields = fields;

    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; }

    public static TrackerForm Parse(string body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var pair in body.Split('&'))
        {
            if (pair.Length == 0)
            {
                continue;
            }

            // Splitting comes before decoding, so an encoded "%26" or "%3D" stays inside its
            // value. Only the first "=" divides: "a=b=c" gives "a" and "b=c", while a bare "a"
            // counts as present with an empty value.
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            var name = equals < 0 ? pair : pair[..equals];
            var value = equals < 0 ? "" : pair[(equals + 1)..];
            fields.Add(KeyValuePair.Create(Decode(name), Decode(value)));
        }

        return new TrackerForm(fields);
    }

    public static TrackerForm Empty { get; } = new([]);

    /// <summary>The field's value, at most <see cref="FieldLimits.Of"/> characters long; null when absent.</summary>
    public string? Optional(string name)
    {
        var value = Find(name);
        var limit = FieldLimits.Of(name);
        return value is null || value.Length <= limit
            ? value
            : throw new FieldException($"Field '{name}' is longer than {limit} characters.");
    }

    /// <summary>The field's value whatever its length, for checks that store nothing; null when absent.</summary>
    public string? Find(string name)
    {
        foreach (var field in Fields)
        {
            if (field.Key == name)
            {
                return field.Value;
            }
        }

        return null;
    }

    public string Text(string name) =>
        Optional(name) ?? throw new FieldException($"Field '{name}' is missing.");

    public string NonEmpty(string name)
    {
        var text = Text(name);
        return text.Length > 0 ? text : throw new FieldException($"Field '{name}' must not be empty.");
    }

    /// <summary>
    /// Both bounds are inclusive. Spaces and group separators are refused, and a number too large
    /// for a long is reported as not an integer.
    /// </summary>
    public long Long(string name, long min = long.MinValue, long max = long.MaxValue)
    {
        var text = Text(name);
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            throw new FieldException($"Field '{name}' is not an integer.");
        }

        return value >= min && value <= max
            ? value
            : throw new FieldException($"Field '{name}' must be between {min} and {max}.");
    }

    /// <summary>
    /// The bounds are themselves ints, so the cast cannot lose digits.
    /// </summary>
    public int Int(string name, int min = int.MinValue, int max = int.MaxValue) => (int)Long(name, min, max);

    /// <summary>A boolean as the client sends it: "1" or "0".</summary>
    public bool Bool(string name) => Text(name) switch
    {
        "1" => true,
        "0" => false,
        _ => throw new FieldException($"Field '{name}' must be 1 or 0."),
    };

    /// <summary>An invariant decimal number, returned as the text sent.</summary>
    public string Number(string name)
    {
        var text = Text(name);
        return IsInvariantNumber(text) ? text : throw new FieldException($"Field '{name}' is not an invariant number.");
    }

    public long PlayerId() => Long("playerId", 1);

    /// <summary>
    /// Accepts "-2", "1.50" and "1.5e3" but not "1,5".
    /// </summary>
    private static bool IsInvariantNumber(string text) => text.Length > 0
        && !text.Contains(',', StringComparison.Ordinal)
        && decimal.TryParse(
            text,
            NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
            CultureInfo.InvariantCulture,
            out _);

    /// <summary>
    /// Plus signs must be replaced first, so that an encoded one survives: "a+b%2Bc" becomes "a
    /// b+c".
    /// </summary>
    private static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}
