/*
 * Checks log reports from the form post through the store to the HTML page that lists them. The
 * HTTP tests mostly use a shared server, so each takes a fresh random device name and reads back
 * by that name; rows left by other tests then cannot change the result. The daily allowance test
 * starts its own server because it lowers an option. The tests of counting, pruning, filtering and
 * migration call the store directly with chosen receive times, so they do not depend on the clock.
 */
using System.Net;
using System.Text;
using Quibbet.Server.Api;
using Quibbet.Server.Storage;
using Quibbet.Services.Logs;
using Quibbet.Services.Wire;

namespace Quibbet.Server.Tests;

/// <summary>The log intake: the game's form posts, what is refused, the daily bound, pruning and the page.</summary>
public sealed class LogIntakeTests
{
    /// <summary>
    /// Builds a form the intake accepts, so a test can change one field and know that the refusal
    /// comes from that field. The session is derived from the device, which lets a test find a row
    /// by either one. The timestamp is text with a decimal point, as the intake refuses a comma.
    /// </summary>
    private static Dictionary<string, string> Form(string device, string message = "hello", string key = ServerOptions.DefaultLogKey) => new()
    {
        ["l"] = message,
        ["p"] = "5",
        ["t"] = "3",
        ["s"] = "No stack trace available.",
        ["k"] = key,
        ["d"] = device,
        ["i"] = device + "-session",
        ["b"] = "0.1.0",
        ["m"] = "Linux",
        ["ts"] = "1798000000.125",
    };

