using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.UI;

namespace Quibbet.Scenes;

/// <summary>
/// The main menu's state machines: the menu's own (its pages and flags), a book's cover turning
/// open and shut, and the two layers of an episode book (its lock and its bonus ribbon), with the
/// animation events that call back into the menu.
/// </summary>
public static class MenuBuilder
{
    /// <summary>Seconds a book's cover takes to turn open, and to turn shut.</summary>
    public const float OpenSeconds = 0.55f;

    public const float CloseSeconds = 0.45f;

    /// <summary>Seconds of a book's unlock, of which the lock's snap sound comes at this share.</summary>
    public const float UnlockSeconds = 1.1f;

    public const float UnlockSoundShare = 0.3f;

    /// <summary>Seconds of the bonus ribbon's entrance.</summary>
    public const float RibbonSeconds = 0.8f;

    /// <summary>Builds the menu scene on its camera: the state machine, the menu, its picture.</summary>
    public static void Build(GameObject camera)
    {
        new GameObject("Requirements").AddComponent<AddRequirements>();
        camera.AddComponent<Animator>().controller = MenuController();
        camera.AddComponent<MainMenu>();
        camera.AddComponent<MenuDataGetter>();
        camera.AddComponent<UI.Views.MenuView>();
        camera.AddComponent<UI.BoardsView>();
    }

    /// <summary>The menu's pages (cover, about, settings, assist, shelf) and every flag the menu and its modals set.</summary>
    public static AnimatorController MenuController() =>
        new AnimatorControllerBuilder("Main Menu")
            .Trigger("showEpisodes").Trigger("showSettings").Trigger("showAbout").Trigger("showMedia")
            .Trigger("showAssistSettings").Trigger("returnToMainMenu").Trigger("refreshLevelModal")
            .Bool("showLevelSelect").Bool("showBonusSelect").Bool("showErrorModal").Bool("showLevelModal")
            .Bool("showOverallStats").Bool("showMarathonModal").Bool("showOverallMarathonStats")
            .Bool("showAssistButton").Bool("showGoogleSignoutConfirmModal").Bool("googleSignoutComplete")
            .Bool("showResetConfirmModal").Bool("SoundSettings")
            .Bool("showCutsceneModal").Bool("showDialogueModal").Bool("showMusicModal")
            .State(MainMenu.CoverState).DefaultState(MainMenu.CoverState)
            .State(MainMenu.AboutState).State(MainMenu.ShelfState)
            .State(MainMenu.SettingsState).State(MainMenu.AssistState).State(MainMenu.MediaState)
            .AnyState(MainMenu.ShelfState).If("showEpisodes").ToSelf()
            .AnyState(MainMenu.SettingsState).If("showSettings").ToSelf()
            .AnyState(MainMenu.AssistState).If("showAssistSettings").ToSelf()
            .AnyState(MainMenu.AboutState).If("showAbout").ToSelf()
            .AnyState(MainMenu.MediaState).If("showMedia").ToSelf()
            .AnyState(MainMenu.CoverState).If("returnToMainMenu").ToSelf()
            .Build();

    /// <summary>
    /// A book's cover: "openBook" turns it open, "back" shut (a "back" while it opens waits until
    /// it lies open), "staticOpenBook" lays it open at once. An episode book's turns also pile the
    /// other books up and spread them again, and let the slots react while it lies open.
    /// </summary>
    public static AnimatorController BookController(bool episodeBook)
    {
        var type = episodeBook ? typeof(EpisodeBook) : typeof(Book);
        const string amount = nameof(Book.openAmount);
        var opening = new AnimationClip("Book Opening").SetCurve("", type, amount, AnimationCurve.EaseInOut(0f, 0f, OpenSeconds, 1f));
        var closing = new AnimationClip("Book Closing").SetCurve("", type, amount, AnimationCurve.EaseInOut(0f, 1f, CloseSeconds, 0f));
        var open = new AnimationClip("Book Open").SetCurve("", type, amount, AnimationCurve.Constant(0f, OpenSeconds, 1f));
        var shut = new AnimationClip("Book Shut").SetCurve("", type, amount, AnimationCurve.Constant(0f, CloseSeconds, 0f));
        if (episodeBook)
        {
            opening.AddEvent(0f, nameof(EpisodeBook.StackBooks));
            opening.AddEvent(OpenSeconds, nameof(Book.ToggleLevelButtons));
            closing.AddEvent(CloseSeconds, nameof(Book.ClosePages));
            closing.AddEvent(CloseSeconds, nameof(Book.ToggleLevelButtons));
            closing.AddEvent(CloseSeconds, nameof(Book.RestoreZIndex));
            closing.AddEvent(CloseSeconds, nameof(EpisodeBook.UnstackBooks));
        }

        return new AnimatorControllerBuilder(episodeBook ? "Episode Book" : "Title Book")
            .Bool("bookHidden").Bool("hideButtons")
            .Trigger("back").Trigger("openBook").Trigger("staticOpenBook").Trigger("showRibbon").Trigger("hideRibbon")
            .State(Book.ClosedState, shut).DefaultState(Book.ClosedState)
            .State(Book.OpeningState, opening).State(Book.OpenState, open).State(Book.ClosingState, closing).State(Book.StaticOpenState, open)
            .Transition(Book.ClosedState, Book.OpeningState).If("openBook")
            .Transition(Book.OpeningState, Book.OpenState).ExitTime(1f)
            .Transition(Book.OpenState, Book.ClosingState).If("back")
            .Transition(Book.StaticOpenState, Book.ClosingState).If("back")
            .Transition(Book.ClosingState, Book.ClosedState).ExitTime(1f)
            .AnyState(Book.StaticOpenState).If("staticOpenBook")
            .Build();
    }

