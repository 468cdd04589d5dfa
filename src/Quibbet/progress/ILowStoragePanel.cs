namespace Quibbet.Progress;

/// <summary>
/// What the low-storage warning panel shows: whether it is up, whether a retry is under way and
/// the label of its button. <see cref="Storage"/> drives it; the drawn panel implements it.
/// </summary>
public interface ILowStoragePanel
{
    /// <summary>The panel is shown (the "LowStorage" flag of its animation).</summary>
    void SetLowStorage(bool shown);

    /// <summary>A retry is under way (the "Saving" flag of its animation).</summary>
    void SetSaving(bool saving);

    /// <summary>Sets the message: why the game could not save.</summary>
    void SetMessage(string text);

    /// <summary>Sets the button's label.</summary>
    void SetButtonText(string text);
}