    /// <summary>
    /// Builds a row for tests that skip HTTP. The caller gives the receive time, which decides the
    /// UTC day a report counts towards, its place in the newest-first order and whether pruning
    /// removes it. Without a session the row gets the device name plus "-s".
    /// </summary>
    private static LogReportRow Row(string device, long receivedMs, string message = "m", int type = 3, string? session = null) =>
        new(0, device, session ?? device + "-s", 5, type, message, "", "0.1.0", "Linux", 1.5, receivedMs);

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task The_games_sender_posts_a_report_that_is_stored_with_all_its_fields(StoreKind kind)
    {
        var server = await RunningServer.Shared(kind);
        string device = "dev-" + Guid.NewGuid().ToString("N");
        // Every value here differs from the defaults in Form. The session begins with the first
        // ten characters of the device, "dev-" and six hex digits, so it is different in each run
        // too.
        var identity = new LogReportIdentity(ServerOptions.DefaultLogKey, device, device[..10] + "abcdef12-3", "9.9.9", "Debian <test>");
        // The clock is a fixed function, so the stored client time can be compared exactly; a
        // value ending in .5 has an exact double form and loses nothing on the way.
        using (var sender = new LogSender(new Uri(server.address, WireRoutes.Logs), identity, () => 1_798_000_000.5))
        {
            sender.Enqueue(new LogReport("it broke", "at Game.Run()", 4, LogToServer.StandalonePlatform));
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // Sending finishes outside this method, so the test polls. A failed send also ends the
            // wait, and the deadline ends it after ten seconds; in both cases the check of the
            // sent count then fails instead of the test hanging.
            while (sender.sent + sender.failed == 0 && DateTime.UtcNow < deadline)
            {
                await Task.Delay(20);
            }

            Assert.Equal(1, sender.sent);
        }

        var row = Assert.Single(await server.store.LogReports(new LogFilter(device, null, null, null, 10)));
        Assert.Equal(("it broke", "at Game.Run()", 4, 5), (row.message, row.stack, row.type, row.platform));
        Assert.Equal((identity.sessionKey, "9.9.9", "Debian <test>", 1_798_000_000.5), (row.session, row.version, row.model, row.clientTs));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the form field to change, its new value and
    /// the expected status. A null value removes the field, which is not the same as sending it
    /// empty: an empty key is a wrong key (403), a missing one a malformed form (400). NaN needs
    /// its own row because .NET's double parsing accepts it, and a parse that allows thousands
    /// separators would read "1798000000,125" as 1798000000125.
    /// </summary>
    public static TheoryData<string, string, string?, HttpStatusCode> Refusals => new()
    {
        { "wrong key", "k", "logpass5204", HttpStatusCode.Forbidden },
        { "empty key", "k", "", HttpStatusCode.Forbidden },
        { "no key", "k", null, HttpStatusCode.BadRequest },
        { "no message field", "l", null, HttpStatusCode.BadRequest },
        { "no timestamp", "ts", null, HttpStatusCode.BadRequest },
        { "no device", "d", null, HttpStatusCode.BadRequest },
        { "timestamp with a decimal comma", "ts", "1798000000,125", HttpStatusCode.BadRequest },
        { "timestamp not a number", "ts", "NaN", HttpStatusCode.BadRequest },
        { "type out of range", "t", "9", HttpStatusCode.BadRequest },
        { "negative type", "t", "-1", HttpStatusCode.BadRequest },
        { "platform not a number", "p", "android", HttpStatusCode.BadRequest },
        { "empty session", "i", "", HttpStatusCode.BadRequest },
        { "model too long", "m", new string('m', 201), HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_bad_form_is_refused_and_nothing_is_stored(string why, string field, string? value, HttpStatusCode status)
    {
        var server = await RunningServer.Shared(StoreKind.Sqlite);
        string device = "dev-" + Guid.NewGuid().ToString("N");
        var form = Form(device);
        if (value is null)
        {
            form.Remove(field);
        }
        else
        {
            form[field] = value;
        }

        var answer = await server.client.PostAsync(WireRoutes.Logs, new FormUrlEncodedContent(form));
        Assert.True(status == answer.StatusCode, $"{why}: {answer.StatusCode}");
        Assert.Empty(await server.store.LogReports(new LogFilter(device, null, null, null, 10)));
        // The row without a device could not be found by device if it were stored, so the session
        // is searched as well; the device search above does the same for the row with an empty
        // session.
        Assert.Empty(await server.store.LogReports(new LogFilter(null, device + "-session", null, null, 10)));
    }

    [Fact]
    public async Task A_repeated_field_a_json_body_and_an_oversized_form_are_refused()
    {
        var server = await RunningServer.Shared(StoreKind.Sqlite);
        string device = "dev-" + Guid.NewGuid().ToString("N");
        // A dictionary cannot hold a key twice, so the form becomes a list of pairs. Both copies
        // carry the right key, which leaves the repetition as the only reason to refuse.
        var twice = Form(device).ToList();
        twice.Add(new("k", ServerOptions.DefaultLogKey));
        Assert.Equal(HttpStatusCode.BadRequest, (await server.client.PostAsync(WireRoutes.Logs, new FormUrlEncodedContent(twice))).StatusCode);

        var json = new StringContent("{\"l\":\"x\"}", Encoding.UTF8, "application/json");
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await server.client.PostAsync(WireRoutes.Logs, json)).StatusCode);

        // Above the report limit but within the server's body limit, so the refusal is the intake's own.
        var huge = Form(device, new string('x', (int)LogIntake.MaxFormBytes + 1024));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await server.client.PostAsync(WireRoutes.Logs, new FormUrlEncodedContent(huge))).StatusCode);
        // Covers the repeated and the oversized form, which both name this device; the JSON body
        // names none.
        Assert.Empty(await server.store.LogReports(new LogFilter(device, null, null, null, 10)));
    }

    [Fact]
    public async Task A_device_past_its_daily_allowance_is_refused_while_others_go_on()
    {
        // With an allowance of three, the fourth report from "busy" gets 429, and "calm" is still
        // accepted because the count is kept per device.
        await using var server = await RunningServer.Start(StoreKind.Sqlite, o => o.LogReportsPerDevicePerDay = 3);
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 4; i++)
        {
            statuses.Add((await server.client.PostAsync(WireRoutes.Logs, new FormUrlEncodedContent(Form("busy", $"line {i}")))).StatusCode);
        }

        Assert.Equal([HttpStatusCode.NoContent, HttpStatusCode.NoContent, HttpStatusCode.NoContent, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.NoContent, (await server.client.PostAsync(WireRoutes.Logs, new FormUrlEncodedContent(Form("calm")))).StatusCode);
        // The limit of 10 leaves room for a fourth row, so a count of 3 shows that the refused
        // report was not stored.
        Assert.Equal(3, (await server.store.LogReports(new LogFilter("busy", null, null, null, 10))).Count);
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task The_daily_bound_counts_per_utc_day_and_pruning_removes_only_old_reports(StoreKind kind)
    {
        var store = await TestStore.New(kind);
        // A whole multiple of DayMs is the first millisecond of a day. With a bound of 2, device a
        // fits at +1 and +2 and is refused at +3, b has its own count, and a fits again at exactly
        // one day later, where a new count begins.
        long day1 = 20_000 * Store.DayMs;
        Assert.True(await store.AddLogReport(Row("a", day1 + 1), 2));
        Assert.True(await store.AddLogReport(Row("a", day1 + 2), 2));
        Assert.False(await store.AddLogReport(Row("a", day1 + 3), 2));
        Assert.True(await store.AddLogReport(Row("b", day1 + 4), 2));
        Assert.True(await store.AddLogReport(Row("a", day1 + Store.DayMs), 2));

        // The cutoff is exclusive: the two rows of a and the one of b from the first day go, and
        // the row received exactly at the cutoff stays. A result of 4 would mean that the refused
        // report had been stored.
        Assert.Equal(3, await store.PruneLogReports(day1 + Store.DayMs));
        var left = Assert.Single(await store.LogReports(new LogFilter(null, null, null, null, 10)));
        Assert.Equal(("a", day1 + Store.DayMs), (left.device, left.receivedMs));
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task The_filters_match_device_session_type_and_literal_text_newest_first(StoreKind kind)
    {
        var store = await TestStore.New(kind);
        // The receive times 1 to 4 fix the order, and the daily bound of 100 is high enough to
        // refuse none of these rows.
        await store.AddLogReport(Row("a", 1, "Loading level 1_1", 3, "s1"), 100);
        await store.AddLogReport(Row("a", 2, "Saving failed: 100% full", 0, "s1"), 100);
        await store.AddLogReport(Row("a", 3, "Saving failed: disk", 0, "s2"), 100);
        await store.AddLogReport(Row("b", 4, "saving FAILED again", 0, "s3"), 100);

        // Keeps the order the store answers in, so the comparisons below check the sorting as well
        // as the matching.
        async Task<string[]> Messages(LogFilter f) => [.. (await store.LogReports(f)).Select(r => r.message)];
        Assert.Equal(["Saving failed: disk", "Saving failed: 100% full", "Loading level 1_1"], await Messages(new(("a"), null, null, null, 10)));
        Assert.Equal(["Saving failed: 100% full", "Loading level 1_1"], await Messages(new(null, "s1", null, null, 10)));
        Assert.Equal(["Loading level 1_1"], await Messages(new(null, null, 3, null, 10)));
        // Text matches regardless of case: the lower-case filter finds both "Saving failed" and
        // "saving FAILED".
        Assert.Equal(["saving FAILED again", "Saving failed: disk", "Saving failed: 100% full"], await Messages(new(null, null, null, "saving failed", 10)));
        Assert.Equal(["Saving failed: 100% full"], await Messages(new(null, null, null, "100%", 10)));
        // In an SQL LIKE pattern % and _ are wildcards, and here they must stand for themselves.
        // As a wildcard, "1%" would match any message containing a 1, but no message has a 1
        // directly before a percent sign.
        Assert.Empty(await Messages(new(null, null, null, "1%", 10)));
        Assert.Equal(["Loading level 1_1"], await Messages(new(null, null, null, "1_1", 10)));
        // With _ as a wildcard this would match the "l 1" in "level 1_1"; taken literally it
        // matches nothing.
        Assert.Empty(await Messages(new(null, null, null, "l_1", 10)));
        Assert.Equal(["saving FAILED again"], await Messages(new(null, null, 0, "again", 1)));
        Assert.Single(await Messages(new(null, null, null, null, 1)));
    }

    [Fact]
    public async Task The_page_escapes_every_stored_text_and_keeps_the_filter_in_its_form()
    {
        var server = await RunningServer.Shared(StoreKind.Sqlite);
        string device = "dev-" + Guid.NewGuid().ToString("N");
        var form = Form(device, "<script>alert('x')</script> & <b>bold</b>");
        form["m"] = "\"><img src=x onerror=alert(1)>";
        Assert.Equal(HttpStatusCode.NoContent, (await server.client.PostAsync(WireRoutes.Logs, new FormUrlEncodedContent(form))).StatusCode);

        // No field of the stored report contains this filter text, so this request checks how the
        // form repeats the filter. The later request leaves the text out, which brings the report
        // itself onto the page.
        var page = await server.client.GetAsync(WireRoutes.LogPage + "?device=" + Uri.EscapeDataString(device) + "&text=" + Uri.EscapeDataString("\"><i>"));
        string html = await page.Content.ReadAsStringAsync();
        Assert.Equal("text/html", page.Content.Headers.ContentType!.MediaType);
        Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        Assert.DoesNotContain("<script>", html, StringComparison.Ordinal);
        Assert.DoesNotContain("<img", html, StringComparison.Ordinal);
        Assert.DoesNotContain("<i>", html, StringComparison.Ordinal);
        // The filter goes back into a quoted attribute, so its quote must be escaped too, or it
        // would end the value early and the rest would be read as markup.
        Assert.Contains("value=\"&quot;&gt;&lt;i&gt;\"", html, StringComparison.Ordinal);

        string plain = await (await server.client.GetAsync(WireRoutes.LogPage + "?device=" + Uri.EscapeDataString(device))).Content.ReadAsStringAsync();
        Assert.Contains("&lt;script&gt;alert(&#39;x&#39;)&lt;/script&gt; &amp; &lt;b&gt;bold&lt;/b&gt;", plain, StringComparison.Ordinal);
        // The "<" straight after the word pins the singular form: "1 reports" would not match.
        Assert.Contains("1 report<", plain, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task A_store_without_log_tables_keeps_its_boards_and_takes_reports_after_the_migration(StoreKind kind)
    {
        // Starts one migration short of the latest and fills a board before migrating, so the
        // upgrade runs on a store that already holds a player and a score.
        var store = await TestStore.New(kind, version: Migrations.Latest - 1);
        long ann = await TestStore.Player(store, "Ann");
        await TestStore.Run(store, ann, "1_2", 6000);

        await store.Migrate();

        Assert.Equal(Migrations.Latest, await store.SchemaVersion());
        Assert.Equal(6000, (await store.Rank(Boards.BoardKey.Parse("1_2")!.Value, ann)).score);
        Assert.True(await store.AddLogReport(Row("a", 1), 5));
        Assert.Single(await store.LogReports(new LogFilter("a", null, null, null, 10)));
    }

    [ChromiumFact]
    public async Task Chromium_shows_the_filtered_rows_with_stored_markup_as_plain_text()
    {
        var server = await RunningServer.Shared(StoreKind.Sqlite);
        string device = "dev-" + Guid.NewGuid().ToString("N");
        // The page title serves as the signal: if the image handler or the script ran, it would
        // become "pwned", and the title check below would fail.
        string hostile = "<img src=x onerror=\"document.title='pwned'\"><script>document.title='pwned'</script>";
        foreach (var (message, type) in new[] { ("first line", "3"), (hostile, "0"), ("other type", "2") })
        {
            var form = Form(device, message);
            form["t"] = type;
            Assert.Equal(HttpStatusCode.NoContent, (await server.client.PostAsync(WireRoutes.Logs, new FormUrlEncodedContent(form))).StatusCode);
        }

        // A report from another device, which the device filter must keep out of the exact list of
        // rows below.
        Assert.Equal(HttpStatusCode.NoContent, (await server.client.PostAsync(WireRoutes.Logs, new FormUrlEncodedContent(Form("someone-else")))).StatusCode);

        // The empty type and text are sent as they stand and must mean no filter, since reports of
        // three different types are expected back.
        string dom = await HeadlessChromium.DumpDom(new Uri(server.address, WireRoutes.LogPage + "?device=" + Uri.EscapeDataString(device) + "&type=&text="));
        // Captures the type digit from the row's class, then the device and the message. The lazy
        // matches keep each capture within its own row, and Singleline lets them run across line
        // breaks.
        var rows = System.Text.RegularExpressions.Regex.Matches(dom, "<tr class=\"report t(\\d)\">.*?<td class=\"device\">(.*?)</td>.*?<pre class=\"message\">(.*?)</pre>",
            System.Text.RegularExpressions.RegexOptions.Singleline);
        // Chromium writes text nodes out escaped, so the message is decoded before it is compared
        // with what was posted.
        var seen = rows.Select(m => (m.Groups[1].Value, m.Groups[2].Value, WebUtility.HtmlDecode(m.Groups[3].Value))).ToList();
        // Newest first, so the reverse of the order in which the reports were posted.
        Assert.Equal([("2", device, "other type"), ("0", device, hostile), ("3", device, "first line")], seen);
        Assert.Contains("<title>Quibbet log reports</title>", dom, StringComparison.Ordinal);
        Assert.DoesNotContain("<script>", dom, StringComparison.Ordinal);

        // Only the report with the markup was posted as type 0, so one row must remain.
        string errorsOnly = await HeadlessChromium.DumpDom(new Uri(server.address, WireRoutes.LogPage + "?device=" + Uri.EscapeDataString(device) + "&type=0"));
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(errorsOnly, "<tr class=\"report"));
    }
}
