using System.Globalization;
using System.Text;

namespace Lustrava.Engine.Net;

/// <summary>
/// The fields of a URL-encoded form, in the order they were added. The same name may appear
/// more than once; nothing is ever reordered.
/// </summary>
public sealed class WebForm
{
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> _fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public int Count => _fields.Count;

    public void AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        _fields.Add(KeyValuePair.Create(name, value));
    }

    public void AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    public void AddField(string name, long value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    public bool Contains(string name) => _fields.Exists(f => f.Key == name);

    /// <summary>The first value of the field, or null.</summary>
    public string? Get(string name)
    {
        foreach (var f in _fields)
        {
            if (f.Key == name) return f.Value;
        }
        return null;
    }

    /// <summary>
    /// The body bytes: UTF-8, each name and value percent-encoded except unreserved characters,
    /// a space as "+", pairs joined by "&amp;".
    /// </summary>
    public byte[] Encode()
    {
        var text = new StringBuilder();
        foreach (var (name, value) in _fields)
        {
            if (text.Length > 0) text.Append('&');
            Escape(text, name);
            text.Append('=');
            Escape(text, value);
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private static void Escape(StringBuilder text, string value)
    {
        if (value.Length == 0) return;
        // EscapeDataString encodes everything but the unreserved set, with UTF-8 octets.
        text.Append(Uri.EscapeDataString(value).Replace("%20", "+", StringComparison.Ordinal));
    }
}
