namespace Lustrava.GmServer.Protocol;

/// <summary>The "ServerReturnCode" values this server answers.</summary>
public static class ReturnCodes
{
    public const int Success = 0;

    /// <summary>Only answered by the fault switch: the client should send again later.</summary>
    public const int TryAgain = -1;

    /// <summary>Game id or secret key wrong or missing (HTTP 403).</summary>
    public const int WrongCredentials = 1;

    /// <summary>A field is missing or unreadable, or the body is not a form (HTTP 400).</summary>
    public const int BadRequest = 2;

    /// <summary>The player id is not one this server assigned (HTTP 404).</summary>
    public const int UnknownPlayer = 3;

    /// <summary>A payment's receipt was approved before (HTTP 409).</summary>
    public const int ReceiptUsed = 4;

    /// <summary>A payment's receipt does not carry the store's signature (HTTP 422).</summary>
    public const int ReceiptInvalid = 5;
}
