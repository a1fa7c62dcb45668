namespace Lustrava.Engine.Audio;

/// <summary>
/// Mixes the sounds being played and one looping music clip into mono samples, in managed code, so
/// what a capture writes is exactly what the device is handed. A fixed set of voices, limits per
/// clip and a limiter keep many sounds at once (thirty coins landing) from clipping; volumes and
/// switches change smoothly, so muting never clicks. Mixing allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;

    /// <summary>The loudest sample the mixer hands out, a little under full scale.</summary>
    public const float Ceiling = 0.89f;

    /// <summary>Each voice's share before the limiter: a few sounds at once add up without touching it.</summary>
    private const float VoiceGain = 0.55f;

    private const float RampPerSample = 1f / (0.015f * SampleRate);
    private const float LimiterRelease = 1f / (0.08f * SampleRate);

    private readonly Voice[] _voices;
    private long _started;
    private long _rendered;
    private SoundClip? _music;
    private double _musicPosition;
    private float _soundGain = 1f;
    private float _musicGain;
    private float _limiterGain = 1f;
    private float _peak;

    public AudioMixer(int voices = 24)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(voices, 1);
        _voices = new Voice[voices];
    }

    /// <summary>Loudness of the sounds, 0..1.</summary>
    public float SoundVolume { get; set; } = 1f;

    /// <summary>Loudness of the music, 0..1.</summary>
    public float MusicVolume { get; set; } = 0.6f;

    public bool SoundEnabled { get; set; } = true;

    public bool MusicEnabled { get; set; } = true;

    /// <summary>Everything silent for a while (the window lost its focus, the game is minimised); nothing is dropped.</summary>
    public bool Muted { get; set; }

    /// <summary>Samples mixed so far: the mixer's own clock.</summary>
    public long SamplesRendered => _rendered;

    /// <summary>Voices sounding now.</summary>
    public int ActiveVoices
    {
        get
        {
            var n = 0;
            foreach (ref readonly var v in _voices.AsSpan()) if (v.Clip is not null) n++;
            return n;
        }
    }

    /// <summary>The loudest sample handed out since the last call, then starts again.</summary>
    public float TakePeak()
    {
        var p = _peak;
        _peak = 0;
        return p;
    }

    public SoundClip? Music => _music;

    /// <summary>Loops the clip as music from its start; null stops the music.</summary>
    public void PlayMusic(SoundClip? clip)
    {
        if (ReferenceEquals(clip, _music)) return;
        _music = clip;
        _musicPosition = 0;
    }

    /// <summary>
    /// Starts a clip at <paramref name="gain"/> and <paramref name="pitch"/> (2 is an octave up).
    /// Returns false when it is dropped: sounds switched off, or the same clip started moments ago.
    /// </summary>
    public bool Play(SoundClip clip, float gain = 1f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!SoundEnabled || gain <= 0 || clip.Samples.Length == 0) return false;
        var voices = _voices.AsSpan();
        var sameClip = 0;
        var oldestSame = -1;
        var free = -1;
        var oldest = 0;
        for (var i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.Clip is null)
            {
                if (free < 0) free = i;
                continue;
            }
            if (v.Order < voices[oldest].Order || voices[oldest].Clip is null) oldest = i;
            if (!ReferenceEquals(v.Clip, clip)) continue;
            if (_rendered - v.StartedAt < clip.MinInterval * SampleRate) return false;
            sameClip++;
            if (oldestSame < 0 || v.Order < voices[oldestSame].Order) oldestSame = i;
        }
        var slot = sameClip >= clip.MaxVoices ? oldestSame : free >= 0 ? free : oldest;
        voices[slot] = new Voice
        {
            Clip = clip,
            Gain = gain,
            Step = Math.Clamp(pitch, 0.125f, 8f),
            Order = ++_started,
            StartedAt = _rendered,
            // Rises over a few samples, so taking another voice's place does not click.
            FadeIn = 0,
        };
        return true;
    }

    /// <summary>Stops every sound (not the music).</summary>
    public void StopSounds()
    {
        foreach (ref var v in _voices.AsSpan()) v = default;
    }

    /// <summary>Mixes the next samples into <paramref name="output"/>, overwriting it.</summary>
    public void Render(Span<float> output)
    {
        var voices = _voices.AsSpan();
        var soundTarget = SoundEnabled && !Muted ? Math.Clamp(SoundVolume, 0, 1) : 0f;
        var musicTarget = MusicEnabled && !Muted ? Math.Clamp(MusicVolume, 0, 1) : 0f;
        var music = _music?.Samples;
        for (var n = 0; n < output.Length; n++)
        {
            _soundGain = Toward(_soundGain, soundTarget);
            _musicGain = Toward(_musicGain, musicTarget);
            var sum = 0f;
            for (var i = 0; i < voices.Length; i++)
            {
                ref var v = ref voices[i];
                if (v.Clip is null) continue;
                var samples = v.Clip.Samples;
                var at = (int)v.Position;
                if (at >= samples.Length)
                {
                    v = default;
                    continue;
                }
                var frac = (float)(v.Position - at);
                var next = at + 1 < samples.Length ? samples[at + 1] : 0f;
                if (v.FadeIn < 1f) v.FadeIn = Math.Min(1f, v.FadeIn + 1f / 64);
                sum += (samples[at] + (next - samples[at]) * frac) * v.Gain * v.FadeIn;
                v.Position += v.Step;
            }
            sum *= _soundGain * VoiceGain;
            if (music is { Length: > 0 })
            {
                var at = (int)_musicPosition;
                sum += music[at] * _musicGain * VoiceGain;
                _musicPosition = at + 1 >= music.Length ? 0 : _musicPosition + 1;
            }
            output[n] = Limit(sum);
        }
        _rendered += output.Length;
    }

    /// <summary>Takes a peak down at once and lets the gain come back slowly, then cuts anything still over.</summary>
    private float Limit(float x)
    {
        var level = Math.Abs(x) * _limiterGain;
        if (level > Ceiling) _limiterGain = Ceiling / Math.Abs(x);
        else _limiterGain = Math.Min(1f, _limiterGain + LimiterRelease);
        var y = Math.Clamp(x * _limiterGain, -Ceiling, Ceiling);
        var a = Math.Abs(y);
        if (a > _peak) _peak = a;
        return y;
    }

    private static float Toward(float value, float target) =>
        value < target ? Math.Min(target, value + RampPerSample) : Math.Max(target, value - RampPerSample);

    private struct Voice
    {
        public SoundClip? Clip;
        public double Position;
        public float Step;
        public float Gain;
        public float FadeIn;
        public long Order;
        public long StartedAt;
    }
}
