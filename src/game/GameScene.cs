using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Cameras;
using Lustrava.Engine.Platform;
using Lustrava.Engine.Rendering;
using Lustrava.Engine.UI;
using Lustrava.Game.Flow;
using Lustrava.Game.Gameplay.Creative;
using Lustrava.Game.Gameplay.Input;
using Lustrava.Game.Levels;
using Lustrava.Game.Screens;
using Lustrava.Game.Screens.Coins;
using Lustrava.Game.Screens.Debug;
using Lustrava.Game.Screens.Result;
using Lustrava.Game.Screens.Service;
using Lustrava.Game.Screens.Sprites;
using Lustrava.Game.Screens.Tutorials;
using TavrinGames;
using TavrinGM;
using TavrinNavigation;

namespace Lustrava.Game;

/// <summary>Builds the first scene: camera, navigation with the game's panels, the cover and the controllers.</summary>
public static class GameScene
{
    /// <summary>The level templates in play order.</summary>
    public static readonly string[] LevelList = ["Meadow", "Harbor", "Canyon", "Lagoon", "Candy"];

    /// <summary>
    /// Builds the scene. <paramref name="ads"/> gives the result panel its layout with the multiplier
    /// gauge and a rewarded video; <paramref name="leaderboard"/> off shows the emoji in its middle;
    /// the run's GM client settings (<see cref="RunServices.Find{T}"/>) say where it connects (none: offline); <paramref name="creative"/>
    /// dresses every level for recording. Returns the game controller, whose
    /// <see cref="GameController.LevelFinished"/> tells each level's outcome.
    /// </summary>
    public static GameController Build(IReadOnlyList<string>? levels = null, bool ads = false, bool leaderboard = true,
        CreativeMode? creative = null, SceneTools tools = default, LevelCatalog? catalog = null)
    {
        // Start hooks that run before the first scene: the service screens listen to the GM client.
        CommonUiController.Initialize();
        AdUiController.Initialize();
        ScreenSprites.Register();
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent(new Camera { FieldOfView = 60f, FarClip = 400f });
        camera.AddComponent(new CameraBrain { DefaultBlendTime = 0.8f });
        camera.Transform.Position = new Vector3(0, 8, 10);
        camera.Transform.LookAt(Vector3.Zero);

        InputCatcher.Build();
        BuildNavigation(ads, leaderboard, tools.AdsNotReady);
        TutorialViews.Build();
        BuildCover();
        SaveProblemNotice.Build();
        if (tools.SimulatedTracking) TrackingAuthorization.Platform = new SimulatedTrackingPlatform(TrackingDialog.Build());

        BuildGmController(RunServices.Current.Find<TavGmClientSettings>());
        new GameObject("Analytics").AddComponent<TavrinAnalytics.TavAnalyticsController>();
        var controllers = new GameObject("Controllers");
        var inGame = controllers.AddComponent<InGameController>().WithLevels(levels ?? LevelList);
        if (creative is not null) inGame.LevelFactory = creative.Build;
        if (catalog is not null) inGame.Catalog = catalog;

        if (tools.DebugButton) DebugCornerButton.Build();
        if (tools.FakeCursor) FakeCursor.Build().GameObject.SetActive(true);

        var controller = controllers.AddComponent<GameController>();
        Lustrava.Game.Feel.GameAudio.Build();
        Lustrava.Game.Feel.FeedbackEffects.Build();

        // What the engine runs once the first scene is there.
        TavrinFacebook.TavFacebookController.Start();
        SROptions.OnStartup();
        return controller;
    }

    /// <summary>The developer and recording tools a scene can carry besides the game.</summary>
    public readonly record struct SceneTools(bool DebugButton = false, bool FakeCursor = false, bool AdsNotReady = false, bool SimulatedTracking = false);

