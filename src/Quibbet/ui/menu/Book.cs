using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Animation;

namespace Quibbet.UI;

/// <summary>
/// A book of the menu: the title book on the cover, and the base of the episode books. Its state
/// machine turns the cover open ("openBook") and shut ("back"), animating <see cref="openAmount"/>
/// from 0 (shut) to 1 (lying open); the view draws the page turn from it. The close animation's
/// end calls <see cref="ClosePages"/>, <see cref="ToggleLevelButtons"/> and <see cref="RestoreZIndex"/>.
/// </summary>
public class Book : Behaviour
{
    public const string ClosedState = "Closed";
    public const string OpeningState = "Opening";
    public const string OpenState = "Open";
    public const string ClosingState = "Closing";
    public const string StaticOpenState = "StaticOpen";

    public static readonly int BookHidden = Animator.StringToHash("bookHidden");
    public static readonly int Back1 = Animator.StringToHash("back");
    public static readonly int OpenBook = Animator.StringToHash("openBook");

    /// <summary>The book's own state machine.</summary>
    public Animator? anim;

    /// <summary>The book is hidden behind an opened one.</summary>
    public bool hidden;

    /// <summary>The book's depth before its first frame.</summary>
    public float _startZIndex;

    /// <summary>How far the cover has turned: 0 shut, 1 open. Driven by the book's animations.</summary>
    public float openAmount { get; set; }

    /// <summary>Whether the cover is turning (opening or closing).</summary>
    public bool turning => anim is not null && (anim.IsInState(OpeningState) || anim.IsInState(ClosingState));

    /// <summary>Whether the book lies open (its cover turned).</summary>
    public bool isOpen => anim is not null && (anim.IsInState(OpenState) || anim.IsInState(StaticOpenState));

    protected override void Awake() => anim ??= GetComponent<Animator>();

    protected override void Start() => _startZIndex = transform.localPosition.Z;

    /// <summary>Turns the cover open.</summary>
    public virtual void Open()
    {
        anim?.SetTrigger(OpenBook);
        MainMenu.Sound(MenuSounds.EpisodeOpen);
    }

    /// <summary>Turns the cover shut.</summary>
    public virtual void Back()
    {
        anim?.SetTrigger(Back1);
        MainMenu.Sound(MenuSounds.Back);
    }

    public void ToggleHide()
    {
        hidden = !hidden;
        anim?.SetBool(BookHidden, hidden);
    }

    /// <summary>Animation event: the pages go once the book has shut.</summary>
    public void ClosePages() => MainMenu.script?.HidePages();

    /// <summary>Animation event: the slots react to taps once the book lies open, and stop as it shuts.</summary>
    public void ToggleLevelButtons()
    {
        if (MainMenu.script is { } menu)
        {
            menu.canOpenLevels = !menu.canOpenLevels;
        }
    }

    /// <summary>Animation event: the book goes back to its own depth.</summary>
    public void RestoreZIndex() => SetDepth(_startZIndex);

    protected void SetDepth(float z)
    {
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y, z);
    }
}
