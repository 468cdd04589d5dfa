using System.Diagnostics;
using System.Globalization;
using Quibbet.Engine;
using Quibbet.Flow;

namespace Quibbet.Desktop;

/// <summary>
/// Logs once how long the game took from its launch to the first frame drawn with the main menu
/// set up (the loading screen then starts to close over it): a start-up figure for anyone
/// reading the log, and the mark the start-up benchmark waits for.
/// </summary>
public sealed class FirstMenuFrame
{
    /// <summary>The start of the logged line; the seconds since launch follow it.</summary>
    public const string Line = "Main menu first drawn";

    private bool _logged;

    /// <summary>After a frame is drawn: logs the line the first time the menu is up.</summary>
    public void FrameDrawn()
    {
        if (_logged || DataManager.mainMenu is null)
        {
            return;
        }

        _logged = true;
        double seconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Line} {seconds:0.000} s after launch."));
    }
}
