/*
 * Plays a real level in a test host and checks what the pause screen and a loss of focus do to
 * time, movement, sound and stored settings. Playing builds the scene, lets the auto player start
 * the run and hands back the host with the moving head. The tests then open the popup with Escape
 * or the in-game button, act on its controls and run frames between steps so that each action
 * takes effect.
 */
using Lustrava.Engine;
using Lustrava.Engine.Audio;
using Lustrava.Engine.Input;
using Lustrava.Engine.Platform;
using Lustrava.Engine.Timing;
using Lustrava.Game.Autoplay;
using Lustrava.Game.Flow;
using Lustrava.Game.Flow.Stats;
using Lustrava.Game.Gameplay.Movement;
using Lustrava.Game.Screens.Settings;
using TavrinNavigation;

namespace Lustrava.Game.Tests.Screens;

/// <summary>The pause screen: Esc and the in-game button hold the run, its switches persist, quitting quits.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// The caller takes over the host and must dispose it, which each test does through a using
    /// variable.
    /// </summary>
    private static (GameTestHost Host, HeadBehaviour Head) Playing()
    {
        var host = new GameTestHost();
        // Lengthens the path from z = -4 to z = -80 so that track is left after the pause. Replace
        // leaves the text unchanged if the pattern is not found, so this must match ShortTrack
        // exactly.
        host.WriteLevel("Long", GameTestHost.ShortTrack.Replace("[[0,0,0],[0,0,-4]]", "[[0,0,0],[0,0,-80]]", StringComparison.Ordinal));
        var started = false;
        // Subscribed before the scene is built, so the start cannot be missed.
        InGameController.GameStarted += () => started = true;
        GameScene.Build(["Long"]);
        AutoPlayer.Attach();
        Assert.True(host.RunUntil(() => started), "the level never started");
        host.Frames(30);
        var head = Scene.Current.FindObjectOfType<HeadBehaviour>()!;
        return (host, head);
    }

    private static SettingsPopup Popup => Nav.Popup!.GetPopupView(SettingsPopup.SettingsContentType) as SettingsPopup ?? throw new InvalidOperationException("no settings popup");

    /// <summary>
    /// The key stays down for one whole frame so that the loop sees the press; the same call opens
    /// and closes the popup.
    /// </summary>
    private static void Escape(GameTestHost host)
    {
        Keyboard.Press(Key.Escape);
        host.Frames(1);
        Keyboard.Release(Key.Escape);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("button")]
    public void Pausing_stops_game_time_and_the_run_then_goes_on_from_where_it_stood(string how)
    {
        var (host, head) = Playing();
        using var _ = host;
        var button = Scene.Current.FindObjectsOfType<Lustrava.Game.Screens.Service.TavButton>().Single(b => b.GameObject.Name == "SettingsButton");
        if (how == "escape") Escape(host);
        else button.Click();
        host.Frames(1);
        Assert.True(Nav.Popup!.CompareActiveContentType(SettingsPopup.SettingsContentType), "the pause screen did not open");
        Assert.Equal(0f, Time.TimeScale);
        // Sampled once the popup is open; after 120 paused frames both values must be exactly the
        // same.
        var at = head.Transform.Position;
        var gameTime = Time.GameTime;
        host.Frames(120);
        Assert.Equal(at, head.Transform.Position);
        Assert.Equal(gameTime, Time.GameTime);

        if (how == "escape") Escape(host);
        else Popup.CloseButton!.Click();
        host.Frames(30);
        Assert.False(Popup.GameObject.ActiveSelf, "the pause screen stayed");
        Assert.Equal(1f, Time.TimeScale);
        // The head runs towards negative z: paused at z = -6, it must be past -6.5 after these 30
        // frames.
        Assert.True(head.Transform.Position.Z < at.Z - 0.5f, "the head did not run on after the pause");
    }

    [Fact]
    public void The_switches_change_the_sound_at_once_and_are_still_off_after_a_restart()
    {
        var (host, _) = Playing();
        using var __ = host;
        Escape(host);
        host.Frames(30);
        var popup = Popup;
        foreach (var s in new[] { popup.SoundSwitch!, popup.MusicSwitch!, popup.VibrationSwitch! })
        {
            Assert.True(s.IsOn);
            s.Button!.Click();
            Assert.False(s.IsOn);
        }
        Assert.False(Sound.Mixer.SoundEnabled);
        Assert.False(Sound.Mixer.MusicEnabled);
        Assert.False(PlayerData.Vibration);
        host.Frames(1);

        host.Restart();
        // The player stats are initialised again after the restart, before the settings are read
        // back.
        Plugins.QuorStats.PlayerStats.Initialize(PlayerData.Stats);
        Assert.False(PlayerData.Sound);
        Assert.False(PlayerData.Music);
        Assert.False(PlayerData.Vibration);
    }

    [Fact]
    public void Losing_the_focus_mutes_the_sound_until_it_comes_back_and_quit_quits()
    {
        var (host, _) = Playing();
        using var __ = host;
        host.Loop.SetFocused(false);
        host.Frames(1);
        Assert.True(Sound.Mixer.Muted);
        host.Loop.SetFocused(true);
        host.Frames(1);
        Assert.False(Sound.Mixer.Muted);

        Escape(host);
        host.Frames(30);
        Popup.QuitButton!.Click();
        host.Frames(2);
        Assert.True(Application.QuitRequested);
    }
}
