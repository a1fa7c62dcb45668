namespace Lustrava.Engine.Audio;

/// <summary>
/// The run's sound: one <see cref="AudioMixer"/>, what drives it, and an optional capture of every
/// sample it hands out. A device output (the window's) pulls samples as its buffers empty; without
/// one the loop's frames drive the mixer by their unscaled time (<see cref="Advance"/>), so a
/// headless run still captures what would have been heard, frame for frame.
/// </summary>
public static class Sound
{
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public static AudioMixer Mixer => Slot.Value.Mixer;

    /// <summary>Receives every sample the mixer hands out; null for none. Not owned: the caller closes it.</summary>
    public static WavWriter? Capture
    {
        get => Slot.Value.Capture;
        set => Slot.Value.Capture = value;
    }

    /// <summary>True while a device pulls the samples; then <see cref="Advance"/> mixes nothing.</summary>
    public static bool DeviceDriven
    {
        get => Slot.Value.DeviceDriven;
        set => Slot.Value.DeviceDriven = value;
    }

    public static bool Play(SoundClip clip, float gain = 1f, float pitch = 1f) => Mixer.Play(clip, gain, pitch);

    /// <summary>Mixes the next samples for a device, and captures them.</summary>
    public static void Render(Span<float> output)
    {
        var state = Slot.Value;
        state.Mixer.Render(output);
        state.Capture?.Write(output);
    }

    /// <summary>Without a device: mixes (and captures) as many samples as <paramref name="seconds"/> last.</summary>
    public static void Advance(double seconds)
    {
        var state = Slot.Value;
        if (state.DeviceDriven || seconds <= 0) return;
        state.Owed += seconds * AudioMixer.SampleRate;
        var buffer = state.Buffer;
        while (state.Owed >= 1)
        {
            var n = (int)Math.Min(buffer.Length, state.Owed);
            Render(buffer.AsSpan(0, n));
            state.Owed -= n;
        }
    }

    private sealed class State
    {
        public readonly AudioMixer Mixer = new();
        public readonly float[] Buffer = new float[2048];
        public WavWriter? Capture;
        public bool DeviceDriven;
        public double Owed;
    }
}
