/*
 * Plays groups of particle systems in sequence whenever the shared LaunchBegin event is raised,
 * which Launch does. An enabled component subscribes to that event, runs its batches in a
 * coroutine and raises LaunchEnd after a closing delay. With no enabled listener Launch does
 * nothing and no LaunchEnd follows from it, so code that waits for the end can check
 * SceneHasConfetti first.
 */
using System.Collections;
using Lustrava.Engine;
using Lustrava.Engine.Routines;
using Lustrava.Game.Gameplay.Generation;
using Lustrava.Game.Gameplay.Input;
using Lustrava.Game.Gameplay.Movement;
using Lustrava.Game.Feel;

namespace Lustrava.Game.Gameplay.EndZone;

/// <summary>Fires its batches of confetti one after another when a level completes with success.</summary>
public sealed class ConfettiBehaviour : Behaviour
{
    private Routine? _routine;

    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public static event Action? LaunchBegin
    {
        add => Slot.Value.LaunchBegin += value;
        remove => Slot.Value.LaunchBegin -= value;
    }

    public static event Action? LaunchEnd
    {
        add => Slot.Value.LaunchEnd += value;
        remove => Slot.Value.LaunchEnd -= value;
    }

    /// <summary>Some confetti in the scene is listening.</summary>
    public static bool SceneHasConfetti => Slot.Value.LaunchBegin is not null;

    /// <summary>Scene data: the batches, in firing order.</summary>
    public ConfettiBatch[] Batches { get; set; } = [];

    /// <summary>Scene data: seconds after the last batch before <see cref="LaunchEnd"/>.</summary>
    public float DelayAfterSequence { get; set; }

    public static void Launch() => Slot.Value.LaunchBegin?.Invoke();

    protected override void OnEnable() => LaunchBegin += OnLaunchBegin;

    protected override void OnDisable() => LaunchBegin -= OnLaunchBegin;

    private void OnLaunchBegin()
    {
        // A second launch restarts the show: the running sequence is dropped before it reaches
        // LaunchEnd, so this component raises that event once, not twice.
        if (_routine is { IsRunning: true }) StopRoutine(_routine);
        Feedback.Confetti();
        _routine = StartRoutine(Sequence());
    }

    private IEnumerator Sequence()
    {
        foreach (var batch in Batches)
        {
            if (batch.Delay > 0.01f) yield return new WaitSeconds(batch.Delay);
            // A batch without an array, as in a default ConfettiBatch, fires nothing instead of
            // throwing.
            foreach (var confetti in batch.Confettis ?? [])
            {
                if (!confetti.IsAlive()) continue;
                // The same cannon may stand in several batches, so it is emptied and restarted for
                // each shot.
                confetti.Stop();
                confetti.Clear();
                confetti.Play();
            }
        }
        if (DelayAfterSequence > 0.01f) yield return new WaitSeconds(DelayAfterSequence);
        Slot.Value.LaunchEnd?.Invoke();
    }

    private sealed class State
    {
        public Action? LaunchBegin;
        public Action? LaunchEnd;
    }
}
