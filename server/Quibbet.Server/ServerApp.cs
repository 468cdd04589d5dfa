using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;
using Quibbet.Server.Api;
using Quibbet.Server.Players;
using Quibbet.Server.Simulation;
using Quibbet.Server.Storage;

namespace Quibbet.Server;

/// <summary>
/// Builds the server: settings, the store (SQLite unless a PostgreSQL connection string is set),
/// the re-simulation queue, the request limits and the routes. The service keeps no state of its
/// own besides the store, so many instances can serve behind one load balancer.
/// </summary>
public static class ServerApp
{
    /// <summary>Builds the application; <paramref name="configure"/> may change the settings after configuration is read (tests).</summary>
    public static WebApplication Build(string[] args, Action<ServerOptions>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        var options = new ServerOptions();
        builder.Configuration.GetSection(ServerOptions.Section).Bind(options);
        configure?.Invoke(options);
        builder.Services.AddSingleton(Options.Create(options));
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(_ => string.IsNullOrEmpty(options.ConnectionString)
            ? Store.Sqlite(options.ResolvedDataFolder)
            : Store.Postgres(options.ConnectionString));
        builder.Services.AddSingleton(_ => new LevelCatalog(options.ResolvedContentRoot));
        builder.Services.AddSingleton(sp => new RunVerifier(options.ResolvedContentRoot, options.ResolvedWorkers, options.QueueCapacity,
            sp.GetRequiredService<ILogger<RunVerifier>>()));
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = options.MaxBodyBytes);
        builder.Services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(http =>
                    RateLimitPartition.GetFixedWindowLimiter("address:" + (http.Connection.RemoteIpAddress ?? IPAddress.None),
                        _ => Window(options.AddressPermits, options.RateWindowSeconds))),
                // Per player, keyed by a hash of the whole token: a forged token with another player's id
                // spends its own budget, never that player's (the address limit still holds it).
                PartitionedRateLimiter.Create<HttpContext, string>(http =>
                    Endpoints.TryToken(http.Request, out string token) && PlayerToken.TryParse(token, out _, out _)
                        ? RateLimitPartition.GetFixedWindowLimiter("player:" + Convert.ToHexString(PlayerToken.Hash(token)),
                            _ => Window(options.PlayerPermits, options.RateWindowSeconds))
                        : RateLimitPartition.GetNoLimiter("anonymous")));
            limits.OnRejected = async (context, cancel) =>
            {
                var response = context.HttpContext.Response;
                response.Headers.RetryAfter = (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait)
                    ? (int)Math.Ceiling(wait.TotalSeconds)
                    : options.RateWindowSeconds).ToString(CultureInfo.InvariantCulture);
                await Json.Refuse(new Refusal(StatusCodes.Status429TooManyRequests, "too many requests; slow down")).ExecuteAsync(context.HttpContext);
            };
        });

        var app = builder.Build();
        app.UseRateLimiter();
        app.UseStatusCodePages(async context =>
        {
            // Answers the framework writes itself (unknown route, wrong method) carry a reason too.
            var response = context.HttpContext.Response;
            if (response.ContentLength is null && !response.HasStarted)
            {
                string reason = response.StatusCode switch
                {
                    StatusCodes.Status404NotFound => "no such route",
                    StatusCodes.Status405MethodNotAllowed => "this route takes another method",
                    StatusCodes.Status413PayloadTooLarge => "the body is larger than a request may carry",
                    _ => "the request was refused",
                };
                await Json.Refuse(new Refusal(response.StatusCode, reason)).ExecuteAsync(context.HttpContext);
            }
        });
        Endpoints.Map(app);
        LogIntake.Map(app);
        return app;
    }

    /// <summary>Brings the store's schema up to date and starts the re-simulation workers.</summary>
    public static async Task Prepare(WebApplication app)
    {
        await app.Services.GetRequiredService<Store>().Migrate();
        var catalog = app.Services.GetRequiredService<LevelCatalog>();
        app.Logger.LogInformation("Serving {Levels} levels from {Content}.", catalog.count, catalog.contentRoot);
        app.Services.GetRequiredService<RunVerifier>();
    }

    private static FixedWindowRateLimiterOptions Window(int permits, int seconds) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = TimeSpan.FromSeconds(Math.Max(1, seconds)),
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
