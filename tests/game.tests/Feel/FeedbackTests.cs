/*
 * Plays one level with the built-in player, captures the mixer's output to a WAV file and records
 * each vibration with the sample clock at that moment. The tests then look up the sound at the
 * pickups' sample positions, or check that sound goes on without vibration. Level prepares the
 * host and PlayOneLevel does the run and decodes the file. The streak test needs none of this and
 * drives Feedback on a bare loop.
 */
using Lustrava.Engine;
using Lustrava.Engine.Audio;
using Lustrava.Engine.Timing;
using Lustrava.Game.Autoplay;
using Lustrava.Game.Flow.Stats;
using Lustrava.Game.Feel;

namespace Lustrava.Game.Tests.Feel;

/// <summary>One autoplayed level heard and felt: what its moments sound like, and what vibrates.</summary>
public sealed class FeedbackTests
{
    private sealed class Level : IDisposable
    {
        public readonly GameTestHost Host = new();
        public readonly RecordingHaptics Haptics = new();
        public Level(bool vibration, string template = "Meadow")
        {
            var file = Path.Combine(AppContext.BaseDirectory, "assets", "Levels", $"Level_{template}.json");
            File.Copy(file, Path.Combine(Host.Folder, "assets", "Levels", Path.GetFileName(file)));
            Lustrava.Engine.Platform.Haptics.Platform = Haptics;
            // The frames drive the mixer as in a headless run; the test keeps what it hands out.
            Host.Loop.FrameEnded += static () => Sound.Advance(Time.UnscaledDeltaTime);
            Game = GameScene.Build([template]);
            // With music off only effect sounds reach the capture, which the check for silence
            // before the first pickup relies on.
            PlayerData.Music = false;
            PlayerData.Vibration = vibration;
            AutoPlayer.Attach();
        }

        public Lustrava.Game.Flow.GameController Game { get; }

        public void Dispose() => Host.Dispose();
    }

    private static (float[] Samples, RecordingHaptics Haptics, bool Finished) PlayOneLevel(bool vibration)
    {
        using var folder = new TempFolder();
        var wav = Path.Combine(folder.Path, "level.wav");
        using var level = new Level(vibration);
        var finished = false;
        level.Game.LevelFinished += _ => finished = true;
        // The inner block closes the writer before the file is read back, and Sound.Capture is
        // cleared first so the mixer does not write to a closed file.
        using (var capture = new WavWriter(wav))
        {
            Sound.Capture = capture;
            // Stops after 7200 frames at the latest. The result is not asserted here; callers
            // check the returned finished flag.
            level.Host.RunUntil(() => finished, 60 * 120);
            Sound.Capture = null;
        }
        var bytes = File.ReadAllBytes(wav);
        // Skips the 44-byte WAV header and reads two bytes per sample, so a 48-byte file gives 2
        // samples. Pickup positions index straight into this array, so the capture has to begin at
        // the mixer's sample zero and hold one value per sample.
        var samples = new float[(bytes.Length - 44) / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, 44 + i * 2) / (float)short.MaxValue;
        return (samples, level.Haptics, finished);
    }

    private static float Peak(ReadOnlySpan<float> s)
    {
        // An empty span gives 0, the same as silence, so callers must make sure there is something
        // to measure.
        var p = 0f;
        foreach (var v in s) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    [Fact]
    public void A_pickups_frame_has_its_sound_the_stretch_before_the_first_is_silent_and_the_level_never_reaches_full_scale()
    {
        var (samples, haptics, finished) = PlayOneLevel(vibration: true);
        Assert.True(finished, "the level never finished");
        var pickups = haptics.Played.Where(p => p.Pattern == "pickup").ToList();
        Assert.True(pickups.Count >= 5, $"only {pickups.Count} pickups were felt");
        foreach (var p in pickups)
        {
            // The frame's own samples, from the moment of the pickup on.
            var frame = samples.AsSpan((int)p.Sample, 735);
            Assert.True(Peak(frame) > 0.05f, $"the pickup at frame {p.Frame} made no sound in its frame (peak {Peak(frame)})");
        }
        // Music off: before the first pickup nothing has happened that makes a sound.
        var first = (int)pickups[0].Sample;
        // Keeps the silence check below from passing on an empty or very short stretch.
        Assert.True(first > AudioMixer.SampleRate, "the first pickup came before a second of level had passed");
        Assert.Equal(0f, Peak(samples.AsSpan(0, first)));
        Assert.InRange(Peak(samples), 0.1f, AudioMixer.Ceiling);
        Assert.True(haptics.Count("scale tap") > 0, "the end zone's taps were not felt");
        Assert.Equal(1, haptics.Count("level end"));
    }

    [Fact]
    public void With_vibration_off_nothing_vibrates_and_the_sound_plays_on()
    {
        var (samples, haptics, finished) = PlayOneLevel(vibration: false);
        Assert.True(finished, "the level never finished");
        Assert.Empty(haptics.Played);
        Assert.True(Peak(samples) > 0.1f, "the sound went with the vibration");
    }

    [Fact]
    public void Pickups_in_a_row_climb_in_pitch_and_a_pause_starts_the_run_again()
    {
        using var loop = new TestLoop();
        var streaks = new List<int>();
        void PickupAfter(double seconds)
        {
            // Turns seconds into 60ths, so 0.5 becomes 30 frames and 0.2 becomes 12.
            loop.Frames((int)Math.Round(seconds * 60));
            Feedback.Pickup(System.Numerics.Vector3.Zero);
            streaks.Add(Feedback.PickupStreak);
        }
        PickupAfter(1);
        PickupAfter(0.5);
        PickupAfter(1);
        PickupAfter(2);
        PickupAfter(0.2);
        // Gaps of 0.5 and 1 second carry the streak on to 3; the gap of 2 seconds starts it again
        // at 1.
        Assert.Equal([1, 2, 3, 1, 2], streaks);
    }
}
