/*
 * Collects request outcomes from many concurrent clients and condenses them into figures per
 * endpoint. Answered and Failed find or create the path's Endpoint, which keeps latencies under a
 * lock and failures in an interlocked counter; Figures then reads them all, ordered by path.
 */
using System.Collections.Concurrent;

namespace Lustrava.GmServer.Load;

/// <summary>Latencies of answered requests and counts of failed attempts, per endpoint path.</summary>
public sealed class LoadStats
{
    private readonly ConcurrentDictionary<string, Endpoint> _endpoints = new(StringComparer.Ordinal);

    public void Answered(string path, TimeSpan latency) => Get(path).Add(latency.TotalMilliseconds);

    public void Failed(string path) => Interlocked.Increment(ref Get(path).FailedAttempts);

    public IReadOnlyList<EndpointFigures> Figures(TimeSpan elapsed) =>
    [
        .. _endpoints.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Value.Figures(e.Key, elapsed)),
    ];

    /// <summary>
    /// Under a race the factory may run twice, but GetOrAdd hands every caller the one stored
    /// instance, so no count is lost.
    /// </summary>
    private Endpoint Get(string path) => _endpoints.GetOrAdd(path, _ => new Endpoint());

    private sealed class Endpoint
    {
        /// <summary>
        /// A field rather than a property because Interlocked needs a reference to it.
        /// </summary>
        public long FailedAttempts;

        private readonly List<double> _latencies = [];

        public void Add(double milliseconds)
        {
            lock (_latencies)
            {
                _latencies.Add(milliseconds);
            }
        }

        public EndpointFigures Figures(string path, TimeSpan elapsed)
        {
            double[] sorted;
            // Copies under the lock and sorts the copy outside it, so Add is held up only briefly.
            lock (_latencies)
            {
                sorted = [.. _latencies];
            }

            Array.Sort(sorted);
            // With 10 latencies, p50 takes index ceil(5) - 1 = 4 and p99 index ceil(9.9) - 1 = 9,
            // the largest. The 0.001 s floor avoids dividing by zero.
            return new EndpointFigures(
                path,
                sorted.Length,
                Interlocked.Read(ref FailedAttempts),
                sorted.Length / Math.Max(elapsed.TotalSeconds, 0.001),
                Percentile(sorted, 0.50),
                Percentile(sorted, 0.95),
                Percentile(sorted, 0.99));
        }

        // Nearest rank: the smallest latency that at least the given share of requests did not exceed.
        private static double Percentile(double[] sorted, double share) =>
            sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}

/// <summary>One endpoint's answered requests per second and latency percentiles in milliseconds.</summary>
public sealed record EndpointFigures(
    string Path, long Answered, long FailedAttempts, double RequestsPerSecond, double P50, double P95, double P99);
