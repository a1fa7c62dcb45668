namespace Lustrava.Engine.Audio;

/// <summary>
/// A short mono sound at <see cref="AudioMixer.SampleRate"/>, made once at start and played by the
/// mixer as often as asked. <see cref="MaxVoices"/> and <see cref="MinInterval"/> keep thirty coins
/// landing together from stacking thirty copies of the same wave.
/// </summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int maxVoices = 4, double minInterval = 0.03)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVoices, 1);
        Name = name;
        Samples = samples;
        MaxVoices = maxVoices;
        MinInterval = minInterval;
    }

    public string Name { get; }

    public float[] Samples { get; }

    /// <summary>How many copies of this clip may sound at once; a further one takes the oldest one's place.</summary>
    public int MaxVoices { get; }

    /// <summary>Seconds within which a second start of this clip is dropped: it would only double the first.</summary>
    public double MinInterval { get; }

    public double Seconds => Samples.Length / (double)AudioMixer.SampleRate;

    public override string ToString() => Name;
}
