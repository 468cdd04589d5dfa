namespace Quibbet.Engine.Audio;

/// <summary>What one queued command asks the mixing thread to do.</summary>
internal enum AudioCommandKind
{
    GroupGain,
    GroupPitch,
    EffectParameter,
    ChannelVolume,
    ChannelPitch,
    ChannelFlags,
    ChannelGroup,
    ChannelPlay,
    ChannelPause,
    ChannelUnPause,
    ChannelStop,
    ChannelSeek,
    ChannelOneShot,
    ChannelRelease,
}
