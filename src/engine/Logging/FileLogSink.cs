namespace Lustrava.Engine.Logging;

/// <summary>Appends timestamped lines to a log file; flushed per line so a crash keeps the tail.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private readonly TimeProvider _time;
    private readonly Action<string> _trouble;
    private bool _failing;

    /// <param name="path">The file, appended to.</param>
    /// <param name="time">The clock of the line stamps.</param>
    /// <param name="trouble">Told when the file stops and starts taking lines again; standard error when null.</param>
    public FileLogSink(string path, TimeProvider? time = null, Action<string>? trouble = null)
    {
        _trouble = trouble ?? (static text => Console.Error.WriteLine(text));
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
        lock (_gate)
        {
            try
            {
                _writer.WriteLine(line);
                if (_failing)
                {
                    _failing = false;
                    _trouble($"log: the log file {FilePath} is written again");
                }
            }
            catch (IOException e)
            {
                // A full disk must not take the game down with it; say so once, and keep trying.
                if (_failing) return;
                _failing = true;
                _trouble($"log: the log file {FilePath} cannot be written ({e.Message}); its lines are lost until it can");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _writer.Dispose();
            }
            catch (IOException)
            {
                // The tail that could not be written is lost, as was said when it began.
            }
        }
    }
}
