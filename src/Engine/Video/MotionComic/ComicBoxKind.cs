namespace Quibbet.Engine.Video.MotionComic;

/// <summary>The kinds of text box in a motion comic.</summary>
public enum ComicBoxKind
{
    /// <summary>A white speech box with a tail towards the speaker.</summary>
    Speech = 0,

    /// <summary>A yellow narrator's caption without a tail.</summary>
    Caption = 1,

    /// <summary>A loud line: a thick red frame and bold red letters, with a tail.</summary>
    Shout = 2,
}
