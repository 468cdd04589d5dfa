using System.Globalization;
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Progress;

namespace Quibbet.UI;

/// <summary>
/// The main menu, on the "Menu" scene's camera: the hub the books, the level slots, the shelf's
/// pager dots and the menu buttons call. It owns the menu's state machine (<see cref="anim"/>),
/// whose state is the page shown (the cover, the title book's pages, the shelf) and whose flags
/// open the book's level or bonus pages and the modals; the navigation fields say what is open
/// and what may react. Every action requests its menu sound after acting.
/// Escape and pad B step back one screen at a time; on the cover they quit the game.
/// </summary>
public partial class MainMenu : Behaviour, ICancelHandler
{
    /// <summary>Draw-order base of the title book; its pages are drawn 3 above.</summary>
    public const int titleBookSortOrderBase = 1100;

    /// <summary>Draw order of the book pages' canvas while the title book is open.</summary>
    public const int TitlePagesSortOrder = titleBookSortOrderBase + 3;

    /// <summary>
    /// Where the menu's own draw orders (books from 100 up, the title book's pages at 1103) sit
    /// among the game's canvases: below the HUD and the iris, which cover the menu.
    /// </summary>
    public const int DrawOrderBase = -5000;

    /// <summary>The canvas draw order of one of the menu's own orders.</summary>
    public static int DrawOrder(int menuOrder) => DrawOrderBase + menuOrder;

    /// <summary>Logged when the menu is set up and takes input.</summary>
    public const string ReadyLine = "Main menu ready";

    /// <summary>Speed multiplier of the glide a pager dot asks for.</summary>
    public const float PagerGlideSpeed = 2f;

    /// <summary>The first level of the first episode, which the video tutorial comes before.</summary>
    public const int TutorialEpisode = 1;

    public const int TutorialLevel = 1;

    /// <summary>The current menu of this thread's run; null when no menu scene is loaded.</summary>
    public static MainMenu? script
    {
        get => Flow.GameRun.current.menu;
        set => Flow.GameRun.current.menu = value;
    }

    /// <summary>The menu's state machine.</summary>
    public Animator? anim;

    /// <summary>The shelf of episode books.</summary>
    public ScrollSnap? snap;

    /// <summary>The horizontal scroll view of the shelf.</summary>
    public ScrollRect? scroll;

    /// <summary>The canvas that draws an open book's pages.</summary>
    public Canvas? bookContents;

    /// <summary>The book on the cover page.</summary>
    public Book? titleBook;

    public Text? episodeNumberIndicator;
    public Text? bonusNumberIndicator;
    public Text? totalKeys;
    public Text? aboutVersionNumber;
    public Text? errorMessageText;

    /// <summary>Rectangles given the thin-screen height on thin windows.</summary>
    public List<RectTransform> iPhoneXHeightElements { get; } = [];

    /// <summary>The level slots of the book pages (the same slots serve every episode).</summary>
    public List<LevelSlotButton> levelSlots { get; } = [];

    /// <summary>The marathon slots of the bonus pages.</summary>
    public List<MarathonSlotButton> marathonSlots { get; } = [];

    /// <summary>Plays the dialogue scenes of the announcements; the menu's own caption until the dialogue system takes over.</summary>
    public IMenuDialogue? dialogue;

    /// <summary>An episode book is open.</summary>
    public bool bookOpen;

    /// <summary>The open book shows its bonus pages.</summary>
    public bool inBonus;

    /// <summary>Level and marathon slots react to taps.</summary>
    public bool canOpenLevels;

    /// <summary>An unlock announcement is pending or running: books refuse to open.</summary>
    public bool unlocking;

    /// <summary>A level is being started: further starts are ignored until the next menu load.</summary>
    public bool isOpeningLevels;

    /// <summary>Show the shelf with every book closed instead of reopening the last level's book.</summary>
    public bool startClosed;

    /// <summary>The level the level modal shows, and the one a start plays.</summary>
    public int levelOnDeck = 1;

