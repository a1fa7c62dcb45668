namespace Lustrava.GmServer.Protocol;

/// <summary>A request field is missing or unreadable; answered with <see cref="ReturnCodes.BadRequest"/>.</summary>
public sealed class FieldException(string message) : Exception(message);
