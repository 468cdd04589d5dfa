using System.Threading.Channels;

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

    /// <summary>Queues the attempts of one run; false when the queue is full.</summary>
    public bool TryPlay(IReadOnlyList<AttemptRequest> attempts, out Task<SimulatedAttempt[]> result)
    {
        var job = new Job(attempts, new TaskCompletionSource<SimulatedAttempt[]>(TaskCreationOptions.RunContinuationsAsynchronously));
        result = job.done.Task;
        return _queue.Writer.TryWrite(job);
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
                            results[i] = runner.Play(a.scene, a.taps, a.maxSteps);
                        }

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

    private sealed record Job(IReadOnlyList<AttemptRequest> attempts, TaskCompletionSource<SimulatedAttempt[]> done);
}