    /// <summary>The episode whose bonus ribbon, and the one whose book, is to be announced (0: none).</summary>
    public int bonusToUnlock;

    public int episodeToUnlock;

    /// <summary>The marathon type last started or looked up in the marathon modal.</summary>
    public DataManager.MarathonType marathon = DataManager.MarathonType.anyKeySingle;

    /// <summary>Set while the assist routine waits for the shelf to open.</summary>
    public bool _waitForAssistUnlocked;

    private int _selectedEpisode = 1;

    /// <summary>The episode whose book is selected; level and marathon slots show it.</summary>
    public int SelectedEpisode => _selectedEpisode;

    /// <summary>The progress record.</summary>
    public static Data data => Storage.GameData;

    /// <summary>The settings record.</summary>
    public static SettingsData Settings => Storage.GameSettings;

    /// <summary>True when the player holds any key.</summary>
    public static bool HasKey => data.TotalKeys() > 0;

    /// <summary>The page shown: cover, a title-book page, the shelf, or an open book's level or bonus pages.</summary>
    public MenuScreen screen
    {
        get
        {
            if (anim is null)
            {
                return MenuScreen.Cover;
            }

            if (anim.IsInState(ShelfState))
            {
                return !bookOpen ? MenuScreen.Shelf : inBonus ? MenuScreen.BonusSelect : MenuScreen.LevelSelect;
            }

            if (anim.IsInState(SettingsState))
            {
                return MenuScreen.Settings;
            }

            if (anim.IsInState(AssistState))
            {
                return MenuScreen.AssistSettings;
            }

            if (anim.IsInState(MediaState))
            {
                return MenuScreen.Media;
            }

            return anim.IsInState(AboutState) ? MenuScreen.About : MenuScreen.Cover;
        }
    }

    /// <summary>Whether the error modal is up.</summary>
    public bool errorShown => anim is not null && anim.GetBool(ShowErrorModal);

    /// <summary>Whether the sound-settings panel is up.</summary>
    public bool soundSettingsShown => anim is not null && anim.GetBool(DataManager.AnimSoundSettings);

    protected override void Awake()
    {
        script = this;
        anim ??= GetComponent<Animator>();
    }

    protected override void OnDestroy()
    {
        if (script == this)
        {
            script = null;
        }
    }

    /// <summary>Sets the menu up after its scene was prepared, then opens the iris onto it.</summary>
    public void Setup()
    {
        data.QueueMessage(Messages.EpisodeUnlockString(1), false);
        if (aboutVersionNumber is not null)
        {
            aboutVersionNumber.text = "VERSION " + Application.version;
        }

        DataManager.SetOrthographicSize();
        if (DataManager.ThinScreen && DataManager.script is { } manager)
        {
            foreach (var rect in iPhoneXHeightElements)
            {
                rect.sizeDelta = new System.Numerics.Vector2(rect.sizeDelta.X, manager.thinScreenMainMenuContainerHeight);
            }
        }

        if (DataManager.script is { initialLoad: false })
        {
            // Back from a level: the sliders show the volumes, and the music comes back up after the iris.
            SoundManager.Script?.UpdateSliders();
        }

        anim?.SetBool(ShowAssistButton, data.Sent(Messages.AssistModeAnimation));
        SetKeys();
        SetUnlocks();
        CheckAssistEnabled();
        UpdateGooglePlayButton(DataManager.gameCenter?.Authenticated ?? false);
        Log.Info(ReadyLine);
        if (LevelUI.Script is { } hud)
        {
            hud.IrisWipeGrow(StartAfterIris);
        }
        else
        {
            StartAfterIris();
        }
    }

