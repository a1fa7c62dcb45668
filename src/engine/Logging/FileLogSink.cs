/*
 * Stamps each entry with the UTC time, adds LogLine's text and writes the result under a lock, so
 * lines from different threads do not mix; the file stays open from construction until Dispose.
 */
namespace Lustrava.Engine.Logging;

/// <summary>Appends timestamped lines to a log file; flushed per line so a crash keeps the tail.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private readonly TimeProvider _time;

    public FileLogSink(string path, TimeProvider? time = null)
    {
        // GetFullPath gives a bare file name a directory, and FileStream would not create a
        // missing folder itself.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        _time = time ?? TimeProvider.System;
        FilePath = path;
    }

    public string FilePath { get; }

    public void Write(in LogEntry entry)
    {
        var line = _time.GetUtcNow().ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture)
                   + " " + LogLine.Format(entry);
        lock (_gate) _writer.WriteLine(line);
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
