using System.Diagnostics;
using System.Threading.Channels;
using Quibbet.Server.Diagnostics;

namespace Quibbet.Server.Simulation;

/// <summary>
/// The bounded queue of runs waiting to be re-simulated and the worker threads that play them,
/// each with its own headless game. A run that finds the queue full is turned away at once (the
/// caller answers 503 with Retry-After) rather than waiting without bound.
/// </summary>
public sealed class RunVerifier : IDisposable
{
    private readonly Channel<Job> _queue;
    private readonly Thread[] _workers;
    private readonly string _contentRoot;
    private readonly ILogger _log;

    public RunVerifier(string contentRoot, int workers, int capacity, ILogger<RunVerifier> log)
    {
        _contentRoot = contentRoot;
        _log = log;
        _queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(Math.Max(1, capacity))
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleReader = false,
            SingleWriter = false,
        });
        _workers = new Thread[Math.Max(1, workers)];
        for (int i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = $"re-simulation {i + 1}" };
            _workers[i].Start();
        }
    }

    /// <summary>
    /// Queues the attempts of one run, split over the workers (each attempt starts from a freshly
    /// loaded level, so a marathon's attempts can be played side by side); false when the queue is
    /// full. The results come in the attempts' order.
    /// </summary>
    public bool TryPlay(IReadOnlyList<AttemptRequest> attempts, out Task<SimulatedAttempt[]> result)
    {
        int chunks = Math.Clamp(attempts.Count, 1, _workers.Length);
        int size = (attempts.Count + chunks - 1) / chunks;
        var parts = new List<Task<SimulatedAttempt[]>>(chunks);
        for (int start = 0; start < attempts.Count || parts.Count == 0; start += size)
        {
            var part = new List<AttemptRequest>();
            for (int i = start; i < Math.Min(attempts.Count, start + size); i++)
            {
                part.Add(attempts[i]);
            }

            var job = new Job(part, new TaskCompletionSource<SimulatedAttempt[]>(TaskCreationOptions.RunContinuationsAsynchronously), Stopwatch.GetTimestamp());
            if (!_queue.Writer.TryWrite(job))
            {
                result = Task.FromResult(Array.Empty<SimulatedAttempt>());
                return false; // parts already queued are played and their results dropped
            }

            parts.Add(job.done.Task);
            if (attempts.Count == 0)
            {
                break;
            }
        }

        result = Task.WhenAll(parts).ContinueWith(t => t.Result.SelectMany(r => r).ToArray(), TaskScheduler.Default);
        return true;
    }

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        foreach (var w in _workers)
        {
            w.Join(TimeSpan.FromSeconds(5));
        }
    }

    private void Work()
    {
        LevelRunner? runner = null;
        try
        {
            var reader = _queue.Reader;
            while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                while (reader.TryRead(out var job))
                {
                    long start = Stopwatch.GetTimestamp();
                    ServerMeter.Took(ServerMeter.QueueWait, Stopwatch.GetElapsedTime(job.queued, start).TotalMilliseconds);
                    try
                    {
                        runner ??= new LevelRunner(_contentRoot);
                        if (!runner.started)
                        {
                            throw new InvalidOperationException("the headless game did not start; check the content folder " + _contentRoot);
                        }

                        var results = new SimulatedAttempt[job.attempts.Count];
                        for (int i = 0; i < results.Length; i++)
                        {
                            var a = job.attempts[i];
                            results[i] = runner.Play(a.scene, a.taps, a.maxSteps, a.marathon);
                        }

                        ServerMeter.Since(ServerMeter.Resimulation, start);
                        job.done.SetResult(results);
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        _log.LogError(e, "Re-simulating a run failed.");
                        job.done.SetException(e);
                        runner?.Dispose();
                        runner = null;
                    }
                }
            }
        }
        finally
        {
            runner?.Dispose();
        }
    }

    private sealed record Job(IReadOnlyList<AttemptRequest> attempts, TaskCompletionSource<SimulatedAttempt[]> done, long queued);
}
