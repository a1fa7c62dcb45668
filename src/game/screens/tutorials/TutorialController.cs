using Lustrava.Engine.Logging;
using TavrinUtils;

namespace Lustrava.Game.Screens.Tutorials;

/// <summary>Plays at most one hand hint at a time, chosen by the gesture it teaches.</summary>
public sealed class TutorialController : SingletonBehaviour<TutorialController>
{
    private TutorialBase? _activeTutorial;

    /// <summary>Scene data: the tutorials by type.</summary>
    public TutorialDictionary Tutorials { get; } = new();

    internal TutorialBase? ActiveTutorial => _activeTutorial;

    public override void OnAwake()
    {
    }

    /// <summary>Starts the tutorial of a type; <paramref name="onComplete"/> runs when it ends.</summary>
    public static void Play(TutorialType type, Action? onComplete = null, string text = "", float speedMultiplier = 1f) =>
        Instance?.PlayTutorial(type, onComplete, text, speedMultiplier);

    /// <summary>Ends the tutorial now playing.</summary>
    public static void StopActiveTutorial() => Instance?.StopTutorial();

    private void PlayTutorial(TutorialType type, Action? onComplete, string text, float speedMultiplier)
    {
        if (_activeTutorial is not null)
        {
            EngineLog.Error("There is a tutorial which is currently running!");
            return;
        }
        if (!Tutorials.TryGetValue(type, out var tutorial) || tutorial is null || tutorial.IsDestroyed)
        {
            EngineLog.Error("There is not a tutorial with type: " + type);
            return;
        }
        _activeTutorial = tutorial;
        tutorial.Animate(() =>
        {
            _activeTutorial = null;
            onComplete?.Invoke();
        }, text ?? string.Empty, speedMultiplier);
    }

    private void StopTutorial()
    {
        if (_activeTutorial is not null) _activeTutorial.OnFinish();
        else EngineLog.Warning("There is not an active tutorial!");
    }
}
