using Lustrava.Engine.Audio;

namespace Lustrava.Game.Feel;

/// <summary>
/// The music: four bars at 112 beats a minute (C, A minor, F, G), a soft bass, plucked chords on the
/// off-beats and a little bell line, made so its end runs into its start without a seam.
/// </summary>
internal static class MusicLoop
{
    private const double Beat = 60.0 / 112;

    public static float[] Make()
    {
        var bars = new (double Root, double[] Chord)[]
        {
            (130.81, [261.63, 329.63, 392.0]),
            (110.0, [220.0, 261.63, 329.63]),
            (87.31, [174.61, 220.0, 261.63]),
            (98.0, [196.0, 246.94, 293.66]),
        };
        var bell = new[] { 783.99, 659.26, 880.0, 659.26, 698.46, 880.0, 783.99, 587.33 };
        var length = (int)Math.Round(bars.Length * 4 * Beat * AudioMixer.SampleRate);
        var samples = new float[length];
        for (var b = 0; b < bars.Length; b++)
        {
            var barStart = b * 4 * Beat;
            var (root, chord) = bars[b];
            for (var beat = 0; beat < 4; beat++)
            {
                var t = barStart + beat * Beat;
                Synth.Add(samples, new Note(t, Beat * 0.9, root, Waveform.Triangle, 0.55f, Attack: 0.01, Decay: 0.35));
                foreach (var f in chord) Synth.Add(samples, new Note(t + Beat / 2, Beat * 0.45, f, Waveform.Sine, 0.16f, Attack: 0.006, Decay: 0.12));
            }
            Synth.Add(samples, new Note(barStart, Beat * 1.8, bell[b * 2], Waveform.Sine, 0.14f, Decay: 0.4));
            Synth.Add(samples, new Note(barStart + 2 * Beat, Beat * 1.8, bell[b * 2 + 1], Waveform.Sine, 0.14f, Decay: 0.4));
        }
        return Synth.Normalize(samples, 0.35f);
    }
}
