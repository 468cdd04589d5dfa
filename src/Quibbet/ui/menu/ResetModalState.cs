namespace Quibbet.UI;

/// <summary>The reset confirmation's states: waiting, the yes control held, everything reset.</summary>
public enum ResetModalState
{
    Idle,
    Holding,
    Done,
}
