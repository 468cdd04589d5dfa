namespace Quibbet.Engine.Video;

/// <summary>What a clip's cue asks of the game when its frame is reached.</summary>
public enum VideoCueKind
{
    /// <summary>Play a sound effect by name.</summary>
    Sound = 0,

    /// <summary>Switch the music to a track by name.</summary>
    Music = 1,
}
