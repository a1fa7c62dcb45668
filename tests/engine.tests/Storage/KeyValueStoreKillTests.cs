/*
 * Tests that a KeyValueStore file survives its writing process being killed. Each round starts the
 * writer as a child process through KilledWriter, kills it after a random delay, then opens the
 * same file here and checks that it holds exactly one complete frame. The file carries over
 * between rounds, so later children start from what a killed one left behind. The frame number
 * read back is compared with the highest number a child reported as saved and with the previous
 * round's frame.
 */
using System.Diagnostics;
using Lustrava.Engine.Storage;

namespace Lustrava.Engine.Tests.Storage;

public sealed class KeyValueStoreKillTests
{
    /// <summary>
    /// Even rounds kill while frames are being saved and odd ones at any time from start-up, so six
    /// rounds give three of each.
    /// </summary>
    private const int Rounds = 6;
    /// <summary>
    /// Limits one child run, so a child that hangs fails the test instead of blocking it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_writer_killed_at_random_moments_always_leaves_a_store_that_opens_at_a_complete_frame()
    {
        using var temp = new TempFolder();
        var path = temp.File("prefs.db");
        // The seed appears in failure messages so that the same delays can be drawn again, though
        // process timing still varies.
        var seed = Random.Shared.Next();
        var random = new Random(seed);
        var acknowledged = 0;
        var previousFrame = 0;

        for (var round = 0; round < Rounds; round++)
        {
            var context = $"seed {seed}, round {round}";
            using var child = await KilledWriter.RunAsync(path, round, random, context);
            // A child killed before its first save reports 0, and Max keeps the number from
            // earlier rounds in that case.
            acknowledged = Math.Max(acknowledged, child.LastSaved);

            var errors = new List<string>();
            // Disposed at the end of the round, so this process has let go of the file before the
            // next child opens it.
            using var store = KeyValueStore.Open(path, errors.Add);
            Assert.True(errors.Count == 0, $"{context}: {string.Join("; ", errors)}");
            Assert.True(store.IsPersistent, context);

            // Gives 0 when no frame was ever saved, which AssertCompleteFrame takes to mean an
            // empty store. The frame may be ahead of the reported number, since the kill can fall
            // between a save and its report.
            var frame = store.GetInt("frame");
            // A save that returned survived the kill; nothing went backwards.
            Assert.True(frame >= acknowledged, $"{context}: frame {frame} < acknowledged {acknowledged}");
            Assert.True(frame >= previousFrame, $"{context}: frame {frame} < previous {previousFrame}");
            previousFrame = frame;
            AssertCompleteFrame(store, frame, context);
        }

        // Without this check, a writer that never saved would pass every round with an empty
        // store.
        Assert.True(acknowledged > 0, $"seed {seed}: the writer never saved a frame");
    }

    /// <summary>
    /// Builds the exact set of keys that a frame should leave and compares it with the store's. For
    /// frame 3 that is frame, ratio, last3, the slots and seq1 to seq3; a leftover last2 would show
    /// that a deletion was lost from the save.
    /// </summary>
    private static void AssertCompleteFrame(KeyValueStore store, int frame, string context)
    {
        var expected = new HashSet<string>(StringComparer.Ordinal);
        if (frame > 0)
        {
            expected.UnionWith(["frame", "ratio", $"last{frame}"]);
            Assert.Equal(frame / 7f, store.GetFloat("ratio"));
            Assert.Equal(frame, store.GetInt($"last{frame}"));
            for (var slot = 0; slot < StoreWriterChild.SlotCount; slot++)
            {
                expected.Add($"slot{slot}");
                Assert.Equal(StoreWriterChild.SlotValue(frame, slot), store.GetString($"slot{slot}"));
            }

            for (var i = 1; i <= frame; i++)
            {
                expected.Add($"seq{i}");
                Assert.Equal(i, store.GetInt($"seq{i}"));
            }
        }

        var keys = store.Keys.ToHashSet(StringComparer.Ordinal);
        Assert.True(expected.SetEquals(keys),
            $"{context}: frame {frame}, unexpected [{string.Join(",", keys.Except(expected).Take(5))}], " +
            $"missing [{string.Join(",", expected.Except(keys).Take(5))}]");
    }

    /// <summary>One run of the writer child, killed with SIGKILL at a random moment.</summary>
    private sealed class KilledWriter : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Continuations run asynchronously so that completing this does not run the waiting test
        /// code inside the loop that reads the output.
        /// </summary>
        private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly System.Text.StringBuilder _stderr = new();
        /// <summary>
        /// Written by the output reader and read by the test, possibly on different threads, hence
        /// the volatile access.
        /// </summary>
        private int _lastSaved;

        private KilledWriter(Process process) => _process = process;

        public int LastSaved => Volatile.Read(ref _lastSaved);

        /// <summary>
        /// Returns after the child is dead and both of its output streams are read to the end, so
        /// LastSaved is final by then.
        /// </summary>
        public static async Task<KilledWriter> RunAsync(string path, int round, Random random, string context)
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // The child is this test assembly run as a program; the verb is passed first, then the
            // store's path.
            start.ArgumentList.Add(typeof(StoreWriterChild).Assembly.Location);
            start.ArgumentList.Add(StoreWriterChild.Verb);
            start.ArgumentList.Add(path);

            var writer = new KilledWriter(Process.Start(start)!);
            using var timeout = new CancellationTokenSource(Bound);
            // Both readers start before any waiting, because a child whose output pipe fills up
            // would block and never reach the kill.
            var stdout = writer.ReadStdoutAsync(timeout.Token);
            var stderr = writer.ReadStderrAsync(timeout.Token);

            if (round % 2 == 0)
            {
                // While saving frames.
                await writer._ready.Task.WaitAsync(timeout.Token);
                await Task.Delay(random.Next(0, 250), timeout.Token);
            }
            else
            {
                // Anywhere from start-up and opening the file to saving frames.
                await Task.Delay(random.Next(0, 800), timeout.Token);
            }

            // A child that has already exited would make the round meaningless, as nothing would
            // be interrupted.
            Assert.False(writer._process.HasExited, $"{context}: the writer stopped by itself: {writer._stderr}");
            writer._process.Kill(entireProcessTree: true);
            await writer._process.WaitForExitAsync(timeout.Token);
            // Output can still be buffered after the exit, and a "saved" line left unread would
            // make the check on the frame number weaker.
            await Task.WhenAll(stdout, stderr).WaitAsync(timeout.Token);
            Assert.True(writer._stderr.Length == 0, $"{context}: the writer logged: {writer._stderr}");
            return writer;
        }

        public void Dispose() => _process.Dispose();

        private async Task ReadStdoutAsync(CancellationToken cancellation)
        {
            // The line is null once the child's end of the pipe closes, which ends the loop.
            while (await _process.StandardOutput.ReadLineAsync(cancellation) is { } line)
            {
                if (line.StartsWith("ready ", StringComparison.Ordinal))
                {
                    _ready.TrySetResult();
                }
                else if (line.StartsWith("saved ", StringComparison.Ordinal))
                {
                    // Skips the six characters of "saved ", so "saved 12" stores 12.
                    Volatile.Write(ref _lastSaved, int.Parse(line.AsSpan(6), System.Globalization.CultureInfo.InvariantCulture));
                }
            }
        }

        private async Task ReadStderrAsync(CancellationToken cancellation)
        {
            var text = await _process.StandardError.ReadToEndAsync(cancellation);
            lock (_stderr)
            {
                _stderr.Append(text);
            }
        }
    }
}
