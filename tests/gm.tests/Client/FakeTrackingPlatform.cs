/*
 * Plays the platform's tracking prompt for tests: a request parks its callback until Answer
 * records the chosen status and hands it on.
 */
using Lustrava.Engine.Platform;

namespace Lustrava.Gm.Tests.Client;

/// <summary>A platform that asks the user; the test answers for them.</summary>
internal sealed class FakeTrackingPlatform(int status = 0) : ITrackingAuthorization
{
    private Action<int>? _pending;

    public bool IsAuthorizationNeeded => true;

    public int Status { get; private set; } = status;

    public int Requests { get; private set; }

    public bool IsAsking => _pending is not null;

    public void RequestAuthorization(Action<int> answered)
    {
        Requests++;
        _pending = answered;
    }

    public void Answer(int status)
    {
        Status = status;
        var pending = _pending ?? throw new InvalidOperationException("nothing was asked");
        // Cleared before the callback runs, so a callback that asks again keeps its new request.
        _pending = null;
        pending(status);
    }
}
