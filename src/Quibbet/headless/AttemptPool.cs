using System.Collections.Concurrent;

namespace Quibbet.Headless;

/// <summary>
/// Worker threads that each own one headless game (the engine host is per thread) and play
/// batches of tap schedules of one level side by side. Results come back in the batch's order.
/// </summary>
public sealed class AttemptPool : IDisposable
{
    private readonly BlockingCollection<Job> _jobs = new();
    private readonly List<Thread> _threads = new();
    private readonly ConcurrentQueue<string> _problems = new();

    /// <summary>
    /// Starts <paramref name="workers"/> threads, each with its own game over
    /// <paramref name="contentRoot"/>, showing nothing unless <paramref name="presents"/>
    /// (see <see cref="HeadlessLevel(string, bool)"/>).
    /// </summary>
    public AttemptPool(string contentRoot, int workers, bool presents = false)
    {
        using var ready = new CountdownEvent(workers);
        for (int i = 0; i < workers; i++)
        {
            var thread = new Thread(() => Work(contentRoot, presents, ready)) { IsBackground = true, Name = "level worker " + i };
            _threads.Add(thread);
            thread.Start();
        }

        ready.Wait();
    }

    /// <summary>Number of worker threads.</summary>
    public int workers => _threads.Count;

    /// <summary>Problems the workers' games logged (errors and exceptions), each once.</summary>
    public IReadOnlyCollection<string> problems => _problems;

    /// <summary>Plays every schedule of <paramref name="schedules"/> on <paramref name="scene"/>, at most <paramref name="maxSteps"/> steps each.</summary>
    public AttemptResult[] Play(string scene, IReadOnlyList<int[]> schedules, int maxSteps)
    {
        var requests = new AttemptRequest[schedules.Count];
        for (int i = 0; i < requests.Length; i++)
        {
            requests[i] = new AttemptRequest(scene, schedules[i], maxSteps);
        }

        return Play(requests);
    }

    /// <summary>Plays every request, any level, spread over the workers; results in the requests' order.</summary>
    public AttemptResult[] Play(IReadOnlyList<AttemptRequest> requests)
    {
        var results = new AttemptResult[requests.Count];
        if (requests.Count == 0)
        {
            return results;
        }

        using var done = new CountdownEvent(requests.Count);
        for (int i = 0; i < requests.Count; i++)
        {
            _jobs.Add(new Job(requests[i], results, i, done));
        }

        done.Wait();
        return results;
    }

    public void Dispose()
    {
        _jobs.CompleteAdding();
        foreach (var thread in _threads)
        {
            thread.Join();
        }

        _jobs.Dispose();
    }

    private void Work(string contentRoot, bool presents, CountdownEvent ready)
    {
        using var game = new HeadlessLevel(contentRoot, presents);
        ready.Signal();
        var seen = new HashSet<string>();
        foreach (var job in _jobs.GetConsumingEnumerable())
        {
            try
            {
                var r = job.request;
                if (r.before is { } first)
                {
                    game.Play(first.scene, first.taps, first.maxSteps, first.pacing, marathon: first.marathon);
                }

                job.results[job.index] = game.Play(r.scene, r.taps, r.maxSteps, r.pacing, marathon: r.marathon);
            }
            catch (Exception e)
            {
                _problems.Enqueue($"{job.request.scene}: {e.GetType().Name}: {e.Message}");
                job.results[job.index] = AttemptResult.NotStarted;
            }
            finally
            {
                job.done.Signal();
            }

            foreach (string problem in game.TakeProblems())
            {
                if (seen.Add(problem))
                {
                    _problems.Enqueue(problem);
                }
            }
        }
    }

    private sealed record Job(AttemptRequest request, AttemptResult[] results, int index, CountdownEvent done);
}
