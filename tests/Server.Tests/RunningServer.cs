using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Quibbet.LevelTool;
using Quibbet.Server.Storage;
using Quibbet.Services;
using Quibbet.Services.Wire;

namespace Quibbet.Server.Tests;

/// <summary>
/// The real server, started in this process on a free loopback port (Kestrel, real HTTP), over a
/// new SQLite folder or a new PostgreSQL database. One per store is shared by the tests that need
/// no special settings (<see cref="Shared"/>); others start their own.
/// </summary>
public sealed class RunningServer : IAsyncDisposable
{
    private static readonly Dictionary<StoreKind, Lazy<Task<RunningServer>>> _shared = new()
    {
        [StoreKind.Sqlite] = new(() => Start(StoreKind.Sqlite)),
        [StoreKind.Postgres] = new(() => Start(StoreKind.Postgres)),
    };

    private readonly string? _folder;
    private readonly string _connection;
    private readonly Action<ServerOptions>? _configure;
    private WebApplication? _app;

    private RunningServer(WebApplication app, Uri address, string? folder, string connection, Action<ServerOptions>? configure)
    {
        _app = app;
        _folder = folder;
        _connection = connection;
        _configure = configure;
        this.address = address;
        client = new HttpClient { BaseAddress = address };
    }

    /// <summary>The content folder beside the tests (a copy of the game's).</summary>
    public static string contentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public Uri address { get; }

    /// <summary>A client without a token.</summary>
    public HttpClient client { get; }

    public Store store => (_app ?? throw new InvalidOperationException("the server is stopped")).Services.GetRequiredService<Store>();

    /// <summary>Stops the server, as a server that goes down (its port then refuses connections).</summary>
    public async Task Stop()
    {
        if (_app is { } app)
        {
            _app = null;
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>Starts the server again on the same address and store.</summary>
    public async Task Restart()
    {
        await Stop();
        _app = await Launch(address.ToString(), _folder, _connection, _configure);
    }

    /// <summary>The server shared by the tests on that store.</summary>
    public static Task<RunningServer> Shared(StoreKind kind) => _shared[kind].Value;

    /// <summary>Starts a server on a new store; <paramref name="configure"/> may change its settings.</summary>
    public static async Task<RunningServer> Start(StoreKind kind, Action<ServerOptions>? configure = null)
    {
        string? folder = null;
        string connection = "";
        if (kind == StoreKind.Sqlite)
        {
            folder = Path.Combine(Path.GetTempPath(), "quibbet-server-tests", Guid.NewGuid().ToString("N"));
        }
        else
        {
            connection = await TestPostgres.NewDatabase();
        }

        var app = await Launch("http://127.0.0.1:0", folder, connection, configure);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return new RunningServer(app, new Uri(addresses.First()), folder, connection, configure);
    }

    private static async Task<WebApplication> Launch(string url, string? folder, string connection, Action<ServerOptions>? configure)
    {
        var app = ServerApp.Build(["--urls", url, "--Logging:LogLevel:Default=Warning"], o =>
        {
            o.DataFolder = folder ?? "";
            o.ConnectionString = connection;
            o.ContentRoot = contentRoot;
            o.Workers = 2;
            configure?.Invoke(o);
        });
        await ServerApp.Prepare(app);
        await app.StartAsync();
        return app;
    }

    /// <summary>Signs in a new player with a unique name; answers the player and a client carrying its token.</summary>
    public async Task<(SignInAnswer player, HttpClient client)> NewPlayer(string? name = null)
    {
        var answer = await client.PostAsJsonAsync(WireRoutes.Players, new SignInRequest(name ?? "Player " + Guid.NewGuid().ToString("N")[..8]), WireJson.Default.SignInRequest);
        answer.EnsureSuccessStatusCode();
        var player = (await answer.Content.ReadFromJsonAsync(WireJson.Default.SignInAnswer))!;
        return (player, WithToken(player.token));
    }

    /// <summary>A client that sends <paramref name="token"/>.</summary>
    public HttpClient WithToken(string token)
    {
        var c = new HttpClient { BaseAddress = address };
        c.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue(WireRoutes.Scheme, token);
        return c;
    }

    /// <summary>The level's stored solution with that many keys (default: the fewest), as a submission with its true numbers.</summary>
    public static LevelRunSubmission Solution(string level, int? keys = null)
    {
        var file = SolutionFile.Read(SolutionFile.PathFor(contentRoot, level), out string? error) ?? throw new InvalidOperationException(error);
        var s = (keys is int k ? file.WithKeys(k) : file.solutions.MinBy(x => x.keys)) ?? throw new InvalidOperationException($"{level} has no {keys}-key solution");
        return new LevelRunSubmission(Guid.NewGuid().ToString("D"), level, LevelVersion.Of(contentRoot, level)!, [.. s.taps], s.time, s.keys,
            Quibbet.Flow.ScoreSystem.GetScore(s.time, s.keys, ParTime(level), false));
    }

    /// <summary>The par time of a level from its catalogue entry.</summary>
    public static float ParTime(string level)
    {
        foreach (string line in File.ReadAllLines(Path.Combine(contentRoot, "catalogue", level + ".yaml")))
        {
            if (line.StartsWith("ParTime:", StringComparison.Ordinal))
            {
                return float.Parse(line["ParTime:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        throw new InvalidOperationException($"{level} has no par time");
    }

    public async ValueTask DisposeAsync()
    {
        await Stop();
        client.Dispose();
        if (_folder is not null)
        {
            try
            {
                Directory.Delete(_folder, true);
            }
            catch (IOException)
            {
                // SQLite may still hold the file for a moment; the temporary folder is harmless.
            }
        }
    }
}
