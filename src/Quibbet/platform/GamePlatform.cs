namespace Quibbet.Platform;

/// <summary>
/// The platform facilities the game reaches outside the engine. The executable installs the
/// desktop ones before the game starts; tests and tools install a <see cref="TestPlatform"/>.
/// Kept per thread, like the engine host, so that tools can run several games side by side.
/// </summary>
public static class GamePlatform
{
    [ThreadStatic]
    private static IDeviceStorage? _storage;

    [ThreadStatic]
    private static IDeviceInfo? _device;

    [ThreadStatic]
    private static IWallClock? _clock;

    [ThreadStatic]
    private static IHaptics? _haptics;

    /// <summary>The data folder and its free space.</summary>
    public static IDeviceStorage storage => _storage ?? throw NotInstalled();

    /// <summary>Facts about the device.</summary>
    public static IDeviceInfo device => _device ?? throw NotInstalled();

    /// <summary>The calendar clock for save stamps.</summary>
    public static IWallClock clock => _clock ?? throw NotInstalled();

    /// <summary>Haptic feedback; none unless a backend that offers it installed one.</summary>
    public static IHaptics haptics
    {
        get => _haptics ?? NoHaptics.Instance;
        set => _haptics = value;
    }

    /// <summary>Whether facilities were installed on this thread.</summary>
    public static bool installed => _storage is not null;

    /// <summary>Installs the facilities for the game running on this thread.</summary>
    public static void Install(IDeviceStorage storage, IDeviceInfo device, IWallClock clock)
    {
        _storage = storage;
        _device = device;
        _clock = clock;
    }

    /// <summary>Installs one object that provides all three facilities.</summary>
    public static void Install<T>(T platform)
        where T : IDeviceStorage, IDeviceInfo, IWallClock => Install(platform, platform, platform);

    /// <summary>Removes the facilities of this thread.</summary>
    public static void Uninstall()
    {
        _storage = null;
        _device = null;
        _clock = null;
        _haptics = null;
    }

    private static InvalidOperationException NotInstalled() =>
        new("No platform is installed for this thread: call GamePlatform.Install before starting the game.");
}
