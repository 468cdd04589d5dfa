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
    /// <summary>
    /// Starts a worker, before the window opens (while it opens), that makes the pictures the
    /// loading scene's building needs (the loading screen's ball, the trail's crumbs) and reads
    /// and writes a fresh record once, so the record reader and writer are ready when the records
    /// load: the main thread then finds them made. The task ends when that is done.
    /// </summary>
    public static Task BeforeWindow() => Task.Run(static () =>
    {
        using var host = new EngineHost();
        Play.Art.ComicArt.Ball(Play.Player.Red);
        Scenes.GameScenes.CrumbSprites(past: false);
        Scenes.GameScenes.CrumbSprites(past: true);
        _ = Progress.RecordSerializer.DeserializeData(Progress.RecordSerializer.Serialize(new Progress.Data()));
        _ = Progress.RecordSerializer.DeserializeSettings(Progress.RecordSerializer.Serialize(new Progress.SettingsData()));
        using (new HttpClient())
        {
            // The log forwarder makes its client as the loading scene is built: the first one made is the slow one.
        }
    });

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
