namespace Quibbet.Server;

/// <summary>
/// The server's settings (section "Quibbet" of the configuration: appsettings.json, environment
/// variables such as <c>Quibbet__ConnectionString</c>, or the command line).
/// </summary>
public sealed class ServerOptions
{
    /// <summary>Configuration section of these settings.</summary>
    public const string Section = "Quibbet";

    /// <summary>Largest request body accepted, in bytes (a marathon of every attempt's taps fits well within).</summary>
    public const long DefaultMaxBodyBytes = 1L << 20;

    /// <summary>Most taps one level attempt may carry (a 99.99 s attempt has 5,000 physics steps).</summary>
    public const int DefaultMaxTapsPerRun = 5000;

    /// <summary>Most attempts one marathon may carry.</summary>
    public const int DefaultMaxAttempts = 2000;

    /// <summary>Requests a single address may make per <see cref="RateWindowSeconds"/>.</summary>
    public const int DefaultAddressPermits = 600;

    /// <summary>Requests a single player may make per <see cref="RateWindowSeconds"/>.</summary>
    public const int DefaultPlayerPermits = 300;

    /// <summary>Runs waiting for re-simulation before new ones are turned away with 503.</summary>
    public const int DefaultQueueCapacity = 256;

    /// <summary>Seconds a client is asked to wait when the re-simulation queue is full.</summary>
    public const int DefaultRetryAfterSeconds = 2;

    /// <summary>The log key a development game sends.</summary>
    public const string DefaultLogKey = "logpass5203";

    /// <summary>Log reports a device may store per day.</summary>
    public const int DefaultLogReportsPerDevicePerDay = 2000;

    /// <summary>Days log reports are kept.</summary>
    public const int DefaultLogRetentionDays = 14;

    /// <summary>Rows of the log page.</summary>
    public const int DefaultLogPageRows = 200;

    /// <summary>
    /// PostgreSQL connection string; empty for SQLite in <see cref="DataFolder"/>.
    /// </summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>Folder of the SQLite store; empty for a "data" folder beside the server.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>The game's content folder the server re-simulates runs with; empty for the one beside the server.</summary>
    public string ContentRoot { get; set; } = "";

    public long MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    public int MaxTapsPerRun { get; set; } = DefaultMaxTapsPerRun;

    public int MaxAttempts { get; set; } = DefaultMaxAttempts;

    /// <summary>Length of a rate-limit window, in seconds.</summary>
    public int RateWindowSeconds { get; set; } = 60;

    public int AddressPermits { get; set; } = DefaultAddressPermits;

    public int PlayerPermits { get; set; } = DefaultPlayerPermits;

    public int QueueCapacity { get; set; } = DefaultQueueCapacity;

    /// <summary>Re-simulation threads; 0 for one per core.</summary>
    public int Workers { get; set; }

    public int RetryAfterSeconds { get; set; } = DefaultRetryAfterSeconds;

    /// <summary>The shared key the game's log reports carry in "k"; set your own in a real deployment.</summary>
    public string LogKey { get; set; } = DefaultLogKey;

    /// <summary>Log reports one device may store per day (UTC); more are refused with 429.</summary>
    public int LogReportsPerDevicePerDay { get; set; } = DefaultLogReportsPerDevicePerDay;

    /// <summary>Days a log report is kept.</summary>
    public int LogRetentionDays { get; set; } = DefaultLogRetentionDays;

    /// <summary>Rows the log page shows at most.</summary>
    public int LogPageRows { get; set; } = DefaultLogPageRows;

    /// <summary>Whether the log page answers other machines than this one (put an authenticating proxy in front first).</summary>
    public bool LogPageRemote { get; set; }

    /// <summary>Largest page of a board query.</summary>
    public int MaxPageSize { get; set; } = 100;

    /// <summary>The content folder to use: <see cref="ContentRoot"/>, else "content" beside the server.</summary>
    public string ResolvedContentRoot => string.IsNullOrEmpty(ContentRoot)
        ? Path.Combine(AppContext.BaseDirectory, "content")
        : Path.GetFullPath(ContentRoot);

    /// <summary>The SQLite folder to use: <see cref="DataFolder"/>, else "data" beside the server.</summary>
    public string ResolvedDataFolder => string.IsNullOrEmpty(DataFolder)
        ? Path.Combine(AppContext.BaseDirectory, "data")
        : Path.GetFullPath(DataFolder);

    /// <summary>Re-simulation threads to start.</summary>
    public int ResolvedWorkers => Workers > 0 ? Workers : Environment.ProcessorCount;
}
