namespace Lustrava.Engine.Audio;

/// <summary>
/// Makes sounds from notes: waves, glides, envelopes and noise, added up into one clip. Everything
/// the game plays is made here at start, so no sound file ships and the same code gives the same
/// samples every time (its noise has a fixed seed of its own, not the game's chance).
/// </summary>
public static class Synth
{
    /// <summary>The notes added up into one clip long enough for the last of them.</summary>
    public static float[] Render(params ReadOnlySpan<Note> notes)
    {
        var end = 0.0;
        foreach (var n in notes) end = Math.Max(end, n.Start + n.Seconds);
        var samples = new float[(int)Math.Ceiling(end * AudioMixer.SampleRate)];
        foreach (var n in notes) Add(samples, n);
        return samples;
    }

    /// <summary>Adds one note into a buffer, from its start; what falls past the end is cut.</summary>
    public static void Add(Span<float> samples, in Note note)
    {
        const double rate = AudioMixer.SampleRate;
        var first = (int)(note.Start * rate);
        var count = (int)(note.Seconds * rate);
        var fade = Math.Min(count / 2, (int)(0.006 * rate));
        var phase = 0.0;
        var noise = new NoiseSource(0x9E3779B9u ^ (uint)(note.Frequency * 1000) ^ (uint)first);
        var lowpassed = 0.0;
        var f1 = note.EndFrequency ?? note.Frequency;
        for (var i = 0; i < count && first + i < samples.Length; i++)
        {
            var t = i / rate;
            var along = count > 1 ? i / (double)(count - 1) : 0;
            // A glide in pitch, not in hertz: it sounds even from one end to the other.
            var f = note.Frequency * Math.Pow(f1 / note.Frequency, along);
            if (note.Vibrato > 0) f *= 1 + note.Vibrato * Math.Sin(2 * Math.PI * note.VibratoRate * t);
            phase += f / rate;
            phase -= Math.Floor(phase);
            double v = note.Wave switch
            {
                Waveform.Sine => Math.Sin(2 * Math.PI * phase),
                Waveform.Triangle => 1 - 4 * Math.Abs(phase - 0.5),
                Waveform.Square => phase < 0.5 ? 0.6 : -0.6,
                Waveform.Saw => (2 * phase - 1) * 0.7,
                _ => Lowpass(ref lowpassed, noise.Next(), f / rate),
            };
            var envelope = note.Attack > 0 && t < note.Attack ? t / note.Attack : 1;
            if (note.Decay > 0) envelope *= Math.Exp(-Math.Max(0, t - note.Attack) / note.Decay);
            if (i >= count - fade) envelope *= (count - i) / (double)fade;
            if (note.Tremolo > 0) envelope *= 1 - note.Tremolo * 0.5 * (1 + Math.Sin(2 * Math.PI * note.TremoloRate * t));
            samples[first + i] += (float)(v * envelope * note.Gain);
        }
    }

    /// <summary>Scales a clip so its loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] samples, float peak)
    {
        var most = 0f;
        foreach (var s in samples) most = Math.Max(most, Math.Abs(s));
        if (most <= 0) return samples;
        var k = peak / most;
        for (var i = 0; i < samples.Length; i++) samples[i] *= k;
        return samples;
    }

    /// <summary>Noise for hisses and whooshes: <paramref name="cutoff"/> (a fraction of the sample rate) takes its edge off.</summary>
    private static double Lowpass(ref double state, double input, double cutoff)
    {
        var a = Math.Clamp(cutoff * 2 * Math.PI, 0.001, 1);
        state += a * (input - state);
        return state * Math.Min(4, 1 / Math.Sqrt(a));
    }

    private struct NoiseSource(uint seed)
    {
        private uint _state = seed == 0 ? 1u : seed;

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (double)uint.MaxValue * 2 - 1;
        }
    }
}
