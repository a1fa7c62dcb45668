using System.Collections;
using Lustrava.Engine;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Storage;
using Lustrava.Game.Flow.Stats;
using Lustrava.Game.Gameplay.EndZone;
using Lustrava.Game.Gameplay.Generation;
using Lustrava.Game.Gameplay.Input;
using Lustrava.Game.Gameplay.Movement;
using Lustrava.Game.Screens;
using Plugins.QuorStats;
using TavrinAnalytics;
using TavrinGM;
using TavrinNavigation;
using TavrinUtils;

namespace Lustrava.Game.Flow;

/// <summary>Starts the game once the GM client is ready, then loads, plays and replaces levels forever.</summary>
public sealed class GameController : SingletonBehaviour<GameController>
{
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public static event Action? InsufficientFundOccured
    {
        add => Slot.Value.InsufficientFundOccured += value;
        remove => Slot.Value.InsufficientFundOccured -= value;
    }

    public static event Action<bool>? Initialized
    {
        add => Slot.Value.Initialized += value;
        remove => Slot.Value.Initialized -= value;
    }

    /// <summary>Raised after a level's result has been credited.</summary>
    public event Action<LevelOutcome>? LevelFinished;

    public static bool IsInitialized
    {
        get => Slot.Value.IsInitialized;
        set
        {
            if (Slot.Value.IsInitialized == value) return;
            Slot.Value.IsInitialized = value;
            Slot.Value.Initialized?.Invoke(value);
        }
    }

    private Action? _transitionActive;
    private bool _levelToReplace;

    /// <summary>Work the loading panel waits for before the first level (at most a few seconds); null for none.</summary>
    public static Task? StartAfter
    {
        get => Slot.Value.StartAfter;
        set => Slot.Value.StartAfter = value;
    }

    private const float LongestStartWaitSeconds = 5f;

    public override void OnAwake()
    {
        PlayerStats.Initialize(PlayerData.Stats);
        // Single touch point: the pointer layer only ever reports one.
        Nav.Panel?.Open(GameContentTypes.LoadingPanel);
        TavGmControllerBase.DoAfterInitialized(InitializeGame);
    }

    public static void DoAfterInitialized(Action action)
    {
        ReadyLatch.Run<Action<bool>>(static () => IsInitialized, action, fire => _ => fire(), h => Initialized += h, h => Initialized -= h);
    }

    public void InsufficientFunds() => Slot.Value.InsufficientFundOccured?.Invoke();

    private void InitializeGame()
    {
        if (StartAfter is { IsCompleted: false } pending)
        {
            StartAfter = null;
            StartRoutine(InitializeWhenDone(pending));
            return;
        }
        IsInitialized = true;
        LoadMiniGame();
    }

    /// <summary>Polled from the frames, so the first level starts on the frame after the work is done.</summary>
    private IEnumerator InitializeWhenDone(Task pending)
    {
        var waited = 0f;
        while (!pending.IsCompleted && waited < LongestStartWaitSeconds)
        {
            waited += Lustrava.Engine.Timing.Time.UnscaledDeltaTime;
            yield return null;
        }
        InitializeGame();
    }

    private void LoadMiniGame()
    {
        _transitionActive ??= ReplaceLevel;
        CrossfadeBehaviour.Instance?.BeginTransition(_transitionActive);
        InGameController.GameStarted += OnGameStarted;
        InGameController.GameEnded += OnGameEnded;
    }

    /// <summary>
    /// Runs once the cover is opaque: only then does the finished level go and its panel close, so
    /// the player never sees an empty world between levels.
    /// </summary>
    private void ReplaceLevel()
    {
        if (_levelToReplace)
        {
            _levelToReplace = false;
            InGameController.Instance?.Dispose();
            Nav.Panel?.Close();
            // The finished level is destroyed as the frame ends: the next starts after, so none of its parts hears that start.
            StartRoutine(LoadLevelNextFrame());
            return;
        }
        LoadLevel();
    }

    private static IEnumerator LoadLevelNextFrame()
    {
        yield return null;
        LoadLevel();
    }

    private static void LoadLevel() => InGameController.Instance?.Initialize(EndTransitionCallback);

    private static void EndTransitionCallback() => CrossfadeBehaviour.Instance?.EndTransition(null);

    private void OnGameStarted()
    {
        InGameController.GameStarted -= OnGameStarted;
        TavGm.PlayerProgress.StartProgress();
    }

    private void OnGameEnded(bool success)
    {
        InGameController.GameEnded -= OnGameEnded;
        var number = PlayerData.PlayerLevel;
        if (!PlayerData.FirstLevelCompleted)
        {
            TavAnalyticsController.ReportFirstLevelCompleted();
            PlayerData.FirstLevelCompleted = true;
        }
        if (success) PlayerData.PlayerLevel = PlayerData.PlayerLevel + 1;
        // The finished level, its coins and the tracker's counter reach the store in one save, before
        // anyone hears of the level: a line printed about it is never undone by a kill.
        PlayerStats.ReleaseSaves();
        PlayerStats.SaveDirtyStats();
        TavGm.PlayerProgress.StopProgress(success ? 1 : 0);
        var saved = Prefs.TrySave();
        if (!saved)
            EngineLog.Error($"Level {number} is not saved ({Prefs.Store.SaveProblem}); it stays in memory until a save works.");
        var earned = InGameController.Instance?.LastEarnedCoin ?? 0;
        _levelToReplace = true;
        var earrings = InGameController.Instance?.CurrentLevel is { } level ? level.EarringsCarried : 0;
        try
        {
            LevelFinished?.Invoke(new LevelOutcome(number, success, earned, PlayerData.CurrencyAmount, earrings, saved));
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
        if (!Lustrava.Engine.Platform.Application.QuitRequested) LoadMiniGame();
        else ReplaceLevelNow();
    }

    /// <summary>Quitting: no next level, so nothing waits for a cover.</summary>
    private void ReplaceLevelNow()
    {
        _levelToReplace = false;
        InGameController.Instance?.Dispose();
        Nav.Panel?.Close();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) PlayerStats.SaveDirtyStats();
    }

    protected override void OnApplicationQuit() => PlayerStats.SaveDirtyStats();

    private sealed class State
    {
        public Action? InsufficientFundOccured;
        public Action<bool>? Initialized;
        public bool IsInitialized;
        public Task? StartAfter;
    }
}
