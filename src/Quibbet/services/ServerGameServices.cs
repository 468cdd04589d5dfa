using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Quibbet.Engine;
using Quibbet.Services.Wire;

namespace Quibbet.Services;

/// <summary>
/// The game's client of our leaderboard server. Runs and achievement reports go into the outbox
/// file first and are sent from there in order; when the server is down, slow or answers garbage,
/// sending stops, one line is logged, and it is tried again later with a growing wait (the
/// server's Retry-After when it names a longer one). Nothing waits on the main thread: network
/// work runs on the thread pool and its answers and log lines are delivered by <see cref="Pump"/>.
/// </summary>
public sealed class ServerGameServices : IGameServices, IDisposable
{
    /// <summary>Longest wait for one answer before the server counts as unreachable.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Wait before the first retry after a failure, in ms; it doubles with each further failure.</summary>
    public const long FirstRetryMs = 2_000;

    /// <summary>Longest wait between retries, in ms.</summary>
    public const long MaxRetryMs = 300_000;

    /// <summary>Logged once when the server stops answering: address, reason, waiting submissions.</summary>
    public const string UnreachableLine = "Leaderboard server {0} unreachable ({1}); {2} submissions wait in the outbox.";

    /// <summary>Logged once when the server answers again.</summary>
    public const string BackLine = "Leaderboard server {0} answers again; sending {1} waiting submissions.";

    private readonly HttpClient _http;
    private readonly Func<long> _nowMs;
    private readonly string _profilePath;
    private readonly ConcurrentQueue<Action> _answers = new();
    private readonly SemaphoreSlim _sending = new(1, 1);
    private ServicesProfile _profile;
    private long _nextTryMs;
    private int _failures;
    private volatile bool _offline;
    private volatile bool _signedIn;
    private volatile bool _needsName;
    private int _sendStarted;

    /// <summary>
    /// A client of the server at <paramref name="server"/> keeping its profile and outbox in
    /// <paramref name="dataFolder"/>; <paramref name="nowMs"/> is the wall clock in ms (retry times only).
    /// </summary>
    public ServerGameServices(Uri server, string dataFolder, Func<long> nowMs, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        this.server = server;
        _nowMs = nowMs;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.BaseAddress = server;
        _http.Timeout = timeout ?? DefaultTimeout;
        _profilePath = Path.Combine(dataFolder, ServiceFiles.ProfileName);
        outbox = new Outbox(Path.Combine(dataFolder, ServiceFiles.OutboxName));
        var stored = ServiceFiles.Read(_profilePath, ServicesJson.Default.ServicesProfile);
        // A token belongs to the server that gave it.
        _profile = stored is not null && stored.server == server.ToString() ? stored : new ServicesProfile(server.ToString(), 0, "", "");
    }

    public Uri server { get; }

    /// <summary>The submissions waiting to be sent.</summary>
    public Outbox outbox { get; }

    /// <summary>The server could not be reached at the last try.</summary>
    public bool offline => _offline;

    public bool Authenticated => _signedIn;

    public string playerName => _profile.name;

    public bool needsDisplayName => _needsName;

    /// <summary>The player id the server gave, 0 before the first sign-in.</summary>
    public long playerId => _profile.player;

    public void SignIn(string? displayName, Action<bool> done) => Run(async () =>
    {
        bool ok = await SignInAsync(displayName);
        Post(() => done(ok));
    });

    public void SignOut() => _signedIn = false;

    /// <summary>A bare score is not ranked by the server (it ranks only runs it replayed): nothing is sent.</summary>
    public bool ReportScore(long score, string board) => false;

    public void SubmitRun(LevelRunSubmission run) =>
        outbox.Add(new OutboxEntry(Outbox.LevelKind, run.id, JsonSerializer.Serialize(run, WireJson.Default.LevelRunSubmission)));

    public void SubmitRun(MarathonRunSubmission run) =>
        outbox.Add(new OutboxEntry(Outbox.MarathonKind, run.id, JsonSerializer.Serialize(run, WireJson.Default.MarathonRunSubmission)));

    public void ReportProgress(string achievement, float percent) =>
        outbox.Add(new OutboxEntry(Outbox.AchievementKind, achievement, JsonSerializer.Serialize(new AchievementReport(percent), WireJson.Default.AchievementReport)));

    public void LoadRank(string board, long userScore, bool largerIsBetter, Action<LeaderboardRank?> answer) => Run(async () =>
    {
        await SendPending(wait: true);
        var rank = await Get(WireRoutes.Rank(board), WireJson.Default.RankAnswer);
        var result = rank is null || rank.size == 0 ? null : new LeaderboardRank(rank.rank, userScore, rank.top, largerIsBetter);
        Post(() => answer(result));
    });

