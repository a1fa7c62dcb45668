using System.Collections;
using Lustrava.Engine;
using Lustrava.Engine.Cameras;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Routines;
using Lustrava.Game.Flow.Stats;
using Lustrava.Game.Gameplay;
using Lustrava.Game.Levels;
using Lustrava.Game.Screens;
using TavrinCoroutine;
using TavrinNavigation;
using TavrinUtils;

namespace Lustrava.Game.Flow;

/// <summary>Chooses, loads and starts the level of the player's level number and ends it.</summary>
public sealed class InGameController : SingletonBehaviour<InGameController>
{
    private readonly List<string> _levelList = [];
    private readonly Dictionary<string, LevelTemplate> _templates = [];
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
        var template = GetLevelToLoad(PlayerData.PlayerLevel);
        if (template is null)
        {
            EngineLog.Error("No level template could be loaded; the game cannot go on.");
            Lustrava.Engine.Application.Quit(2);
            return;
        }
        CurrentLevel = LevelFactory(template);
        FinishLoading(CurrentLevel, callback).StartCoroutine();
    }

    /// <summary>
    /// The rest of the load, each piece on a frame of its own behind the cover: the new objects
    /// start and their meshes are uploaded, then the physics structure is built, then play begins.
    /// </summary>
    private IEnumerator FinishLoading(LevelBehaviour level, Action? callback)
    {
        yield return null;
        if (!level.IsAlive()) yield break;
        PhysicsWorld.Of(level.GameObject.Scene)?.Prepare();
        yield return null;
        if (!level.IsAlive()) yield break;
        // The screen is covered: the new level's view starts where its own camera is.
        Scene.Current.FindObjectOfType<CameraBrain>()?.Cut();
        level.Initialize(() =>
        {
            Nav.Panel?.ChangePanel(GameContentTypes.InGamePanel);
            StartGame();
            callback?.Invoke();
        });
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

    private LevelTemplate? TryLoad(string name)
    {
        if (_templates.TryGetValue(name, out var cached)) return cached;
        try
        {
            var t = LevelTemplateLoader.Load(name);
            _templates[name] = t;
            return t;
        }
        catch (LevelTemplateException ex)
        {
            EngineLog.Error(ex.Message);
            return null;
        }
    }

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
