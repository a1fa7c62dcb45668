namespace Lustrava.Engine.Net;

/// <summary>How a web operation ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,

    /// <summary>An answer with a 2xx status arrived.</summary>
    Success = 1,

    /// <summary>No answer: no connection, refused certificate, dropped connection.</summary>
    ConnectionError = 2,

    /// <summary>An answer arrived with a status outside 2xx.</summary>
    ProtocolError = 3,

    /// <summary>No answer within the request's time-out.</summary>
    TimedOut = 4,
}