    /// <summary>Selects an episode's book: writes its number and refreshes every slot for it.</summary>
    public void SetSelectedEpisode(int episode)
    {
        _selectedEpisode = Math.Clamp(episode, 1, Data.EpisodeCount);
        string number = _selectedEpisode.ToString(CultureInfo.InvariantCulture);
        if (episodeNumberIndicator is not null)
        {
            episodeNumberIndicator.text = number;
        }

        if (bonusNumberIndicator is not null)
        {
            bonusNumberIndicator.text = number;
        }

        foreach (var slot in levelSlots)
        {
            slot.SetData();
        }

        foreach (var slot in marathonSlots)
        {
            slot.SetData();
        }
    }

    /// <summary>The book of a number from 1, or null outside the shelf.</summary>
    public EpisodeBook? GetBookScript(int bookNumber) =>
        snap is not null && bookNumber >= 1 && bookNumber <= snap.bookScripts.Count ? snap.bookScripts[bookNumber - 1] : null;

    /// <summary>Whether the shelf rests on that book.</summary>
    public bool CenteredOnBook(int bookNumber) => snap is not null && snap.IsCenteredOn(bookNumber);

    /// <summary>A pager dot's request: glide to that book.</summary>
    public void LerpToBook(int bookNumber)
    {
        if (!bookOpen)
        {
            snap?.LerpToBook(bookNumber, PagerGlideSpeed);
        }
    }

    /// <summary>The book's close animation's end: hides the pages when no book is open.</summary>
    public void HidePages()
    {
        if (!bookOpen && anim is not null)
        {
            anim.SetBool(ShowLevelSelect, false);
            anim.SetBool(ShowBonusSelect, false);
        }
    }

    /// <summary>Draws the book pages just above the book of that draw-order base.</summary>
    public void SetBookContentSortOrder(int sortOrderBase)
    {
        if (bookContents is not null)
        {
            bookContents.sortingOrder = DrawOrder(sortOrderBase + 3);
        }
    }

    /// <summary>Hides (or shows again) every book but one.</summary>
    public void ToggleVisibilityOnAllBooksExcept(int exempt)
    {
        if (snap is null)
        {
            return;
        }

        foreach (var book in snap.bookScripts)
        {
            if (book.episodeNumber != exempt)
            {
                book.ToggleHide();
            }
        }
    }

    /// <summary>Piles the books up (stack above 0) or spreads them into their row, and (de)activates their buttons.</summary>
    public void BookStackingAnimation(int stack)
    {
        snap?.SetAnchoredPositions(stack > 0);
        SetBookButtonActivation(stack <= 0);
    }

    public void SetBookButtonActivation(bool setActive)
    {
        if (snap is null)
        {
            return;
        }

        foreach (var book in snap.bookScripts)
        {
            book.ActivateButtons(setActive);
        }
    }

    /// <summary>The shelf: fires "showEpisodes"; episode 1's first opening plays its intro.</summary>
    public void OpenEpisodeSelect()
    {
        SetKeys();
        anim?.SetTrigger(ShowEpisodes);
        Sound(MenuSounds.Generic);
        string first = Messages.EpisodeUnlockString(1);
        if (data.Queued(first))
        {
            PlayDialogue(IssueIntroString(1), () => data.MessageSent(first, true));
        }

        _waitForAssistUnlocked = false;
    }

    /// <summary>The about page, inside the title book.</summary>
    public void OpenAbout()
    {
        anim?.SetTrigger(ShowAbout);
        SetBookContentSortOrder(titleBookSortOrderBase);
        titleBook?.Open();
    }

    /// <summary>The media page, inside the title book: the galleries of cutscenes, dialogues and music.</summary>
    public void OpenMedia()
    {
        anim?.SetTrigger(ShowMedia);
        SetBookContentSortOrder(titleBookSortOrderBase);
        titleBook?.Open();
    }

    /// <summary>The media gallery whose modal is up ("Cutscene", "Dialogue" or "Music"), or null.</summary>
    public string? mediaModalShown =>
        anim is null ? null
        : anim.GetBool(ShowCutsceneModal) ? MenuTriggers.CutsceneMedia
        : anim.GetBool(ShowDialogueModal) ? MenuTriggers.DialogueMedia
        : anim.GetBool(ShowMusicModal) ? MenuTriggers.MusicMedia
        : null;

