/*
 * Keeps a fixed number of requests in flight against one or more endpoints and reduces the answers
 * to a rate, two latency percentiles and a count of refusals. The caller's function makes each
 * text from a worker number and a request number. Workers run from the start, and two shared flags
 * tell them when to record and when to end; their figures are merged after the last has finished.
 */
using System.Diagnostics;
using System.Text;

namespace Fruvela.Server.Load;

internal sealed record LoadResult(double PerSecond, double P50Ms, double P99Ms, long Refused);

/// <summary>N workers, each with one request in flight at a time, for a fixed time.</summary>
internal static class Driver
{
    /// <summary>
    /// An answer without these bytes in its body counts as refused; the HTTP status is not looked
    /// at.
    /// </summary>
    private static readonly byte[] Ok = Encoding.ASCII.GetBytes("\"status\":1,");

    public static Task<LoadResult> RunAsync(HttpClient http, Uri endpoint, int connections, TimeSpan warmup, TimeSpan duration, Func<int, long, string> body) =>
        RunAsync(http, [endpoint], connections, warmup, duration, body);

    /// <summary>Worker w sends to endpoint w modulo their number.</summary>
    public static async Task<LoadResult> RunAsync(HttpClient http, Uri[] endpoints, int connections, TimeSpan warmup, TimeSpan duration, Func<int, long, string> body)
    {
        var measuring = false;
        var stop = false;
        var latencies = new List<long>[connections];
        var refused = new long[connections];
        var workers = Enumerable.Range(0, connections).Select(w => Task.Run(async () =>
        {
            // Each worker writes only its own list and its own slot of refused, so neither needs a
            // lock.
            var mine = latencies[w] = new List<long>(1 << 16);
            var endpoint = endpoints[w % endpoints.Length];
            long n = 0;
            while (!Volatile.Read(ref stop))
            {
                var text = body(w, n++);
                var started = Stopwatch.GetTimestamp();
                using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(text));
                content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                using var response = await http.PostAsync(endpoint, content);
                var answer = await response.Content.ReadAsByteArrayAsync();
                var elapsed = Stopwatch.GetTimestamp() - started;
                // Read after the answer, so a request begun in warm-up counts if it ends in the
                // measured time.
                if (Volatile.Read(ref measuring))
                {
                    mine.Add(elapsed);
                    if (answer.AsSpan().IndexOf(Ok) < 0)
                    {
                        refused[w]++;
                    }
                }
            }
        })).ToList();

        await Task.Delay(warmup);
        Volatile.Write(ref measuring, true);
        var clock = Stopwatch.StartNew();
        await Task.Delay(duration);
        Volatile.Write(ref measuring, false);
        // Taken before the stop, so waiting for the last answers does not lengthen the time the
        // rate is divided by.
        var seconds = clock.Elapsed.TotalSeconds;
        Volatile.Write(ref stop, true);
        await Task.WhenAll(workers);

        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        // With 1,000 sorted samples, q = 0.50 reads index 500; ticks become milliseconds.
        double Ms(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))] * 1000.0 / Stopwatch.Frequency;
        return new LoadResult(all.Length / seconds, Ms(0.50), Ms(0.99), refused.Sum());
    }
}
