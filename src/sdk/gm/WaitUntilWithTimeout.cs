using Lustrava.Engine.Routines;
using Lustrava.Engine.Timing;

namespace TavrinGM;

/// <summary>Waits until the predicate holds or the time-out (seconds of game time) has run out.</summary>
public sealed class WaitUntilWithTimeout(Func<bool> predicate, float timeout) : KeepWaitingInstruction
{
    private float _remaining = timeout;

    public override bool KeepWaiting
    {
        get
        {
            _remaining -= Time.DeltaTime;
            if (_remaining <= 0) return false;
            return !predicate();
        }
    }
}
