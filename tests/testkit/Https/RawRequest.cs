/*
 * Carries a parsed request for assertions: Header ignores case and gives the first match or null,
 * while HeaderNames keeps arrival order and duplicates, in lower case.
 */
using System.Text;

namespace Lustrava.TestKit;

/// <summary>A request exactly as it came over the wire.</summary>
public sealed record RawRequest(string RequestLine, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body, bool Chunked)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    public string? Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)) is { Key: not null } h ? h.Value : null;

    public IReadOnlyList<string> HeaderNames => [.. Headers.Select(h => h.Key.ToLowerInvariant())];
}
