using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quibbet.Engine.Audio;

/// <summary>
/// The mixing thread's side of a mixer: voices, group buses and effect state. Touched only from
/// <see cref="Render"/>, which one output thread calls block after block; it takes the main
/// thread's changes from the command ring at the start of each block and allocates nothing.
/// Per block: every playing voice is resampled (linear interpolation at its rate) into its
/// group's effect bus, or its dry bus when it bypasses effects; then each group, children first,
/// runs its effects over the effect bus, applies its fader with a ramp over the block, and adds
/// both buses into its parent's. The master's sum, clamped to [−1, 1], is the output.
/// </summary>
internal sealed class MixerCore
{
    /// <summary>Fastest playback rate (source pitch × group pitches) a voice is mixed at.</summary>
    public const float MaxPlaybackRate = 4f;

    /// <summary>Voices one-shots can use at once; a new shot beyond that replaces the oldest.</summary>
    public const int MaxOneShots = 64;

    /// <summary>A voice gain meaning "no ramp: start the next block at its target gain".</summary>
    private const float JumpToTarget = -1f;

    private readonly AudioCommandQueue _commands;
    private readonly MixerVoice[] _voices;
    private readonly ChannelStatus[] _status;
    private readonly MixerVoice[] _shots = new MixerVoice[MaxOneShots];
    private readonly int[] _groupParent;
    private readonly AudioEffect[][] _groupEffects;
    private readonly float[] _groupPitch;
    private readonly float[] _groupRate;
    private readonly float[] _groupTargetGain;
    private readonly float[] _groupGain;
    private readonly float[][] _wet;
    private readonly float[][] _dry;
    private readonly ConcurrentQueue<string> _faults;
    private long _block;

    // Voices and one-shots past these indices have never played: the block's scans stop there
    // (the mixer has hundreds of channel slots; a level uses a handful, the lowest ones).
    private int _voiceReach;
    private int _shotReach;

    // Set after a block in which nothing played and every effect had rung out.
    private bool _idle;

    /// <summary>
    /// Mixes no samples: every voice's position moves on and ends as if it were heard, and the
    /// output is silence (a headless game that plays only its simulation).
    /// </summary>
    public volatile bool silent;

    public MixerCore(AudioCommandQueue commands, ChannelStatus[] status, IReadOnlyList<AudioMixerGroup> groups, ConcurrentQueue<string> faults)
    {
        _commands = commands;
        _status = status;
        _faults = faults;
        _voices = new MixerVoice[status.Length];
        for (int i = 0; i < _voices.Length; i++)
        {
            _voices[i] = new MixerVoice();
        }

        for (int i = 0; i < _shots.Length; i++)
        {
            _shots[i] = new MixerVoice();
        }

        int n = groups.Count;
        _groupParent = new int[n];
        _groupEffects = new AudioEffect[n][];
        _groupPitch = new float[n];
        _groupRate = new float[n];
        _groupTargetGain = new float[n];
        _groupGain = new float[n];
        _wet = new float[n][];
        _dry = new float[n][];
        for (int g = 0; g < n; g++)
        {
            var group = groups[g];
            _groupParent[g] = group.parent?.index ?? -1;
            _groupEffects[g] = [.. group.effects];
            _groupPitch[g] = group.pitch;
            _groupTargetGain[g] = Decibels.ToGain(group.volume);
            _groupGain[g] = _groupTargetGain[g];
            _wet[g] = new float[AudioFormat.BlockSamples];
            _dry[g] = new float[AudioFormat.BlockSamples];
        }

        UpdateGroupRates();
    }

    /// <summary>
    /// Renders interleaved stereo frames into <paramref name="output"/> (its length a multiple of
    /// two), applying every published command first. Longer requests are mixed in blocks.
    /// </summary>
    public void Render(Span<float> output)
    {
        try
        {
            RenderBlocks(output);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Never let the output thread die: report, give silence, and mix on next time.
            output.Clear();
            Fault($"The audio mixer failed on a block: {e.GetType().Name}: {e.Message}");
        }
    }