    public void LoadBoard(string board, string? cursor, int count, Action<BoardPage?> answer) => Run(async () =>
    {
        string query = string.Create(CultureInfo.InvariantCulture, $"?count={count}") + (cursor is null ? "" : "&cursor=" + Uri.EscapeDataString(cursor));
        var page = await Get(WireRoutes.Top(board) + query, WireJson.Default.BoardPage);
        Post(() => answer(page));
    });

    public void LoadAround(string board, int count, Action<BoardPage?> answer) => Run(async () =>
    {
        var page = await Get(WireRoutes.Around(board) + string.Create(CultureInfo.InvariantCulture, $"?count={count}"), WireJson.Default.BoardPage);
        Post(() => answer(page));
    });

    public void LoadAchievements(Action<AchievementState[]?> answer) => Run(async () =>
    {
        await SendPending(wait: true);
        var list = await Get(WireRoutes.Achievements, WireJson.Default.AchievementStateArray);
        Post(() => answer(list));
    });

    public void LoadRun(long run, Action<StoredRun?> answer) => Run(async () =>
    {
        var stored = await Get(WireRoutes.Run(run), WireJson.Default.StoredRun);
        Post(() => answer(stored));
    });

    /// <summary>Delivers arrived answers and log lines; starts sending the outbox when it holds something and the wait is over.</summary>
    public void Pump()
    {
        while (_answers.TryDequeue(out var answer))
        {
            answer();
        }

        if (_signedIn && outbox.count > 0 && _nowMs() >= Interlocked.Read(ref _nextTryMs) && Interlocked.CompareExchange(ref _sendStarted, 1, 0) == 0)
        {
            Run(async () =>
            {
                try
                {
                    await SendPending(wait: false);
                }
                finally
                {
                    Volatile.Write(ref _sendStarted, 0);
                }
            });
        }
    }

    /// <summary>Sends the outbox now, waiting for a send already under way (tests and the rank query).</summary>
    public Task Flush() => SendPending(wait: true);

    public void Dispose()
    {
        _http.Dispose();
        _sending.Dispose();
    }

    private async Task<bool> SignInAsync(string? displayName)
    {
        if (_profile.token.Length > 0)
        {
            try
            {
                using var request = Request(HttpMethod.Get, WireRoutes.Me, null);
                using var answer = await _http.SendAsync(request);
                if (answer.IsSuccessStatusCode)
                {
                    Online();
                    _signedIn = true;
                    return true;
                }

                if (answer.StatusCode != HttpStatusCode.Unauthorized)
                {
                    Offline(Status(answer), RetryAfter(answer));
                    _signedIn = true; // known player; runs wait in the outbox
                    return true;
                }

                Post(() => Log.Warning("The leaderboard server does not know this player any more; signing in anew."));
                _profile = _profile with { player = 0, name = "", token = "" };
            }
            catch (Exception e) when (IsNetworkError(e))
            {
                Offline(Reason(e), 0);
                _signedIn = true;
                return true;
            }
        }

        if (string.IsNullOrWhiteSpace(displayName))
        {
            _needsName = true;
            return false;
        }

        try
        {
            using var request = Request(HttpMethod.Post, WireRoutes.Players, JsonSerializer.Serialize(new SignInRequest(displayName), WireJson.Default.SignInRequest));
            using var answer = await _http.SendAsync(request);
            if (!answer.IsSuccessStatusCode)
            {
                string why = await ErrorOf(answer);
                Post(() => Log.Warning("Sign-in refused: " + why));
                return false;
            }

            var player = JsonSerializer.Deserialize(await answer.Content.ReadAsStringAsync(), WireJson.Default.SignInAnswer);
            if (player is null || player.token.Length == 0)
            {
                Offline("answered garbage", 0);
                return false;
            }

            _profile = new ServicesProfile(server.ToString(), player.player, player.name, player.token);
            ServiceFiles.Write(_profilePath, _profile, ServicesJson.Default.ServicesProfile);
            _needsName = false;
            _signedIn = true;
            Online();
            return true;
        }
        catch (Exception e) when (IsNetworkError(e) || e is JsonException)
        {
            Offline(e is JsonException ? "answered garbage" : Reason(e), 0);
            return false;
        }
    }

