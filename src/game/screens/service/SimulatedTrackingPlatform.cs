using Lustrava.Engine.Platform;
using Lustrava.Engine.Storage;

namespace Lustrava.Game.Screens.Service;

/// <summary>
/// A desktop stand-in for a platform that asks whether the app may track: it shows its own dialog
/// once and remembers the answer across launches, as a phone would.
/// </summary>
public sealed class SimulatedTrackingPlatform(TrackingDialog dialog) : ITrackingAuthorization
{
    // Not a "gm" key: the answer belongs to the simulated phone, not to the GM client.
    public const string StatusKey = "simulatedPlatformTrackingStatus";

    /// <summary>The platform's own dialog, for whoever answers it as a person would.</summary>
    public TrackingDialog Dialog => dialog;

    public bool IsAuthorizationNeeded => true;

    public int Status => Prefs.GetInt(StatusKey);

    public void RequestAuthorization(Action<int> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        if (Status != 0)
        {
            answered(Status);
            return;
        }
        dialog.Show(status =>
        {
            Prefs.SetInt(StatusKey, status);
            answered(status);
        });
    }
}