    /// <summary>An episode book's lock: "unlocked" plays the unlock (its sound, then the announcement's end), or shows it at once.</summary>
    public static AnimatorController LockController()
    {
        const string amount = nameof(EpisodeBookLayer.amount);
        var unlocking = new AnimationClip("Book Unlocking")
            .SetCurve<EpisodeBookLayer>("", amount, AnimationCurve.EaseInOut(0f, 0f, UnlockSeconds, 1f))
            .AddEvent(UnlockSeconds * UnlockSoundShare, nameof(EpisodeBookLayer.UnlockEpisodeSfx))
            .AddEvent(UnlockSeconds, nameof(EpisodeBookLayer.UnlockBookAnimationCallback));
        var locked = new AnimationClip("Book Locked").SetCurve<EpisodeBookLayer>("", amount, AnimationCurve.Constant(0f, 1f, 0f));
        var unlocked = new AnimationClip("Book Unlocked").SetCurve<EpisodeBookLayer>("", amount, AnimationCurve.Constant(0f, 1f, 1f));
        return new AnimatorControllerBuilder("Book Lock")
            .Bool("unlocked")
            .State(EpisodeBook.LockedState, locked).DefaultState(EpisodeBook.LockedState)
            .State(EpisodeBook.UnlockingState, unlocking).State(EpisodeBook.UnlockedState, unlocked)
            .Transition(EpisodeBook.LockedState, EpisodeBook.UnlockingState).If("unlocked")
            .Transition(EpisodeBook.UnlockingState, EpisodeBook.UnlockedState).ExitTime(1f)
            .Transition(EpisodeBook.UnlockedState, EpisodeBook.LockedState).IfNot("unlocked")
            .Build();
    }

    /// <summary>An episode book's bonus ribbon: hidden, shown, or set up hidden and then brought in with its entrance.</summary>
    public static AnimatorController RibbonController()
    {
        const string amount = nameof(EpisodeBookLayer.amount);
        var entrance = new AnimationClip("Ribbon Entrance")
            .SetCurve<EpisodeBookLayer>("", amount, AnimationCurve.EaseInOut(0f, 0f, RibbonSeconds, 1f))
            .AddEvent(RibbonSeconds, nameof(EpisodeBookLayer.RibbonAnimationCallback));
        var hidden = new AnimationClip("Ribbon Hidden").SetCurve<EpisodeBookLayer>("", amount, AnimationCurve.Constant(0f, 1f, 0f));
        var shown = new AnimationClip("Ribbon Shown").SetCurve<EpisodeBookLayer>("", amount, AnimationCurve.Constant(0f, 1f, 1f));
        return new AnimatorControllerBuilder("Book Ribbon")
            .Bool("ribbonVisible").Trigger("startRibbonVisible").Trigger("unlockRibbon")
            .State(EpisodeBook.RibbonHiddenState, hidden).DefaultState(EpisodeBook.RibbonHiddenState)
            .State(EpisodeBook.RibbonReadyState, hidden).State(EpisodeBook.RibbonAnimatingState, entrance).State(EpisodeBook.RibbonShownState, shown)
            .Transition(EpisodeBook.RibbonHiddenState, EpisodeBook.RibbonShownState).If("ribbonVisible")
            .AnyState(EpisodeBook.RibbonReadyState).If("startRibbonVisible")
            .Transition(EpisodeBook.RibbonReadyState, EpisodeBook.RibbonAnimatingState).If("unlockRibbon")
            .Transition(EpisodeBook.RibbonAnimatingState, EpisodeBook.RibbonShownState).ExitTime(1f)
            .Transition(EpisodeBook.RibbonShownState, EpisodeBook.RibbonHiddenState).IfNot("ribbonVisible")
            .Build();
    }
}
