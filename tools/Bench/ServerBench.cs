/*
 * Measures the leaderboard server from the inside out: one run re-simulated on one thread, many
 * threads re-simulating at once, whole submissions over HTTP, and the store's queries on a large
 * board. Run goes through them in that order and waits for each to end, so the loads do not
 * compete. Submitting starts a real server on a free port, and Send drives it from a fixed number
 * of concurrent loops that draw indices from a shared counter. WithDatabase wraps the PostgreSQL
 * parts in a database that exists only for their duration. P99 times the board queries one after
 * another.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Npgsql;
using Quibbet.Engine.Physics;
using Quibbet.LevelTool;
using Quibbet.Server;
using Quibbet.Server.Boards;
using Quibbet.Server.Diagnostics;
using Quibbet.Server.Simulation;
using Quibbet.Server.Storage;
using Quibbet.Services;
using Quibbet.Services.Wire;

namespace Quibbet.Bench;

/// <summary>
/// The leaderboard server: re-simulating a stored run against its length in real time, a
/// headless level step against the bare physics step of the same world, the re-simulation queue's
/// ceiling (runs a second on eight threads), verified submissions per second on the loopback
/// address with eight re-simulation workers against the store's share alone and plain board
/// queries, on SQLite and, when a PostgreSQL is named (QUIBBET_TEST_POSTGRES), on PostgreSQL too
/// with top-10 and around-player queries on a board of a million entries against a bare round
/// trip. Every load is bounded and stops by itself.
/// </summary>
public sealed class ServerBench : IBenchmark
{
    /// <summary>
    /// The level that is replayed and submitted. MillionBoard writes its board's name out in its
    /// own SQL and key, so a change here does not reach it.
    /// </summary>
    private const string Level = "1_1";
    private const int Runs = 30;
    private const int JitSettleMilliseconds = 500;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(6);
    /// <summary>Runs of each load: long enough (seconds) that a loaded machine's hiccups average out.</summary>
    private const int Submissions = 1000;
    /// <summary>
    /// Number of loops in Send and of callers on the store, and so the most requests in flight at
    /// once.
    /// </summary>
    private const int Concurrency = 32;
    private const int Queries = 400;
    private const int BoardSize = 1_000_000;

    /// <summary>Re-simulation workers of the submission runs: the eight cores the server is sized for.</summary>
    private const int Workers = 8;

    public string Name => "server";

    public void Run(TextWriter output)
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        Resimulation(output, content);
        Resimulating(output, content);
        // A variable that is set but empty counts as not set, and the PostgreSQL parts are then
        // skipped.
        string? pg = Environment.GetEnvironmentVariable("QUIBBET_TEST_POSTGRES") is { Length: > 0 } named ? named : null;
        // Task.Run moves the asynchronous work to the thread pool while this thread blocks.
        // GetResult rethrows the first failure itself, not wrapped in an AggregateException.
        Task.Run(() => Submitting(output, content, null)).GetAwaiter().GetResult();
        if (pg is not null)
        {
            Task.Run(() => WithDatabase(pg, "submit", connection => Submitting(output, content, connection))).GetAwaiter().GetResult();
            Task.Run(() => WithDatabase(pg, "board", connection => MillionBoard(output, connection))).GetAwaiter().GetResult();
        }
        else
        {
            output.WriteLine("   submissions on PostgreSQL and the million-entry board: skipped (set QUIBBET_TEST_POSTGRES to a PostgreSQL, as scripts/postgres.sh start prints)");
        }
    }

    private static void Resimulation(TextWriter output, string content)
    {
        var solution = SolutionFile.Read(SolutionFile.PathFor(content, Level), out _)!.solutions.MaxBy(s => s.time)!;
        using var runner = new LevelRunner(content);
        // Warm up for a while, then pause: on a busy machine the runtime's optimizing compiler lags
        // far behind, and a handful of runs would time first-pass code (seen: 5x the steady cost;
        // 3 s of warming were not enough at a load of 70).
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp)
        {
            runner.Play(Level, solution.taps, LevelRunner.MaxSteps);
        }

        Thread.Sleep(JitSettleMilliseconds);
        // One more untimed play after the pause, so the first timed load does not directly follow
        // an idle spell.
        runner.Play(Level, solution.taps, LevelRunner.MaxSteps);

        var physics = PhysicsWorld.Current;
        // Holds the starting reading here and the difference after the loop: the solver ticks
        // spent in all the loads together.
        long loadSolver = physics.solverTicks;
        var load = Stopwatch.StartNew();
        for (int i = 0; i < Runs; i++)
        {
            // No taps and a limit of zero steps leave only the loading, the part that is
            // subtracted from a full run below.
            runner.Play(Level, [], 0);
        }

        double loadMs = load.Elapsed.TotalMilliseconds / Runs;
        loadSolver = physics.solverTicks - loadSolver;
        long runSolver = physics.solverTicks;
        // The process's time includes the runtime's own threads, such as the compiler's, while
        // ThreadCpu counts the replaying thread only. The gap between the two figures shows that
        // background work.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var threadCpu = ThreadCpu.Now();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int collections = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        SimulatedAttempt played = default;
        for (int i = 0; i < Runs; i++)
        {
            played = runner.Play(Level, solution.taps, LevelRunner.MaxSteps);
        }

        double runMs = watch.Elapsed.TotalMilliseconds / Runs;
        runSolver = physics.solverTicks - runSolver;
        double runKb = (GC.GetAllocatedBytesForCurrentThread() - allocated) / 1024.0 / Runs;
        double gcs = (GC.CollectionCount(0) - collections) / (double)Runs;
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / Runs;
        double threadMs = (ThreadCpu.Now() - threadCpu).TotalMilliseconds / Runs;
        // Loading is taken out before dividing by the steps. A run of 12 ms with 2 ms of loading
        // and 500 steps gives 10 * 1000 / 500 = 20 us a step.
        double stepUs = (runMs - loadMs) * 1000.0 / played.steps;
        output.WriteLine($"   re-simulating {Level} ({played.time:0.00} s, {played.steps} steps): {runMs:F2} ms a run ({cpuMs:F2} ms of the process's CPU, {threadMs:F2} ms of the replaying thread's), of which {loadMs:F2} ms loading the level");
        // Scales by the length of the play: 12 ms for a run of 8 s becomes 15 ms per 10 s, and
        // 8000 / 12 is 667 times real time.
        output.WriteLine($"   per 10 s of play: {runMs * 10.0 / played.time:F2} ms, {threadMs * 10.0 / played.time:F2} ms of one core; {played.time * 1000.0 / runMs:F0}x real time; {runKb:F0} KB allocated and {gcs:F2} collections a run");

        // The countdown's steps of the solver go with the load, as its time does.
        double solverUs = (runSolver - loadSolver) * 1e6 / Stopwatch.Frequency / Runs / played.steps;
        // Plays a single step to leave a freshly loaded world in place. BareLevelStep takes no
        // world as an argument, so this call has to come directly before it.
        runner.Play(Level, [], 1);
        double bareUs = BareLevelStep.Microseconds();
        output.WriteLine($"   headless level step: {stepUs:F1} us; the solver's own step of the same world in the same runs (baseline) {solverUs:F1} us, {stepUs / solverUs:F2}x; bare physics step of the loaded world, ball rolling from its start: {bareUs:F1} us ({stepUs / bareUs:F2}x); every level: the replay bench");
    }

    /// <summary>
    /// Many threads re-simulating the stored run at once, each with its own headless game, as the
    /// server's re-simulation queue does with <see cref="Workers"/> workers: the ceiling the
    /// re-simulation sets on verified submissions.
    /// </summary>
    private static void Resimulating(TextWriter output, string content)
    {
        var solution = SolutionFile.Read(SolutionFile.PathFor(content, Level), out _)!.solutions.MinBy(s => s.keys)!;
        // Counts the runs handed out, not those finished. All threads share it, so it is only
        // touched through Interlocked.
        int played = 0;
        // Holds the threads back until the clock runs.
        var go = new ManualResetEventSlim();
        var threads = new Thread[Workers];
        var watch = new Stopwatch();
        for (int w = 0; w < Workers; w++)
        {
            // The runner is created inside the thread, so no two threads share a headless game.
            // The play before the wait keeps the first load of the level out of the counted runs.
            threads[w] = new Thread(() =>
            {
                using var runner = new LevelRunner(content);
                runner.Play(Level, solution.taps, LevelRunner.MaxSteps);
                go.Wait();
                // Increment returns the new value, so 1 to 1000 are played and the loop ends at
                // the first number above. Every thread draws one number too many, which leaves the
                // counter at 1008 with 8 threads; the rate is therefore worked out from
                // Submissions.
                while (Interlocked.Increment(ref played) <= Submissions)
                {
                    runner.Play(Level, solution.taps, LevelRunner.MaxSteps);
                }
            });
            threads[w].Start();
        }

        Thread.Sleep(JitSettleMilliseconds);
        // Started before the gate opens, so no counted run falls outside the measured time.
        watch.Start();
        go.Set();
        foreach (var t in threads)
        {
            t.Join();
        }

        output.WriteLine($"   re-simulation alone, {Workers} threads: {Submissions / watch.Elapsed.TotalSeconds:F0} runs a second");
    }

    /// <summary>
    /// Creates a database, passes its connection string to the work and drops it again, even when
    /// the work throws. The admin connection is closed before the work starts and a new one is
    /// opened for the drop.
    /// </summary>
    private static async Task WithDatabase(string admin, string purpose, Func<string, Task> work)
    {
        // A database name cannot be sent as a query parameter, so it goes into the SQL text. It is
        // built from a fixed purpose and the process id, which also separates benches running side
        // by side.
        string name = $"quibbet_bench_{purpose}_{Environment.ProcessId}";
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await create.ExecuteNonQueryAsync();
        }

        try
        {
            // Only the database is replaced; the host, user and other settings stay those of the
            // admin connection.
            await work(new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString());
        }
        finally
        {
            // Pooled connections outlive the work and would still be attached to the database.
            // They are closed first, and FORCE ends any session that remains, since PostgreSQL
            // refuses to drop a database in use.
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
            await drop.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Verified submissions a second on a server on the loopback address with <see cref="Workers"/>
    /// re-simulation workers, on SQLite (<paramref name="postgres"/> null) or PostgreSQL; then the
    /// same store's share alone (recording the run and answering its rank, as a submission does).
    /// </summary>
    private static async Task Submitting(TextWriter output, string content, string? postgres)
    {
        string folder = Path.Combine(Path.GetTempPath(), "quibbet-bench-server-" + Environment.ProcessId);
        string storeName = postgres is null ? "SQLite" : "PostgreSQL";
        // Port 0 lets the system choose a free port, so the real address is known only after the
        // start and is read from the server's features below.
        var app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"], o =>
        {
            o.ConnectionString = postgres ?? "";
            o.Workers = Workers;
            o.DataFolder = folder;
            o.ContentRoot = content;
            // All requests come from one address, so the permits are raised to keep them from
            // capping the rate that is to be measured.
            o.AddressPermits = int.MaxValue;
            o.PlayerPermits = int.MaxValue;
            // Room for a whole round of submissions, far more than the 32 that can be waiting at
            // once.
            o.QueueCapacity = Submissions;
        });
        try
        {
            await ServerApp.Prepare(app);
            await app.StartAsync();
            var address = new Uri(((IServer)app.Services.GetService(typeof(IServer))!).Features.Get<IServerAddressesFeature>()!.Addresses.First());
            using var http = new HttpClient { BaseAddress = address };
            // Players 0 to Submissions - 1 are measured; the others warm the server up (a player's
            // second submission of the same play is refused as a repeat).
            var tokens = new string[2 * Submissions];
            // Sign-ins run one at a time and are not measured. A token's index is the player's
            // number throughout this method.
            for (int i = 0; i < tokens.Length; i++)
            {
                var answer = await http.PostAsJsonAsync(WireRoutes.Players, new SignInRequest($"Bench {i}"), WireJson.Default.SignInRequest);
                tokens[i] = (await answer.Content.ReadFromJsonAsync(WireJson.Default.SignInAnswer))!.token;
            }

            var solution = SolutionFile.Read(SolutionFile.PathFor(content, Level), out _)!.solutions.MinBy(s => s.keys)!;
            string version = LevelVersion.Of(content, Level)!;
            // Worked out with the game's own formula from the stored run's time and keys and the
            // level's par time, so the submitted score agrees with the submitted taps.
            int score = Flow.ScoreSystem.GetScore(solution.time, solution.keys, ParTime(content), false);
            await Send(http, tokens, 0, Concurrency, i => http.GetAsync(WireRoutes.Top(Level))); // warm up
            // The baseline is timed before any submission is sent, so the two loads do not share
            // the server.
            var queries = Stopwatch.StartNew();
            await Send(http, tokens, 0, Submissions, i => http.GetAsync(WireRoutes.Top(Level)));
            double queriesPerSecond = Submissions / queries.Elapsed.TotalSeconds;

            int accepted = 0;
            // One slot for each player, so concurrent submissions never write the same element.
            // The warm-up fills the upper half and the measured round the lower half, which is the
            // part reported.
            var roundTrips = new double[tokens.Length];
            async Task<HttpResponseMessage> Submit(int i)
            {
                long sent = Stopwatch.GetTimestamp();
                using var request = new HttpRequestMessage(HttpMethod.Post, WireRoutes.LevelRuns)
                {
                    Content = JsonContent.Create(new LevelRunSubmission(Guid.NewGuid().ToString("D"), Level, version, [.. solution.taps], solution.time, solution.keys, score), WireJson.Default.LevelRunSubmission),
                };
                // Set on the request and not on the client, because all players share one
                // HttpClient.
                request.Headers.Authorization = new AuthenticationHeaderValue(WireRoutes.Scheme, tokens[i]);
                var answer = await http.SendAsync(request);
                // Reads the whole body before the clock is read, so the round trip includes
                // receiving the answer.
                await answer.Content.LoadIntoBufferAsync();
                roundTrips[i] = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
                // A refused submission does not stop the bench. It is left out of the count, and
                // thereby out of the rate.
                if (answer.IsSuccessStatusCode)
                {
                    Interlocked.Increment(ref accepted);
                }

                return answer;
            }

            // A first round warms the re-simulation workers up, as on a server that has been running.
            using var stages = new StageTimes();
            // Uses players 1000 to 1999, so that players 0 to 999 still have their first
            // submission ahead of them in the measured round.
            await Send(http, tokens, Submissions, Submissions, Submit);
            // The warm-up's successes and stage times are thrown away here. Without this they
            // would be mixed into the measured round's figures.
            accepted = 0;
            stages.Clear();
            var watch = Stopwatch.StartNew();
            await Send(http, tokens, 0, Submissions, Submit);
            // Only accepted submissions count: 990 accepted in 5 s is 198 a second.
            double perSecond = accepted / watch.Elapsed.TotalSeconds;
            double roundTrip = roundTrips.Take(Submissions).Average();

            // The store's share alone: each submission's writes and its rank, from as many callers.
            var store = (Store)app.Services.GetService(typeof(Store))!;
            var board = BoardKey.Parse(Level)!.Value;
            long stored = 0;
            var storing = Stopwatch.StartNew();
            // Starts at -1 because Increment returns the value after adding, which makes the first
            // index 0.
            int nextRecord = -1;
            await Task.WhenAll(Enumerable.Range(0, Concurrency).Select(async _ =>
            {
                int i;
                while ((i = Interlocked.Increment(ref nextRecord)) < Submissions)
                {
                    // The index makes each record distinct: i = 5 gives the value 1005, the
                    // negated value -1005 and the name store-5. The calls below pass i + 1 as the
                    // player, relying on ids that count up from 1 in a new store.
                    var run = new RunRecord(Level, 1000 + i, -(1000 + i), "store-" + i, "store-" + i, version, "[]");
                    await store.RecordRun(i + 1, run, 0);
                    await store.Rank(board, i + 1);
                    Interlocked.Increment(ref stored);
                }
            }));
            double storedPerSecond = stored / storing.Elapsed.TotalSeconds;
            output.WriteLine($"   submissions verified and stored ({storeName}, {Workers} re-simulation workers): {perSecond:F0} a second ({accepted} of {Submissions} accepted; the machine has {Environment.ProcessorCount} cores)");
            // The rest is a difference of means: a round trip of 12 ms with 9 ms of handling
            // leaves 3 ms for HTTP, JSON and the framework.
            output.WriteLine($"     where a submission's time goes (mean / p99 ms, {Concurrency} clients at once): round trip {StageTimes.Format(roundTrips[..Submissions])}, of which the server's handling {stages.Of(ServerMeter.Submission)}"
                + $" and HTTP, JSON and the framework (the rest) {roundTrip - stages.Mean(ServerMeter.Submission):F2}");
            output.WriteLine($"       authenticate {stages.Of(ServerMeter.Authenticate)}; re-simulation queue {stages.Of(ServerMeter.QueueWait)}; re-simulation {stages.Of(ServerMeter.Resimulation)}; rank {stages.Of(ServerMeter.Rank)}");
            output.WriteLine($"       record run {stages.Of(ServerMeter.Record)}: waiting for the writer or a connection (lock wait) {stages.Of(ServerMeter.WriteWait)}, statements {stages.Of(ServerMeter.Write)}, commit {stages.Of(ServerMeter.Commit)}; {stages.Batch()} writes a commit");
            output.WriteLine($"     the store alone records and ranks {storedPerSecond:F0} runs a second from {Concurrency} callers; board queries on the same server (baseline) {queriesPerSecond:F0} a second");
        }
        finally
        {
            // The server is stopped and disposed before its data folder is deleted, so that its
            // files are no longer in use.
            await app.StopAsync();
            await app.DisposeAsync();
            try
            {
                // A folder that cannot be deleted is left behind, so that a cleanup failure does
                // not hide the results or an earlier exception.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Calls one for the indices from up to from + count - 1, each exactly once unless a call
    /// throws. A loop awaits its answer before it draws the next index, which bounds the load to
    /// Concurrency requests. An exception ends only its own loop; WhenAll passes it on when the
    /// other loops are done.
    /// </summary>
    private static async Task Send(HttpClient http, string[] tokens, int from, int count, Func<int, Task<HttpResponseMessage>> one)
    {
        int next = from - 1;
        var workers = Enumerable.Range(0, Concurrency).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < from + count)
            {
                using var answer = await one(i % tokens.Length);
            }
        });
        await Task.WhenAll(workers);
    }

    private static async Task MillionBoard(TextWriter output, string connection)
    {
        var store = Store.Postgres(connection);
        // Creates the tables that the statements below fill, so it has to finish first.
        await store.Migrate();
        var fill = Stopwatch.StartNew();
        await using (var c = new NpgsqlConnection(connection))
        {
            await c.OpenAsync();
            // The order matters: scores are copied from runs, and sizes and bands are counted from
            // scores. The values come from g * 7919 % 11000, so g = 1 gives 7919 and g = 2 gives
            // 4838; all 11,000 values occur, with about 91 entries on each. The bigint cast is
            // needed because the product reaches 7.9 billion. The final VACUUM ANALYZE refreshes
            // the planner's statistics before the queries are timed.
            foreach (string sql in new[]
            {
                $"INSERT INTO players (name, token_hash, created_ms) SELECT 'P' || g, '', 0 FROM generate_series(1, {BoardSize}) g",
                $"INSERT INTO runs (player_id, board, submission, run_hash, value, taps, created_ms) SELECT g, '1_1', g::text, g::text, (g::bigint * 7919) % 11000, '[]', 0 FROM generate_series(1, {BoardSize}) g",
                "INSERT INTO scores (board, player_id, value, rank_value, run_id) SELECT board, player_id, value, -value, id FROM runs",
                "INSERT INTO board_sizes (board, entries) SELECT board, COUNT(*) FROM scores GROUP BY board",
                "INSERT INTO board_bands (board, band, entries) SELECT board, " + BoardBands.BandSql + ", COUNT(*) FROM scores GROUP BY board, " + BoardBands.BandSql,
                "VACUUM ANALYZE scores",
            })
            {
                // Each statement runs as a command of its own, since VACUUM is not allowed inside
                // a transaction block. The timeout is in seconds and leaves time for inserting a
                // million rows.
                await using var cmd = new NpgsqlCommand(sql, c) { CommandTimeout = 600 };
                await cmd.ExecuteNonQueryAsync();
            }
        }

        output.WriteLine($"   filled a board of {BoardSize:N0} entries in {fill.Elapsed.TotalSeconds:F0} s");
        var board = BoardKey.Parse("1_1")!.Value;
        // A fixed seed, so each bench run asks for the same players in the same order. The upper
        // bound of NextInt64 is exclusive, which gives ids 1 to 999,999.
        var random = new Random(7);
        var (top, topMedian) = await P99(() => store.Top(board, null, 10));
        var (around, aroundMedian) = await P99(() => store.Around(board, random.NextInt64(1, BoardSize), 5));
        var (rank, rankMedian) = await P99(() => store.Rank(board, random.NextInt64(1, BoardSize)));
        await using var bare = new NpgsqlConnection(connection);
        // Opened once before the timing, so the baseline holds only the trip and not the
        // connecting.
        await bare.OpenAsync();
        var (trip, tripMedian) = await P99(async () =>
        {
            await using var cmd = new NpgsqlCommand("SELECT 1", bare);
            return await cmd.ExecuteScalarAsync();
        });
        output.WriteLine($"   top 10: p99 {top:F2} ms (median {topMedian:F2}); around a random player: p99 {around:F2} ms (median {aroundMedian:F2}); rank and size: p99 {rank:F2} ms (median {rankMedian:F2})");
        output.WriteLine($"   bare round trip (baseline): p99 {trip:F2} ms (median {tripMedian:F2}); each query is one round trip");
    }

    /// <summary>The 99th percentile and the median of <paramref name="query"/>'s time, milliseconds.</summary>
    private static async Task<(double p99, double median)> P99<T>(Func<Task<T>> query)
    {
        // Twenty untimed calls first, so that connecting and first-time compilation do not end up
        // in the slowest percent.
        for (int i = 0; i < 20; i++)
        {
            await query();
        }

        var times = new double[Queries];
        for (int i = 0; i < Queries; i++)
        {
            var watch = Stopwatch.StartNew();
            await query();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }

        Array.Sort(times);
        // With 400 sorted times the first index is 396 - 1 = 395, which leaves four slower samples
        // above it. The median is the upper of the two middle values, index 200.
        return (times[(int)(Queries * 0.99) - 1], times[Queries / 2]);
    }

    /// <summary>
    /// Takes the first line that begins with the key, without indentation, and throws when there is
    /// none, since no score can be worked out without it.
    /// </summary>
    private static float ParTime(string content)
    {
        foreach (string line in File.ReadAllLines(Path.Combine(content, "catalogue", Level + ".yaml")))
        {
            if (line.StartsWith("ParTime:", StringComparison.Ordinal))
            {
                // The invariant culture reads a point as the decimal separator whatever the
                // machine's language settings are.
                return float.Parse(line["ParTime:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        throw new InvalidOperationException("no par time");
    }
}
