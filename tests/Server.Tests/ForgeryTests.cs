/*
 * Sends the server requests it must refuse and checks the status, the reason and that the sender
 * has nothing stored. Cases maps a readable name to an expected answer and a function that sends
 * the request; Table pairs those names with the store kinds, and the main test looks the case up
 * again by name. The server is shared between tests, so each check is tied to a player made for
 * that test or to one particular name. Two further tests cover a repeated run and a display name
 * that looks like SQL but is allowed.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Quibbet.Services.Wire;

namespace Quibbet.Server.Tests;

/// <summary>
/// Forged and bad requests against the running server: each is refused with a 4xx and a reason,
/// and nothing of it is stored.
/// </summary>
public sealed class ForgeryTests
{
    private const string Level = "1_1";

    /// <summary>
    /// The reason is a fragment that the error text must contain, not the whole message. The send
    /// function gets the shared server, a client signed in as the test's own player, and a run that
    /// would be accepted as it stands, so a case has to change only the one thing it is about.
    /// </summary>
    private sealed record Case(HttpStatusCode status, string reason, Func<RunningServer, HttpClient, LevelRunSubmission, Task<HttpResponseMessage>> send);

    /// <summary>
    /// The statuses follow the kind of fault: 400 for a message or tap list that is wrong in
    /// itself, 422 for a run whose replay does not bear out its claims, 409 for a level or version
    /// the server does not hold, 404 for an unknown name, 401 for the sender and 413 for size. The
    /// keys serve as test data, so renaming one renames its test.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        // The run's own numbers, bettered.
        ["a claimed time better than the run gives"] = new(HttpStatusCode.UnprocessableEntity, "claimed time",
            (s, c, run) => Submit(c, run with { time = run.time - 1f })),
        ["a claimed score higher than the run gives"] = new(HttpStatusCode.UnprocessableEntity, "claimed score",
            (s, c, run) => Submit(c, run with { score = run.score + 100 })),
        ["more keys claimed than the run collects"] = new(HttpStatusCode.UnprocessableEntity, "keys",
            (s, c, run) => Submit(c, run with { keys = run.keys + 1 })),
        ["a run that never reaches the finish"] = new(HttpStatusCode.UnprocessableEntity, "does not finish",
            (s, c, run) => Submit(c, run with { taps = [] })),
        // Taps that no game could record.
        ["taps out of order"] = new(HttpStatusCode.BadRequest, "out of order",
            (s, c, run) => Submit(c, run with { taps = [20, 10] })),
        ["the same tap twice"] = new(HttpStatusCode.BadRequest, "out of order",
            (s, c, run) => Submit(c, run with { taps = [10, 10] })),
        ["a negative tap"] = new(HttpStatusCode.BadRequest, "past the level's end",
            (s, c, run) => Submit(c, run with { taps = [-1] })),
        ["a tap past the level's time cap"] = new(HttpStatusCode.BadRequest, "past the level's end",
            (s, c, run) => Submit(c, run with { taps = [.. run.taps, 5000] })),
        ["a tap after the run finished"] = new(HttpStatusCode.UnprocessableEntity, "after the run ended",
            (s, c, run) => Submit(c, run with { taps = [.. run.taps, run.taps[^1] + 1000] })),
        ["more taps than a run may carry"] = new(HttpStatusCode.BadRequest, "at most",
            (s, c, run) => Submit(c, run with { taps = [.. Enumerable.Range(0, 5001)] })),
        // Who sends it.
        ["no token"] = new(HttpStatusCode.Unauthorized, "sign in",
            (s, c, run) => Submit(s.client, run)),
        ["another player's id with this player's secret"] = new(HttpStatusCode.Unauthorized, "sign in",
            async (s, c, run) =>
            {
                // A second, real player is needed, so that the id in the forged token exists and
                // only the secret fails to match it.
                var (other, _) = await s.NewPlayer();
                string mine = c.DefaultRequestHeaders.Authorization!.Parameter!;
                // A token is the player id, a dot and the secret. The slice starts at the dot and
                // keeps it: with own token "12.abc" and other player 13, the forged one is
                // "13.abc".
                string forged = other.player.ToString(System.Globalization.CultureInfo.InvariantCulture) + mine[mine.IndexOf('.', StringComparison.Ordinal)..];
                return await Submit(s.WithToken(forged), run);
            }),
        ["a made-up token"] = new(HttpStatusCode.Unauthorized, "sign in",
            (s, c, run) => Submit(s.WithToken("1.AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA"), run)),
        // The message itself.
        ["a 10 MB body"] = new(HttpStatusCode.RequestEntityTooLarge, "larger than",
            (s, c, run) =>
            {
                // As a well-behaved client sends a large body: the server refuses it from its length, before it is sent.
                var request = new HttpRequestMessage(HttpMethod.Post, WireRoutes.LevelRuns)
                {
                    Content = new StringContent("{\"taps\":[" + new string('1', 10 << 20) + "]}", Encoding.UTF8, "application/json"),
                };
                // With this header the client sends the headers first and waits for the server's
                // go-ahead, so it can read the 413 instead of failing halfway through about 10
                // million characters.
                request.Headers.ExpectContinue = true;
                return c.SendAsync(request);
            }),
        ["broken JSON"] = new(HttpStatusCode.BadRequest, "broken JSON",
            (s, c, run) => c.PostAsync(WireRoutes.LevelRuns, new StringContent("{\"id\": \"x\", \"taps\": [1, 2,", Encoding.UTF8, "application/json"))),
        ["a field of the wrong type"] = new(HttpStatusCode.BadRequest, "broken JSON",
            (s, c, run) => c.PostAsync(WireRoutes.LevelRuns, new StringContent("{\"taps\": \"many\"}", Encoding.UTF8, "application/json"))),
        ["missing fields"] = new(HttpStatusCode.BadRequest, "GUID",
            (s, c, run) => c.PostAsync(WireRoutes.LevelRuns, new StringContent("{}", Encoding.UTF8, "application/json"))),
        // The level and its board.
        ["a level version the server does not hold"] = new(HttpStatusCode.Conflict, "level changed",
            (s, c, run) => Submit(c, run with { version = new string('0', 32) })),
        ["a level the server does not hold"] = new(HttpStatusCode.Conflict, "level changed",
            (s, c, run) => Submit(c, run with { level = "3_7" })),
        ["a level key that is no board"] = new(HttpStatusCode.NotFound, "unknown board",
            (s, c, run) => Submit(c, run with { level = "sr1a" })),
        ["an unknown board's top"] = new(HttpStatusCode.NotFound, "unknown board",
            (s, c, run) => c.GetAsync(WireRoutes.Top("9_99"))),
        ["an unknown board's rank"] = new(HttpStatusCode.NotFound, "unknown board",
            (s, c, run) => c.GetAsync(WireRoutes.Rank("sr1m"))),
        ["an unknown achievement"] = new(HttpStatusCode.NotFound, "unknown achievement",
            (s, c, run) => c.PostAsJsonAsync(WireRoutes.Achievement("Ach27"), new AchievementReport(50f), WireJson.Default.AchievementReport)),
        ["negative achievement progress"] = new(HttpStatusCode.BadRequest, "percentage",
            (s, c, run) => c.PostAsJsonAsync(WireRoutes.Achievement("Ach05"), new AchievementReport(-1f), WireJson.Default.AchievementReport)),
        // SQL in every text field.
        ["SQL in the submission id"] = new(HttpStatusCode.BadRequest, "GUID",
            (s, c, run) => Submit(c, run with { id = "'; DELETE FROM scores; --" })),
        ["SQL in the level"] = new(HttpStatusCode.NotFound, "unknown board",
            (s, c, run) => Submit(c, run with { level = "1_1'; DROP TABLE runs; --" })),
        ["SQL in the version"] = new(HttpStatusCode.Conflict, "level changed",
            (s, c, run) => Submit(c, run with { version = "' OR '1'='1" })),
        ["SQL in the board of a query"] = new(HttpStatusCode.NotFound, "unknown board",
            (s, c, run) => c.GetAsync(WireRoutes.Top("1_1' OR '1'='1"))),
        ["SQL in the cursor"] = new(HttpStatusCode.BadRequest, "cursor",
            (s, c, run) => c.GetAsync(WireRoutes.Top(Level) + "?cursor=" + Uri.EscapeDataString("0_0_1; DROP TABLE scores"))),
        ["SQL in the achievement id"] = new(HttpStatusCode.NotFound, "unknown achievement",
            (s, c, run) => c.PostAsJsonAsync(WireRoutes.Achievement("Ach01' OR 1=1 --"), new AchievementReport(50f), WireJson.Default.AchievementReport)),
        ["SQL in the marathon board"] = new(HttpStatusCode.NotFound, "unknown board",
            (s, c, run) => c.PostAsJsonAsync(WireRoutes.MarathonRuns, new MarathonRunSubmission(Guid.NewGuid().ToString("D"), "sr1a'--", [], 1), WireJson.Default.MarathonRunSubmission)),
        ["SQL in the run id"] = new(HttpStatusCode.NotFound, "unknown run",
            (s, c, run) => c.GetAsync(WireRoutes.Prefix + "/runs/" + Uri.EscapeDataString("1 OR 1=1"))),
    };

    /// <summary>
    /// Pairs each store kind with each case name. Only the name is passed on, since a Case holds a
    /// delegate, which does not make readable or serializable test data.
    /// </summary>
    public static IEnumerable<object[]> Table() =>
        from store in TestPostgres.Stores()
        from name in Cases.Keys
        select new[] { store[0], name };

    [Theory]
    [MemberData(nameof(Table))]
    public async Task A_bad_request_is_refused_with_a_reason_and_nothing_is_stored(StoreKind store, string name)
    {
        var server = await RunningServer.Shared(store);
        // A new player for each case, so the zero counts below cannot be upset by runs that other
        // tests store on the same server.
        var (player, client) = await server.NewPlayer();
        var run = RunningServer.Solution(Level, 1);
        // The case is fetched by the name the theory received; a name missing from Cases would
        // throw here.
        var c = Cases[name];

        // The run is sent as it is or altered by the case; "with" makes a changed copy, so the
        // original is never touched.
        var answer = await c.send(server, client, run);

        Assert.Equal(c.status, answer.StatusCode);
        var error = await answer.Content.ReadFromJsonAsync(WireJson.Default.ApiError);
        // Checking the reason as well as the status tells apart cases that share a status: "out of
        // order" and "percentage" are both 400.
        Assert.Contains(c.reason, error!.error, StringComparison.Ordinal);
        // Three places are looked at: the player's runs, the place on the board and the
        // achievements. A refusal that had already written to one of them would show up here.
        Assert.Equal(0, await server.store.RunCount(player.player));
        var rank = await (await client.GetAsync(WireRoutes.Rank(Level))).Content.ReadFromJsonAsync(WireJson.Default.RankAnswer);
        // Rank 0 is the answer for a player with no entry on the board.
        Assert.Equal(0, rank!.rank);
        Assert.Empty(await server.store.Achievements(player.player));
    }

    [Theory]
    [MemberData(nameof(Names), MemberType = typeof(ForgeryTests))]
    public async Task A_display_name_that_breaks_the_rule_is_refused_and_no_player_is_made(StoreKind store, string name, string reason)
    {
        var server = await RunningServer.Shared(store);

        // The shared client carries no token, as for anyone who signs in for the first time.
        var answer = await server.client.PostAsJsonAsync(WireRoutes.Players, new SignInRequest(name), WireJson.Default.SignInRequest);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains(reason, (await answer.Content.ReadFromJsonAsync(WireJson.Default.ApiError))!.error, StringComparison.Ordinal);
        // Other tests sign players in on this shared server at the same time: no player bears the
        // refused name, as given or trimmed.
        long named = Convert.ToInt64(
            await server.store.ExecuteForTests("SELECT COUNT(*) FROM players WHERE name = @n OR name = @t", ("n", name), ("t", name.Trim())),
            System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(0, named);
    }

    /// <summary>
    /// Rows for the display-name test: a name, and a fragment of the reason it must be refused
    /// with. Where a name breaks more than one rule, the fragment also fixes which rule answers.
    /// </summary>
    public static IEnumerable<object[]> Names()
    {
        // Three spaces must give the same reason as "ab", so the length is judged without the
        // surrounding blanks: three characters as typed, none after trimming. The 500 letters
        // expect "longer than" instead of "3 to 24", so a far too long name has its own message.
        var names = new (string name, string reason)[]
        {
            (new string('a', 500), "longer than"),
            ("Bad\u0007Bell", "control character"),
            ("Tab\tName", "control character"),
            ("Zero\u200BWidth", "control character"),
            ("ab", "3 to 24"),
            ("   ", "3 to 24"),
            ("Bob'); DROP TABLE x;--", "only letters"),
            ("<script>x", "only letters"),
            ("two  spaces", "two spaces"),
            ("-dash", "start with"),
        };
        foreach (var store in TestPostgres.Stores())
        {
            foreach (var (name, reason) in names)
            {
                // store[0] is the store kind: Stores gives rows of test arguments, and only their
                // first value is wanted here.
                yield return [store[0], name, reason];
            }
        }
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task The_same_run_sent_twice_is_ranked_once(StoreKind store)
    {
        var server = await RunningServer.Shared(store);
        var (player, client) = await server.NewPlayer();
        var run = RunningServer.Solution(Level, 1);

        var first = await Submit(client, run);
        var again = await Submit(client, run);
        // The same taps under a new submission id. This must be refused too, so comparing ids
        // alone would not be enough for the server to pass.
        var sameTapsNewId = await Submit(client, run with { id = Guid.NewGuid().ToString("D") });

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        Assert.Contains("already submitted", (await again.Content.ReadFromJsonAsync(WireJson.Default.ApiError))!.error, StringComparison.Ordinal);
        // Only the status is checked for this copy; the "already submitted" text is required of
        // the exact repeat above.
        Assert.Equal(HttpStatusCode.Conflict, sameTapsNewId.StatusCode);
        // One stored run after three submissions: the two refusals added nothing.
        Assert.Equal(1, await server.store.RunCount(player.player));
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task SQL_in_a_display_name_that_passes_the_rule_is_stored_as_text(StoreKind store)
    {
        var server = await RunningServer.Shared(store);
        // Letters, spaces and a dot pass the display-name rule, so this text really reaches the
        // database, unlike the names in Names.
        var (player, client) = await server.NewPlayer("x. DROP TABLE scores");

        var me = await (await client.GetAsync(WireRoutes.Me)).Content.ReadFromJsonAsync(WireJson.Default.SignInAnswer);

        // The name comes back unchanged through the signed-in client, which shows it was neither
        // run as SQL nor altered on the way.
        Assert.Equal("x. DROP TABLE scores", me!.name);
        // The count itself does not matter, as other tests add scores on this server; the query
        // would throw if the table were gone.
        Assert.True(await server.store.Rows("scores") >= 0); // the table is still there
        Assert.Equal(player.player, me.player);
    }

    /// <summary>
    /// Who sends the run is decided by the client passed in, through its authorization header; the
    /// run carries no player of its own.
    /// </summary>
    private static Task<HttpResponseMessage> Submit(HttpClient client, LevelRunSubmission run) =>
        client.PostAsJsonAsync(WireRoutes.LevelRuns, run, WireJson.Default.LevelRunSubmission);
}
