using System.Collections;
using Lustrava.Engine;
using Lustrava.Engine.Cameras;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Routines;
using Lustrava.Game.Flow.Stats;
using Lustrava.Game.Gameplay;
using Lustrava.Game.Gameplay.EndZone;
using Lustrava.Game.Gameplay.Generation;
using Lustrava.Game.Gameplay.Input;
using Lustrava.Game.Gameplay.Movement;
using Lustrava.Game.Levels;
using Lustrava.Game.Screens;
using Lustrava.Game.Screens.Tutorials;
using Plugins.QuorStats;
using TavrinCoroutine;
using TavrinNavigation;
using TavrinUtils;

namespace Lustrava.Game.Flow;

/// <summary>Chooses, loads and starts the level of the player's level number and ends it.</summary>
public sealed class InGameController : SingletonBehaviour<InGameController>
{
    private readonly List<string> _levelList = [];
    private readonly System.Random _random = GameRandom.Shared;

    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public static event Action? GameStarted
    {
        add => Slot.Value.GameStarted += value;
        remove => Slot.Value.GameStarted -= value;
    }

    public static event Action<bool>? GameEnded
    {
        add => Slot.Value.GameEnded += value;
        remove => Slot.Value.GameEnded -= value;
    }

    public IReadOnlyList<string> Levels => _levelList;

    public LevelBehaviour? CurrentLevel { get; private set; }

    private GameOverPanelParams? _lastResult;

    /// <summary>Coins the last result panel credited (the base reward until it has).</summary>
    public int LastEarnedCoin => _lastResult is null ? 0 : _lastResult.CreditedCoin ?? _lastResult.EarnedCoin;

    /// <summary>The run's templates, each loaded and reported once; the app hands in the one it checked at start.</summary>
    public LevelCatalog Catalog { get; set; } = new();

    private HashSet<GameObject>? _rootsBeforeLevel;

    /// <summary>Builds a level's object tree from its template; the scene sets it.</summary>
    public Func<LevelTemplate, LevelBehaviour> LevelFactory { get; set; } = Game.Levels.LevelFactory.Build;

    /// <summary>Scene data: the template names in play order.</summary>
    public InGameController WithLevels(IEnumerable<string> names)
    {
        _levelList.Clear();
        _levelList.AddRange(names);
        return this;
    }

    public override void OnAwake()
    {
    }

    public void Initialize(Action? callback)
    {
        while (true)
        {
            var template = GetLevelToLoad(PlayerData.PlayerLevel);
            if (template is null)
            {
                EngineLog.Error("No level template could be loaded; the game cannot go on.");
                Lustrava.Engine.Platform.Application.Quit(2);
                return;
            }
            _rootsBeforeLevel = [.. GameObject.Scene.Roots];
            if (!Attempt(template, () => CurrentLevel = LevelFactory(template))) continue;
            FinishLoading(CurrentLevel!, template, callback).StartCoroutine();
            return;
        }
    }

    /// <summary>
    /// The rest of the load, each piece on a frame of its own behind the cover: the new objects
    /// start and their meshes are uploaded, then the physics structure is built, then play begins.
    /// A piece that fails makes the template count as broken and the next one loads instead.
    /// </summary>
    private IEnumerator FinishLoading(LevelBehaviour level, LevelTemplate template, Action? callback)
    {
        yield return null;
        if (!level.IsAlive()) yield break;
        if (!Attempt(template, () => PhysicsWorld.Of(level.GameObject.Scene)?.Prepare()))
        {
            Initialize(callback);
            yield break;
        }
        yield return null;
        if (!level.IsAlive()) yield break;
        // The screen is covered: the new level's view starts where its own camera is.
        Scene.Current.FindObjectOfType<CameraBrain>()?.Cut();
        if (!Attempt(template, () => level.Initialize(null)))
        {
            Initialize(callback);
            yield break;
        }
        try
        {
            Nav.Panel?.ChangePanel(GameContentTypes.InGamePanel);
            StartGame();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
        // Whatever went wrong above, the cover comes down.
        callback?.Invoke();
    }

    /// <summary>
    /// One step of building a level; on any failure the level's objects go, the template counts as
    /// broken and false says to load the next one.
    /// </summary>
    private bool Attempt(LevelTemplate template, Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Error($"{template.SourceFile}: the level could not be built ({ex.Message}); the next level is played in its place");
            var before = _rootsBeforeLevel ?? [];
            foreach (var root in GameObject.Scene.Roots.ToList())
                if (!before.Contains(root)) EngineObject.Destroy(root);
            CurrentLevel = null;
            Catalog.MarkBroken(template.Name);
            return false;
        }
    }

    public void Dispose()
    {
        if (CurrentLevel.IsAlive()) EngineObject.Destroy(CurrentLevel.GameObject);
    }

    /// <summary>
    /// The template for a player level: names cycle, level 1 plays the first. A template that does
    /// not load is reported and the next name is played in its place.
    /// </summary>
    public LevelTemplate? GetLevelToLoad(int playerLevel)
    {
        var n = _levelList.Count;
        if (n == 0) return null;
        var index = (playerLevel - 1) % n;
        if (index < 0) index += n;
        for (var tried = 0; tried < n; tried++)
        {
            var name = _levelList[(index + tried) % n];
            var template = TryLoad(name);
            if (template is not null) return template;
        }
        return null;
    }

    private LevelTemplate? TryLoad(string name) => Catalog.TryGet(name);

    private void StartGame()
    {
        LevelBehaviour.Completed += OnLevelCompleted;
        RaiseGameStarted();
    }

    private void OnLevelCompleted(bool isSuccess)
    {
        EndGame(isSuccess);
        TutorialController.StopActiveTutorial();
    }

    private void EndGame(bool success)
    {
        LevelBehaviour.Completed -= OnLevelCompleted;
        PlayerStats.HoldSaves();
        EndGameRoutine(success).StartCoroutine();
    }

    private IEnumerator EndGameRoutine(bool success)
    {
        yield return new WaitSeconds(1f);
        EngineLog.Message("GameoverPanel");
        var earnedCoin = _random.Next(100, 200);
        _lastResult = new GameOverPanelParams(success, earnedCoin, () => RaiseGameEnded(success));
        Nav.Panel?.ChangePanel(_lastResult);
    }

    internal static void RaiseGameStarted() => Slot.Value.GameStarted?.Invoke();

    internal static void RaiseGameEnded(bool success) => Slot.Value.GameEnded?.Invoke(success);

    private sealed class State
    {
        public Action? GameStarted;
        public Action<bool>? GameEnded;
    }
}
