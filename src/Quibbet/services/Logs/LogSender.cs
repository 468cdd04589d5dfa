using System.Globalization;
using System.Threading.Channels;

namespace Quibbet.Services.Logs;

/// <summary>
/// Posts log reports to the log server as forms, off the main thread. The game hands reports over
/// with <see cref="Enqueue"/>, which never waits: they wait in a bounded queue, a few requests run
/// at once, and when a log storm fills the queue the oldest reports are dropped and counted; once
/// the queue has drained, one report says how many were dropped. Every request has a timeout, and
/// a failed or refused post is only counted: nothing here writes to the game's log, so a failing
/// server never feeds reports about itself back into the queue.
/// </summary>
public sealed class LogSender : IDisposable
{
    /// <summary>Reports waiting to be sent; beyond this the oldest is dropped.</summary>
    public const int DefaultQueueCapacity = 256;

    /// <summary>Requests running at the same time.</summary>
    public const int DefaultRequestsInFlight = 3;

    /// <summary>Longest a report's message may be, in characters; longer ones are cut.</summary>
    public const int MaxMessageChars = 16 * 1024;

    /// <summary>Longest a report's stack trace may be, in characters; longer ones are cut.</summary>
    public const int MaxStackTraceChars = 16 * 1024;

    /// <summary>The log type number of a warning, used for the dropped-reports line.</summary>
    public const int WarningType = 2;

    /// <summary>Default time a request may take before it is abandoned.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Sent in "l" when a report has no message.</summary>
    public const string NoLogString = "No log string available.";

    /// <summary>Sent in "s" when a report has no stack trace.</summary>
    public const string NoStackTrace = "No stack trace available.";

    /// <summary>Format of the line that reports dropped reports; {0} is their number.</summary>
    public const string DroppedFormat = "{0} log reports were dropped: the log wrote faster than they could be sent.";

    /// <summary>Appended to a cut text; {0} is the text's full length in characters.</summary>
    public const string CutFormat = " [cut: {0} characters in all]";

    private readonly Uri _address;
    private readonly LogReportIdentity _identity;
    private readonly HttpClient _http;
    private readonly Func<double> _nowSeconds;
    private readonly Channel<LogReport> _queue;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task[] _workers;
    private long _dropped;
    private long _sent;
    private long _failed;
    private int _platformForCount;

    /// <param name="address">Where the forms are posted.</param>
    /// <param name="identity">The fields every report carries.</param>
    /// <param name="nowSeconds">Seconds since 1970-01-01 UTC, read when a report is sent.</param>
    /// <param name="handler">The HTTP handler (tests); the default one otherwise.</param>
    /// <param name="timeout">Time a request may take; <see cref="DefaultTimeout"/> when null.</param>
    /// <param name="queueCapacity">Reports that may wait.</param>
    /// <param name="requestsInFlight">Requests that may run at once.</param>
    public LogSender(
        Uri address,
        LogReportIdentity identity,
        Func<double> nowSeconds,
        HttpMessageHandler? handler = null,
        TimeSpan? timeout = null,
        int queueCapacity = DefaultQueueCapacity,
        int requestsInFlight = DefaultRequestsInFlight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(queueCapacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(requestsInFlight, 1);
        _address = address;
        _identity = identity;
        _nowSeconds = nowSeconds;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = timeout ?? DefaultTimeout;
        _queue = Channel.CreateBounded<LogReport>(
            new BoundedChannelOptions(queueCapacity) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = false, SingleWriter = true },
            _ => Interlocked.Increment(ref _dropped));
        _workers = new Task[requestsInFlight];
        for (int i = 0; i < requestsInFlight; i++)
        {
            _workers[i] = Task.Run(SendLoop);
        }
    }

    /// <summary>Reports posted and answered (whatever the answer).</summary>
    public long sent => Interlocked.Read(ref _sent);

    /// <summary>Reports whose post failed or timed out.</summary>
    public long failed => Interlocked.Read(ref _failed);

    /// <summary>Queues a report; never waits. Answers false once the sender is disposed.</summary>
    public bool Enqueue(LogReport report)
    {
        Volatile.Write(ref _platformForCount, report.platform);
        return _queue.Writer.TryWrite(report);
    }

    /// <summary>The text cut to <paramref name="limit"/> characters with a note of its length, never splitting a character pair.</summary>
    public static string Cut(string text, int limit)
    {
        if (text.Length <= limit)
        {
            return text;
        }

        int keep = limit;
        if (char.IsHighSurrogate(text[keep - 1]))
        {
            keep--;
        }

        return string.Concat(text.AsSpan(0, keep), string.Format(CultureInfo.InvariantCulture, CutFormat, text.Length));
    }

    /// <summary>Seconds as the "ts" field sends them: a decimal point and three decimals, whatever the culture.</summary>
    public static string FormatTimestamp(double seconds) => seconds.ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>The form of one report, fields in the order the server reads them.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Form(LogReport report, double nowSeconds) =>
    [
        new("l", report.message.Length == 0 ? NoLogString : report.message),
        new("p", report.platform.ToString(CultureInfo.InvariantCulture)),
        new("t", report.type.ToString(CultureInfo.InvariantCulture)),
        new("s", report.stackTrace.Length == 0 ? NoStackTrace : report.stackTrace),
        new("k", _identity.secretKey),
        new("d", _identity.deviceId),
        new("i", _identity.sessionKey),
        new("b", _identity.appVersion),
        new("m", _identity.deviceModel),
        new("ts", FormatTimestamp(nowSeconds)),
    ];

    /// <summary>Stops sending; reports still waiting are abandoned and requests under way are cancelled.</summary>
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _stop.Cancel();
        try
        {
            Task.WaitAll(_workers, TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
            // Cancelled requests end their workers; nothing is left to do.
        }

        _http.Dispose();
        _stop.Dispose();
    }

    private async Task SendLoop()
    {
        var reader = _queue.Reader;
        var token = _stop.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                if (reader.TryRead(out var report))
                {
                    await Post(report, token).ConfigureAwait(false);
                    continue;
                }

                long dropped = Interlocked.Exchange(ref _dropped, 0);
                if (dropped > 0)
                {
                    string line = string.Format(CultureInfo.InvariantCulture, DroppedFormat, dropped);
                    await Post(new LogReport(line, "", WarningType, Volatile.Read(ref _platformForCount)), token).ConfigureAwait(false);
                    continue;
                }

                if (!await reader.WaitToReadAsync(token).ConfigureAwait(false))
                {
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Disposed.
        }
    }

    private async Task Post(LogReport report, CancellationToken token)
    {
        try
        {
            using var content = new FormUrlEncodedContent(Form(report, _nowSeconds()));
            using var answer = await _http.PostAsync(_address, content, token).ConfigureAwait(false);
            Interlocked.Increment(ref _sent);
        }
        catch (Exception) when (!token.IsCancellationRequested)
        {
            // The server's answer and transport errors are ignored and never logged (a log line
            // here would be reported again); the count shows them.
            Interlocked.Increment(ref _failed);
        }
    }
}
