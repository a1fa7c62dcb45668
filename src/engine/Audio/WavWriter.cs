/*
 * Float samples become little-endian 16-bit values in a fixed buffer, which spills to the file
 * when full. The constructor writes a header with zero sizes to reserve its place; Flush empties
 * the buffer first, then rewrites that header from the running sample count. Dispose ends with the
 * same Flush before it closes the file.
 */
using System.Buffers.Binary;

namespace Lustrava.Engine.Audio;

/// <summary>
/// Writes mono 16-bit PCM as a WAV file while samples come; the header's sizes are filled in as it
/// closes (and each time it flushes, so a run that is killed still leaves a readable file).
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderBytes = 44;
    private readonly FileStream _file;
    private readonly byte[] _buffer = new byte[8192];
    private int _buffered;
    private long _samples;

    public WavWriter(string path, int sampleRate = AudioMixer.SampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        FilePath = Path.GetFullPath(path);
        SampleRate = sampleRate;
        // Create truncates an existing file; FileShare.Read lets others open it for reading while
        // samples still arrive.
        _file = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
    }

    public string FilePath { get; }

    public int SampleRate { get; }

    public long SamplesWritten => _samples;

    public void Write(ReadOnlySpan<float> samples)
    {
        foreach (var s in samples)
        {
            // Two bytes per sample divide the 8192-byte buffer evenly, so it spills after 4096
            // samples and no sample is split.
            if (_buffered + 2 > _buffer.Length) FlushBuffer();
            // Clamping keeps loud input from wrapping round in the cast: 1.5 gives 32767 and -1
            // gives -32767.
            var v = (short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(_buffered), v);
            _buffered += 2;
        }
        _samples += samples.Length;
    }

    /// <summary>Writes what is buffered and the header's sizes.</summary>
    public void Flush()
    {
        FlushBuffer();
        WriteHeader();
        _file.Flush();
    }

    public void Dispose()
    {
        Flush();
        _file.Dispose();
    }

    private void FlushBuffer()
    {
        if (_buffered == 0) return;
        _file.Write(_buffer, 0, _buffered);
        _buffered = 0;
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        // The cap keeps the RIFF size below from overflowing 32 bits. For 1000 samples, data is
        // 2000 and the RIFF size 2036.
        var data = (uint)Math.Min(_samples * 2, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + HeaderBytes - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 1); // mono
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        var at = _file.Position;
        _file.Position = 0;
        _file.Write(h);
        // Returns to the append position, so later samples don't overwrite earlier ones; on the
        // first call, from position 0, this gives 44.
        _file.Position = Math.Max(at, HeaderBytes);
    }
}
