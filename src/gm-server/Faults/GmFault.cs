using Lustrava.GmServer.Protocol;

namespace Lustrava.GmServer.Faults;

/// <summary>
/// A fault to apply to tracker requests.
/// </summary>
/// <param name="Mode">What goes wrong.</param>
/// <param name="Path">Endpoint path such as "/updatePlayerProgress", or a collector path ("/v2/init",
/// "/v2/events"); null means every tracker endpoint (the collector only takes faults named for it).</param>
/// <param name="Count">How many matching requests it affects before switching itself off; null means until cleared.</param>
/// <param name="ReturnCode">The code answered in <see cref="GmFaultMode.ReturnCode"/> mode.</param>
/// <param name="HttpStatus">The HTTP status of that answer (200 unless a refusal such as 403 is wanted).</param>
public sealed record GmFault(GmFaultMode Mode, string? Path = null, int? Count = null, int ReturnCode = -1, int HttpStatus = 200)
{
    public static GmFault None { get; } = new(GmFaultMode.None);

    /// <summary>Progress answers {"ServerReturnCode":-1}: the client keeps the batch and retries.</summary>
    public static GmFault ProgressRetry(int? count = null) =>
        new(GmFaultMode.ReturnCode, "/updatePlayerProgress", count, -1);

    /// <summary>Throws when the fault cannot be applied.</summary>
    public void Validate()
    {
        if (!Enum.IsDefined(Mode))
        {
            throw new ArgumentException($"Unknown fault mode {(int)Mode}.");
        }

        if (HttpStatus is < 200 or > 599)
        {
            throw new ArgumentException("An HTTP status must be between 200 and 599.");
        }

        if (Count is < 1)
        {
            throw new ArgumentException("A fault count must be at least 1.");
        }

        if (Path is not null && !TrackerPaths.All.Contains(Path) && !Analytics.CollectorPaths.FaultPaths.Contains(Path))
        {
            throw new ArgumentException($"Unknown endpoint path '{Path}'.");
        }

        if (Mode == GmFaultMode.ReturnCode && Path is not null && Analytics.CollectorPaths.FaultPaths.Contains(Path))
        {
            throw new ArgumentException("The analytics collector has no return codes.");
        }
    }
}
