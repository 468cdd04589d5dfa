using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Quibbet.Server.Diagnostics;

/// <summary>
/// Where a submission's time goes, as one histogram of milliseconds tagged with the stage: the
/// framework's metrics, so any <see cref="MeterListener"/> (the load bench, a metrics exporter)
/// can read them; recording costs next to nothing while nobody listens.
/// </summary>
public static class ServerMeter
{
    /// <summary>The meter's name.</summary>
    public const string Name = "Quibbet.Server";

    /// <summary>The histogram of stage times, in milliseconds.</summary>
    public const string StageInstrument = "quibbet.server.stage";

    /// <summary>The histogram of writes committed together in one transaction.</summary>
    public const string BatchInstrument = "quibbet.server.store.batch";

    /// <summary>The tag that names the stage.</summary>
    public const string StageTag = "stage";

    /// <summary>Checking the player's token against the store.</summary>
    public const string Authenticate = "authenticate";

    /// <summary>A run waiting in the re-simulation queue for a worker.</summary>
    public const string QueueWait = "re-simulation queue";

    /// <summary>A worker playing a run's attempts.</summary>
    public const string Resimulation = "re-simulation";

    /// <summary>Storing a verified run, as the submission waits for it (the three stages below).</summary>
    public const string Record = "record run";

    /// <summary>A write waiting for the store's writer (SQLite) or for a connection (PostgreSQL).</summary>
    public const string WriteWait = "store write wait";

    /// <summary>A write's statements, locks included.</summary>
    public const string Write = "store write";

    /// <summary>The commit of the transaction a write is in (shared by a batch).</summary>
    public const string Commit = "store commit";

    /// <summary>Reading the player's rank after a run is stored.</summary>
    public const string Rank = "rank";

    /// <summary>A submission's whole handling by the server, from its arrival at the route until its answer is ready to be sent.</summary>
    public const string Submission = "submission";

    private static readonly Meter _meter = new(Name);
    private static readonly Histogram<double> _stages = _meter.CreateHistogram<double>(StageInstrument, "ms", "time a stage of handling a request took");
    private static readonly Histogram<int> _batches = _meter.CreateHistogram<int>(BatchInstrument, "{write}", "writes committed in one transaction");

    /// <summary>Records that <paramref name="stage"/> took from <paramref name="startTimestamp"/> (a <see cref="Stopwatch"/> timestamp) until now.</summary>
    public static void Since(string stage, long startTimestamp)
    {
        if (_stages.Enabled)
        {
            _stages.Record(Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds, new KeyValuePair<string, object?>(StageTag, stage));
        }
    }

    /// <summary>Records that <paramref name="stage"/> took <paramref name="milliseconds"/>.</summary>
    public static void Took(string stage, double milliseconds)
    {
        if (_stages.Enabled)
        {
            _stages.Record(milliseconds, new KeyValuePair<string, object?>(StageTag, stage));
        }
    }

    /// <summary>Records the size of a committed batch of writes.</summary>
    public static void Batch(int writes) => _batches.Record(writes);
}
