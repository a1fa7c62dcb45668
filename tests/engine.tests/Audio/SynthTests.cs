/*
 * Checks rendered notes by their sample count, their silence and their upward zero crossings, one
 * per cycle, which give the frequency without a spectrum.
 */
using Lustrava.Engine.Audio;

namespace Lustrava.Engine.Tests.Audio;

public sealed class SynthTests
{
    [Theory]
    [InlineData(Waveform.Sine, 440)]
    [InlineData(Waveform.Triangle, 660)]
    [InlineData(Waveform.Square, 250)]
    [InlineData(Waveform.Saw, 1000)]
    public void A_note_sounds_at_its_frequency_for_its_length_and_starts_and_ends_without_a_click(Waveform wave, double hz)
    {
        // The 0.1 s start is rendered as 4,410 silent samples, so the array covers 0.6 s. At 440
        // Hz the 0.5 s of sound must give 218 to 222 crossings.
        var s = Synth.Render(new Note(0.1, 0.5, hz, wave, 0.5f));
        Assert.Equal((int)Math.Ceiling(0.6 * AudioMixer.SampleRate), s.Length);
        Assert.All(s.Take(4410), v => Assert.Equal(0f, v));
        var crossings = 0;
        for (var i = 4411; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) crossings++;
        Assert.InRange(crossings, hz * 0.5 - 2, hz * 0.5 + 2);
        Assert.True(Math.Abs(s[^1]) < 0.01f && Math.Abs(s[4410]) < 0.01f);
    }

    [Fact]
    public void The_same_notes_make_the_same_samples_noise_included()
    {
        Note[] notes = [new(0, 0.2, 3000, Waveform.Noise, 0.8f, EndFrequency: 500, Decay: 0.05), new(0.05, 0.1, 880)];
        Assert.Equal(Synth.Render(notes), Synth.Render(notes));
    }

    [Fact]
    public void A_glide_ends_at_its_end_frequency()
    {
        var s = Synth.Render(new Note(0, 1, 200, Waveform.Sine, 0.5f, EndFrequency: 800));
        // Over 4,410 samples, a tenth of a second, the count is a tenth of the frequency: 215 Hz
        // gives about 21 and 750 Hz about 75.
        int Crossings(int from, int to)
        {
            var n = 0;
            for (var i = from + 1; i < to; i++) if (s[i - 1] < 0 && s[i] >= 0) n++;
            return n;
        }
        // In its first and last tenth of a second the glide is near 215 Hz and near 750 Hz.
        Assert.InRange(Crossings(0, 4410), 18, 24);
        Assert.InRange(Crossings(s.Length - 4410, s.Length), 70, 80);
    }
}
