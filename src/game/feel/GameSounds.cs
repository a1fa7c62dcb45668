/*
 * Turns short lists of notes into finished sound clips and holds them in get-only properties. The
 * private constructor builds the whole set in one go: most clips pass through Clip, which renders
 * the notes, normalises the result to a peak and sets a voice limit, while CoinLanded and Music
 * are constructed directly. Feedback reads the effects through Instance and hands them to
 * Sound.Play, and GameAudio gives Music to the mixer.
 */
using Lustrava.Engine.Audio;

namespace Lustrava.Game.Feel;

/// <summary>
/// Every sound of the game, synthesised once per process the first time one is asked for: no sound file
/// ships. The notes are chosen from one bright major scale, so sounds that overlap stay in tune
/// with each other and with the music.
/// </summary>
public sealed class GameSounds
{
    // Made once per process: the clips never change, so every context (and a test beside another) shares them.
    private static readonly Lazy<GameSounds> Shared = new(static () => new GameSounds());

    /// <summary>
    /// The first read runs the whole constructor, music included, on the calling thread, and other
    /// threads asking meanwhile wait for it. If the constructor throws, Lazy keeps the exception
    /// and rethrows it on later reads.
    /// </summary>
    public static GameSounds Instance => Shared.Value;

    // C major, from C5: the pickup climbs it a step at a time.
    private const double C5 = 523.25, E5 = 659.26, G5 = 783.99, C6 = 1046.5, E6 = 1318.5, G6 = 1568.0, C7 = 2093.0;

    private GameSounds()
    {
        // This is the pitch of the first pickup in a streak; Feedback.Pickup raises it by
        // 2^(step/12). The second pickup has step 2, so C6 at 1046.5 Hz plays at about 1175 Hz.
        // Retuning these notes moves the whole climb.
        Pickup = Clip("pickup", 0.5f, 4,
            new Note(0, 0.16, C6, Waveform.Sine, 0.8f, Decay: 0.06),
            new Note(0, 0.12, C7, Waveform.Triangle, 0.25f, Decay: 0.03));
        // Feedback plays this at volume 0.8, on top of the 0.35 peak set here.
        Link = Clip("link", 0.35f, 3,
            new Note(0, 0.03, 2600, Waveform.Square, 0.5f, Decay: 0.008),
            new Note(0.005, 0.06, 900, Waveform.Sine, 0.6f, EndFrequency: 700, Decay: 0.02));
        HookTear = Clip("hook tear", 0.8f, 2,
            new Note(0, 0.28, 1800, Waveform.Noise, 0.7f, EndFrequency: 300, Decay: 0.09),
            new Note(0, 0.42, 260, Waveform.Saw, 0.8f, EndFrequency: 70, Decay: 0.16),
            new Note(0.02, 0.2, 140, Waveform.Square, 0.35f, EndFrequency: 60, Decay: 0.07));
        // G6 * 2 is 3136 Hz, one octave above G6; it enters 0.06 s after the first note.
        GemCaught = Clip("gem caught", 0.45f, 3,
            new Note(0, 0.22, E6, Waveform.Sine, 0.7f, Decay: 0.07),
            new Note(0.06, 0.3, G6 * 2, Waveform.Sine, 0.4f, Decay: 0.08),
            new Note(0, 0.08, 6000, Waveform.Noise, 0.15f, Decay: 0.02));
        ScaleTap = Clip("scale tap", 0.7f, 3,
            new Note(0, 0.16, 150, Waveform.Sine, 1f, EndFrequency: 70, Decay: 0.05),
            new Note(0, 0.03, 3000, Waveform.Noise, 0.4f, Decay: 0.008));
        ScaleShake = Clip("scale shake", 0.5f, 3,
            new Note(0, 0.32, 2400, Waveform.Noise, 0.6f, Decay: 0.12, Tremolo: 0.9, TremoloRate: 28),
            new Note(0, 0.2, G6, Waveform.Triangle, 0.2f, Decay: 0.05));
        PlatformHold = Clip("platform hold", 0.45f, 2,
            new Note(0, 0.45, 95, Waveform.Saw, 0.7f, EndFrequency: 80, Attack: 0.04, Vibrato: 0.03, VibratoRate: 9),
            new Note(0, 0.45, 700, Waveform.Noise, 0.2f, Attack: 0.04));
        Confetti = Clip("confetti", 0.7f, 2,
            new Note(0, 0.09, 1200, Waveform.Noise, 1f, EndFrequency: 500, Decay: 0.025),
            new Note(0.05, 0.5, 5000, Waveform.Noise, 0.25f, Decay: 0.15, Tremolo: 0.7, TremoloRate: 19),
            new Note(0.08, 0.3, G6, Waveform.Sine, 0.35f, Decay: 0.08),
            new Note(0.14, 0.3, C7, Waveform.Sine, 0.3f, Decay: 0.08));
        CoinFlight = Clip("coin flight", 0.25f, 2,
            new Note(0, 0.3, 600, Waveform.Noise, 0.8f, EndFrequency: 3000, Attack: 0.12, Decay: 0.2));
        // Built without Clip because it needs a minInterval, which Clip does not pass on. The
        // steps are otherwise the same: render, normalise to 0.3, wrap.
        CoinLanded = new SoundClip("coin landed", Synth.Normalize(Synth.Render(
            new Note(0, 0.14, G6, Waveform.Sine, 0.7f, Decay: 0.04),
            new Note(0, 0.1, C7 * 1.5, Waveform.Sine, 0.35f, Decay: 0.025)), 0.3f), maxVoices: 3, minInterval: 0.045);
        Button = Clip("button", 0.4f, 2,
            new Note(0, 0.05, 1200, Waveform.Triangle, 0.8f, EndFrequency: 800, Decay: 0.015),
            new Note(0, 0.015, 4000, Waveform.Noise, 0.2f));
        // Each of the first three notes lasts 0.18 s but the next starts after 0.12 s, so they
        // overlap by 0.06 s. The closing C6 and E6 start together at 0.36 s and end at 1.06 s.
        LevelComplete = Clip("level complete", 0.7f, 1,
            new Note(0, 0.18, C5, Waveform.Triangle, 0.7f, Decay: 0.12),
            new Note(0.12, 0.18, E5, Waveform.Triangle, 0.7f, Decay: 0.12),
            new Note(0.24, 0.18, G5, Waveform.Triangle, 0.7f, Decay: 0.12),
            new Note(0.36, 0.7, C6, Waveform.Triangle, 0.8f, Decay: 0.3),
            new Note(0.36, 0.7, E6, Waveform.Sine, 0.3f, Decay: 0.3));
        // C5 * 0.94 is about 492 Hz, roughly a semitone below C5.
        LevelFailed = Clip("level failed", 0.6f, 1,
            new Note(0, 0.25, G5, Waveform.Triangle, 0.7f, Decay: 0.15),
            new Note(0.2, 0.5, C5 * 0.94, Waveform.Triangle, 0.7f, Decay: 0.25));
        LeaderboardClimb = Clip("leaderboard climb", 0.3f, 3,
            new Note(0, 0.06, G5, Waveform.Square, 0.5f, EndFrequency: C6, Decay: 0.03));
        Promotion = Clip("promotion", 0.75f, 1,
            new Note(0, 0.16, G5, Waveform.Square, 0.35f, Decay: 0.1),
            new Note(0.14, 0.16, C6, Waveform.Square, 0.35f, Decay: 0.1),
            new Note(0.28, 0.9, E6, Waveform.Triangle, 0.6f, Decay: 0.4, Vibrato: 0.006, VibratoRate: 6),
            new Note(0.28, 0.9, C6, Waveform.Triangle, 0.45f, Decay: 0.4),
            new Note(0.28, 0.9, G5, Waveform.Triangle, 0.4f, Decay: 0.4));
        // MusicLoop supplies the samples, so no notes are rendered and no peak is applied here; a
        // change of loudness has to be made elsewhere.
        Music = new SoundClip("music", MusicLoop.Make(), maxVoices: 1);
    }