    /// <summary>The GM controller is configured before it is created, as scene data would configure it.</summary>
    private static void BuildGmController(TavGmClientSettings? settings)
    {
        var holder = new GameObject("GM");
        holder.SetActive(false);
        var gm = holder.AddComponent<TavGmController>();
        gm.GameSettings = new GameSettings { PersistentProgressEnabled = true };
        if (settings is not null && !settings.ApplyTo(gm, out var error))
            Lustrava.Engine.Logging.EngineLog.Error("GM client: " + error + "; it runs offline.");
        holder.SetActive(true);
    }

    private static void BuildNavigation(bool ads, bool leaderboard, bool adsNotReady)
    {
        var canvas = Ui.Canvas(null, "Panels", 0);
        var nav = canvas.GameObject;
        nav.AddComponent<QuorNavigation>();
        var panels = nav.AddComponent<PanelManager>();
        nav.AddComponent<PopupManager>();
        nav.AddComponent<OverlayManager>();

        panels.AddDefinition(GameContentTypes.LoadingPanel, LoadingPanelView(canvas.Transform));
        panels.AddDefinition(GameContentTypes.InGamePanel, InGamePanelView(canvas.Transform));
        panels.AddDefinition(GameContentTypes.GameOverPanel, GameOverPanelView.Build(canvas.Transform, ads, leaderboard, new OverlayRewardedVideo { IsReady = () => !adsNotReady }));

        var popups = Ui.Canvas(null, "Popups", 300);
        var overlays = Ui.Canvas(null, "Overlays", 500);
        nav.GetComponent<OverlayManager>()!.AddDefinition(RewardedVideoOverlay.OverlayContentType, RewardedVideoOverlayView.Build(overlays.Transform));
        ServiceScreenViews.Build(nav, popups, overlays);
        Lustrava.Game.Screens.Settings.SettingsView.Build(nav.GetComponent<PopupManager>()!, popups.Transform);
        nav.AddComponent<NoInternetWatcher>();
    }

    private static LoadingPanel LoadingPanelView(Transform parent)
    {
        var root = Ui.Stretched(parent, "LoadingPanel", active: false);
        Ui.Box(root.Transform, "Background", Color.FromHex("#FF8FB1")).Fill();
        Ui.Text(root.Transform, "Title", "Lustrava", 150, Color.White, bold: true)
            .At(new Vector2(0.5f, 0.4f), new Vector2(900, 220), Vector2.Zero);
        Ui.Text(root.Transform, "Hint", "Loading...", 56, Ui.Paper)
            .At(new Vector2(0.5f, 0.75f), new Vector2(800, 100), Vector2.Zero);
        return root.AddComponent<LoadingPanel>();
    }

    private static InGamePanel InGamePanelView(Transform parent)
    {
        var root = Ui.Stretched(parent, "InGamePanel", active: false);
        var badge = Ui.Box(root.Transform, "LevelBadge", Ui.Ink.WithAlpha(0.55f), ImageShape.RoundedRectangle);
        badge.RaycastTarget = false;
        badge.CornerRadius = 44;
        badge.At(new Vector2(0.5f, 0f), LevelBadgeLayout.Size, new Vector2(0, 150));
        badge.GameObject.AddComponent<LevelBadgeLayout>();
        var label = Ui.Text(badge.Transform, "LevelText", "LEVEL 1", 64, Color.White, bold: true);
        label.Fill();
        CoinCounterView.Build(root.Transform);
        Lustrava.Game.Screens.Settings.SettingsView.BuildButton(root.Transform);
        var panel = root.AddComponent<InGamePanel>();
        panel.LevelText = label;
        return panel;
    }

    private static void BuildCover()
    {
        var canvas = Ui.Canvas(null, "Cover", 1000);
        var rt = Ui.Element(canvas.Transform, "Crossfade");
        rt.Stretch();
        rt.GameObject.AddComponent(new Image { Color = Color.FromHex("#FFE3EC"), RaycastTarget = true });
        rt.GameObject.AddComponent<CrossfadeBehaviour>();
    }
}
