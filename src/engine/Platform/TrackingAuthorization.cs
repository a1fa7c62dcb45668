using System.Runtime.CompilerServices;

namespace Lustrava.Engine.Platform;

/// <summary>
/// The platform's question whether the app may track the user for advertising. Statuses use the
/// platform's own numbers: 0 not determined, 1 restricted, 2 denied, 3 authorized.
/// </summary>
public interface ITrackingAuthorization
{
    /// <summary>Whether this platform asks the user at all; a desktop does not.</summary>
    bool IsAuthorizationNeeded { get; }

    /// <summary>The current decision (0 while the user has not been asked).</summary>
    int Status { get; }

    /// <summary>Shows the platform's dialog; the answer arrives later, on the main thread.</summary>
    void RequestAuthorization(Action<int> answered);
}

/// <summary>Where the engine finds the platform's tracking question; a desktop never asks.</summary>
public static class TrackingAuthorization
{
    private static readonly ContextSlot<StrongBox<ITrackingAuthorization>> Slot = new(static () => new(NotAsked.Instance));

    public static ITrackingAuthorization Platform
    {
        get => Slot.Value.Value!;
        set => Slot.Value.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    private sealed class NotAsked : ITrackingAuthorization
    {
        public static readonly NotAsked Instance = new();

        public bool IsAuthorizationNeeded => false;

        public int Status => 0;

        public void RequestAuthorization(Action<int> answered)
        {
        }
    }
}