    private void RenderBlocks(Span<float> output)
    {
        ApplyCommands();
        while (output.Length > 0)
        {
            int frames = Math.Min(output.Length / AudioFormat.Channels, AudioFormat.BlockFrames);
            if (frames == 0)
            {
                output.Clear();
                return;
            }

            MixBlock(output[..(frames * AudioFormat.Channels)], frames);
            output = output[(frames * AudioFormat.Channels)..];
        }
    }

    private void MixBlock(Span<float> output, int frames)
    {
        int samples = frames * AudioFormat.Channels;
        if (_idle && !AnyVoiceToMix())
        {
            // Nothing plays and every effect has rung out: the block is silence, at no cost.
            output.Clear();
            Array.Copy(_groupTargetGain, _groupGain, _groupGain.Length);
            _block++;
            return;
        }

        int mixed = 0;
        bool quiet = silent;
        for (int g = 0; g < _wet.Length && !quiet; g++)
        {
            _wet[g].AsSpan(0, samples).Clear();
            _dry[g].AsSpan(0, samples).Clear();
        }

        for (int i = 0; i < _voiceReach; i++)
        {
            var voice = _voices[i];
            if (voice.Playing && !voice.Paused)
            {
                mixed++;
                MixVoice(voice, voice, 1f, frames);
                if (!voice.Playing)
                {
                    voice.Position = 0;
                    _status[i].PublishPosition(0);
                    _status[i].PublishEnded(voice.Generation);
                }
                else
                {
                    _status[i].PublishPosition(voice.Position);
                }
            }
        }

        for (int i = 0; i < _shotReach; i++)
        {
            var shot = _shots[i];
            if (!shot.Playing)
            {
                continue;
            }

            var owner = _voices[shot.Owner];
            if (owner.Paused)
            {
                continue;
            }

            mixed++;
            MixVoice(shot, owner, shot.Scale, frames);
            if (!shot.Playing)
            {
                EndShot(shot);
            }
        }

        output.Clear();
        if (quiet)
        {
            // Positions have moved on; nothing is summed, and the groups are at their levels.
            Array.Copy(_groupTargetGain, _groupGain, _groupGain.Length);
            _idle = mixed == 0;
            _block++;
            return;
        }

        for (int g = _wet.Length - 1; g >= 0; g--)
        {
            var wet = _wet[g].AsSpan(0, samples);
            var dry = _dry[g].AsSpan(0, samples);
            foreach (var effect in _groupEffects[g])
            {
                effect.Process(wet, frames);
            }

            float from = _groupGain[g];
            float to = _groupTargetGain[g];
            float step = (to - from) / frames;
            int parent = _groupParent[g];
            if (parent >= 0)
            {
                var parentWet = _wet[parent].AsSpan(0, samples);
                var parentDry = _dry[parent].AsSpan(0, samples);
                for (int f = 0; f < frames; f++)
                {
                    float gain = from + (step * (f + 1));
                    int s = f * AudioFormat.Channels;
                    parentWet[s] += wet[s] * gain;
                    parentWet[s + 1] += wet[s + 1] * gain;
                    parentDry[s] += dry[s] * gain;
                    parentDry[s + 1] += dry[s + 1] * gain;
                }
            }
            else
            {
                for (int f = 0; f < frames; f++)
                {
                    float gain = from + (step * (f + 1));
                    int s = f * AudioFormat.Channels;
                    output[s] += (wet[s] + dry[s]) * gain;
                    output[s + 1] += (wet[s + 1] + dry[s + 1]) * gain;
                }
            }

            _groupGain[g] = to;
        }

        for (int s = 0; s < samples; s++)
        {
            output[s] = Math.Clamp(output[s], -1f, 1f);
        }

        _idle = mixed == 0 && EffectsAtRest();
        _block++;
    }

    private bool AnyVoiceToMix()
    {
        for (int i = 0; i < _voiceReach; i++)
        {
            var voice = _voices[i];
            if (voice.Playing && !voice.Paused)
            {
                return true;
            }
        }

        for (int i = 0; i < _shotReach; i++)
        {
            var shot = _shots[i];
            if (shot.Playing && !_voices[shot.Owner].Paused)
            {
                return true;
            }
        }

        return false;
    }

