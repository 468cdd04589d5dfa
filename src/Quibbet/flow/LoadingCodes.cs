using System.Globalization;
using Quibbet.Engine;
using Quibbet.Platform;
using Quibbet.Progress;

namespace Quibbet.Flow;

/// <summary>
/// The loading screen's one-line diagnostic status: platform, internet, sign-in, records, free
/// storage, menu readiness, tracking answer, then the device id and the seconds since start.
/// </summary>
public class LoadingCodes : Behaviour
{
    public const string PlatformCode = "a";
    public const string Format = "p{0}:{1}:{2}:{3}:{4}:{5}:{6}{7}\n{8}\n{9}";

    /// <summary>
    /// Seconds of real time between rebuilds of the shown line. Building it reads two files'
    /// existence, the free storage and the network, and makes a new string: ten times a second
    /// keeps its seconds moving without doing that every frame.
    /// </summary>
    public const float RefreshInterval = 0.1f;

    /// <summary>The status line as last built.</summary>
    public string text = "";

    public bool _mainMenuLoaded;
    public bool _attChecked;
    public int _attValue;

    private float _builtAt = float.NegativeInfinity;
    private bool _builtMenuLoaded;
    private bool _builtAttChecked;
    private int _builtAttValue;

    /// <summary>The device's unique identifier.</summary>
    public static string Device => GamePlatform.installed ? GamePlatform.device.deviceUniqueIdentifier : "";

    public void MainMenuLoaded() => _mainMenuLoaded = true;

    public void AttChecked(int value)
    {
        _attChecked = true;
        _attValue = value;
    }

    /// <summary>The status line, e.g. "pa:i1:a0:d1:s1:mb2048:mm0" then the device id and the time.</summary>
    public string GetText()
    {
        bool online = Application.internetReachability != NetworkReachability.NotReachable;
        bool signedIn = DataManager.gameCenter?.services.Authenticated ?? false;
        var access = GamePlatform.installed ? new AccessData(GamePlatform.storage) : null;
        bool progress = access is not null && File.Exists(access.SaveGamePath);
        bool settings = access is not null && File.Exists(access.SettingsPath);
        long free = GamePlatform.installed ? GamePlatform.storage.FreeMegabytes() : 0;
        return string.Format(CultureInfo.InvariantCulture, Format,
            PlatformCode,
            online ? "i1" : "i0",
            signedIn ? "a1" : "a0",
            progress ? "d1" : "d0",
            settings ? "s1" : "s0",
            "mb" + free.ToString(CultureInfo.InvariantCulture),
            _mainMenuLoaded ? "mm1" : "mm0",
            _attChecked ? ":att" + _attValue.ToString(CultureInfo.InvariantCulture) : "",
            Device,
            Time.realtimeSinceStartup.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Rebuilds the shown line when a reported state changed or <see cref="RefreshInterval"/> has passed.</summary>
    protected override void Update()
    {
        float now = Time.realtimeSinceStartup;
        bool changed = _mainMenuLoaded != _builtMenuLoaded || _attChecked != _builtAttChecked || _attValue != _builtAttValue;
        if (!changed && now - _builtAt < RefreshInterval)
        {
            return;
        }

        _builtAt = now;
        _builtMenuLoaded = _mainMenuLoaded;
        _builtAttChecked = _attChecked;
        _builtAttValue = _attValue;
        text = GetText();
    }
}