    /// <summary>Pitched up one step of the scale for each pickup in a row.</summary>
    public SoundClip Pickup { get; }

    public SoundClip Link { get; }

    public SoundClip HookTear { get; }

    public SoundClip GemCaught { get; }

    public SoundClip ScaleTap { get; }

    public SoundClip ScaleShake { get; }

    public SoundClip PlatformHold { get; }

    public SoundClip Confetti { get; }

    public SoundClip CoinFlight { get; }

    public SoundClip CoinLanded { get; }

    public SoundClip Button { get; }

    public SoundClip LevelComplete { get; }

    public SoundClip LevelFailed { get; }

    public SoundClip LeaderboardClimb { get; }

    public SoundClip Promotion { get; }

    /// <summary>The loop under the game, about nine seconds.</summary>
    public SoundClip Music { get; }

    /// <summary>
    /// Listed by hand and built anew on each read: a new clip property must be added here too, or
    /// code that walks the set will miss it.
    /// </summary>
    public IEnumerable<SoundClip> All =>
        [Pickup, Link, HookTear, GemCaught, ScaleTap, ScaleShake, PlatformHold, Confetti, CoinFlight, CoinLanded, Button,
            LevelComplete, LevelFailed, LeaderboardClimb, Promotion, Music];

    /// <summary>
    /// Normalising comes after the notes are mixed, so a note's own level sets only its balance
    /// against the others in the clip, while peak sets how loud the clip is beside other clips.
    /// </summary>
    private static SoundClip Clip(string name, float peak, int voices, params ReadOnlySpan<Note> notes) =>
        new(name, Synth.Normalize(Synth.Render(notes), peak), voices);
}
