namespace Lustrava.Engine.Audio;

/// <summary>
/// One voice of a synthesised sound: a wave that glides from <see cref="Frequency"/> to
/// <see cref="EndFrequency"/>, rises over <see cref="Attack"/> seconds and then dies away
/// (<see cref="Decay"/> is the time it takes to fall to about a third; 0 holds it level), with a
/// short fade at its end so it never clicks.
/// </summary>
public readonly record struct Note(double Start, double Seconds, double Frequency, Waveform Wave = Waveform.Sine, float Gain = 1f,
    double? EndFrequency = null, double Attack = 0.004, double Decay = 0, double Vibrato = 0, double VibratoRate = 0, double Tremolo = 0, double TremoloRate = 0);
