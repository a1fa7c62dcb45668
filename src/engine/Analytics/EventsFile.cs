using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Threading.Channels;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Timing;

namespace Lustrava.Engine.Analytics;

/// <summary>
/// Appends events as JSON lines to a file on a thread of its own. When the file would grow past
/// its bound it becomes "&lt;name&gt;.1" (replacing an older one) and a new file starts, so the two
/// together stay under twice the bound. Nothing is written on the caller's thread.
/// </summary>
public sealed class EventsFile : IDisposable
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Channel<AnalyticsEvent> _queue = Channel.CreateUnbounded<AnalyticsEvent>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;
    private long _written;
    private long _queued;
    private bool _failed;

    private static readonly TimeSpan GatherDelay = TimeSpan.FromMilliseconds(50);

    public EventsFile(string path, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
        _writer = Task.Factory.StartNew(WriteLoopAsync, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    public string Path { get; }

    public long MaxBytes { get; }

    /// <summary>Queues an event; never blocks and never touches the file.</summary>
    public void Add(in AnalyticsEvent analyticsEvent)
    {
        Interlocked.Increment(ref _queued);
        if (!_queue.Writer.TryWrite(analyticsEvent)) Interlocked.Decrement(ref _queued);
    }

    /// <summary>Waits (bounded) until every event queued so far is in the file; false after the limit.</summary>
    public bool Flush(TimeSpan limit)
    {
        var target = Interlocked.Read(ref _queued);
        BlockingWait.Until(_queue, (File: this, Target: target), static w => Interlocked.Read(ref w.File._written) >= w.Target || w.File._writer.IsCompleted,
            limit, TimeSpan.FromMilliseconds(10));
        return Interlocked.Read(ref _written) >= target;
    }

    /// <summary>Writes what is queued (bounded wait), then stops the writer.</summary>
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        // Bounded: what is queued is written, then the writer ends.
        BlockingWait.Until(_queue, _writer, static w => w.IsCompleted, TimeSpan.FromSeconds(5), TimeSpan.FromMilliseconds(20));
    }

    private async Task WriteLoopAsync()
    {
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            // Gathers a moment's events into one write, so a burst wakes this thread once, not per event.
            if (!reader.Completion.IsCompleted) await Task.Delay(GatherDelay).ConfigureAwait(false);
            var lines = new List<byte[]>();
            while (lines.Count < 10_000 && reader.TryRead(out var e))
            {
                lines.Add(Encoding.UTF8.GetBytes(Line(e) + "\n"));
            }
            var count = lines.Count;
            Append(lines);
            Interlocked.Add(ref _written, count);
            lock (_queue) Monitor.PulseAll(_queue);
        }
    }

    private void Append(List<byte[]> lines)
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var length = File.Exists(Path) ? new FileInfo(Path).Length : 0;
            var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
            try
            {
                foreach (var line in lines)
                {
                    if (length > 0 && length + line.Length > MaxBytes)
                    {
                        stream.Dispose();
                        File.Move(Path, Path + ".1", overwrite: true);
                        stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
                        length = 0;
                    }
                    stream.Write(line);
                    length += line.Length;
                }
            }
            finally
            {
                stream.Dispose();
            }
            _failed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop the game; the failure is told once until writing works again.
            if (!_failed) EngineLog.Error($"Analytics events could not be written to {Path}: {ex.Message}");
            _failed = true;
        }
    }

    internal static string Line(in AnalyticsEvent e)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("time", e.At.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("name", e.Name);
            json.WriteStartObject("parameters");
            foreach (var (key, value) in e.Parameters ?? [])
            {
                switch (value)
                {
                    case null:
                        json.WriteNull(key);
                        break;
                    case int or long or short or byte:
                        json.WriteNumber(key, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                        break;
                    case float or double or decimal:
                        json.WriteNumber(key, Convert.ToDouble(value, CultureInfo.InvariantCulture));
                        break;
                    case bool b:
                        json.WriteBoolean(key, b);
                        break;
                    default:
                        json.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                        break;
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

}
