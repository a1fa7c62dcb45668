/*
 * Checks the mixer by rendering its output into arrays and measuring peaks, steps between samples
 * and zero crossings. Render both fetches samples and moves the mixer's time on, so the order of
 * Play, setting changes and Render calls decides what a test measures. The last two tests go
 * through the static Sound facade instead and put back the settings they change.
 */
using System.Buffers.Binary;
using Lustrava.Engine.Audio;

namespace Lustrava.Engine.Tests.Audio;

/// <summary>The mixer: voices and their limits, the limiter, volumes and switches, and its capture.</summary>
public sealed class AudioMixerTests
{
    /// <summary>
    /// A square wave normalized to a peak of 1. The defaults of 40 voices and no interval keep
    /// those two limits out of tests that are not about them.
    /// </summary>
    private static SoundClip Loud(string name = "loud", int voices = 40, double minInterval = 0) =>
        new(name, Synth.Normalize(Synth.Render(new Note(0, 0.2, 440, Waveform.Square, 1f)), 1f), voices, minInterval);

    private static float Peak(ReadOnlySpan<float> s)
    {
        var p = 0f;
        foreach (var v in s) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    private static float[] Render(AudioMixer mixer, double seconds)
    {
        var buffer = new float[(int)(seconds * AudioMixer.SampleRate)];
        mixer.Render(buffer);
        return buffer;
    }

    [Fact]
    public void Thirty_full_scale_sounds_at_once_stay_under_the_ceiling_and_are_still_heard()
    {
        var mixer = new AudioMixer();
        // Separate clips, so no clip's own voice limit applies. They start together and in phase,
        // so their plain sum would be far over full scale.
        var clips = Enumerable.Range(0, 30).Select(i => Loud("coin " + i)).ToArray();
        foreach (var c in clips) Assert.True(mixer.Play(c));
        var output = Render(mixer, 0.2);
        var peak = Peak(output);
        Assert.InRange(peak, 0.5f, AudioMixer.Ceiling);
        Assert.True(peak < 1f, "full scale is never reached");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_clip_sounds_at_most_its_voice_limit_at_once_and_the_newest_plays(int limit)
    {
        var mixer = new AudioMixer();
        var clip = Loud("limited", limit, minInterval: 0.01);
        for (var i = 0; i < 6; i++)
        {
            // A start is accepted even at the limit, so an older voice must give way. The six
            // starts span 0.12 s and the clip lasts 0.2 s, so no voice has ended by itself when
            // they are counted.
            Assert.True(mixer.Play(clip));
            Render(mixer, 0.02);
        }
        Assert.Equal(limit, mixer.ActiveVoices);
    }

    [Fact]
    public void A_second_start_of_the_same_clip_within_its_interval_is_dropped_but_another_clip_is_not()
    {
        var mixer = new AudioMixer();
        var a = Loud("a", 4, minInterval: 0.05);
        Assert.True(mixer.Play(a));
        Render(mixer, 0.02);
        // Only 0.02 s of the 0.05 s interval has been rendered here; after 0.04 s more the clip
        // may start again.
        Assert.False(mixer.Play(a));
        Assert.True(mixer.Play(Loud("b")));
        Render(mixer, 0.04);
        Assert.True(mixer.Play(a));
    }

    [Theory]
    [InlineData("muted")]
    [InlineData("sound off")]
    [InlineData("volume zero")]
    public void Muted_or_switched_off_sound_falls_silent_within_a_few_milliseconds_without_a_jump(string how)
    {
        var mixer = new AudioMixer();
        mixer.PlayMusic(null);
        // Two seconds long, so the silence measured up to 0.32 s cannot be the clip's own end. Its
        // steepest step is about 0.8 × 2π × 220 / 44,100 = 0.025, within the 0.05 allowed below,
        // while a hard cut could jump by up to 0.8.
        var clip = new SoundClip("long", Synth.Render(new Note(0, 2, 220, Waveform.Sine, 0.8f)), 1);
        mixer.Play(clip);
        Render(mixer, 0.1);
        switch (how)
        {
            case "muted": mixer.Muted = true; break;
            case "sound off": mixer.SoundEnabled = false; break;
            default: mixer.SoundVolume = 0; break;
        }
        var fade = Render(mixer, 0.02);
        var after = Render(mixer, 0.2);
        Assert.Equal(0f, Peak(after));
        // The fade is a ramp: no step from one sample to the next bigger than the wave's own.
        for (var i = 1; i < fade.Length; i++) Assert.InRange(Math.Abs(fade[i] - fade[i - 1]), 0f, 0.05f);
    }

    [Fact]
    public void Music_loops_without_end_at_its_volume_and_stops_with_its_switch()
    {
        var mixer = new AudioMixer { MusicVolume = 1f };
        var loop = new SoundClip("loop", Synth.Render(new Note(0, 0.1, 440, Waveform.Sine, 0.5f, Attack: 0)), 1);
        mixer.PlayMusic(loop);
        Render(mixer, 0.05);
        var late = Render(mixer, 1.0);
        Assert.True(Peak(late.AsSpan(late.Length - 2205)) > 0.2f, "the music still plays ten loops later");
        mixer.MusicVolume = 0.5f;
        // Lets the volume change settle, so the next peak is taken at the new level only.
        Render(mixer, 0.05);
        var half = Peak(Render(mixer, 0.2));
        Assert.InRange(half, Peak(late) * 0.4f, Peak(late) * 0.6f);
        mixer.MusicEnabled = false;
        Render(mixer, 0.05);
        Assert.Equal(0f, Peak(Render(mixer, 0.1)));
    }

    [Fact]
    public void Pitch_two_plays_a_clip_an_octave_up_in_half_its_time()
    {
        var mixer = new AudioMixer();
        var clip = new SoundClip("tone", Synth.Render(new Note(0, 0.2, 500, Waveform.Sine, 0.5f, Attack: 0)), 1);
        mixer.Play(clip, pitch: 2f);
        var output = Render(mixer, 0.2);
        var crossings = 0;
        // An upward crossing marks one cycle. At pitch 2 the clip ends after 4,410 samples, and
        // the silence check starts at 4,500 to leave a margin.
        for (var i = 1; i < 4410; i++) if (output[i - 1] < 0 && output[i] >= 0) crossings++;
        Assert.InRange(crossings, 98, 101); // 1000 Hz over 0.1 s
        Assert.Equal(0f, Peak(output.AsSpan(4500)));
    }

    [Fact]
    public void Mixing_and_starting_sounds_allocate_nothing()
    {
        var mixer = new AudioMixer();
        var clips = Enumerable.Range(0, 8).Select(i => Loud("c" + i)).ToArray();
        mixer.PlayMusic(clips[0]);
        // 735 samples are 1/60 s. A clip comes round every 8 frames, about 0.13 s, and lasts about
        // 0.18 s at pitch 1.1, so starts overlap voices still sounding.
        var buffer = new float[735];
        mixer.Render(buffer);
        var bytes = TestKit.Allocations.Fewest(5, () =>
        {
            for (var frame = 0; frame < 60; frame++)
            {
                mixer.Play(clips[frame % clips.Length], 0.5f, 1.1f);
                mixer.Render(buffer);
            }
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_capture_holds_exactly_the_samples_handed_out_as_a_readable_wav()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "out.wav");
        var clip = new SoundClip("tone", Synth.Render(new Note(0, 0.3, 330, Waveform.Triangle, 0.7f)), 1);
        // A second mixer renders the same clip in one block, so the comparison also shows that
        // cutting the time into frames changes no sample.
        var expected = new AudioMixer();
        expected.PlayMusic(null);
        expected.Play(clip);
        var reference = Render(expected, 0.5);
        using (var wav = new WavWriter(path))
        {
            Sound.Capture = wav;
            Sound.Play(clip);
            // Frames of 1/60 s add up to whole samples: half a second is 22,050 of them.
            for (var i = 0; i < 30; i++) Sound.Advance(1.0 / 60);
            Sound.Capture = null;
        }
        // Read after the writer is disposed. In the 44-byte WAV header the size at offset 4 leaves
        // out the first 8 bytes, the sample rate is at 24 and the data size at 40.
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(AudioMixer.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        var data = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal(22050 * 2, data);
        for (var i = 0; i < 22050; i++)
        {
            var s = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 2)) / (float)short.MaxValue;
            Assert.Equal(reference[i], s, 0.0001f);
        }
    }

    [Fact]
    public void A_device_that_pulls_the_samples_stops_the_frames_from_mixing_them_too()
    {
        Sound.DeviceDriven = true;
        Sound.Advance(1);
        Assert.Equal(0, Sound.Mixer.SamplesRendered);
        Sound.DeviceDriven = false;
        // Exactly one second is rendered: the one skipped under the device is not made up for.
        Sound.Advance(1);
        Assert.Equal(AudioMixer.SampleRate, Sound.Mixer.SamplesRendered);
    }
}
