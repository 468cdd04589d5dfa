namespace Quibbet.Engine.UI;

/// <summary>
/// The keyboard and gamepad focus lent to an overlay while it is up (a warning, a cutscene): taking
/// it remembers what had it; giving it back restores that, if it is still there and shown, unless
/// the focus has meanwhile moved elsewhere on purpose.
/// </summary>
public struct FocusLoan
{
    private GameObject? _before;
    private GameObject? _holder;

    /// <summary>Moves the focus to <paramref name="holder"/>, remembering what had it.</summary>
    public void Take(EventSystem events, GameObject? holder)
    {
        _before = events.currentSelectedGameObject;
        _holder = holder;
        events.SetSelectedGameObject(holder);
    }

    /// <summary>Gives the focus back to what had it before <see cref="Take"/>, if the holder still has it.</summary>
    public void GiveBack(EventSystem events)
    {
        var current = events.currentSelectedGameObject;
        if (current is null || current == _holder)
        {
            events.SetSelectedGameObject(_before is { isDestroyed: false } before && before.activeInHierarchy ? before : null);
        }

        _before = null;
        _holder = null;
    }
}
