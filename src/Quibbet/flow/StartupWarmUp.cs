using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.Resources;
using Quibbet.Story;
using Quibbet.UI.Views;

namespace Quibbet.Flow;

/// <summary>
/// Makes on a worker thread, once the game's window is open, what the first scenes would otherwise
/// make on the main thread before the menu shows: the menu's pictures (wanted as soon as the
/// loading screen's wait ends), the dialogue bubbles and the sounds and music (synthesized from
/// their text; the core's sound is built last of its pieces, in the wait, and makes any the
/// worker has not reached). All of them go into caches the whole process shares, which take
/// whichever making finishes first, so the main thread never waits for the worker and makes anything the worker has not reached yet. The
/// worker has an engine host of its own, whose log is dropped: a file that fails to load is not
/// kept, and the main thread loads it again and logs it.
/// </summary>
public static class StartupWarmUp
{
    /// <summary>Starts the worker; the task ends when everything is made.</summary>
    public static Task Start()
    {
        string contentRoot = Resources.contentRoot;
        return Task.Run(() =>
        {
            using var host = new EngineHost();
            Resources.contentRoot = contentRoot;
            try
            {
                MenuArt.PaintAhead();
                foreach (var shape in Enum.GetValues<DialogueSystem.BubbleShape>())
                {
                    BubbleArt.Get(shape);
                }

                GameAudio.LoadClips(GameAudio.SfxFolder);
                GameAudio.LoadClips(GameAudio.MusicFolder);
            }
            finally
            {
                Resources.contentRoot = null;
            }
        });
    }
}
