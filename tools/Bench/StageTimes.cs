using System.Diagnostics.Metrics;
using System.Globalization;
using Quibbet.Server.Diagnostics;

namespace Quibbet.Bench;

/// <summary>
/// Listens to the server's stage times (<see cref="ServerMeter"/>) while a load runs and tells,
/// per stage, the mean and the 99th percentile of what each request spent there.
/// </summary>
public sealed class StageTimes : IDisposable
{
    private readonly MeterListener _listener = new();
    private readonly Dictionary<string, List<double>> _stages = new(StringComparer.Ordinal);
    private readonly List<double> _batches = [];
    private readonly Lock _lock = new();

    public StageTimes()
    {
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            if (instrument.Meter.Name == ServerMeter.Name)
            {
                listener.EnableMeasurementEvents(instrument);
            }
        };
        _listener.SetMeasurementEventCallback<double>((instrument, value, tags, _) =>
        {
            foreach (var tag in tags)
            {
                if (tag.Key == ServerMeter.StageTag && tag.Value is string stage)
                {
                    lock (_lock)
                    {
                        if (!_stages.TryGetValue(stage, out var list))
                        {
                            _stages[stage] = list = [];
                        }

                        list.Add(value);
                    }
                }
            }
        });
        _listener.SetMeasurementEventCallback<int>((instrument, value, _, _) =>
        {
            lock (_lock)
            {
                _batches.Add(value);
            }
        });
        _listener.Start();
    }

    /// <summary>Forgets what was heard so far (the warm-up).</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _stages.Clear();
            _batches.Clear();
        }
    }

    /// <summary>"mean / p99 ms" of a stage, or "-" when it was not heard.</summary>
    public string Of(string stage)
    {
        lock (_lock)
        {
            return _stages.TryGetValue(stage, out var list) && list.Count > 0 ? Format(list) : "-";
        }
    }

    /// <summary>The mean time of a stage in ms (0 when it was not heard).</summary>
    public double Mean(string stage)
    {
        lock (_lock)
        {
            return _stages.TryGetValue(stage, out var list) && list.Count > 0 ? list.Average() : 0;
        }
    }

    /// <summary>Writes committed in one transaction, on average ("-" when none were).</summary>
    public string Batch()
    {
        lock (_lock)
        {
            return _batches.Count > 0 ? _batches.Average().ToString("F1", CultureInfo.InvariantCulture) : "-";
        }
    }

    /// <summary>"mean / p99 ms" of a list of times.</summary>
    public static string Format(IReadOnlyList<double> times)
    {
        var sorted = times.Order().ToArray();
        double p99 = sorted[Math.Max(0, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"{times.Average():F2} / {p99:F2}");
    }

    public void Dispose() => _listener.Dispose();
}
