/*
 * Binds the HTTP routes to handlers that check a request, call the store and answer JSON. Handlers
 * acting for a player go through Authenticate first, while the top page, stored runs and level
 * list are open to callers without a token. A submitted run passes a fixed chain: authentication,
 * body reading, shape checks, replay by the RunVerifier, comparison of claim and replay,
 * recording, then ranking. What gets ranked is the number from the replay, not the client's. The
 * class keeps no mutable state; store, catalog, verifier, options and clock arrive as handler
 * parameters.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Quibbet.Server.Boards;
using Quibbet.Server.Diagnostics;
using Quibbet.Server.Players;
using Quibbet.Server.Simulation;
using Quibbet.Server.Storage;
using Quibbet.Services;
using Quibbet.Services.Wire;
using MarathonContext = Quibbet.Headless.MarathonContext;

namespace Quibbet.Server.Api;

/// <summary>The routes of version 1: players, runs, boards, achievements and the levels held.</summary>
public static class Endpoints
{
    /// <summary>Entries of a board page when the client names no count.</summary>
    public const int DefaultPageSize = 10;

    /// <summary>Entries on each side of the player when the client names no count.</summary>
    public const int DefaultAround = 5;

    /// <summary>
    /// Minimal APIs bind route values by name, so {board}, {run} and {id} must match the parameter
    /// names of the handlers. Renaming one side alone breaks the binding.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapPost(WireRoutes.Players, SignIn);
        app.MapGet(WireRoutes.Me, Me);
        app.MapPost(WireRoutes.LevelRuns, SubmitLevel);
        app.MapPost(WireRoutes.MarathonRuns, SubmitMarathon);
        app.MapGet(WireRoutes.Prefix + "/boards/{board}/top", Top);
        app.MapGet(WireRoutes.Prefix + "/boards/{board}/around", Around);
        app.MapGet(WireRoutes.Prefix + "/boards/{board}/rank", Rank);
        app.MapGet(WireRoutes.Prefix + "/runs/{run}", Run);
        app.MapPost(WireRoutes.Prefix + "/achievements/{id}", ReportAchievement);
        app.MapGet(WireRoutes.Achievements, Achievements);
        app.MapGet(WireRoutes.Levels, (LevelCatalog catalog) => Results.Ok(catalog.versions));
    }

    /// <summary>
    /// Creates a new player on each accepted call, without looking for an existing one of that
    /// name. The store receives just the hash of the secret, so this answer is the one chance for
    /// the client to keep its token.
    /// </summary>
    private static async Task<IResult> SignIn(HttpContext http, Store store, IOptions<ServerOptions> options, TimeProvider clock)
    {
        var (request, refusal) = await Json.Read(http, WireJson.Default.SignInRequest, options.Value.MaxBodyBytes);
        if (refusal is not null)
        {
            return Json.Refuse(refusal);
        }

        // Validate answers the name to use from here on, or null with the reason filled in. The
        // body is known to be non-null because Json.Read gives a refusal whenever it gives no
        // value.
        if (DisplayName.Validate(request!.name, out string reason) is not { } name)
        {
            return Json.Refuse(Refusal.Bad(reason));
        }

        string secret = PlayerToken.NewSecret();
        long id = await store.CreatePlayer(name, PlayerToken.Hash(secret), clock.GetUtcNow().ToUnixTimeMilliseconds());
        return Results.Json(new SignInAnswer(id, name, PlayerToken.Format(id, secret)), WireJson.Default.SignInAnswer, statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> Me(HttpContext http, Store store)
    {
        var player = await Authenticate(http, store);
        return player is null
            ? Unauthorized()
            : Results.Json(new SignInAnswer(player.id, player.name, ""), WireJson.Default.SignInAnswer);
    }

    /// <summary>
    /// Cheap checks come before the replay, so a request without a valid token or with a malformed
    /// run takes no verifier capacity. Nothing is stored until Judge has agreed with the claim.
    /// </summary>
    private static async Task<IResult> SubmitLevel(HttpContext http, Store store, LevelCatalog catalog, RunVerifier verifier, IOptions<ServerOptions> options, TimeProvider clock)
    {
        long arrived = Stopwatch.GetTimestamp();
        var player = await Authenticate(http, store);
        ServerMeter.Since(ServerMeter.Authenticate, arrived);
        if (player is null)
        {
            return Unauthorized();
        }

        var o = options.Value;
        var (run, refusal) = await Json.Read(http, WireJson.Default.LevelRunSubmission, o.MaxBodyBytes);
        // Shape runs when reading gave no refusal, which is also when run is non-null. It proves
        // too that run.level parses as a board, which the code after the replay relies on.
        if ((refusal ?? RunChecks.Shape(run!, catalog, o)) is { } bad)
        {
            return Json.Refuse(bad);
        }

        // A level submission states no step count, so the replay may last up to MaxSteps. When the
        // verifier does not take the work, the client is told to retry and nothing has been
        // recorded.
        if (!verifier.TryPlay([new AttemptRequest(run!.level, run.taps, LevelRunner.MaxSteps)], out var playing))
        {
            return Busy(http, o);
        }

        // One request went in, so its result is the first and sole element.
        var played = (await playing)[0];
        if (RunChecks.Judge(run, played) is { } forged)
        {
            return Json.Refuse(forged);
        }

        // Cannot be null here: Shape refused levels for which this same parse fails.
        var board = BoardKey.Parse(run.level)!.Value;
        // A level run is wrapped as a one-attempt marathon, so both kinds share one stored format
        // and one hash, and Run can read either back. The step count comes from the replay.
        var attempts = new[] { new MarathonAttempt(run.level, run.version, run.taps, played.steps) };
        // The hash covers board and attempts but not the player, who is passed to RecordRun
        // separately.
        var record = new RunRecord(board.key, played.score, board.OrderOf(played.score), run.id, RunHash(board.key, attempts), run.version, Serialize(attempts));
        long recording = Stopwatch.GetTimestamp();
        var outcome = await store.RecordRun(player.id, record, clock.GetUtcNow().ToUnixTimeMilliseconds());
        ServerMeter.Since(ServerMeter.Record, recording);
        if (outcome.duplicate)
        {
            return Json.Refuse(Refusal.Conflict("this run was already submitted"));
        }

        long ranking = Stopwatch.GetTimestamp();
        // Ranked after recording, so the store answers with this run already taken in.
        var rank = await store.Rank(board, player.id);
        ServerMeter.Since(ServerMeter.Rank, ranking);
        // Refused and duplicate runs have returned by now, so this timing covers accepted
        // submissions, whereas the authentication timing above includes failed sign-ins.
        ServerMeter.Since(ServerMeter.Submission, arrived);
        return Results.Json(new RunVerdict(board.key, played.score, played.time, played.keys, played.score, outcome.best, rank), WireJson.Default.RunVerdict);
    }

    /// <summary>
    /// Follows the same chain as SubmitLevel, but replays a list of attempts and ranks by total
    /// time, where smaller is better.
    /// </summary>
    private static async Task<IResult> SubmitMarathon(HttpContext http, Store store, LevelCatalog catalog, RunVerifier verifier, IOptions<ServerOptions> options, TimeProvider clock)
    {
        long arrived = Stopwatch.GetTimestamp();
        var player = await Authenticate(http, store);
        ServerMeter.Since(ServerMeter.Authenticate, arrived);
        if (player is null)
        {
            return Unauthorized();
        }

        var o = options.Value;
        var (run, refusal) = await Json.Read(http, WireJson.Default.MarathonRunSubmission, o.MaxBodyBytes);
        // Needs a value up front: when reading the body fails, the ?? below skips Shape and its
        // out argument is not assigned.
        BoardKey board = default;
        if ((refusal ?? RunChecks.Shape(run!, catalog, o, out board)) is { } bad)
        {
            return Json.Refuse(bad);
        }

        // Each level is played as the marathon plays it: a three-key marathon's gates ask for every key.
        var context = new MarathonContext(board.episode, board.marathon!.Value);
        // Each replay is given the step count the client claimed for that attempt. The order must
        // stay that of run.attempts, because Judge pairs the two lists by index.
        var requests = run!.attempts.Select(a => new AttemptRequest(a.level, a.taps, a.steps, context)).ToArray();
        if (!verifier.TryPlay(requests, out var playing))
        {
            return Busy(http, o);
        }

        var played = await playing;
        // Judge adds up the replayed time and tolerates 20 ms of difference per attempt. With 5
        // attempts a claim may be 100 ms off and still pass, but the computed timeMs is what is
        // stored.
        if (RunChecks.Judge(run, board, played, out long timeMs) is { } forged)
        {
            return Json.Refuse(forged);
        }

        // Retries of a level repeat its version, so attempts with versions a, a, b are recorded as
        // "a,b".
        string versions = string.Join(",", run.attempts.Select(a => a.version).Distinct());
        var record = new RunRecord(board.key, timeMs, board.OrderOf(timeMs), run.id, RunHash(board.key, run.attempts), versions, Serialize(run.attempts));
        long recording = Stopwatch.GetTimestamp();
        var outcome = await store.RecordRun(player.id, record, clock.GetUtcNow().ToUnixTimeMilliseconds());
        ServerMeter.Since(ServerMeter.Record, recording);
        if (outcome.duplicate)
        {
            return Json.Refuse(Refusal.Conflict("this run was already submitted"));
        }

        long ranking = Stopwatch.GetTimestamp();
        var rank = await store.Rank(board, player.id);
        ServerMeter.Since(ServerMeter.Rank, ranking);
        ServerMeter.Since(ServerMeter.Submission, arrived);
        // The verdict carries seconds beside the milliseconds, so 83450 becomes 83.45. Keys and
        // score are 0 because a marathon is ranked by time.
        return Results.Json(new RunVerdict(board.key, timeMs, timeMs / 1000f, 0, 0, outcome.best, rank), WireJson.Default.RunVerdict);
    }

    private static async Task<IResult> Top(string board, string? cursor, int? count, Store store, IOptions<ServerOptions> options)
    {
        if (BoardKey.Parse(board) is not { } key)
        {
            return Json.Refuse(Refusal.NotFound("unknown board"));
        }

        BoardCursor? after = null;
        // A missing cursor skips the parse and leaves after null, which asks for the first page. A
        // cursor that is present but unreadable is refused instead of silently restarting from the
        // top.
        if (cursor is not null && (after = BoardCursor.Parse(cursor)) is null)
        {
            return Json.Refuse(Refusal.Bad("the cursor is not one this server gave"));
        }

        if (PageSize(count, DefaultPageSize, options.Value) is not { } n)
        {
            return Json.Refuse(Refusal.Bad($"count runs from 1 to {options.Value.MaxPageSize}"));
        }

        return Results.Json(await store.Top(key, after, n), WireJson.Default.BoardPage);
    }

    /// <summary>
    /// Here count means entries on one side of the player, yet it is held to the same 1 to
    /// MaxPageSize range as a full page.
    /// </summary>
    private static async Task<IResult> Around(HttpContext http, string board, int? count, Store store, IOptions<ServerOptions> options)
    {
        var player = await Authenticate(http, store);
        if (player is null)
        {
            return Unauthorized();
        }

        if (BoardKey.Parse(board) is not { } key)
        {
            return Json.Refuse(Refusal.NotFound("unknown board"));
        }

        if (PageSize(count, DefaultAround, options.Value) is not { } n)
        {
            return Json.Refuse(Refusal.Bad($"count runs from 1 to {options.Value.MaxPageSize}"));
        }

        return Results.Json(await store.Around(key, player.id, n), WireJson.Default.BoardPage);
    }

    /// <summary>
    /// The token is checked before the board, so a caller without a valid one gets 401 even for an
    /// unknown board.
    /// </summary>
    private static async Task<IResult> Rank(HttpContext http, string board, Store store)
    {
        var player = await Authenticate(http, store);
        if (player is null)
        {
            return Unauthorized();
        }

        return BoardKey.Parse(board) is { } key
            ? Results.Json(await store.Rank(key, player.id), WireJson.Default.RankAnswer)
            : Json.Refuse(Refusal.NotFound("unknown board"));
    }

    private static async Task<IResult> Run(string run, Store store)
    {
        // NumberStyles.None accepts digits alone, so "-1", " 7" and numbers too large for a long
        // get the same 404 as an id not in the store. The store is asked only after the parse
        // succeeds.
        if (!long.TryParse(run, NumberStyles.None, CultureInfo.InvariantCulture, out long id) || await store.Run(id) is not { } stored)
        {
            return Json.Refuse(Refusal.NotFound("unknown run"));
        }

        // The stored text is the JSON written by Serialize, holding levels, versions and steps as
        // well as taps. A JSON null becomes an empty list.
        var attempts = JsonSerializer.Deserialize(stored.taps, WireJson.Default.MarathonAttemptArray) ?? [];
        return Results.Json(new StoredRun(id, stored.board, stored.player, attempts), WireJson.Default.StoredRun);
    }

    private static async Task<IResult> ReportAchievement(HttpContext http, string id, Store store, IOptions<ServerOptions> options, TimeProvider clock)
    {
        var player = await Authenticate(http, store);
        if (player is null)
        {
            return Unauthorized();
        }

        // Checked before the body is read, so an unknown id costs no parsing.
        if (AchievementCatalog.Find(id) is null)
        {
            return Json.Refuse(Refusal.NotFound("unknown achievement"));
        }

        var (report, refusal) = await Json.Read(http, WireJson.Default.AchievementReport, options.Value.MaxBodyBytes);
        if (refusal is not null)
        {
            return Json.Refuse(refusal);
        }

        // NaN needs the IsFinite test, since NaN < 0 is false. There is no upper limit here: 120
        // reaches the store as sent.
        if (!float.IsFinite(report!.percent) || report.percent < 0f)
        {
            return Json.Refuse(Refusal.Bad("progress is a percentage of at least 0"));
        }

        // The answer is the state the store returns, not an echo of the report.
        var state = await store.ReportAchievement(player.id, id, report.percent, clock.GetUtcNow().ToUnixTimeMilliseconds());
        return Results.Json(state, WireJson.Default.AchievementState);
    }

    private static async Task<IResult> Achievements(HttpContext http, Store store)
    {
        var player = await Authenticate(http, store);
        return player is null ? Unauthorized() : Results.Json(await store.Achievements(player.id), WireJson.Default.AchievementStateArray);
    }

    /// <summary>The player whose token the request carries, checked against the stored hash in constant time; null otherwise.</summary>
    public static async Task<StoredPlayer?> Authenticate(HttpContext http, Store store)
    {
        // A missing header or malformed token ends here without a store lookup.
        if (!TryToken(http.Request, out string token) || !PlayerToken.TryParse(token, out long id, out string secret))
        {
            return null;
        }

        var player = await store.FindPlayer(id);
        // An unknown id and a wrong secret both give null, so callers answer them alike.
        return player is not null && PlayerToken.Matches(secret, player.tokenHash) ? player : null;
    }

    /// <summary>The token of the request's Authorization header ("Bearer TOKEN").</summary>
    public static bool TryToken(HttpRequest request, out string token)
    {
        token = "";
        string header = request.Headers.Authorization.ToString();
        string prefix = WireRoutes.Scheme + " ";
        // The scheme is matched case-sensitively and must be followed by a space. An absent header
        // reads as empty text and fails here too.
        if (!header.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }

        // Trimming can leave nothing, as with a header of the scheme and spaces alone, so the
        // length decides the result.
        token = header[prefix.Length..].Trim();
        return token.Length > 0;
    }

    private static IResult Unauthorized() => Json.Refuse(new Refusal(StatusCodes.Status401Unauthorized, "sign in first: the token is missing or not valid"));

    /// <summary>
    /// The header goes straight onto the response, which works because the returned result writes
    /// its body later.
    /// </summary>
    private static IResult Busy(HttpContext http, ServerOptions o)
    {
        http.Response.Headers.RetryAfter = o.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        return Json.Refuse(new Refusal(StatusCodes.Status503ServiceUnavailable, "the server is busy checking other runs; try again later"));
    }

    /// <summary>
    /// Out-of-range counts give null for the caller to refuse; they are not clamped. With a
    /// MaxPageSize of 50, 50 passes while 0 and 51 give null. The fallback is tested as well, so it
    /// must fit under MaxPageSize.
    /// </summary>
    private static int? PageSize(int? count, int fallback, ServerOptions o)
    {
        int n = count ?? fallback;
        return n >= 1 && n <= o.MaxPageSize ? n : null;
    }

    /// <summary>
    /// This text is both stored and hashed by RunHash. Changing the JSON shape of MarathonAttempt
    /// would give the same play a new hash and could make stored runs unreadable.
    /// </summary>
    private static string Serialize(MarathonAttempt[] attempts) => JsonSerializer.Serialize(attempts, WireJson.Default.MarathonAttemptArray);

    /// <summary>A hash of what was played (board, levels, versions and taps), so the same play sent again is recognised.</summary>
    private static string RunHash(string board, MarathonAttempt[] attempts) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(board + "|" + Serialize(attempts))));
}
