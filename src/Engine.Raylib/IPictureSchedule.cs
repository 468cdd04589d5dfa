namespace Quibbet.Engine.Raylib;

/// <summary>
/// The pictures a windowed run takes of itself, in order. While a schedule runs, the runner runs
/// unpaced frames of one period each (so a count of frames is the same game time on any machine),
/// asks after each frame's update whether it is the next picture, draws and saves that frame (the
/// others are not drawn), and stops once the schedule is finished.
/// </summary>
public interface IPictureSchedule
{
    /// <summary>Whether every picture is taken (or given up): the run stops.</summary>
    bool finished { get; }

    /// <summary>Pictures given up on (their moment never came) or not taken yet; a run that ends with any ends with a failure code.</summary>
    int missed { get; }

    /// <summary>Called after each frame's update. Answers the file to save this frame's picture to, or null to run on.</summary>
    string? PictureDue(EngineHost host);

    /// <summary>Called once the picture last answered by <see cref="PictureDue"/> is saved (or failed to save).</summary>
    void PictureTaken(bool saved);
}
