using System.Collections.Concurrent;
using System.Reflection;
using Quibbet.Engine;
using Quibbet.Engine.Audio;
using Quibbet.Engine.Resources;

namespace Quibbet.Audio;

/// <summary>
/// Builds the game's sound: the mixer of content/audio/mixer/mixer.yaml, the sound manager with
/// its sound-effect set (one audio source per file of content/audio/sfx on the effects group)
/// and the music manager with one player per track (content/audio/music/{Track}.yaml, .ogg or
/// .wav, on the music group). A missing or damaged file is one logged error and a silent source.
/// </summary>
public static class GameAudio
{
    public const string AudioFolder = "audio";
    public const string SfxFolder = "sfx";
    public const string MusicFolder = "music";
    public const string MixerFile = "mixer/mixer.yaml";
    public const string SoundSetAsset = "audio/sound-set";
    public const string SoundObjectName = "Sound";
    public const string MusicObjectName = "Music";
    public const string MusicGroupName = "Music";
    public const string SfxGroupName = "SFX";

    /// <summary>Separates a list's name from an alternative's number in a file name ("idle-2").</summary>
    public const char AlternativeSeparator = '-';

    // Decoded and synthesized clips are the same for every run of this process: made once.
    private static readonly ConcurrentDictionary<string, (DateTime written, AudioClip clip)> s_clips = new(StringComparer.Ordinal);

    /// <summary>The content folder of the game's sounds.</summary>
    public static string ContentFolder => Path.Combine(Resources.contentRoot, AudioFolder);

    /// <summary>
    /// Gives the current host the game's mixer (unless it already has an audio system) and
    /// builds the sound and music objects under <paramref name="parent"/>.
    /// </summary>
    public static void Build(Transform parent)
    {
        var mixer = InstallMixer();
        var set = Resources.Load<SoundSetDescription>(SoundSetAsset) ?? new SoundSetDescription();
        BuildSound(parent, mixer, set);
        BuildMusic(parent, mixer, set);
    }

    /// <summary>The host's mixer; a new audio system with the content's mixer layout when the host has none yet.</summary>
    public static AudioMixer InstallMixer()
    {
        var host = EngineHost.Current;
        if (host.GetSystem<AudioSystem>() is { } existing)
        {
            return existing.mixer;
        }

        string path = Path.Combine(ContentFolder, MixerFile);
        AudioMixer mixer;
        try
        {
            mixer = AudioMixer.FromYaml(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Audio mixer file \"{path}\" could not be read: {e.Message} Using the default mixer.");
            mixer = AudioMixer.CreateDefault();
        }

        return host.AddSystem(new AudioSystem(mixer)).mixer;
    }

    /// <summary>Every sound file of a content audio subfolder by name, made once per process.</summary>
    public static Dictionary<string, AudioClip> LoadClips(string subfolder) =>
        AudioClipLoader.LoadFolder(Path.Combine(ContentFolder, subfolder), Load);

    /// <summary>Loads a file (or takes it from the cache while it is unchanged); failed loads are not kept.</summary>
    public static AudioClip Load(string file)
    {
        DateTime written;
        try
        {
            written = File.GetLastWriteTimeUtc(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            written = DateTime.MinValue;
        }

        if (s_clips.TryGetValue(file, out var cached) && cached.written == written)
        {
            return cached.clip;
        }

        var clip = AudioClipLoader.LoadFile(file);
        if (!clip.isSilent)
        {
            s_clips[file] = (written, clip);
        }

        return clip;
    }

    private static void BuildSound(Transform parent, AudioMixer mixer, SoundSetDescription set)
    {
        var root = new GameObject(SoundObjectName);
        root.transform.SetParent(parent, false);
        root.AddComponent<SoundManager>().mixer = mixer;
        var sfx = root.AddComponent<SFXManager>();
        var group = mixer.FindGroup(SfxGroupName);
        var countdown = new SortedDictionary<int, AudioSource>();
        var bounces = new List<AudioSource>();
        foreach (var (name, clip) in LoadClips(SfxFolder))
        {
            var source = MakeSource(root.transform, name, clip, group, set.volumes.GetValueOrDefault(name, 1f));
            if (name == nameof(SFXManager.roll))
            {
                source.loop = true;
            }

            if (TrySplit(name, out string list, out int number))
            {
                switch (list)
                {
                    case nameof(SFXManager.countdown):
                        countdown[number] = source;
                        continue;
                    case nameof(SFXManager.bounce):
                        bounces.Add(source);
                        continue;
                }

                if (typeof(SFXManager).GetField(list, BindingFlags.Public | BindingFlags.Instance)?.GetValue(sfx) is List<WeightedSfx> weighted)
                {
                    weighted.Add(new WeightedSfx { sfx = source, weight = set.weights.GetValueOrDefault(name, 1) });
                    continue;
                }
            }

            var field = typeof(SFXManager).GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (field?.FieldType == typeof(AudioSource))
            {
                field.SetValue(sfx, source);
            }
            else
            {
                Log.Warning($"Sound file \"{name}\" names no sound of the sound-effect set; it is not played.");
            }
        }

        sfx.countdown = new AudioSource?[countdown.Count == 0 ? 0 : countdown.Keys.Max() + 1];
        foreach (var (number, source) in countdown)
        {
            sfx.countdown[number] = source;
        }

        sfx.bounce = [.. bounces];
    }

    private static void BuildMusic(Transform parent, AudioMixer mixer, SoundSetDescription set)
    {
        var root = new GameObject(MusicObjectName);
        root.transform.SetParent(parent, false);
        var manager = root.AddComponent<MusicManager>();
        var group = mixer.FindGroup(MusicGroupName);
        var clips = LoadClips(MusicFolder);
        foreach (MusicManager.Tracks track in Enum.GetValues<MusicManager.Tracks>())
        {
            string name = track.ToString();
            if (!clips.TryGetValue(name, out var clip))
            {
                Log.Error($"Music track \"{name}\" has no file in \"{Path.Combine(ContentFolder, MusicFolder)}\"; it plays as silence.");
                clip = AudioClip.Silent(name);
            }

            var source = MakeSource(root.transform, name, clip, group, set.musicVolumes.GetValueOrDefault(name, 1f));
            source.loop = true;
            var player = source.gameObject.AddComponent<MusicPlayer>();
            player.loopStart = 0;
            player.loopEnd = Math.Max(0, clip.samples - 1);
            manager.trackList[(int)track] = player;
        }
    }

    private static AudioSource MakeSource(Transform parent, string name, AudioClip clip, AudioMixerGroup? group, float volume)
    {
        var holder = new GameObject(name);
        holder.transform.SetParent(parent, false);
        var source = holder.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        source.outputAudioMixerGroup = group;
        source.volume = volume;
        return source;
    }

    private static bool TrySplit(string name, out string list, out int number)
    {
        int dash = name.LastIndexOf(AlternativeSeparator);
        list = dash > 0 ? name[..dash] : name;
        number = 0;
        return dash > 0 && int.TryParse(name.AsSpan(dash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number);
    }
}