    private bool EffectsAtRest()
    {
        foreach (var chain in _groupEffects)
        {
            foreach (var effect in chain)
            {
                if (!effect.IsAtRest)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Mixes one voice for a block with the settings of <paramref name="settings"/> (the voice
    /// itself, or a one-shot's owner). The gain ramps from the last block's to this block's.
    /// </summary>
    private void MixVoice(MixerVoice voice, MixerVoice settings, float scale, int frames)
    {
        var clip = voice.Clip;
        if (clip == null || clip.samples == 0)
        {
            voice.Playing = false;
            return;
        }

        int group = settings.Group;
        bool loop = voice == settings && settings.Loop;
        float rate = Math.Min(settings.Pitch * _groupRate[group], MaxPlaybackRate);
        float target = settings.Mute || rate <= 0f ? 0f : settings.Volume * scale;
        float from = voice.CurrentGain < 0f ? target : voice.CurrentGain;
        voice.CurrentGain = target;
        if ((from == 0f && target == 0f) || silent)
        {
            // Silent all through (or nothing is mixed at all): only the position moves on.
            Advance(voice, rate, frames, loop);
            return;
        }

        float[] bus = settings.Bypass ? _dry[group] : _wet[group];
        if (voice.Stream != null)
        {
            try
            {
                MixStreamed(voice, voice.Stream, bus, rate, from, target, frames, loop);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A stream that throws is stopped for good; the other voices play on.
                voice.Playing = false;
                Fault($"Audio clip \"{clip.name}\" failed while playing and was stopped: {e.GetType().Name}: {e.Message}");
                return;
            }

            if (voice.Stream.Stream.Fault != null && !voice.Stream.FaultReported)
            {
                voice.Stream.FaultReported = true;
                Fault($"Audio clip \"{clip.name}\" could not be read on: {voice.Stream.Stream.Fault}");
            }
        }
        else if (rate == 1f && voice.Position == Math.Floor(voice.Position))
        {
            MixMemory(voice, clip.Data!, clip.samples, bus, rate, from, target, frames, loop);
        }
        else
        {
            MixMemoryBandLimited(voice, clip.Data!, clip.samples, bus, rate, from, target, frames, loop);
        }
    }

    private static void MixMemory(MixerVoice voice, float[] data, int length, float[] bus, float rate, float from, float to, int frames, bool loop)
    {
        double pos = voice.Position;
        float step = (to - from) / frames;
        ref float src = ref MemoryMarshal.GetArrayDataReference(data);
        ref float dst = ref MemoryMarshal.GetArrayDataReference(bus);
        int f = 0;
        while (f < frames)
        {
            // A stretch where the next frame is inside the clip, mixed without any checks...
            int run = frames - f;
            double room = rate > 0f ? (length - 1 - pos) / rate : (pos < length - 1 ? frames : 0);
            if (room < run)
            {
                run = Math.Max(0, (int)Math.Ceiling(room));
                run = Math.Min(run, frames - f);
            }

            for (int end = f + run; f < end; f++)
            {
                int index = (int)pos;
                float frac = (float)(pos - index);
                ref float s0 = ref Unsafe.Add(ref src, index * AudioFormat.Channels);
                float gain = from + (step * (f + 1));
                ref float d = ref Unsafe.Add(ref dst, f * AudioFormat.Channels);
                float l0 = s0;
                float r0 = Unsafe.Add(ref s0, 1);
                d += (l0 + ((Unsafe.Add(ref s0, 2) - l0) * frac)) * gain;
                Unsafe.Add(ref d, 1) += (r0 + ((Unsafe.Add(ref s0, 3) - r0) * frac)) * gain;
                pos += rate;
            }

            if (f == frames)
            {
                break;
            }

            // ...then the frames at the clip's end, where the next frame wraps to the start or is silence.
            if (pos >= length)
            {
                if (!loop)
                {
                    voice.Playing = false;
                    return;
                }

                pos %= length;
                continue;
            }

            {
                int index = (int)pos;
                float frac = (float)(pos - index);
                int i0 = index * AudioFormat.Channels;
                float l1 = loop ? data[0] : 0f;
                float r1 = loop ? data[1] : 0f;
                float gain = from + (step * (f + 1));
                int s = f * AudioFormat.Channels;
                bus[s] += (data[i0] + ((l1 - data[i0]) * frac)) * gain;
                bus[s + 1] += (data[i0 + 1] + ((r1 - data[i0 + 1]) * frac)) * gain;
                pos += rate;
                f++;
                if (!Wrap(voice, ref pos, length, loop))
                {
                    return;
                }
            }
        }

        voice.Position = pos;
    }

    /// <summary>
    /// Brings a position past the clip's end back into it for a looping voice; for any other,
    /// ends the voice and answers false.
    /// </summary>
    private static bool Wrap(MixerVoice voice, ref double pos, int length, bool loop)
    {
        if (pos < length)
        {
            return true;
        }

        if (!loop)
        {
            voice.Playing = false;
            return false;
        }

        pos %= length;
        return true;
    }

    /// <summary>
    /// Mixes an in-memory voice played at another rate (or between frames) through the mixer's
    /// band-limited kernel for that rate, so pitch changes neither dull nor alias the sound. Taps
    /// past the clip's ends wrap for a looping voice and are silence otherwise.
    /// </summary>
    private static void MixMemoryBandLimited(MixerVoice voice, float[] data, int length, float[] bus, float rate, float from, float to, int frames, bool loop)
    {
        var kernel = SincKernel.ForRate(rate);
        int half = kernel.HalfTaps;
        int taps = kernel.Taps;
        double pos = voice.Position;
        float step = (to - from) / frames;
        ref float src = ref MemoryMarshal.GetArrayDataReference(data);
        ref float table = ref MemoryMarshal.GetArrayDataReference(kernel.Table);
        for (int f = 0; f < frames; f++)
        {
            if (!Wrap(voice, ref pos, length, loop))
            {
                return;
            }

            int index = (int)pos;
            ref float row = ref Unsafe.Add(ref table, kernel.Row((float)(pos - index)));
            int first = index - half + 1;
            float l = 0f, r = 0f;
            if (first >= 0 && first + taps <= length)
            {
                ref float s0 = ref Unsafe.Add(ref src, first * AudioFormat.Channels);
                for (int k = 0; k < taps; k++)
                {
                    float c = Unsafe.Add(ref row, k);
                    l += Unsafe.Add(ref s0, 2 * k) * c;
                    r += Unsafe.Add(ref s0, (2 * k) + 1) * c;
                }
            }
            else
            {
                for (int k = 0; k < taps; k++)
                {
                    int j = first + k;
                    if (j < 0 || j >= length)
                    {
                        if (!loop)
                        {
                            continue;
                        }

                        j = ((j % length) + length) % length;
                    }

                    float c = Unsafe.Add(ref row, k);
                    l += data[2 * j] * c;
                    r += data[(2 * j) + 1] * c;
                }
            }

            float gain = from + (step * (f + 1));
            bus[2 * f] += l * gain;
            bus[(2 * f) + 1] += r * gain;
            pos += rate;
        }

        if (Wrap(voice, ref pos, length, loop))
        {
            voice.Position = pos;
        }
    }

    private static void MixStreamed(MixerVoice voice, StreamPlayback stream, float[] bus, float rate, float from, float to, int frames, bool loop)
    {
        long length = voice.Clip!.samples;
        double pos = voice.Position;
        long first = (long)pos;
        long last = (long)(pos + (rate * frames)) + 1;
        float step = (to - from) / frames;
        ref float dst = ref MemoryMarshal.GetArrayDataReference(bus);
        if (rate != 1f || pos != first)
        {
            // Another rate, or between frames: the band-limited kernel, with its taps either side.
            // Taps before the clip's start hold its first frame on a first play; after a loop wrap
            // the window still holds the clip's end there (numbered below 0), so they read it.
            var kernel = SincKernel.ForRate(rate);
            long from0 = Math.Max(first - kernel.HalfTaps + 1, Math.Min(0, stream.WindowStart));
            stream.Ensure(from0, last + kernel.HalfTaps, loop);
            long windowStart = stream.WindowStart;
            var data = stream.Window;
            var table = kernel.Table;
            for (int f = 0; f < frames; f++)
            {
                long index = (long)pos;
                int row = kernel.Row((float)(pos - index));
                long tap0 = index - kernel.HalfTaps + 1;
                float l = 0f, r = 0f;
                for (int k = 0; k < kernel.Taps; k++)
                {
                    // Before the clip's start (a first play), the first frame stands in: no onset click.
                    long j = Math.Max(0, tap0 + k - windowStart);

                    float c = table[row + k];
                    l += data[j * AudioFormat.Channels] * c;
                    r += data[(j * AudioFormat.Channels) + 1] * c;
                }

                float gain = from + (step * (f + 1));
                Unsafe.Add(ref dst, f * AudioFormat.Channels) += l * gain;
                Unsafe.Add(ref dst, (f * AudioFormat.Channels) + 1) += r * gain;
                pos += rate;
                if (!loop && pos >= length)
                {
                    voice.Playing = false;
                    return;
                }
            }


            WrapStream(voice, stream, pos, length, loop);
            return;
        }

        stream.Ensure(first, last, loop);
        long start = stream.WindowStart;
        ref float window = ref MemoryMarshal.GetArrayDataReference(stream.Window);
        for (int f = 0; f < frames; f++)
        {
            long index = (long)pos;
            float frac = (float)(pos - index);
            ref float s0 = ref Unsafe.Add(ref window, (int)(index - start) * AudioFormat.Channels);
            float l0 = s0;
            float r0 = Unsafe.Add(ref s0, 1);
            float gain = from + (step * (f + 1));
            ref float d = ref Unsafe.Add(ref dst, f * AudioFormat.Channels);
            d += (l0 + ((Unsafe.Add(ref s0, 2) - l0) * frac)) * gain;
            Unsafe.Add(ref d, 1) += (r0 + ((Unsafe.Add(ref s0, 3) - r0) * frac)) * gain;
            pos += rate;
            if (!loop && pos >= length)
            {
                voice.Playing = false;
                return;
            }
        }

        WrapStream(voice, stream, pos, length, loop);
    }

    private static void WrapStream(MixerVoice voice, StreamPlayback stream, double pos, long length, bool loop)
    {
        if (loop && pos >= length)
        {
            long wraps = (long)(pos / length);
            pos -= wraps * length;
            stream.Rebase(wraps * length);
        }

        voice.Position = pos;
    }

    private static void Advance(MixerVoice voice, float rate, int frames, bool loop)
    {
        int length = voice.Clip!.samples;
        double pos = voice.Position + ((double)rate * frames);
        if (pos >= length)
        {
            if (!loop)
            {
                voice.Playing = false;
                return;
            }

            pos %= length;
            voice.Stream?.Invalidate();
        }

        voice.Position = pos;
    }

    private void ApplyCommands()
    {
        while (_commands.TryDequeue(out var c))
        {
            if (c.Kind is AudioCommandKind.GroupGain or AudioCommandKind.GroupPitch or AudioCommandKind.EffectParameter)
            {
                ApplyGroupCommand(in c);
                continue;
            }

            var voice = _voices[c.Target];
            switch (c.Kind)
            {
                case AudioCommandKind.ChannelVolume:
                    voice.Volume = c.Value;
                    break;
                case AudioCommandKind.ChannelPitch:
                    voice.Pitch = c.Value;
                    break;
                case AudioCommandKind.ChannelFlags:
                    voice.Loop = (c.Index & AudioChannel.LoopFlag) != 0;
                    voice.Mute = (c.Index & AudioChannel.MuteFlag) != 0;
                    voice.Bypass = (c.Index & AudioChannel.BypassFlag) != 0;
                    break;
                case AudioCommandKind.ChannelGroup:
                    voice.Group = c.Index;
                    break;
                case AudioCommandKind.ChannelPlay:
                    StartVoice(voice, c.Clip, c.Stream, c.Position);
                    _voiceReach = Math.Max(_voiceReach, c.Target + 1);
                    voice.Generation = c.Index;
                    break;
                case AudioCommandKind.ChannelPause:
                    voice.Paused = true;
                    break;
                case AudioCommandKind.ChannelUnPause:
                    voice.Paused = false;
                    break;
                case AudioCommandKind.ChannelStop:
                    voice.Playing = false;
                    voice.Paused = false;
                    voice.Position = 0;
                    StopShots(c.Target);
                    break;
                case AudioCommandKind.ChannelSeek:
                    voice.Position = c.Position;
                    voice.Stream?.Invalidate();
                    break;
                case AudioCommandKind.ChannelOneShot:
                    StartShot(c.Target, c.Clip!, c.Stream, c.Value);
                    break;
                case AudioCommandKind.ChannelRelease:
                    voice.Playing = false;
                    voice.Paused = false;
                    voice.Position = 0;
                    voice.Clip = null;
                    voice.Stream?.Dispose();
                    voice.Stream = null;
                    voice.CurrentGain = 0f;
                    voice.ResetSettings();
                    StopShots(c.Target);
                    break;
            }

            var status = _status[c.Target];
            status.PublishPosition(voice.Position);
            status.PublishApplied(c.Sequence);
        }
    }

    private void ApplyGroupCommand(in AudioCommand c)
    {
        switch (c.Kind)
        {
            case AudioCommandKind.GroupGain:
                _groupTargetGain[c.Target] = c.Value;
                break;
            case AudioCommandKind.GroupPitch:
                _groupPitch[c.Target] = c.Value;
                UpdateGroupRates();
                break;
            default:
                _groupEffects[c.Target][c.Index].Apply(c.Parameter, c.Value);
                break;
        }
    }

    private static void StartVoice(MixerVoice voice, AudioClip? clip, StreamPlayback? stream, double position)
    {
        if (voice.Stream != null && voice.Stream != stream)
        {
            voice.Stream.Dispose();
        }

        voice.Clip = clip;
        voice.Stream = stream;
        voice.Position = position;
        voice.Playing = clip != null;
        voice.Paused = false;

        // Starts at full level: a sound's attack is part of its sound (the ramp is for changes).
        voice.CurrentGain = JumpToTarget;
    }

    private void StartShot(int owner, AudioClip clip, StreamPlayback? stream, float scale)
    {
        MixerVoice? slot = null;
        int slotIndex = -1;
        for (int i = 0; i < _shots.Length; i++)
        {
            if (!_shots[i].Playing)
            {
                slot = _shots[i];
                slotIndex = i;
                break;
            }

            if (slot == null || _shots[i].StartedBlock < slot.StartedBlock)
            {
                slot = _shots[i];
                slotIndex = i;
            }
        }

        _shotReach = Math.Max(_shotReach, slotIndex + 1);

        if (slot!.Playing)
        {
            EndShot(slot);
        }

        slot.Clip = clip;
        slot.Stream = stream;
        slot.Position = 0;
        slot.Playing = true;
        slot.Paused = false;
        slot.Owner = owner;
        slot.Scale = scale;
        slot.StartedBlock = _block;

        slot.CurrentGain = JumpToTarget;
    }

    private void StopShots(int owner)
    {
        foreach (var shot in _shots)
        {
            if (shot.Playing && shot.Owner == owner)
            {
                EndShot(shot);
            }
        }
    }

    private static void EndShot(MixerVoice shot)
    {
        shot.Playing = false;
        shot.Clip = null;
        shot.Stream?.Dispose();
        shot.Stream = null;
        shot.Owner = -1;
    }

    private void UpdateGroupRates()
    {
        // Groups are listed parents first, so each parent's rate is ready before its children's.
        for (int g = 0; g < _groupPitch.Length; g++)
        {
            int parent = _groupParent[g];
            _groupRate[g] = _groupPitch[g] * (parent >= 0 ? _groupRate[parent] : 1f);
        }
    }

    /// <summary>Reports a fault met while mixing, for the main thread to log.</summary>
    internal void Fault(string text) => _faults.Enqueue(text);
}
