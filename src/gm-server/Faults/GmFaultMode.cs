namespace Lustrava.GmServer.Faults;

/// <summary>How the tracker endpoints misbehave while a fault is switched on.</summary>
public enum GmFaultMode
{
    /// <summary>Normal answers.</summary>
    None = 0,

    /// <summary>The connection is dropped without an answer.</summary>
    Down = 1,

    /// <summary>The answer is held back for the slow delay, beyond any client time-out.</summary>
    Slow = 2,

    /// <summary>HTTP 500 with a text body.</summary>
    ServerError = 3,

    /// <summary>HTTP 200 with a body that is not JSON.</summary>
    MalformedJson = 4,

    /// <summary>HTTP 200 with {"ServerReturnCode":code}; nothing is stored.</summary>
    ReturnCode = 5,
}
