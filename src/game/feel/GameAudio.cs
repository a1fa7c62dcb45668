using Lustrava.Engine;
using Lustrava.Engine.Audio;
using Lustrava.Game.Flow.Stats;
using Plugins.QuorStats;

namespace Lustrava.Game.Feel;

/// <summary>
/// Keeps the mixer in step with the player's Sound and Music switches, plays the music, and mutes
/// everything while the window is out of focus or minimised, until it comes back.
/// </summary>
public sealed class GameAudio : Behaviour
{
    private bool _focused = true;
    private bool _paused;

    public static GameObject Build()
    {
        var go = new GameObject("Audio");
        go.AddComponent<GameAudio>();
        return go;
    }

    protected override void Start()
    {
        Apply();
        Sound.Mixer.PlayMusic(GameSounds.Instance.Music);
    }

    /// <summary>The switches as the statistics hold them (before they load, their defaults: on); call it after changing one.</summary>
    public static void Apply()
    {
        var mixer = Sound.Mixer;
        if (PlayerStats.HasStat(StatKeys.Sound)) mixer.SoundEnabled = PlayerData.Sound;
        if (PlayerStats.HasStat(StatKeys.Music)) mixer.MusicEnabled = PlayerData.Music;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        _focused = focused;
        Sound.Mixer.Muted = !_focused || _paused;
    }

    protected override void OnApplicationPause(bool paused)
    {
        _paused = paused;
        Sound.Mixer.Muted = !_focused || _paused;
    }

    protected override void OnDestroy()
    {
        Sound.Mixer.PlayMusic(null);
        Sound.Mixer.Muted = false;
    }
}
