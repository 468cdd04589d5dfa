namespace Quibbet.Engine.Video;

/// <summary>A sound or music cue at one frame of a clip; the game decides what the name means.</summary>
/// <param name="frame">The frame at which the cue fires (0-based).</param>
/// <param name="kind">Sound effect or music track.</param>
/// <param name="name">The sound's or the track's name.</param>
public readonly record struct VideoCue(long frame, VideoCueKind kind, string name);
