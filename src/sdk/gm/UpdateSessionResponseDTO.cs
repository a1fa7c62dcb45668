namespace TavrinGM;

/// <summary>The answer to a session-data report: the keys the server took. The client does not read
/// it; it confirms the keys it sent once the answer is HTTP 200.</summary>
public sealed record UpdateSessionResponseDTO(IReadOnlyList<string> Keys);
