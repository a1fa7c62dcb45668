namespace Lustrava.GmServer.Storage;

/// <summary>
/// One request as it arrived on the wire: the form fields in their order (the secret key's
/// value replaced by <see cref="GmStore.MaskedSecret"/>), the transfer headers, and the answer.
/// <paramref name="HttpStatus"/> is 0 when no answer was sent. A refused request keeps no
/// fields, only its metadata; <paramref name="BodyBytes"/> is the size of the body received
/// (of an over-long one, what was read before it was refused).
/// </summary>
public sealed record GmRequestRecord(
    long Id,
    string Path,
    IReadOnlyList<KeyValuePair<string, string>> Fields,
    string? ContentType,
    long? ContentLength,
    bool Chunked,
    bool ExpectHeader,
    bool CredentialsValid,
    int HttpStatus,
    int? ReturnCode,
    string? Fault,
    DateTimeOffset ReceivedAt,
    long? BodyBytes = null)
{
    /// <summary>The first value of the field, or null.</summary>
    public string? Field(string name) =>
        Fields.FirstOrDefault(f => f.Key == name) is { Key: not null } f ? f.Value : null;

    /// <summary>The field names in the order they were sent.</summary>
    public IReadOnlyList<string> FieldNames => [.. Fields.Select(f => f.Key)];
}
