using System.Runtime.InteropServices;
using Lustrava.Engine.Audio;
using Lustrava.Engine.Logging;
using Raylib_cs;
using Sound = Lustrava.Engine.Audio.Sound;

namespace Lustrava.Engine.Raylib.Audio;

/// <summary>
/// The sound device: one raylib stream of float samples, refilled from <see cref="Sound"/>'s mixer on
/// the main thread whenever one of its two buffers has been played. Without a device the game runs
/// silent and says so once.
/// </summary>
public sealed class RaylibAudioOutput : IDisposable
{
    /// <summary>Samples per buffer: about 46 ms, more than a slow frame, so a frame's wait does not starve it.</summary>
    private const int BufferFrames = 2048;

    private readonly float[] _buffer = new float[BufferFrames];
    private AudioStream _stream;
    private bool _open;

    private RaylibAudioOutput(AudioStream stream)
    {
        _stream = stream;
        _open = true;
    }

    /// <summary>Opens the device and starts the stream; null (with the reason) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(out string reason)
    {
        if (!MayHaveDevice())
        {
            reason = "no sound server or sound card found";
            return null;
        }
        QuietStandardError(Rl.InitAudioDevice);
        if (!Rl.IsAudioDeviceReady())
        {
            reason = "the audio device could not be opened";
            return null;
        }
        Rl.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Rl.LoadAudioStream(AudioMixer.SampleRate, 32, 1);
        if (!Rl.IsAudioStreamValid(stream))
        {
            Rl.CloseAudioDevice();
            reason = "the audio stream could not be made";
            return null;
        }
        var output = new RaylibAudioOutput(stream);
        // Both buffers filled before it starts, so the first thing heard is the game, not a gap.
        output.Pump();
        Rl.PlayAudioStream(stream);
        Sound.DeviceDriven = true;
        reason = "";
        return output;
    }

    /// <summary>Refills the buffers the device has played; call it once a frame.</summary>
    public unsafe void Pump()
    {
        if (!_open) return;
        for (var i = 0; i < 2 && Rl.IsAudioStreamProcessed(_stream); i++)
        {
            Sound.Render(_buffer);
            fixed (float* p = _buffer) Rl.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Sound.DeviceDriven = false;
        Rl.StopAudioStream(_stream);
        Rl.UnloadAudioStream(_stream);
        Rl.CloseAudioDevice();
    }

    /// <summary>
    /// A sound server's socket or a sound card. Without either, opening the device only fills the
    /// terminal with the native library's complaints.
    /// </summary>
    private static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var server = !string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
        if (server) return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> with the process's standard error sent to /dev/null: the sound
    /// libraries below raylib write their probing straight to it, past our log.
    /// </summary>
    private static void QuietStandardError(Action action)
    {
        if (!OperatingSystem.IsLinux())
        {
            action();
            return;
        }
        var saved = -1;
        var devNull = -1;
        try
        {
            saved = Native.Dup(2);
            devNull = Native.Open("/dev/null", 1);
            if (saved >= 0 && devNull >= 0) _ = Native.Dup2(devNull, 2);
            action();
        }
        finally
        {
            if (saved >= 0)
            {
                _ = Native.Dup2(saved, 2);
                _ = Native.Close(saved);
            }
            if (devNull >= 0) _ = Native.Close(devNull);
        }
    }

    private static partial class Native
    {
        [DllImport("libc", EntryPoint = "dup")]
        public static extern int Dup(int fd);

        [DllImport("libc", EntryPoint = "dup2")]
        public static extern int Dup2(int fd, int fd2);

        [DllImport("libc", EntryPoint = "open", CharSet = CharSet.Ansi, BestFitMapping = false)]
        public static extern int Open(string path, int flags);

        [DllImport("libc", EntryPoint = "close")]
        public static extern int Close(int fd);
    }
}
