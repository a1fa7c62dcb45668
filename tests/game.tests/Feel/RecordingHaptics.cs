using Lustrava.Engine.Audio;
using Lustrava.Engine.Platform;

namespace Lustrava.Game.Tests.Feel;

/// <summary>Keeps every pattern it is asked to play, with the frame and the mixer's sample clock at that moment.</summary>
internal sealed class RecordingHaptics : IHapticsPlatform
{
    public List<(string Pattern, long Frame, long Sample)> Played { get; } = [];

    public void Play(HapticPattern pattern) =>
        Played.Add((pattern.Name, Lustrava.Engine.Timing.Time.FrameCount, Sound.Mixer.SamplesRendered));

    public int Count(string pattern) => Played.Count(p => p.Pattern == pattern);
}