    /// <summary>Back to the cover from the shelf or a title-book page.</summary>
    public void OpenMainMenu()
    {
        if (screen is MenuScreen.Settings or MenuScreen.AssistSettings)
        {
            // The options reach the settings file when their page is left.
            Storage.SaveSettings();
        }

        anim?.SetTrigger(ReturnToMainMenu);
        titleBook?.Back();
        SetBookKeyCounts();
        CheckAssistModeAnimation();
    }

    /// <summary>Closes the open book.</summary>
    public void Back()
    {
        if (!bookOpen)
        {
            return;
        }

        inBonus = false;
        bookOpen = false;
        GetBookScript(_selectedEpisode)?.Back();
    }

    /// <summary>Writes the keys held ("007") and every book's price stickers.</summary>
    public void SetKeys()
    {
        if (totalKeys is not null)
        {
            totalKeys.text = data.TotalKeys().ToString("000", CultureInfo.InvariantCulture);
        }

        SetBookKeyCounts();
    }

    public void SetBookKeyCounts()
    {
        if (snap is null)
        {
            return;
        }

        for (int i = 0; i < snap.bookScripts.Count && i < Data.EpisodeCount; i++)
        {
            var book = snap.bookScripts[i];
            book.SetPrices(Data.StandardEpisodeKeyPrice(i), Data.AssistEpisodeKeyPrice(i));
        }
    }

    /// <summary>The click of every settings control.</summary>
    public void Tap() => Sound(MenuSounds.Generic);

    /// <summary>
    /// Starts <see cref="levelOnDeck"/> (or its replay) behind the closing iris. Ignored while a
    /// start is under way, for a locked level, and for a replay without a recorded run.
    /// </summary>
    public void OpenLevel(bool replay)
    {
        if (isOpeningLevels || DataManager.script is not { } manager || !CanStart(_selectedEpisode, levelOnDeck, replay))
        {
            return;
        }

        manager.ClearMarathon(); // a level opened here is never taken for a marathon level
        manager.ChooseNextAttempt(replay);
        CloseOnLevel();
    }

    /// <summary>
    /// Plays a downloaded run of a level as a replay (its taps in physics steps); answers whether
    /// it starts. The level must be open to the player, as for any start.
    /// </summary>
    public bool WatchRun(int episode, int level, int[] taps)
    {
        if (isOpeningLevels || DataManager.script is not { } manager || !CanStart(episode, level, false))
        {
            return false;
        }

        if (episode != _selectedEpisode)
        {
            SetSelectedEpisode(episode);
        }

        levelOnDeck = level;
        manager.ClearMarathon(); // a watched run is a single level's
        manager.ChooseWatch(taps);
        CloseOnLevel();
        return true;
    }

    /// <summary>Closes the menu on the level on deck (the iris, or at once without a HUD).</summary>
    private void CloseOnLevel()
    {
        isOpeningLevels = true;
        if (LevelUI.Script is { } hud)
        {
            hud.IrisWipeShrink(ExecuteLoad, ShowVideoTutorial());
        }
        else
        {
            ExecuteLoad();
        }

        Sound(MenuSounds.PlayLevel);
    }

    /// <summary>
    /// Selects the episode and starts one of its levels as its slot would; answers whether it starts.
    /// </summary>
    public bool PlayLevel(int episode, int level, bool replay)
    {
        if (isOpeningLevels || !CanStart(episode, level, replay))
        {
            return false;
        }

        if (episode != _selectedEpisode)
        {
            SetSelectedEpisode(episode);
        }

        levelOnDeck = level;
        OpenLevel(replay);
        return isOpeningLevels;
    }

