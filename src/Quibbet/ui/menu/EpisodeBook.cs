using System.Globalization;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.UI;
using Quibbet.Progress;

namespace Quibbet.UI;

/// <summary>
/// One episode's comic book on the shelf. The centred book opens on its level pages (levels 1 to
/// 20) or its bonus pages (21 to 25 and the marathons); it shows locked, with its key price, until
/// the player can afford it and its announcement has played; its bonus section carries a ribbon
/// once level 20 is completed. The lock and the ribbon are layers with state machines of their own
/// (<see cref="lockLayer"/>, <see cref="ribbonLayer"/>).
/// </summary>
public class EpisodeBook : Book
{
    public const string LockedState = "Locked";
    public const string UnlockingState = "Unlocking";
    public const string UnlockedState = "Unlocked";
    public const string RibbonHiddenState = "Hidden";
    public const string RibbonReadyState = "Ready";
    public const string RibbonAnimatingState = "Animating";
    public const string RibbonShownState = "Shown";

    public static readonly int Ribbon = Animator.StringToHash("showRibbon");
    public static readonly int HideRibbon1 = Animator.StringToHash("hideRibbon");
    public static readonly int StaticOpenBook = Animator.StringToHash("staticOpenBook");
    public static readonly int StartRibbonVisible = Animator.StringToHash("startRibbonVisible");
    public static readonly int UnlockRibbon = Animator.StringToHash("unlockRibbon");
    public static readonly int Unlocked = Animator.StringToHash("unlocked");
    public static readonly int RibbonVisible = Animator.StringToHash("ribbonVisible");
    public static readonly int Buttons = Animator.StringToHash("hideButtons");
    public static readonly int ShowLevelSelect = MainMenu.ShowLevelSelect;
    public static readonly int ShowBonusSelect = MainMenu.ShowBonusSelect;

    /// <summary>1, 2, 3 …</summary>
    public int episodeNumber = 1;

    /// <summary>The price labels: standard and assist key price.</summary>
    public Text? stickerCost;

    public Text? assistStickerCost;

    /// <summary>The assist price sticker, shown while the key requirement is lowered.</summary>
    public GameObject? assistSticker;

    /// <summary>The book's own canvas.</summary>
    public Canvas? canvas;

    /// <summary>The lock layer and the ribbon layer.</summary>
    public EpisodeBookLayer? lockLayer;

    public EpisodeBookLayer? ribbonLayer;

    /// <summary>The book's touch areas (the level-select and bonus controls).</summary>
    public List<Selectable> buttons { get; } = [];

    /// <summary>Draw-order base of this book, and of its back ribbon with the bonus or the level pages open.</summary>
    public int orderBase;

    public int ribbonBackBonus;
    public int ribbonBackReg;

    /// <summary>Draw order of the back ribbon now.</summary>
    public int ribbonBackOrder;

    /// <summary>Draw-order steps above <see cref="orderBase"/>.</summary>
    public const int OrdersPerBook = 100;

    public const int PageOrder = 1;
    public const int RibbonBackBonusOrder = 3;
    public const int CoverOrder = 5;
    public const int StickerOrder = 7;
    public const int StickerCostOrder = 9;

    private Animator? lockAnim => lockLayer?.GetComponent<Animator>();

    private Animator? ribbonAnim => ribbonLayer?.GetComponent<Animator>();

    /// <summary>Whether the book shows unlocked.</summary>
    public bool isUnlocked => lockAnim is { } a && a.GetBool(Unlocked);

    /// <summary>Whether the unlock animation is playing.</summary>
    public bool unlockPlaying => lockAnim is { } a && a.IsInState(UnlockingState);

    /// <summary>Whether the bonus ribbon is shown (or coming in).</summary>
    public bool ribbonShown => ribbonAnim is { } a && (a.IsInState(RibbonShownState) || a.IsInState(RibbonAnimatingState));

    /// <summary>Whether the ribbon is set up hidden, ready to animate in.</summary>
    public bool ribbonReady => ribbonAnim is { } a && a.IsInState(RibbonReadyState);

    /// <summary>Sets the draw orders of the book's layers from its place on the shelf (the first book on top).</summary>
    public void SetSortOrders(int ob)
    {
        orderBase = ob * OrdersPerBook;
        ribbonBackBonus = orderBase + RibbonBackBonusOrder;
        ribbonBackReg = orderBase + PageOrder;
        ribbonBackOrder = ribbonBackReg;
        if (canvas is not null)
        {
            canvas.sortingOrder = MainMenu.DrawOrder(orderBase);
        }
    }

    /// <summary>Writes the standard and assist key prices on the stickers.</summary>
    public void SetPrices(int standard, int assist)
    {
        if (stickerCost is not null)
        {
            stickerCost.text = standard.ToString(CultureInfo.InvariantCulture);
        }

        if (assistStickerCost is not null)
        {
            assistStickerCost.text = assist.ToString(CultureInfo.InvariantCulture);
        }

        Views.ViewKit.Show(assistSticker, MainMenu.Settings.AssistLowerKeyRequirements);
    }

    public void SetRibbonBackOrder() => ribbonBackOrder = MainMenu.script is { inBonus: true } ? ribbonBackBonus : ribbonBackReg;

    public override void Open()
    {
        if (MainMenu.script is not { } menu)
        {
            return;
        }

        menu.SetSelectedEpisode(episodeNumber);
        menu.SetBookContentSortOrder(orderBase);
        menu.bookOpen = true;
        base.Open();
        menu.ToggleVisibilityOnAllBooksExcept(episodeNumber);
        SetRibbonBackOrder();
        SetDepth(0f);
    }

