/*
 * Stands in for the network: it tracks how many requests are inside SendAsync and the highest
 * number reached, queues the decoded fields of each form and answers 204. Requests may overlap on
 * several threads, so the counters change only through Interlocked and the forms go into a
 * concurrent queue.
 */
using System.Collections.Concurrent;
using System.Net;

namespace Quibbet.Tests.Logs;

/// <summary>An HTTP handler that keeps each form posted to it; with a gate, requests wait until it opens.</summary>
internal sealed class RecordingHandler : HttpMessageHandler
{
    private int _concurrent;
    private int _maxConcurrent;

    public TaskCompletionSource? gate { get; init; }

    public ConcurrentQueue<Dictionary<string, string>> bodies { get; } = new();

    public int concurrent => Volatile.Read(ref _concurrent);

    public int maxConcurrent => Volatile.Read(ref _maxConcurrent);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        int now = Interlocked.Increment(ref _concurrent);
        int max;
        // Raises the peak without a lock: the swap succeeds only while the peak is still the value
        // just read, otherwise the loop reads it again. With 3 requests inside and a peak of 2 it
        // stores 3.
        while (now > (max = Volatile.Read(ref _maxConcurrent)) && Interlocked.CompareExchange(ref _maxConcurrent, now, max) != max)
        {
        }

        try
        {
            if (gate is not null)
            {
                await gate.Task.WaitAsync(cancellationToken);
            }

            string body = await request.Content!.ReadAsStringAsync(cancellationToken);
            bodies.Enqueue(body.Split('&').Select(p => p.Split('='))
                .ToDictionary(kv => WebUtility.UrlDecode(kv[0]), kv => WebUtility.UrlDecode(kv[1])));
            return new HttpResponseMessage(HttpStatusCode.NoContent);
        }
        finally
        {
            // Also runs when the wait at the gate is cancelled, so an abandoned request doesn't
            // stay counted.
            Interlocked.Decrement(ref _concurrent);
        }
    }
}