    /// <summary>Whether a level can be started: it exists, its slot is open, and a replay has a run to show.</summary>
    public static bool CanStart(int episode, int level, bool replay)
    {
        if (DataManager.script is not { } manager || LevelInfo.LevelInformationByEpisodeAndLevel(episode, level) is not { } info)
        {
            return false;
        }

        var record = manager.LevelDataByEpisodeAndLevel(episode, level);
        return manager.LevelExists(record) && LevelSlotButton.IsOpen(record, info) && (!replay || record.HasTapTimes());
    }

    /// <summary>The closing iris's continuation.</summary>
    public void ExecuteLoad() => LoadLevel(levelOnDeck);

    public void LoadLevel(int levelNumber)
    {
        if (ShowVideoTutorial())
        {
            LoadVideoTutorial();
            return;
        }

        DataManager.script?.LoadLevelByEpisodeAndLevel(_selectedEpisode, levelNumber);
    }

    /// <summary>The first level of the first episode, not yet completed, comes after the video tutorial.</summary>
    public bool ShowVideoTutorial() =>
        _selectedEpisode == TutorialEpisode && levelOnDeck == TutorialLevel
        && DataManager.script is { } manager && !manager.LevelDataByEpisodeAndLevel(TutorialEpisode, TutorialLevel).completed;

    /// <summary>The video tutorial's branch: the first episode's music, then the "VideoTutorial" scene, which loads the level after its video.</summary>
    public void LoadVideoTutorial()
    {
        if (MusicManager.script is { } music)
        {
            music.track = MusicManager.Tracks.Episode1;
        }

        DataManager.script?.LoadLevelBySceneName(DataManager.VideoTutorialSceneName);
    }

    /// <summary>Shows a message in the error modal (in capitals), or hides the modal for an empty message.</summary>
    public void ErrorModal(string errorMessage)
    {
        bool show = !string.IsNullOrEmpty(errorMessage);
        anim?.SetBool(ShowErrorModal, show);
        if (show && errorMessageText is not null)
        {
            errorMessageText.text = errorMessage.ToUpperInvariant();
        }
    }

    public void HideErrorModal()
    {
        ErrorModal("");
        Sound(MenuSounds.Back);
    }

    /// <summary>
    /// Escape or pad B: closes the top-most thing (share panel, error modal, announcement, sound
    /// panel, the open book), or steps back a page; on the cover it quits. Ignored while a level starts,
    /// while a book turns its pages and while an unlock is being shown on the shelf.
    /// </summary>
    public void OnCancel(BaseEventData eventData)
    {
        if (isOpeningLevels)
        {
            return;
        }

        if (SharePanel.Script?.CloseIfShown() == true)
        {
            return;
        }

        if (errorShown)
        {
            HideErrorModal();
            return;
        }

        if (dialogue is { playing: true })
        {
            dialogue.Skip();
            return;
        }

        if (soundSettingsShown)
        {
            MenuTriggers.CloseSoundSettings();
            return;
        }

        if (resetModalShown)
        {
            ResetModalClose();
            return;
        }

        if (signOutConfirmShown)
        {
            CancelSignGooglePlayOut();
            return;
        }

        if (mediaModalShown is not null)
        {
            MenuTriggers.CloseMediaModals();
            return;
        }

        if (CloseTopModal())
        {
            return;
        }

        if (GetComponent<BoardsView>() is { } boards && boards.Close())
        {
            return;
        }

        switch (screen)
        {
            case MenuScreen.LevelSelect or MenuScreen.BonusSelect:
                if (GetBookScript(_selectedEpisode) is not { turning: true })
                {
                    Back();
                }

                break;
            case MenuScreen.Shelf when !unlocking && snap is not { stacked: true }:
            case MenuScreen.About or MenuScreen.Settings or MenuScreen.AssistSettings or MenuScreen.Media:
                OpenMainMenu();
                break;
            case MenuScreen.Cover when titleBook is not { turning: true }:
                Application.Quit();
                break;
        }
    }

    /// <summary>Requests a menu sound.</summary>
    public static void Sound(string name) => SoundManager.PlaySound(name);
}