    /// <summary>The book's level-select control: opens it on its level pages.</summary>
    public void OpenLevelSelect()
    {
        if (!CanOpen(out var menu))
        {
            return;
        }

        menu.inBonus = false;
        Open();
        anim?.SetTrigger(HideRibbon1);
        menu.anim?.SetBool(ShowLevelSelect, true);
    }

    /// <summary>The book's bonus control: opens it on its bonus pages.</summary>
    public void OpenBonusSelect()
    {
        if (!CanOpen(out var menu))
        {
            return;
        }

        menu.inBonus = true;
        SetRibbonBackOrder();
        Open();
        anim?.SetTrigger(Ribbon);
        menu.anim?.SetBool(ShowBonusSelect, true);
        SpeedrunIntro();
    }

    /// <summary>
    /// A book opens only when it is centred on the shelf, no announcement is pending, no other
    /// book is open or turning, and it is unlocked (a locked book shows its price instead).
    /// </summary>
    private bool CanOpen(out MainMenu menu)
    {
        menu = MainMenu.script!;
        return menu is not null && !menu.unlocking && !menu.bookOpen && !menu.isOpeningLevels && !turning
            && isUnlocked && menu.CenteredOnBook(episodeNumber);
    }

    /// <summary>Opens without the opening animation (the menu coming back from a level).</summary>
    public void StaticOpen()
    {
        if (MainMenu.script is not { } menu)
        {
            return;
        }

        menu.bookOpen = true;
        anim?.SetTrigger(StaticOpenBook);
        menu.SetBookContentSortOrder(orderBase);
        menu.ToggleVisibilityOnAllBooksExcept(episodeNumber);
        menu.BookStackingAnimation(0);
    }

    public void StaticOpenLevel()
    {
        StaticOpen();
        anim?.SetTrigger(HideRibbon1);
        MainMenu.script?.anim?.SetBool(ShowLevelSelect, true);
    }

    public void StaticOpenBonus()
    {
        StaticOpen();
        anim?.SetTrigger(Ribbon);
        MainMenu.script?.anim?.SetBool(ShowBonusSelect, true);
        SpeedrunIntro();
    }

    public override void Back()
    {
        base.Back();
        MainMenu.script?.ToggleVisibilityOnAllBooksExcept(episodeNumber);
    }

    /// <summary>The first opening of the bonus pages introduces the marathons.</summary>
    public static void SpeedrunIntro()
    {
        if (MainMenu.data.Queued(Messages.SpeedrunIntro))
        {
            MainMenu.script?.PlayDialogue(MainMenu.SpeedrunIntroScene, static () => MainMenu.data.MessageSent(Messages.SpeedrunIntro, true));
        }
    }

    public void Lock()
    {
        lockAnim?.SetBool(Unlocked, false);
        lockAnim?.Play(LockedState);
    }

    /// <summary>
    /// Shows the book unlocked: with its unlock animation when it is the book being announced,
    /// at once otherwise.
    /// </summary>
    public void Unlock()
    {
        if (lockAnim is not { } a)
        {
            return;
        }

        a.SetBool(Unlocked, true);
        if (MainMenu.script is not { } menu || menu.episodeToUnlock != episodeNumber)
        {
            a.Play(UnlockedState);
        }
    }

    public void UnlockEpisodeSfx() => MainMenu.Sound(MenuSounds.EpisodeUnlock);

    /// <summary>The unlock animation's end: books may open again; the episode's intro plays, then counts as seen.</summary>
    public void UnlockBookAnimationCallback()
    {
        if (MainMenu.script is not { } menu)
        {
            return;
        }

        menu.unlocking = false;
        menu.episodeToUnlock = 0;
        int episode = episodeNumber;
        menu.PlayDialogue(MainMenu.IssueIntroString(episode), () => MainMenu.data.MessageSent(Messages.EpisodeUnlockString(episode), true));
    }

    public void HideRibbon() => ribbonAnim?.SetBool(RibbonVisible, false);

    /// <summary>Shows the ribbon without its entrance.</summary>
    public void ShowRibbon()
    {
        if (ribbonAnim is { } a)
        {
            a.SetBool(RibbonVisible, true);
            a.Play(RibbonShownState);
        }
    }

    public void PrepareToUnlockRibbon() => ribbonAnim?.SetTrigger(StartRibbonVisible);

    public void AnimateRibbon()
    {
        ribbonAnim?.SetBool(RibbonVisible, true);
        ribbonAnim?.SetTrigger(UnlockRibbon);
    }

    /// <summary>The ribbon's entrance has ended: the bonus dialogue plays, then counts as seen, and the menu goes on.</summary>
    public void RibbonAnimationCallback()
    {
        if (MainMenu.script is not { } menu)
        {
            return;
        }

        int episode = episodeNumber;
        menu.PlayDialogue(MainMenu.BonusUnlockedString(episode), () =>
        {
            MainMenu.data.MessageSent(Messages.BonusUnlockString(episode), true);
            MainMenu.script?.RibbonAnimationCallback();
        });
    }

    public void HideButtons(bool val) => anim?.SetBool(Buttons, val);

    /// <summary>Animation events of the cover: the other books pile up as it opens, and spread again once it has shut.</summary>
    public void StackBooks() => MainMenu.script?.BookStackingAnimation(1);

    public void UnstackBooks() => MainMenu.script?.BookStackingAnimation(0);

    /// <summary>The book's controls take presses exactly when <paramref name="setActive"/>.</summary>
    public void ActivateButtons(bool setActive)
    {
        foreach (var button in buttons)
        {
            button.interactable = setActive;
        }
    }
}
