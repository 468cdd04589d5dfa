/*
 * Exercises LogSender from the queueing of a report to the request that carries it: the form's
 * fields, the cutting of long texts, the bounded queue and the timeout. Tests that need a real
 * connection listen on the loopback address, while the others pass a RecordingHandler in place of
 * the network. Requests run in the background after Enqueue returns, so the tests poll the
 * sender's counters through WaitFor instead of expecting a result at once.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quibbet.Services.Logs;

namespace Quibbet.Tests.Logs;

public sealed class LogSenderTests
{
    private static readonly LogReportIdentity Identity = new("the-key", "device-1", "device-1abcd1234-5", "1.2.3", "Linux box");

    /// <summary>
    /// The order is part of what is checked: the expected values in the first test are matched to
    /// these keys by position.
    /// </summary>
    private static readonly string[] FieldOrder = ["l", "p", "t", "s", "k", "d", "i", "b", "m", "ts"];

    [Fact]
    public async Task A_report_reaches_a_real_listener_as_a_form_with_the_fields_in_order()
    {
        int port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Awaited below with a limit of ten seconds, so a report that never arrives fails the test
        // instead of hanging it.
        var received = listener.GetContextAsync();

        using var sender = new LogSender(new Uri($"http://127.0.0.1:{port}/v1/logs"), Identity, () => 1_798_000_000.25);
        Assert.True(sender.Enqueue(new LogReport("boom & bust", "at Foo()", 4, LogToServer.StandalonePlatform)));

        var context = await received.WaitAsync(TimeSpan.FromSeconds(10));
        string body;
        using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
        {
            body = await reader.ReadToEndAsync();
        }

        context.Response.StatusCode = 204;
        context.Response.Close();

        Assert.Equal("POST", context.Request.HttpMethod);
        Assert.Equal("/v1/logs", context.Request.Url!.AbsolutePath);
        Assert.StartsWith("application/x-www-form-urlencoded", context.Request.ContentType);
        // The body is split before it is decoded, so the escaped ampersand in "boom & bust" stays
        // inside its value.
        var pairs = body.Split('&').Select(p => p.Split('=')).Select(kv => (WebUtility.UrlDecode(kv[0]), WebUtility.UrlDecode(kv[1]))).ToList();
        Assert.Equal(FieldOrder, pairs.Select(p => p.Item1));
        Assert.Equal(
            ["boom & bust", "5", "4", "at Foo()", "the-key", "device-1", "device-1abcd1234-5", "1.2.3", "Linux box", "1798000000.250"],
            pairs.Select(p => p.Item2));
    }

    /// <summary>
    /// The last case swaps point and comma, so a timestamp formatted with the current culture would
    /// come out with a decimal comma.
    /// </summary>
    [Theory]
    [InlineData(",", ".")]
    [InlineData(",", "\u00a0")]
    [InlineData("\u066b", "\u066c")]
    [InlineData(".", ",")]
    public void The_timestamp_has_a_decimal_point_whatever_the_culture(string decimalSeparator, string groupSeparator)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // The game runs with invariant globalization, so a culture with a decimal comma is made by hand.
            var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            culture.NumberFormat.NumberDecimalSeparator = System.Text.RegularExpressions.Regex.Unescape(decimalSeparator);
            culture.NumberFormat.NumberGroupSeparator = System.Text.RegularExpressions.Regex.Unescape(groupSeparator);
            CultureInfo.CurrentCulture = culture;
            using var sender = new LogSender(new Uri("http://127.0.0.1:9/"), Identity, () => 0, new RecordingHandler());
            // The time comes from the second argument, not from the sender's clock, which returns
            // 0 here; 1798000123.5 is padded to three decimals.
            string ts = sender.Form(new LogReport("m", "s", 3, 5), 1_798_000_123.5).Single(f => f.Key == "ts").Value;
            Assert.Equal("1798000123.500", ts);
            Assert.Equal(1_798_000_123.5, double.Parse(ts, CultureInfo.InvariantCulture));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Empty_texts_are_sent_as_their_placeholders()
    {
        using var sender = new LogSender(new Uri("http://127.0.0.1:9/"), Identity, () => 0, new RecordingHandler());
        var form = sender.Form(new LogReport("", "", 0, 5), 1).ToDictionary(f => f.Key, f => f.Value);
        Assert.Equal("No log string available.", form["l"]);
        Assert.Equal("No stack trace available.", form["s"]);
    }

    [Fact]
    public async Task A_storm_keeps_a_few_requests_in_flight_drops_the_oldest_and_sends_one_count_line()
    {
        const int capacity = 8, inFlight = 2, written = 500;
        var handler = new RecordingHandler { gate = new TaskCompletionSource() };
        using var sender = new LogSender(new Uri("http://127.0.0.1:9/"), Identity, () => 0, handler, TimeSpan.FromSeconds(30), capacity, inFlight);

        // All 500 reports are queued before the gate opens, so the queue overflows while at most
        // two requests are under way.
        for (int i = 0; i < written; i++)
        {
            sender.Enqueue(new LogReport($"line {i}", "", 3, 5));
        }

        handler.gate.SetResult();
        // The number of requests is not known beforehand, so the end is taken to be when every
        // recorded request is counted as sent and no more arrive. Quiet sleeps, so it is asked
        // last.
        await WaitFor(() => sender.sent >= handler.bodies.Count && handler.bodies.Count > 0 && Quiet(handler));

        var messages = handler.bodies.Select(b => b["l"]).ToList();
        var countLines = messages.Where(m => m.Contains("log reports were dropped", StringComparison.Ordinal)).ToList();
        var lines = messages.Except(countLines).ToList();
        Assert.Single(countLines);
        int dropped = int.Parse(countLines[0].Split(' ')[0], CultureInfo.InvariantCulture);
        Assert.Equal(written, lines.Count + dropped);
        // The 8 newest lines wait in the queue and up to 2 older ones had already left it; with 10
        // lines sent, the count line must say 490.
        Assert.InRange(lines.Count, capacity, capacity + inFlight);
        Assert.Contains($"line {written - 1}", lines);
        Assert.InRange(handler.maxConcurrent, 1, inFlight);
    }

    [Fact]
    public async Task A_hung_server_never_makes_the_game_wait_and_its_requests_time_out()
    {
        using var hung = new TcpListener(IPAddress.Loopback, 0);
        hung.Start();
        int port = ((IPEndPoint)hung.LocalEndpoint).Port;
        // Holds on to the accepted sockets so that the connections stay open without ever being
        // answered.
        var accepted = new List<Socket>();
        var accepting = Task.Run(async () =>
        {
            while (true)
            {
                accepted.Add(await hung.AcceptSocketAsync());
            }
        });

        using var sender = new LogSender(new Uri($"http://127.0.0.1:{port}/"), Identity, () => 0, timeout: TimeSpan.FromMilliseconds(300));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 20; i++)
        {
            sender.Enqueue(new LogReport($"line {i}", "", 3, 5));
        }

        // The limit is below the 300 ms timeout, so an Enqueue that waited for even one request
        // would fail here.
        Assert.True(watch.ElapsedMilliseconds < 200, $"handing over 20 reports took {watch.ElapsedMilliseconds} ms");
        await WaitFor(() => sender.failed >= 3);
        Assert.Equal(0, sender.sent);
    }

    [Fact]
    public void A_one_megabyte_message_is_cut_to_the_limit_with_its_length_noted()
    {
        string huge = new('x', 1 << 20);
        string cut = LogSender.Cut(huge, LogSender.MaxMessageChars);
        Assert.StartsWith(new string('x', LogSender.MaxMessageChars), cut);
        // 1 << 20 is 1048576: the note gives the length before the cut. It adds 33 characters
        // after the kept text, within the 64 allowed below.
        Assert.EndsWith(" [cut: 1048576 characters in all]", cut);
        Assert.True(cut.Length < LogSender.MaxMessageChars + 64);
        Assert.Same("short", LogSender.Cut("short", LogSender.MaxMessageChars));
    }

    [Fact]
    public void A_cut_never_splits_a_surrogate_pair()
    {
        // The emoji takes two chars, at indexes 2 and 3. A limit of 3 would keep only its first
        // half, so the cut falls back to "ab".
        string text = "ab\U0001F600cd";
        string cut = LogSender.Cut(text, 3);
        Assert.StartsWith("ab [cut:", cut);
    }

    /// <summary>
    /// Blocks for 100 ms and holds only if no request was recorded meanwhile and none is still
    /// running.
    /// </summary>
    private static bool Quiet(RecordingHandler handler)
    {
        int seen = handler.bodies.Count;
        Thread.Sleep(100);
        return handler.bodies.Count == seen && handler.concurrent == 0;
    }

    /// <summary>
    /// Checks the condition every 20 ms and fails the test after ten seconds.
    /// </summary>
    internal static async Task WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting");
            await Task.Delay(20);
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port; disposing the probe releases it for the
        // HttpListener, whose prefix needs a definite number.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
