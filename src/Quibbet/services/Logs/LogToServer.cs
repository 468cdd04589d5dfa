using Quibbet.Engine;
using Quibbet.Platform;

namespace Quibbet.Services.Logs;

/// <summary>
/// Forwards every message of the game's log (plain lines, warnings, errors and exceptions with
/// their stack traces) to the log server as a form post, tagged with the device, a per-run
/// session key, the version and the model. Forwarding is switched per platform; the desktop is a
/// platform of its own (<see cref="StandalonePlatform"/>). On the game manager's object; the run's
/// settings come from <see cref="UseSettings"/> (the desktop executable reads them from the data
/// folder); without them nothing is sent.
/// </summary>
public class LogToServer : Behaviour
{
    /// <summary>The platform number the Android build sends.</summary>
    public const int Platform = 2;

    /// <summary>The platform number the desktop build sends.</summary>
    public const int StandalonePlatform = 5;

    /// <summary>Characters of the device identifier and of the random part in a session key.</summary>
    public const int SessionKeyPartLength = 10;

    private const double MillisecondsPerSecond = 1000.0;

    // Installed by the executable for its thread before a run starts, like the platform; a new run keeps it.
    [ThreadStatic]
    private static (LogServerSettings settings, Func<LogServerSettings, LogReportIdentity, LogSender>? senderFactory)? _forwarding;

    /// <summary>The address the forms are posted to.</summary>
    public string logServerHostLocation = LogServerSettings.DefaultServer;

    /// <summary>The shared key sent with every report.</summary>
    public string logServerSecretKey = LogServerSettings.DefaultSecretKey;

    public bool enableForEditor = true;
    public bool enableForIos = true;
    public bool enableForAndroid = true;
    public bool enableForStandalone = true;

    private bool _platformEnabled;
    private string? _uniqueSessionKey;
    private LogSender? _sender;
    private bool _subscribed;

    // A report being handed over: anything logged meanwhile is not forwarded again.
    private bool _handling;

    /// <summary>Makes games started later on this thread forward their log with these settings (null: not at all).</summary>
    public static void UseSettings(LogServerSettings? settings, Func<LogServerSettings, LogReportIdentity, LogSender>? senderFactory = null)
    {
        _forwarding = settings is null ? null : (settings, senderFactory);
    }

    /// <summary>The run's session key: 10 characters of the device identifier and 10 of a new GUID.</summary>
    public string UniqueSessionKey => _uniqueSessionKey ??= MakeSessionKey(GamePlatform.device.deviceUniqueIdentifier, Guid.NewGuid());

    /// <summary>The sender while forwarding is on (tests read its counts).</summary>
    public LogSender? sender => _sender;

    /// <summary>Whether forwarding is on for the platform the game runs on.</summary>
    public bool platformEnabled => _platformEnabled;

    /// <summary>A session key from a device identifier and a GUID.</summary>
    public static string MakeSessionKey(string deviceId, Guid guid)
    {
        string random = guid.ToString("D");
        return deviceId[..Math.Min(SessionKeyPartLength, deviceId.Length)] + random[..SessionKeyPartLength];
    }

    /// <summary>The report's type number for a log entry's kind.</summary>
    public static int TypeNumber(LogKind kind) => kind switch
    {
        LogKind.Error => 0,
        LogKind.Warning => 2,
        LogKind.Info => 3,
        LogKind.Exception => 4,
        _ => 3,
    };

    /// <summary>Recomputes whether forwarding is on: the run has settings that enable it and the platform's flag is set.</summary>
    public void CheckPlatformEnabled()
    {
        bool platformFlag = OperatingSystem.IsAndroid() ? enableForAndroid
            : OperatingSystem.IsIOS() ? enableForIos
            : enableForStandalone;
        _platformEnabled = platformFlag && _forwarding?.settings is { enabled: true };
    }

    /// <summary>The handler of the log's message event.</summary>
    public void HandleLog(string logString, string stackTrace, LogKind type)
    {
        if (!_platformEnabled || _handling || _sender is null || (logString.Length == 0 && stackTrace.Length == 0))
        {
            return;
        }

        _handling = true;
        try
        {
            SendLog(CurrentPlatform, logString, stackTrace, type);
        }
        finally
        {
            _handling = false;
        }
    }

    /// <summary>Hands one report to the sender, its texts cut to the stated limits; it is posted off the main thread.</summary>
    public void SendLog(int platform, string logString, string stackTrace, LogKind type) =>
        _sender?.Enqueue(new LogReport(
            LogSender.Cut(logString, LogSender.MaxMessageChars),
            LogSender.Cut(stackTrace, LogSender.MaxStackTraceChars),
            TypeNumber(type),
            platform));

    protected override void Awake()
    {
        if (_forwarding?.settings is { } settings)
        {
            logServerHostLocation = settings.server;
            logServerSecretKey = settings.secretKey;
        }
    }

    protected override void OnEnable()
    {
        CheckPlatformEnabled();
        if (!_platformEnabled || _forwarding?.settings is not { } kept)
        {
            return;
        }

        if (_sender is null && Uri.TryCreate(logServerHostLocation, UriKind.Absolute, out var address)
            && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps))
        {
            var identity = new LogReportIdentity(
                logServerSecretKey,
                GamePlatform.device.deviceUniqueIdentifier,
                UniqueSessionKey,
                Application.version,
                GamePlatform.device.deviceModel);
            var settings = kept with { server = address.ToString(), secretKey = logServerSecretKey };
            var clock = GamePlatform.clock; // the platform is per thread; the sender reads it from its own
            _sender = _forwarding?.senderFactory?.Invoke(settings, identity)
                ?? new LogSender(address, identity, () => clock.UtcNowMilliseconds() / MillisecondsPerSecond);
        }

        if (_sender is null)
        {
            _platformEnabled = false;
            Log.Warning($"Log reports are off: '{logServerHostLocation}' is not an http or https address.");
            return;
        }

        Log.messageReceived += HandleLog;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (_subscribed)
        {
            Log.messageReceived -= HandleLog;
            _subscribed = false;
        }
    }

    protected override void OnDestroy()
    {
        _sender?.Dispose();
        _sender = null;
    }

    private static int CurrentPlatform => OperatingSystem.IsAndroid() ? Platform : StandalonePlatform;
}
