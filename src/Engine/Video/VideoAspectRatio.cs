namespace Quibbet.Engine.Video;

/// <summary>How a clip's picture is fitted into the view it is drawn on.</summary>
public enum VideoAspectRatio
{
    /// <summary>One clip pixel per target pixel, centred.</summary>
    NoScaling = 0,

    /// <summary>The clip's height fills the view; the sides may be cut or barred.</summary>
    FitVertically = 1,

    /// <summary>The clip's width fills the view; top and bottom may be cut or barred.</summary>
    FitHorizontally = 2,

    /// <summary>The whole clip shows, barred where the shapes differ.</summary>
    FitInside = 3,

    /// <summary>The clip covers the view, cut where the shapes differ.</summary>
    FitOutside = 4,

    /// <summary>The clip is stretched to the view.</summary>
    Stretch = 5,
}
