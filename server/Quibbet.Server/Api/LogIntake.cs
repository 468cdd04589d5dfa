using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using Quibbet.Server.Storage;
using Quibbet.Services.Wire;

namespace Quibbet.Server.Api;

/// <summary>
/// The game's log intake: a form post per log message (fields "l", "p", "t", "s", "k", "d", "i",
/// "b", "m", "ts"), checked against the shared key, stored within the device's daily allowance,
/// and the page of recent reports. Old reports are pruned as new ones arrive.
/// </summary>
public static class LogIntake
{
    /// <summary>The form's fields, in the order the game sends them.</summary>
    public static readonly string[] Fields = ["l", "p", "t", "s", "k", "d", "i", "b", "m", "ts"];

    /// <summary>Longest message or stack trace kept, in characters; longer ones are cut.</summary>
    public const int MaxTextChars = 16 * 1024;

    /// <summary>Longest device, session, version or model text accepted.</summary>
    public const int MaxTagChars = 200;

    /// <summary>Largest log type number (0 error, 1 assertion, 2 warning, 3 plain log, 4 exception).</summary>
    public const int MaxType = 4;

    /// <summary>Largest form a report may be: two cut texts of up to four bytes a character, escaped, and the tags.</summary>
    public const long MaxFormBytes = 256 * 1024;

    /// <summary>Milliseconds between two prunes of old reports by one instance.</summary>
    public const long PruneIntervalMs = 10 * 60 * 1000;

    private static long _lastPruneMs = long.MinValue;

    public static void Map(WebApplication app)
    {
        app.MapPost(WireRoutes.Logs, Receive);
        app.MapGet(WireRoutes.LogPage, Page);
    }

    /// <summary>Checks a report's form; answers the row to store, or the refusal.</summary>
    public static (LogReportRow? row, Refusal? refusal) Check(IFormCollection form, string key, long nowMs)
    {
        foreach (string field in Fields)
        {
            if (!form.TryGetValue(field, out var values) || values.Count != 1 || values[0] is null)
            {
                return (null, Refusal.Bad($"the form needs exactly one \"{field}\" field"));
            }
        }

        if (!KeyMatches(form["k"]!, key))
        {
            return (null, new Refusal(StatusCodes.Status403Forbidden, "wrong log key"));
        }

        if (!int.TryParse(form["p"], NumberStyles.None, CultureInfo.InvariantCulture, out int platform))
        {
            return (null, Refusal.Bad("\"p\" must be a platform number"));
        }

        if (!int.TryParse(form["t"], NumberStyles.None, CultureInfo.InvariantCulture, out int type) || type > MaxType)
        {
            return (null, Refusal.Bad("\"t\" must be a log type from 0 to 4"));
        }

        if (!double.TryParse(form["ts"], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double ts) || !double.IsFinite(ts))
        {
            return (null, Refusal.Bad("\"ts\" must be seconds since 1970 with a decimal point"));
        }

        string device = form["d"]!, session = form["i"]!, version = form["b"]!, model = form["m"]!;
        if (device.Length == 0 || session.Length == 0)
        {
            return (null, Refusal.Bad("\"d\" and \"i\" must not be empty"));
        }

        if (device.Length > MaxTagChars || session.Length > MaxTagChars || version.Length > MaxTagChars || model.Length > MaxTagChars)
        {
            return (null, Refusal.Bad($"\"d\", \"i\", \"b\" and \"m\" may hold {MaxTagChars} characters"));
        }

        return (new LogReportRow(0, device, session, platform, type, Cut(form["l"]!), Cut(form["s"]!), version, model, ts, nowMs), null);
    }

    private static async Task<IResult> Receive(HttpContext http, Store store, IOptions<ServerOptions> options, TimeProvider clock, ILoggerFactory logs)
    {
        var o = options.Value;
        if (!http.Request.HasFormContentType || !http.Request.ContentType!.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            return Json.Refuse(new Refusal(StatusCodes.Status415UnsupportedMediaType, "a log report is an application/x-www-form-urlencoded form"));
        }

        if (http.Request.ContentLength > MaxFormBytes)
        {
            return Json.Refuse(new Refusal(StatusCodes.Status413PayloadTooLarge, "the report is larger than a report may be"));
        }

        IFormCollection form;
        try
        {
            form = await http.Request.ReadFormAsync(new FormOptions { ValueLengthLimit = (int)MaxFormBytes, ValueCountLimit = Fields.Length * 2 }, http.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return Json.Refuse(Refusal.Bad("the form could not be read"));
        }

        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var (row, refusal) = Check(form, o.LogKey, now);
        if (refusal is not null)
        {
            return Json.Refuse(refusal);
        }

        await PruneNowAndThen(store, o, now, logs);
        if (!await store.AddLogReport(row!, o.LogReportsPerDevicePerDay))
        {
            return Json.Refuse(new Refusal(StatusCodes.Status429TooManyRequests, "this device has sent all the log reports it may send today"));
        }

        return Results.NoContent();
    }

    private static async Task<IResult> Page(HttpContext http, Store store, IOptions<ServerOptions> options)
    {
        var o = options.Value;
        var from = http.Connection.RemoteIpAddress;
        if (!o.LogPageRemote && (from is null || !IPAddress.IsLoopback(from)))
        {
            return Json.Refuse(new Refusal(StatusCodes.Status403Forbidden, "the log page answers this machine only"));
        }

        var q = http.Request.Query;
        int? type = int.TryParse(q["type"], NumberStyles.None, CultureInfo.InvariantCulture, out int t) && t <= MaxType ? t : null;
        var filter = new LogFilter(Limit(q["device"]), Limit(q["session"]), type, Limit(q["text"]), Math.Max(1, o.LogPageRows));
        var rows = await store.LogReports(filter);
        http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'";
        http.Response.Headers.XContentTypeOptions = "nosniff";
        return Results.Content(LogPage.Render(filter, rows), "text/html; charset=utf-8");
    }

    private static async Task PruneNowAndThen(Store store, ServerOptions o, long now, ILoggerFactory logs)
    {
        long last = Interlocked.Read(ref _lastPruneMs);
        if (now - last < PruneIntervalMs || Interlocked.CompareExchange(ref _lastPruneMs, now, last) != last)
        {
            return;
        }

        int deleted = await store.PruneLogReports(now - (Math.Max(1, o.LogRetentionDays) * Store.DayMs));
        if (deleted > 0)
        {
            logs.CreateLogger(typeof(LogIntake)).LogInformation("Pruned {Count} old log reports.", deleted);
        }
    }

    private static string? Limit(string? text) => string.IsNullOrEmpty(text) ? null : text.Length > MaxTagChars ? text[..MaxTagChars] : text;

    private static string Cut(string text) => text.Length <= MaxTextChars ? text
        : text[..(char.IsHighSurrogate(text[MaxTextChars - 1]) ? MaxTextChars - 1 : MaxTextChars)];

    // Compared as hashes in constant time: neither the key's length nor its bytes leak through timing.
    private static bool KeyMatches(string given, string key) =>
        key.Length > 0 && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(key)));
}
