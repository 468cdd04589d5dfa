using System.Collections.Concurrent;
using System.Globalization;
using Quibbet.Engine.Resources;
using YamlDotNet.Core;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace Quibbet.Engine.Audio;

/// <summary>
/// The game's software mixer: a tree of groups under a master group, each with a level in dB,
/// a pitch and effects, and named exposed parameters ("musicVolume", "SFXPitch", ...) that the
/// game reads and writes with <see cref="GetFloat"/> and <see cref="SetFloat"/>.
/// <para>
/// Threads: everything public is for the main thread except <see cref="Render"/>, which one
/// output thread calls block after block. Main-thread changes are queued and reach the mixing
/// thread together at the next <see cref="Flush"/> (the audio system flushes once a frame);
/// no lock is ever held while mixing.
/// </para>
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Channels (sources) a mixer can hold at once.</summary>
    public const int MaxChannels = 512;

    private static readonly IDeserializer Yaml = new DeserializerBuilder()
        .WithNamingConvention(CamelCaseNamingConvention.Instance)
        .Build();

    private readonly List<AudioMixerGroup> _groups = [];
    private readonly Dictionary<string, MixerParameterBinding> _exposed = new(StringComparer.Ordinal);
    private readonly AudioCommandQueue _commands = new();
    private readonly ChannelStatus[] _status = new ChannelStatus[MaxChannels];
    private readonly Stack<int> _freeSlots = new();
    private readonly ConcurrentQueue<string> _faults = new();
    private readonly MixerCore _core;
    private int _sequence;
    private int _generation;
    private bool _reportedOverflow;

    private AudioMixer(AudioMixerDescription description)
    {
        name = string.IsNullOrWhiteSpace(description.name) ? "Mixer" : description.name;
        master = AddGroup(description.master, null);
        foreach (var pair in description.exposed)
        {
            var binding = Resolve(pair.Value);
            if (binding == null)
            {
                Log.Error($"Audio mixer \"{name}\": exposed parameter \"{pair.Key}\" names \"{pair.Value}\", which does not exist.");
                continue;
            }

            _exposed[pair.Key] = binding;
        }

        for (int i = MaxChannels - 1; i >= 0; i--)
        {
            _status[i] = new ChannelStatus();
            _freeSlots.Push(i);
        }

        _core = new MixerCore(_commands, _status, _groups, _faults);
    }

    /// <summary>The mixer's name.</summary>
    public string name { get; }

    /// <summary>The group every other group feeds, and that feeds the output.</summary>
    public AudioMixerGroup master { get; }

    /// <summary>All groups, each parent before its children.</summary>
    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    /// <summary>The names of the exposed parameters.</summary>
    public IEnumerable<string> exposedParameters => _exposed.Keys;

    /// <summary>Main-thread commands the ring refused because it was full (should stay 0).</summary>
    public long droppedCommands => _commands.Dropped;

    /// <summary>
    /// The game's standard layout: "Master" with "Music" and "SFX" under it; SFX has a low-pass
    /// (open) and an echo (no echoes until its "wetMix" is raised). Exposed: "musicVolume",
    /// "sfxVolume" (dB), "MusicPitch", "SFXPitch", "MasterVolume", "sfxLowpassCutoff",
    /// "sfxEchoWet".
    /// </summary>
    public static AudioMixer CreateDefault() => new(DefaultDescription());

    /// <summary>Builds a mixer from a description; faults in it are logged and skipped.</summary>
    public static AudioMixer Create(AudioMixerDescription description)
    {
        ArgumentNullException.ThrowIfNull(description);
        return new AudioMixer(description);
    }

    /// <summary>
    /// Builds a mixer from YAML text (see <see cref="AudioMixerDescription"/>). Text that does not
    /// parse is logged with <paramref name="sourceName"/> and gives the default layout.
    /// </summary>
    public static AudioMixer FromYaml(string text, string sourceName)
    {
        AudioMixerDescription? description;
        try
        {
            description = YamlText.Deserialize<AudioMixerDescription>(Yaml, text);
        }
        catch (YamlException e)
        {
            Log.Error($"Audio mixer file \"{sourceName}\" could not be read ({e.Start.Line}:{e.Start.Column}): {e.InnerException?.Message ?? e.Message} Using the default mixer.");
            return CreateDefault();
        }

        if (description?.master == null)
        {
            Log.Error($"Audio mixer file \"{sourceName}\" has no master group. Using the default mixer.");
            return CreateDefault();
        }

        return new AudioMixer(description);
    }

    /// <summary>The group with this name, or null.</summary>
    public AudioMixerGroup? FindGroup(string groupName)
    {
        foreach (var group in _groups)
        {
            if (group.name == groupName)
            {
                return group;
            }
        }

        return null;
    }

    /// <summary>
    /// Sets an exposed parameter; false with a logged error when no parameter has that name.
    /// Levels are in dB and pitches are factors, clamped as their group or effect clamps them.
    /// </summary>
    public bool SetFloat(string parameterName, float value)
    {
        if (!_exposed.TryGetValue(parameterName, out var binding))
        {
            Log.Error($"Audio mixer \"{name}\" has no exposed parameter \"{parameterName}\".");
            return false;
        }

        binding.Set(value);
        return true;
    }

    /// <summary>
    /// Reads an exposed parameter's current value (as last set, after clamping); false with a
    /// logged error (and 0) when no parameter has that name.
    /// </summary>
    public bool GetFloat(string parameterName, out float value)
    {
        if (!_exposed.TryGetValue(parameterName, out var binding))
        {
            Log.Error($"Audio mixer \"{name}\" has no exposed parameter \"{parameterName}\".");
            value = 0f;
            return false;
        }

        value = binding.Get();
        return true;
    }

    /// <summary>
    /// Opens a playback channel (what an audio source plays through). Null, with a logged error,
    /// when all <see cref="MaxChannels"/> are in use.
    /// </summary>
    public AudioChannel? CreateChannel()
    {
        if (_freeSlots.Count == 0)
        {
            Log.Error($"Audio mixer \"{name}\": all {MaxChannels} channels are in use; a source stays silent.");
            return null;
        }

        // The slot's last owner may still be heard of until the mixer takes its release: the new
        // channel starts from its own stop command, and reads wait for that, not for older news.
        int slot = _freeSlots.Pop();
        int sequence = Send(new AudioCommand { Kind = AudioCommandKind.ChannelStop, Target = slot });
        return new AudioChannel(this, slot, _status[slot], sequence);
    }

    /// <summary>Hands every change queued since the last flush to the mixing thread (main thread).</summary>
    public void Flush() => _commands.Publish();

    /// <summary>
    /// Renders the next interleaved stereo frames into <paramref name="output"/> (output thread;
    /// one thread at a time). Applies the flushed changes first.
    /// </summary>
    public void Render(Span<float> output) => _core.Render(output);

    /// <summary>
    /// Whether the mixer leaves out the samples (default false): sounds still start, move on and
    /// end on time, so everything timed by them behaves the same, but nothing is mixed and the
    /// output is silence. For headless games that only play their simulation.
    /// </summary>
    public bool silent
    {
        get => _core.silent;
        set => _core.silent = value;
    }

    /// <summary>Takes the next fault met on the mixing thread, for the main thread to log.</summary>
    public bool TryTakeFault(out string text) => _faults.TryDequeue(out text!);

    internal void ReleaseSlot(int slot)
    {
        Send(new AudioCommand { Kind = AudioCommandKind.ChannelRelease, Target = slot });
        _freeSlots.Push(slot);
    }

    /// <summary>A play generation no other channel of this mixer has used.</summary>
    internal int NextGeneration() => ++_generation;

    internal int Send(AudioCommand command)
    {
        command.Sequence = ++_sequence;
        if (!_commands.Enqueue(command) && !_reportedOverflow)
        {
            _reportedOverflow = true;
            Log.Error($"Audio mixer \"{name}\": more than {AudioCommandQueue.Capacity} changes in one frame; some were dropped.");
        }

        return command.Sequence;
    }

    internal void SendGroupGain(int group, float gain) =>
        Send(new AudioCommand { Kind = AudioCommandKind.GroupGain, Target = group, Value = gain });

    internal void SendGroupPitch(int group, float pitch) =>
        Send(new AudioCommand { Kind = AudioCommandKind.GroupPitch, Target = group, Value = pitch });

    internal void SendEffectParameter(int group, int effect, int parameter, float value) =>
        Send(new AudioCommand { Kind = AudioCommandKind.EffectParameter, Target = group, Index = effect, Parameter = parameter, Value = value });

    private static AudioMixerDescription DefaultDescription() => new()
    {
        name = "Mixer",
        master = new AudioMixerGroupDescription
        {
            name = "Master",
            groups =
            [
                new AudioMixerGroupDescription { name = "Music" },
                new AudioMixerGroupDescription
                {
                    name = "SFX",
                    effects =
                    [
                        new Dictionary<string, string> { ["type"] = "lowpass" },
                        new Dictionary<string, string> { ["type"] = "echo", ["wetMix"] = "0" },
                    ],
                },
            ],
        },
        exposed = new Dictionary<string, string>
        {
            ["MasterVolume"] = "Master/volume",
            ["musicVolume"] = "Music/volume",
            ["sfxVolume"] = "SFX/volume",
            ["MusicPitch"] = "Music/pitch",
            ["SFXPitch"] = "SFX/pitch",
            ["sfxLowpassCutoff"] = "SFX/lowpass/cutoff",
            ["sfxEchoWet"] = "SFX/echo/wetMix",
        },
    };

    private AudioMixerGroup AddGroup(AudioMixerGroupDescription description, AudioMixerGroup? parent)
    {
        string groupName = string.IsNullOrWhiteSpace(description.name) ? $"Group{_groups.Count}" : description.name;
        if (FindGroup(groupName) != null)
        {
            string unique = $"{groupName}#{_groups.Count}";
            Log.Error($"Audio mixer \"{name}\": the group name \"{groupName}\" is used twice; the second is called \"{unique}\".");
            groupName = unique;
        }

        var group = new AudioMixerGroup(this, groupName, parent, _groups.Count);
        _groups.Add(group);
        group.volume = description.volume;
        group.pitch = description.pitch;
        foreach (var entry in description.effects ?? [])
        {
            var effect = MakeEffect(groupName, entry);
            if (effect != null)
            {
                group.AddEffect(effect);
            }
        }

        foreach (var child in description.groups ?? [])
        {
            AddGroup(child, group);
        }

        return group;
    }

    private AudioEffect? MakeEffect(string groupName, Dictionary<string, string> entry)
    {
        entry.TryGetValue("type", out string? typeName);
        AudioEffect? effect = typeName switch
        {
            "lowpass" => new LowPassEffect(),
            "echo" => new EchoEffect(),
            _ => null,
        };
        if (effect == null)
        {
            Log.Error($"Audio mixer \"{name}\", group \"{groupName}\": unknown effect type \"{typeName}\" (expected lowpass or echo).");
            return null;
        }

        foreach (var pair in entry)
        {
            if (pair.Key == "type")
            {
                continue;
            }

            int index = effect.IndexOf(pair.Key);
            if (index < 0)
            {
                Log.Error($"Audio mixer \"{name}\", group \"{groupName}\": the {typeName} effect has no parameter \"{pair.Key}\".");
            }
            else if (!float.TryParse(pair.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float value))
            {
                Log.Error($"Audio mixer \"{name}\", group \"{groupName}\": \"{pair.Value}\" is not a number for {typeName} {pair.Key}.");
            }
            else
            {
                effect.SetParameter(index, value);
            }
        }

        return effect;
    }

    private MixerParameterBinding? Resolve(string path)
    {
        string[] parts = (path ?? "").Split('/');
        var group = parts.Length >= 2 ? FindGroup(parts[0]) : null;
        if (group == null)
        {
            return null;
        }

        if (parts.Length == 2)
        {
            return parts[1] switch
            {
                "volume" => new MixerParameterBinding(group, null, MixerParameterBinding.Volume),
                "pitch" => new MixerParameterBinding(group, null, MixerParameterBinding.Pitch),
                _ => null,
            };
        }

        var effect = parts.Length == 3 ? group.GetEffect(parts[1]) : null;
        int index = effect?.IndexOf(parts[2]) ?? -1;
        return index < 0 ? null : new MixerParameterBinding(group, effect, index);
    }
}