    /// <summary>Sends the outbox in order until it is empty or the server fails; a refused entry is dropped with a log line.</summary>
    private async Task SendPending(bool wait)
    {
        if (!_signedIn || outbox.count == 0)
        {
            return;
        }

        if (!await _sending.WaitAsync(wait ? Timeout.Infinite : 0))
        {
            return;
        }

        try
        {
            while (outbox.Peek() is { } entry)
            {
                if (!await Send(entry))
                {
                    return;
                }
            }
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>Sends one entry; answers whether sending may go on.</summary>
    private async Task<bool> Send(OutboxEntry entry)
    {
        string route = entry.kind switch
        {
            Outbox.LevelKind => WireRoutes.LevelRuns,
            Outbox.MarathonKind => WireRoutes.MarathonRuns,
            _ => WireRoutes.Achievement(entry.key),
        };
        try
        {
            using var request = Request(HttpMethod.Post, route, entry.body);
            using var answer = await _http.SendAsync(request);
            int status = (int)answer.StatusCode;
            if (answer.IsSuccessStatusCode)
            {
                // A run counts as sent only when the answer is the server's verdict; anything else is sent again
                // later (the server then recognises a run it already holds).
                if (entry.kind != Outbox.AchievementKind)
                {
                    var verdict = JsonSerializer.Deserialize(await answer.Content.ReadAsStringAsync(), WireJson.Default.RunVerdict)
                        ?? throw new JsonException("an empty verdict");
                    Post(() => Log.Info(string.Format(CultureInfo.InvariantCulture, "Reported score of {0} on {1} successfully.", verdict.value, verdict.board)));
                }

                Online();
                outbox.Remove(entry);
                return true;
            }

            if (answer.StatusCode == HttpStatusCode.Unauthorized)
            {
                _signedIn = false;
                Post(() => Log.Warning("The leaderboard server refused this player's token; sign in again to send the outbox."));
                return false;
            }

            if (status is >= 400 and < 500 && answer.StatusCode != HttpStatusCode.TooManyRequests && answer.StatusCode != HttpStatusCode.RequestTimeout)
            {
                // Refused for good (forged, a level that changed, already sent): it will never be taken.
                Online();
                outbox.Remove(entry);
                string why = await ErrorOf(answer);
                Post(() => Log.Warning(string.Format(CultureInfo.InvariantCulture, "Failed to report {0} {1}: {2}", entry.kind, entry.key, why)));
                return true;
            }

            Offline(Status(answer), RetryAfter(answer));
            return false;
        }
        catch (Exception e) when (IsNetworkError(e) || e is JsonException)
        {
            Offline(e is JsonException ? "answered garbage" : Reason(e), 0);
            return false;
        }
    }

    private async Task<T?> Get<T>(string route, JsonTypeInfo<T> type)
        where T : class
    {
        try
        {
            using var request = Request(HttpMethod.Get, route, null);
            using var answer = await _http.SendAsync(request);
            if (!answer.IsSuccessStatusCode)
            {
                if ((int)answer.StatusCode >= 500 || answer.StatusCode == HttpStatusCode.TooManyRequests)
                {
                    Offline(Status(answer), RetryAfter(answer));
                }

                return null;
            }

            var value = JsonSerializer.Deserialize(await answer.Content.ReadAsStringAsync(), type);
            Online();
            return value;
        }
        catch (Exception e) when (IsNetworkError(e) || e is JsonException)
        {
            Offline(e is JsonException ? "answered garbage" : Reason(e), 0);
            return null;
        }
    }

    private HttpRequestMessage Request(HttpMethod method, string route, string? json)
    {
        var request = new HttpRequestMessage(method, route);
        if (_profile.token.Length > 0)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue(WireRoutes.Scheme, _profile.token);
        }

        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }

        return request;
    }

    private void Offline(string reason, long retryAfterMs)
    {
        int failures = Interlocked.Increment(ref _failures);
        long wait = Math.Min(MaxRetryMs, FirstRetryMs << Math.Min(failures - 1, 20));
        Interlocked.Exchange(ref _nextTryMs, _nowMs() + Math.Max(wait, retryAfterMs));
        if (!_offline)
        {
            _offline = true;
            int waiting = outbox.count;
            Post(() => Log.Warning(string.Format(CultureInfo.InvariantCulture, UnreachableLine, server, reason, waiting)));
        }
    }

    private void Online()
    {
        Interlocked.Exchange(ref _failures, 0);
        Interlocked.Exchange(ref _nextTryMs, 0);
        if (_offline)
        {
            _offline = false;
            int waiting = outbox.count;
            Post(() => Log.Info(string.Format(CultureInfo.InvariantCulture, BackLine, server, waiting)));
        }
    }

    private void Post(Action action) => _answers.Enqueue(action);

    private void Run(Func<Task> work) => _ = Task.Run(async () =>
    {
        try
        {
            await work();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Post(() => Log.Error("Talking to the leaderboard server failed: " + e.Message));
        }
    });

    private static long RetryAfter(HttpResponseMessage answer) =>
        answer.Headers.RetryAfter?.Delta is { } delta ? (long)delta.TotalMilliseconds : 0;

    private static string Status(HttpResponseMessage answer) =>
        string.Create(CultureInfo.InvariantCulture, $"HTTP {(int)answer.StatusCode}");

    private static async Task<string> ErrorOf(HttpResponseMessage answer)
    {
        try
        {
            return JsonSerializer.Deserialize(await answer.Content.ReadAsStringAsync(), WireJson.Default.ApiError)?.error ?? Status(answer);
        }
        catch (JsonException)
        {
            return Status(answer);
        }
    }

    private static string Reason(Exception e) => e is TaskCanceledException ? "no answer in time" : e.Message;

    private static bool IsNetworkError(Exception e) => e is HttpRequestException or TaskCanceledException or IOException;
}
