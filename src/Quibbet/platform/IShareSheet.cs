namespace Quibbet.Platform;

/// <summary>Where a result picture and its text are handed for sharing: on the desktop, the game's share panel.</summary>
public interface IShareSheet
{
    /// <summary>Offers the picture at <paramref name="picturePath"/> with <paramref name="text"/>.</summary>
    /// <param name="text">The share text.</param>
    /// <param name="picturePath">The picture file.</param>
    /// <param name="showChooser">Whether the platform's chooser of apps is shown.</param>
    /// <param name="chooserTitle">The chooser's title.</param>
    /// <param name="contentType">The content type of what is shared.</param>
    void Share(string text, string picturePath, bool showChooser, string chooserTitle, string contentType);
}
