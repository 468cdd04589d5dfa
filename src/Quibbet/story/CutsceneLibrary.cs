using Quibbet.Engine;
using Quibbet.Engine.Video;
using Quibbet.Engine.Video.MotionComic;

namespace Quibbet.Story;

/// <summary>
/// The game's cutscenes by name, from <c>content/video</c>: a motion comic <c>{name}.yaml</c>, or
/// a video file <c>{name}.webm</c>, <c>.mp4</c> or <c>.ogv</c> played through ffmpeg. A clip with
/// errors is logged with its file, line and column and left out, so its cutscene ends at once.
/// </summary>
public static class CutsceneLibrary
{
    public const string IntroClip = "intro";
    public const string TutorialClip = "tutorial";

    /// <summary>Video file extensions looked for, in order, when there is no motion comic of the name.</summary>
    public static readonly string[] VideoExtensions = [".webm", ".mp4", ".ogv"];

    /// <summary>The clip called <paramref name="name"/>, or null (logged) when there is none or it has errors.</summary>
    public static VideoClip? Load(string name)
    {
        var characters = DialogueSystem.Script?.characters ?? (IReadOnlyList<DialogueCharacter>)Engine.Resources.Resources.LoadAll<DialogueCharacter>(DialogueSystem.CharactersFolder);
        return Load(name, new StoryArt(characters));
    }

    public static VideoClip? Load(string name, IMotionComicArt art)
    {
        string folder = Path.Combine(Engine.Resources.Resources.contentRoot, MotionComicLoader.VideoFolder);
        var errors = new List<string>();
        if (File.Exists(Path.Combine(folder, name + ".yaml")) || name.IndexOfAny(['/', '\\']) >= 0)
        {
            var clip = MotionComicLoader.LoadNamed(name, art, errors);
            foreach (var e in errors)
            {
                Log.Error("Cutscene: " + e);
            }

            return clip;
        }

        foreach (var ext in VideoExtensions)
        {
            string file = Path.Combine(folder, name + ext);
            if (File.Exists(file))
            {
                return new VideoFileClip(file);
            }
        }

        Log.Error($"Cutscene: there is no clip '{name}' in {MotionComicLoader.VideoFolder}/");
        return null;
    }

    /// <summary>The clips of the names that load, in order.</summary>
    public static List<VideoClip> LoadAll(params string[] names)
    {
        var list = new List<VideoClip>();
        foreach (var n in names)
        {
            if (Load(n) is { } clip)
            {
                list.Add(clip);
            }
        }

        return list;
    }
}
