using System.Diagnostics;
using System.Globalization;
using Quibbet.Engine;
using Quibbet.Flow;

namespace Quibbet.Desktop;

/// <summary>
/// Logs once how long the game took from its launch to the first frame drawn with the main menu
/// set up (the loading screen then starts to close over it): a start-up figure for anyone
/// reading the log, and the mark the start-up benchmark waits for. The menu is built at the end
/// of a frame, after that frame's picture was made, so the line waits for the first frame that
/// began with the menu already up: that frame is the first to draw it.
/// </summary>
public sealed class FirstMenuFrame
{
    /// <summary>The start of the logged line; the seconds since launch follow it.</summary>
    public const string Line = "Main menu first drawn";

    private bool _logged;

    /// <summary>The menu was up when the last frame ended, so the next frame draws it.</summary>
    private bool _menuUp;

    /// <summary>After a frame is drawn: logs the line the first time a frame began with the menu up.</summary>
    public void FrameDrawn()
    {
        if (_logged)
        {
            return;
        }

        if (!_menuUp)
        {
            _menuUp = DataManager.mainMenu is not null;
            return;
        }

        _logged = true;
        double seconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Line} {seconds:0.000} s after launch."));
    }
}
