using Lustrava.Engine;
using Lustrava.Engine.Rendering;
using Lustrava.Game.Gameplay.Earrings;
using Lustrava.Game.Gameplay.EndZone;
using Lustrava.Game.Gameplay.Input;
using Lustrava.Game.Gameplay.Movement;
using TavrinCoroutine;

namespace Lustrava.Game.Flow;

/// <summary>The root of a level's object tree: sets its sky and raises its completion.</summary>
public sealed class LevelBehaviour : Behaviour
{
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public static event Action? Started
    {
        add => Slot.Value.Started += value;
        remove => Slot.Value.Started -= value;
    }

    public static event Action<bool>? Completed
    {
        add => Slot.Value.Completed += value;
        remove => Slot.Value.Completed -= value;
    }

    /// <summary>The level's sky; set by the template.</summary>
    public SkyMaterial? Skybox { get; set; }

    /// <summary>Earrings on both ears together when the head entered the end zone; 0 until it does.</summary>
    public int EarringsCarried { get; private set; }

    /// <summary>True once the head has entered the level's end zone.</summary>
    public bool InEndZone { get; private set; }

    internal void EnteredEndZone(HeadBehaviour? head)
    {
        EarringsCarried = head?.EarringCount ?? 0;
        InEndZone = true;
    }

    public void Initialize(Action? onInitialized)
    {
        Slot.Value.Started?.Invoke();
        if (Skybox is not null) RenderSettings.Sky = Skybox;
        onInitialized?.Invoke();
    }

    public void OnLevelComplete(bool isSuccess, float delayTime) => Complete(isSuccess, delayTime);

    public void Complete(bool isSuccess, float delayTime)
    {
        Feel.Feedback.LevelEnd(isSuccess);
        if (isSuccess) ConfettiBehaviour.Launch();
        CoroutineController.DoAfterGivenTime(delayTime, () => Slot.Value.Completed?.Invoke(isSuccess), key: null, overrideIfExists: false, ignoreTimeScale: true);
    }

    private sealed class State
    {
        public Action? Started;
        public Action<bool>? Completed;
    }
}
