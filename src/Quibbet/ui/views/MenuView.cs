/*
 * Builds the whole main menu in code and then mirrors the state of the MainMenu component on the
 * same object. Awake fetches that menu and runs Build, which creates the screens once, fills the
 * menu's fields with the controls it drives, and hides most pages and modals. After that
 * LateUpdate calls Follow, which reads the menu's screen, flags and animation amounts and switches
 * the finished parts on or off. Follow also compares a few remembered values with the current
 * ones, and calls Focus when one has changed. Presses go the other way, from button listeners into
 * MainMenu, MenuTriggers or the books, and their effect is drawn by a later Follow.
 */
using System.Globalization;
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Play.Art;
using Quibbet.Progress;
using Quibbet.Scenes;

namespace Quibbet.UI.Views;

/// <summary>
/// The main menu's picture and controls, built on its camera beside <see cref="MainMenu"/>: the
/// cover with the title book, the about page, the shelf of episode books with their pager dots,
/// the open book's level and bonus pages, the sound panel, the error modal and the announcement
/// caption. Each frame it shows the parts the menu's state machines ask for (hidden parts are
/// inactive, so nothing invisible is drawn), draws the open book's page turn, and keeps the
/// keyboard focus on the screen shown.
/// </summary>
public partial class MenuView : Behaviour
{
    /// <summary>Reference size of the menu's canvases.</summary>
    public const float Width = 1080f;

    public const float Height = 1920f;

    /// <summary>A book on the shelf, reference units.</summary>
    public const float BookHeight = 820f;

    /// <summary>The shelf's band of the screen, fractions.</summary>
    public const float ShelfBottom = 0.2f;

    /// <summary>
    /// On a canvas 1920 units high the band is 0.64 of it, about 1229 units. A centred book of 820
    /// reaches 410 below the middle and its BONUS button about 90 more, which still fits in the
    /// lower half of 614.
    /// </summary>
    public const float ShelfTop = 0.84f;

    /// <summary>The pages of an open book, fractions of the screen.</summary>
    public static readonly Rect PagesArea = new(0.04f, 0.1f, 0.92f, 0.76f);

    /// <summary>Columns and rows of the level pages' slots.</summary>
    public const int LevelColumns = 4;

    /// <summary>
    /// Four columns by five rows give twenty cells. Level 21 would get row 5, whose top edge is 0,
    /// and so land below the grid: raise this together with the level count.
    /// </summary>
    public const int LevelRows = 5;

    /// <summary>Draw order of the modals' canvas (the menu's own order, above the title book's pages).</summary>
    public const int ModalOrder = 1500;

    public const float TitleSize = 120f;
    public const float HeadingSize = 72f;
    public const float ButtonSize = 56f;
    public const float BodySize = 44f;

    /// <summary>The device identifier's size, as a share of the body text's.</summary>
    public const float DeviceIdShare = 0.7f;
    public const float SlotNumberSize = 72f;
    public const float SmallSize = 34f;

    /// <summary>The dim behind a modal.</summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);

    /// <summary>A locked slot's face, an open one's.</summary>
    public static readonly Color LockedFace = ComicArt.Steel;

    /// <summary>
    /// Also the face of plain buttons such as ABOUT, SETTINGS and the gallery rows, so a change
    /// recolours more than the slots.
    /// </summary>
    public static readonly Color OpenFace = ComicArt.Paper;

    /// <summary>The lit and the unlit pager dot.</summary>
    public static readonly Color DotOn = ComicArt.Gold;

    public static readonly Color DotOff = new(1f, 1f, 1f, 0.45f);

    /// <summary>How the pieces stand on each episode's cover: (sprite kind, x, y, size) in fractions of the cover.</summary>
    private static readonly (int kind, float x, float y, float size)[][] CoverPieces =
    [
        [(BlueMagnet, 0.22f, 0.3f, 0.26f), (RedBall, 0.6f, 0.42f, 0.34f), (KeyPiece, 0.8f, 0.68f, 0.18f)],
        [(RedMagnet, 0.75f, 0.28f, 0.26f), (BlueBall, 0.38f, 0.45f, 0.34f), (RedMagnet, 0.2f, 0.7f, 0.16f), (KeyPiece, 0.72f, 0.66f, 0.18f)],
        [(BlueMagnet, 0.2f, 0.62f, 0.2f), (RedMagnet, 0.8f, 0.62f, 0.2f), (RedBall, 0.5f, 0.36f, 0.34f), (KeyPiece, 0.5f, 0.7f, 0.16f)],
        [(BlueMagnet, 0.18f, 0.3f, 0.22f), (RedMagnet, 0.82f, 0.3f, 0.22f), (RedBall, 0.5f, 0.5f, 0.36f)],
    ];

    /// <summary>
    /// Kinds used in CoverPieces and turned into sprites by Piece, where a number without a case of
    /// its own draws the key.
    /// </summary>
    private const int RedBall = 0;
    private const int BlueBall = 1;
    private const int RedMagnet = 2;
    private const int BlueMagnet = 3;
    private const int KeyPiece = 4;

    private MainMenu? _menu;
    private Canvas? _canvas;
    private GameObject? _cover;
    private GameObject? _about;
    private GameObject? _shelf;
    private GameObject? _pages;
    private GameObject? _levelPages;
    private GameObject? _bonusPages;
    private GameObject? _errorPanel;
    private GameObject? _soundPanel;
    private RectTransform? _flap;
    /// <summary>
    /// Holds the burst picture that CoverArt returns, not the whole cover: the shadow, pieces and
    /// lettering are its siblings.
    /// </summary>
    private GameObject? _titleCoverArt;
    private ComicButton? _startButton;
    private ComicButton? _aboutBack;
    private ComicButton? _errorOk;
    private ComicButton? _soundDone;
    private ComicButton? _pagesBack;
    /// <summary>
    /// Hidden while a book is open, when the pages' own CLOSE button takes over.
    /// </summary>
    private GameObject? _shelfBack;
    private MenuCaption? _caption;
    private Slider? _musicSlider;
    private Slider? _sfxSlider;
    /// <summary>
    /// In episode order: index 0 is episode 1. The accessors and the shelf focus subtract one from
    /// a book number on that ground.
    /// </summary>
    private readonly List<BookParts> _books = [];
    /// <summary>
    /// What Follow saw last time, together with the four fields for modal, kind, media and rows
    /// below. The value -1 stands for no screen yet, so the first Follow finds a change and sets
    /// the focus.
    /// </summary>
    private MenuScreen _shown = (MenuScreen)(-1);
    private bool _modalShown;
    private MenuModalsView? _modals;
    private int _modalKind;
    private string? _mediaShown;
    private int _mediaRows;
    /// <summary>
    /// The book the shelf focus last followed, counted from 1; -1 before the shelf has been
    /// focused.
    /// </summary>
    private int _focusBook = -1;
    /// <summary>
    /// Zero until the first measurement, which FollowResize uses to tell a first size from a
    /// resize.
    /// </summary>
    private Vector2 _canvasSize;

    /// <summary>What the view keeps of one shelf book.</summary>
    private sealed class BookParts
    {
        public required EpisodeBook book;
        /// <summary>
        /// Parent of the cover, the lock and the ribbon, so hiding it hides those three. The bonus
        /// button hangs beside it and is switched separately.
        /// </summary>
        public required GameObject art;
        public required GameObject lockOverlay;
        /// <summary>
        /// The same object as ribbonObject, kept as a transform because FollowBooks moves it.
        /// </summary>
        public required RectTransform ribbon;
        public required GameObject ribbonObject;
        public required BookButton coverButton;
        public required BookButton bonusButton;
    }

    /// <summary>The level and marathon modals and the statistics pages.</summary>
    public MenuModalsView? modals => _modals;

    /// <summary>The menu the view draws.</summary>
    public MainMenu? menu => _menu;

    /// <summary>The start button on the cover.</summary>
    public ComicButton? startButton => _startButton;

    /// <summary>Each shelf book's cover button (its level-select control) and bonus button.</summary>
    public ComicButton CoverButton(int book) => _books[book - 1].coverButton;

    /// <summary>
    /// Takes an episode number from 1. Zero, or a number past the last book, throws
    /// ArgumentOutOfRangeException from the list.
    /// </summary>
    public ComicButton BonusButton(int book) => _books[book - 1].bonusButton;

    /// <summary>Whether book <paramref name="book"/>'s lock is drawn.</summary>
    public bool LockDrawn(int book) => _books[book - 1].lockOverlay.activeInHierarchy;

    /// <summary>Whether book <paramref name="book"/>'s ribbon is drawn.</summary>
    public bool RibbonDrawn(int book) => _books[book - 1].ribbonObject.activeInHierarchy;

    /// <summary>The sliders of the sound panel.</summary>
    public Slider? musicSlider => _musicSlider;

    public Slider? sfxSlider => _sfxSlider;

    /// <summary>The part groups, for tests and pictures: which are drawn.</summary>
    public bool coverDrawn => _cover is { activeInHierarchy: true };

    public bool shelfDrawn => _shelf is { activeInHierarchy: true };

    /// <summary>
    /// True for the level page and the bonus page alike, since both are children of this object.
    /// </summary>
    public bool pagesDrawn => _pages is { activeInHierarchy: true };

    public bool aboutDrawn => _about is { activeInHierarchy: true };

    /// <summary>The about page's link buttons, in the order privacy, terms, patch notes, chat, social, videos.</summary>
    public List<ComicButton> linkButtons { get; } = [];

    /// <summary>
    /// The menu must sit on the same object and be fetched before Build, because the builders write
    /// to its fields without checking for null.
    /// </summary>
    protected override void Awake()
    {
        _menu = GetComponent<MainMenu>();
        Build();
    }

    /// <summary>
    /// Runs after the frame's Update calls, so state changed there is drawn in the same frame.
    /// </summary>
    protected override void LateUpdate() => Follow();

    /// <summary>Gives the keyboard focus to the main control of the screen shown (after a modal or caption closes).</summary>
    public static void FocusScreen()
    {
        if (FindObjectOfType<MenuView>() is { } view)
        {
            // The focus does not move here. Forgetting the remembered screen makes the next Follow
            // see a change and call Focus, which then picks the target from the state of that
            // moment.
            view._shown = (MenuScreen)(-1);
        }
    }

    /// <summary>Brings the picture up to the menu's state.</summary>
    public void Follow()
    {
        if (_menu is null)
        {
            return;
        }

        var screen = _menu.screen;
        // The about page needs both its screen and a title book that is open or turning, so it is
        // already visible during the turn.
        bool titleOpen = _menu.titleBook is { } title && (title.isOpen || title.turning) && screen == MenuScreen.About;
        bool inTitleBook = screen is MenuScreen.About or MenuScreen.Settings or MenuScreen.AssistSettings or MenuScreen.Media;
        // On the title book's screens the cover stays until the book reports isOpen. After ABOUT
        // is pressed, for example, cover and page are both active during the turn, and the cover
        // goes once isOpen is true.
        ViewKit.Show(_cover, (screen == MenuScreen.Cover || inTitleBook) && !(_menu.titleBook is { isOpen: true } && inTitleBook));
        ViewKit.Show(_about, titleOpen);
        ViewKit.Show(_titleCoverArt, true);
        // The shelf stays on under the level and bonus pages, which are drawn over it on a canvas
        // of their own.
        bool onShelf = screen is MenuScreen.Shelf or MenuScreen.LevelSelect or MenuScreen.BonusSelect;
        ViewKit.Show(_shelf, onShelf);
        FollowBooks(onShelf);
        FollowPages(onShelf);
        ViewKit.Show(_errorPanel, _menu.errorShown);
        ViewKit.Show(_soundPanel, _menu.soundSettingsShown);
        FollowOptions(screen);
        FollowMedia(screen);
        FollowResize();

        // The modals are brought up to date before their kind is read, so the comparison below
        // uses this frame's value. Without a modals view the kind counts as 0.
        _modals?.Follow();
        int kind = _modals?.shown ?? 0;
        bool boards = GetComponent<BoardsView>() is { panel: not BoardsPanel.Closed };
        string? media = _menu.mediaModalShown;
        bool talking = _menu.dialogue is { playing: true };
        // One flag for several overlays. Its rise moves the focus into the overlay and its fall
        // gives the focus back to the screen; the level and marathon modals are tracked by kind
        // instead.
        bool modal = _menu.errorShown || _menu.soundSettingsShown || _menu.resetModalShown || _menu.signOutConfirmShown || _caption is { playing: true } || boards || media is not null || talking;
        int mediaRows = MediaRows(media);
        // Media names are compared by reference, which is cheap and enough for shared constants;
        // an equal string in another instance would just cause one more Focus. The row count is
        // included because a gallery fills after it opens: when it goes from 0 to 5, the focus can
        // move from CLOSE to the first row.
        if (screen != _shown || modal != _modalShown || kind != _modalKind || !ReferenceEquals(media, _mediaShown) || mediaRows != _mediaRows)
        {
            // Remembering the new values makes the next frame compare equal, so Focus runs once
            // per change and the player can move the focus freely afterwards.
            _mediaRows = mediaRows;
            _shown = screen;
            _modalShown = modal;
            _modalKind = kind;
            _mediaShown = media;
            Focus(screen);
        }
        else if (screen == MenuScreen.Shelf && _menu.snap is { } snap && snap.activeBook != _focusBook)
        {
            // Scrolling the shelf changes the centred book but not the screen, so this case is
            // followed apart from the others.
            FollowShelfFocus(snap.activeBook);
        }
    }

    private void FollowBooks(bool onShelf)
    {
        // The books' parts may go stale while the shelf is hidden. They are refreshed in the same
        // Follow that shows the shelf again.
        if (!onShelf)
        {
            return;
        }

        var open = _menu!.GetBookScript(_menu.SelectedEpisode);
        // With a book open, its own CLOSE button leads back, so the shelf's BACK is taken away.
        ViewKit.Show(_shelfBack, !_menu.bookOpen);
        for (int i = 0; i < _books.Count; i++)
        {
            var parts = _books[i];
            var book = parts.book;
            bool isOpenBook = _menu.bookOpen && book == open;
            ViewKit.Show(parts.art, !book.hidden);
            bool unlocked = book.isUnlocked;
            float unlock = book.lockLayer?.amount ?? 0f;
            // An unlocked book keeps its lock while the unlock animation runs: at amount 0.4 the
            // lock is still drawn, at 1 it goes. A book without a lock layer counts as amount 0.
            ViewKit.Show(parts.lockOverlay, !unlocked || (book.unlockPlaying && unlock < 1f));
            bool ribbon = book.ribbonShown;
            ViewKit.Show(parts.ribbonObject, ribbon);
            if (ribbon && book.ribbonLayer is { } layer)
            {
                // The ribbon slides down out of the book's top edge.
                float drop = 1f - layer.amount;
                // The offset shrinks from 246 units (0.3 of 820) at amount 0, through 123 at 0.5,
                // to nothing at 1, where the ribbon rests.
                parts.ribbon.anchoredPosition = new Vector2(0f, drop * BookHeight * 0.3f);
            }

            // Hidden on the open book alone; its neighbours keep theirs.
            ViewKit.Show(parts.bonusButton.gameObject, !isOpenBook);
        }
    }

    private void FollowPages(bool onShelf)
    {
        var book = _menu!.GetBookScript(_menu.SelectedEpisode);
        // The pages need one of the animator's two select flags and a selected book that is open
        // or turning. Counting the turn keeps them visible beneath the moving cover, not just once
        // it has finished.
        bool pagesOn = onShelf && _menu.anim is { } a && (a.GetBool(MainMenu.ShowLevelSelect) || a.GetBool(MainMenu.ShowBonusSelect))
            && book is not null && (_menu.bookOpen || book.turning);
        ViewKit.Show(_pages, pagesOn);
        if (!pagesOn || book is null || _flap is null)
        {
            return;
        }

        // The bonus page needs both the animator flag and inBonus. If either is missing the level
        // page shows, so exactly one of the two is on.
        bool bonus = _menu.anim!.GetBool(MainMenu.ShowBonusSelect) && _menu.inBonus;
        ViewKit.Show(_levelPages, !bonus);
        ViewKit.Show(_bonusPages, bonus);

        // The page turn: the cover swings on the spine at the left, uncovering the pages.
        float open = Math.Clamp(book.openAmount, 0f, 1f);
        ViewKit.Show(_flap.gameObject, open < 1f);
        // The flap's left edge stays at the spine and its right edge moves in: at 0.25 open it
        // covers the left three quarters of the pages, and at 1 it has no width and is hidden
        // above.
        _flap.anchorMax = new Vector2(1f - open, 1f);
    }

    /// <summary>
    /// Reports a changed canvas size to the shelf's snapping, which exists once BuildShelf has run.
    /// </summary>
    private void FollowResize()
    {
        if (_canvas is null || _menu?.snap is null || _canvas.transform is not RectTransform rect)
        {
            return;
        }

        var size = rect.rect.size;
        if (size != _canvasSize)
        {
            // The first real size is recorded and not reported. Going from zero to 1080 by 1920 is
            // silent; a later change to 1080 by 2340 calls OnResize.
            bool first = _canvasSize == Vector2.Zero;
            _canvasSize = size;
            if (!first)
            {
                _menu.snap.OnResize();
            }
        }
    }

    /// <summary>
    /// Picks one target by priority, from what lies on top downwards: the announcement, the error,
    /// the sound panel, the option modals and pages, the media galleries, the level modals and last
    /// the screen itself. A new overlay needs a branch here and a place in Follow's modal flag.
    /// </summary>
    private void Focus(MenuScreen screen)
    {
        if (GetComponent<BoardsView>() is { panel: not BoardsPanel.Closed })
        {
            // The boards screens keep their own focus.
            return;
        }

        if (_menu!.dialogue is Story.DialogueSystem { playing: true })
        {
            // The dialogue overlay holds the focus while it talks; the page's focus comes when it ends.
            return;
        }

        var events = EventSystem.current;
        GameObject? target = null;
        if (_caption is { playing: true, button: { } read })
        {
            target = read.gameObject;
        }
        else if (_menu!.errorShown)
        {
            target = _errorOk?.gameObject;
        }
        else if (_menu.soundSettingsShown)
        {
            target = _musicSlider?.gameObject;
        }
        else if (OptionsFocus(screen) is { } option)
        {
            target = option;
        }
        else if (MediaFocus(screen) is { } media)
        {
            target = media;
        }
        else if (_modals?.FocusTarget() is { } modalTarget)
        {
            // A null from FocusTarget means that no level or marathon modal claims the focus, so
            // the screen's own control gets it.
            target = modalTarget;
        }
        else
        {
            switch (screen)
            {
                case MenuScreen.Cover:
                    target = _startButton?.gameObject;
                    break;
                case MenuScreen.About:
                    // The first link takes the focus; BACK stands in if there are no links.
                    target = linkButtons.Count > 0 ? linkButtons[0].gameObject : _aboutBack?.gameObject;
                    break;
                case MenuScreen.Shelf:
                    _focusBook = -1;
                    // FollowShelfFocus sets the selection itself, hence the return without a
                    // target. If there is no snap component, book 1 is used.
                    FollowShelfFocus(_menu.snap?.activeBook ?? 1);
                    return;
                case MenuScreen.LevelSelect or MenuScreen.BonusSelect:
                    // Prefers the slot of the level on deck, or another open slot on the same
                    // page. If every slot there is unavailable, CLOSE takes the focus.
                    target = SlotFor(_menu.levelOnDeck)?.gameObject ?? _pagesBack?.gameObject;
                    break;
            }
        }

        // A hidden or absent target leaves the current selection as it is instead of clearing it.
        if (target is not null && target.activeInHierarchy)
        {
            events.SetSelectedGameObject(target);
        }
    }

    /// <summary>
    /// Searches twice: first for the wanted level, then for the first usable slot of the page
    /// shown. A slot must be active and interactable in both passes, and null means that none was.
    /// </summary>
    private LevelSlotButton? SlotFor(int level)
    {
        var slots = _menu!.levelSlots;
        bool bonus = _menu.inBonus;
        foreach (var slot in slots)
        {
            if (slot.levelNumber == level && slot.gameObject.activeInHierarchy && slot.IsInteractable())
            {
                return slot;
            }
        }

        foreach (var slot in slots)
        {
            // Levels above RegularLevelCount are bonus levels. With inBonus false, the slot
            // numbered exactly RegularLevelCount passes and the next one does not, so the fallback
            // cannot pick a slot from the other page.
            if ((slot.levelNumber > Data.RegularLevelCount) == bonus && slot.gameObject.activeInHierarchy && slot.IsInteractable())
            {
                return slot;
            }
        }

        return null;
    }

    /// <summary>The focus stays on the centred book's cover while the shelf is browsed.</summary>
    private void FollowShelfFocus(int book)
    {
        // Recorded even if the focus stays put below, so Follow does not ask again every frame for
        // the same book.
        _focusBook = book;
        var events = EventSystem.current;
        var focused = events.currentSelectedGameObject;
        // The focus moves if nothing holds it or a book's own button does. A player who has gone
        // to BACK or to a pager dot keeps that place while the shelf scrolls.
        bool onBooks = focused is null || _books.Exists(b => b.coverButton.gameObject == focused || b.bonusButton.gameObject == focused);
        // The range check covers an active book number that has no book, before it is used as a
        // list index.
        if (onBooks && book >= 1 && book <= _books.Count && _books[book - 1].coverButton.gameObject.activeInHierarchy)
        {
            events.SetSelectedGameObject(_books[book - 1].coverButton.gameObject);
        }
    }

    private void Build()
    {
        // The canvas comes first because later builders hang their pages from _canvas. Among parts
        // on the same canvas, those built later are drawn over earlier ones, which is why the
        // backdrop follows at once and the pages come after the cover.
        _canvas = ViewKit.Canvas("Menu Canvas", transform, MainMenu.DrawOrder(0));
        var root = _canvas.transform;
        var backdrop = ViewKit.Fill(ViewKit.Area("Backdrop", root, 0f, 0f, 1f, 1f), Color.white, ComicArt.Backdrop());
        backdrop.raycastTarget = false;

        BuildCover(root);
        BuildAbout();
        BuildSettingsPage();
        BuildAssistPage();
        BuildMediaPage();
        BuildShelf(root);
        BuildPages();
        BuildModals();
    }

    private void BuildCover(Transform root)
    {
        var cover = ViewKit.Area("Cover", root, 0f, 0f, 1f, 1f);
        _cover = cover.gameObject;
        var bookRect = ViewKit.Area("Title Book", cover, 0.12f, 0.3f, 0.88f, 0.9f);
        var anim = bookRect.gameObject.AddComponent<Animator>();
        anim.controller = MenuBuilder.BookController(false);
        // Unscaled time lets the book turn even when the game's time scale is 0.
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        // Follow deactivates the cover once the book is open. Without this the animator would lose
        // its state on being disabled and start again from the beginning.
        anim.keepAnimatorStateOnDisable = true;
        var title = bookRect.gameObject.AddComponent<Book>();
        title.anim = anim;
        _menu!.titleBook = title;
        _titleCoverArt = CoverArt(bookRect, MenuArt.TitleColors, "QUIBBET", "THE MAGNET COMIC").gameObject;

        _startButton = ViewKit.Button(ViewKit.Area("Start", cover, 0.2f, 0.17f, 0.8f, 0.26f), ComicArt.Gold, "START!", HeadingSize);
        _startButton.onClick.AddListener(() => _menu?.OpenEpisodeSelect());
        var aboutButton = ViewKit.Button(ViewKit.Area("About", cover, 0.08f, 0.085f, 0.355f, 0.155f), OpenFace, "ABOUT", ButtonSize);
        aboutButton.onClick.AddListener(() => _menu?.OpenAbout());
        mediaButton = ViewKit.Button(ViewKit.Area("Media", cover, 0.3625f, 0.085f, 0.6375f, 0.155f), OpenFace, "MEDIA", ButtonSize);
        mediaButton.onClick.AddListener(() => _menu?.OpenMedia());
        var soundButton = ViewKit.Button(ViewKit.Area("Sound", cover, 0.645f, 0.085f, 0.92f, 0.155f), OpenFace, "SOUND", ButtonSize);
        soundButton.onClick.AddListener(MenuTriggers.OpenSoundSettings);
        BuildOptionButtons(cover);
        // Tested once, while building: a later change of HasKey neither adds nor removes the hint
        // for this view.
        if (!MainMenu.HasKey)
        {
            // The start hint is for a new player only.
            var hint = ViewKit.Label(ViewKit.Area("Press Start", cover, 0.1f, 0.265f, 0.9f, 0.3f), "<b>PRESS START TO PLAY!</b>", BodySize, ComicArt.Paper);
            hint.raycastTarget = false;
        }
    }

    private void BuildAbout()
    {
        // A child of the canvas and not of the cover, because Follow hides the cover while this
        // page is open.
        var page = ViewKit.Area("About Page", _canvas!.transform, 0.06f, 0.05f, 0.94f, 0.95f);
        _about = page.gameObject;
        ViewKit.Panel(page, ComicArt.Paper);
        ViewKit.Label(ViewKit.Area("Heading", page, 0.05f, 0.86f, 0.95f, 0.96f), "<b>ABOUT QUIBBET</b>", HeadingSize, ViewKit.Ink);
        ViewKit.Label(ViewKit.Area("Blurb", page, 0.08f, 0.7f, 0.92f, 0.85f),
            "A physics puzzle in three comic issues. One tap flips the ball from red to blue: magnets pull what differs and push what matches.",
            BodySize, ViewKit.Ink);
        // Built empty; the menu receives the label and with it the task of filling in the version.
        _menu!.aboutVersionNumber = ViewKit.Label(ViewKit.Area("Version", page, 0.1f, 0.63f, 0.9f, 0.69f), "", BodySize, ComicArt.BlueShade);
        // The order here becomes the order of linkButtons, whose first entry takes the focus on
        // the page.
        var links = new (string label, Action open)[]
        {
            ("PRIVACY", MenuTriggers.PrivacyPolicy), ("TERMS", MenuTriggers.TOS), ("PATCH NOTES", MenuTriggers.PatchNotes),
            ("CHAT", MenuTriggers.Discord), ("SOCIAL", MenuTriggers.Twitter), ("VIDEOS", MenuTriggers.Youtube),
        };
        for (int i = 0; i < links.Length; i++)
        {
            // Two links to a row, filled left to right. PATCH NOTES (index 2) opens row 1 with its
            // top at 0.58 - 0.13 = 0.45, and CHAT (index 3) sits beside it from 0.52 to 0.92.
            int row = i / 2;
            int column = i % 2;
            float top = 0.58f - (row * 0.13f);
            var button = ViewKit.Button(ViewKit.Area(links[i].label, page, 0.08f + (column * 0.44f), top - 0.1f, 0.48f + (column * 0.44f), top), OpenFace, links[i].label, ButtonSize);
            button.onClick.AddListener(links[i].open);
            linkButtons.Add(button);
        }

        // The device identifier the log reports carry, for a player to quote when asking for help.
        var device = ViewKit.Label(ViewKit.Area("Device", page, 0.08f, 0.14f, 0.92f, 0.2f), "", BodySize * DeviceIdShare, ComicArt.BlueShade);
        device.gameObject.AddComponent<DeviceIdentifier>().text = device;

        _aboutBack = ViewKit.Button(ViewKit.Area("Back", page, 0.25f, 0.04f, 0.75f, 0.13f), ComicArt.Gold, "BACK", ButtonSize);
        _aboutBack.onClick.AddListener(() => _menu?.OpenMainMenu());
        _menu.iPhoneXHeightElements.Add(page);
        _about.SetActive(false);
    }

    private void BuildShelf(Transform root)
    {
        var shelf = ViewKit.Area("Shelf", root, 0f, 0f, 1f, 1f);
        _shelf = shelf.gameObject;
        ViewKit.Label(ViewKit.Area("Heading", shelf, 0.05f, 0.85f, 0.95f, 0.92f), "<b>PICK AN ISSUE</b>", HeadingSize, ComicArt.Paper);
        var keysBand = ViewKit.Area("Keys", shelf, 0.34f, 0.925f, 0.66f, 0.985f);
        ViewKit.Panel(keysBand, ComicArt.Paper);
        var keyIcon = ViewKit.Fill(ViewKit.Area("Key", keysBand, 0.06f, 0.1f, 0.36f, 0.9f), Color.white, ComicArt.Key());
        keyIcon.preserveAspect = true;
        _menu!.totalKeys = ViewKit.Label(ViewKit.Area("Total", keysBand, 0.36f, 0f, 0.96f, 1f), "000", HeadingSize * 0.8f, ViewKit.Ink);
        _menu.totalKeys.fontStyle = FontStyle.Bold;

        var band = ViewKit.Area("Shelf View", shelf, 0f, ShelfBottom, 1f, ShelfTop);
        // The image is fully transparent: it draws nothing but gives the whole band, gaps between
        // books included, a surface to drag.
        band.gameObject.AddComponent<Image>().color = Color.white.WithAlpha(0f);
        var viewport = ViewKit.Area("Viewport", band, 0.5f, 0f, 0.5f, 1f);
        // Anchored and pivoted at the viewport's left edge, so the content's position is measured
        // from there and its width extends to the right.
        var content = ViewKit.Area("Content", viewport, 0f, 0f, 0f, 1f);
        content.pivot = new Vector2(0f, 0.5f);
        var scroll = band.gameObject.AddComponent<ShelfScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.vertical = false;
        scroll.horizontal = true;
        var snap = band.gameObject.AddComponent<ScrollSnap>();
        snap.scroll = scroll;
        // Scroll and snap hold references to each other, and the menu holds both, so the two have
        // to be replaced together.
        scroll.snap = snap;
        _menu.scroll = scroll;
        _menu.snap = snap;
        // The viewport's two horizontal anchors are equal, so this is its full width: one book
        // plus a margin on either side. It has to wait for snap, which supplies the book's width.
        viewport.sizeDelta = new Vector2(snap.bookWidth + (2f * ScrollSnap.BookMargin), 0f);

        for (int e = 1; e <= Data.EpisodeCount; e++)
        {
            BuildBook(content, snap, e);
        }

        // Each dot gets 0.12 of the screen's width and the row is centred. Three episodes, for
        // example, would span 0.32 to 0.68.
        var dots = ViewKit.Area("Pager", shelf, 0.5f - (0.06f * Data.EpisodeCount), 0.12f, 0.5f + (0.06f * Data.EpisodeCount), 0.17f);
        for (int e = 1; e <= Data.EpisodeCount; e++)
        {
            float left = (float)(e - 1) / Data.EpisodeCount;
            var area = ViewKit.Inset("Dot", ViewKit.Area("Dot " + e.ToString(CultureInfo.InvariantCulture), dots, left, 0f, left + (1f / Data.EpisodeCount), 1f), 14f);
            // The transparent image covers more than the dot's face, so a small dot has a larger
            // area to press.
            var hit = area.gameObject.AddComponent<Image>();
            hit.color = Color.white.WithAlpha(0f);
            var dot = ViewKit.Fill(ViewKit.Inset("Face", area, 4f), DotOff, ComicArt.Dot());
            dot.preserveAspect = true;
            var p = area.gameObject.AddComponent<pager>();
            // The field is called levelNumber, but what it carries here is the episode number,
            // counted from 1.
            p.levelNumber = e;
            p.dot = dot;
            p.defaultColor = DotOff;
            p.activeColor = DotOn;
            p.targetGraphic = dot;
            var ring = ViewKit.Area("Focus", area, -0.1f, -0.1f, 1.1f, 1.1f);
            ViewKit.Fill(ring, ViewKit.FocusColor.WithAlpha(0.6f), ComicArt.Dot()).preserveAspect = true;
            ring.gameObject.SetActive(false);
            p.focusRing = ring.gameObject;
            snap.pagers.Add(p);
        }

        var back = ViewKit.Button(ViewKit.Area("Back", shelf, 0.05f, 0.03f, 0.38f, 0.1f), OpenFace, "BACK", ButtonSize);
        _shelfBack = back.gameObject;
        back.onClick.AddListener(() =>
        {
            // BACK does nothing while a book is being unlocked or stands open, so the shelf cannot
            // be left halfway through either.
            if (_menu is { unlocking: false, bookOpen: false })
            {
                _menu.OpenMainMenu();
            }
        });
        _menu.iPhoneXHeightElements.Add(band);
    }

    /// <summary>
    /// Creates one shelf book: its animator and sorting canvas, the lock and ribbon layers, the
    /// art, and the two buttons. It must be called in episode order, since the lists it adds to are
    /// read by position.
    /// </summary>
    private void BuildBook(RectTransform content, ScrollSnap snap, int episode)
    {
        var rect = ViewKit.Area("Book " + episode.ToString(CultureInfo.InvariantCulture), content, 0.5f, 0.5f, 0.5f, 0.5f);
        rect.sizeDelta = new Vector2(snap.bookWidth, BookHeight);
        var canvas = rect.gameObject.AddComponent<Canvas>();
        // A canvas that overrides sorting gives the book a draw order of its own, which can be
        // changed through book.canvas without reordering the shelf's children.
        canvas.overrideSorting = true;
        var anim = rect.gameObject.AddComponent<Animator>();
        anim.controller = MenuBuilder.BookController(true);
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        anim.keepAnimatorStateOnDisable = true;
        var book = rect.gameObject.AddComponent<EpisodeBook>();
        book.anim = anim;
        book.episodeNumber = episode;
        book.canvas = canvas;
        // The layers are made after the book component because each of them keeps a reference to
        // its owner.
        book.lockLayer = Layer(rect, "Lock Layer", MenuBuilder.LockController(), book);
        book.ribbonLayer = Layer(rect, "Ribbon Layer", MenuBuilder.RibbonController(), book);

        var art = ViewKit.Area("Art", rect, 0f, 0f, 1f, 1f);
        // Built before the cover and so drawn behind it. At rest the top 0.06 of the book's
        // height, about 49 units, sticks out above the edge.
        var ribbonHolder = ViewKit.Area("Ribbon", art, 0.72f, 0.6f, 0.9f, 1.06f);
        var ribbonPicture = ViewKit.Fill(ViewKit.Area("Picture", ribbonHolder, 0f, 0f, 1f, 1f), Color.white, MenuArt.Ribbon());
        ribbonPicture.preserveAspect = false;
        var coverRect = ViewKit.Area("Cover", art, 0f, 0f, 1f, 1f);
        // Cover schemes count from 0 and episodes from 1, so episode 1 takes scheme 0.
        var coverFace = CoverArt(coverRect, episode - 1, "QUIBBET", "ISSUE #" + episode.ToString(CultureInfo.InvariantCulture));
        var cover = coverRect.gameObject.AddComponent<BookButton>();
        cover.episode = episode;
        cover.targetGraphic = coverFace;
        var ring = ViewKit.Area("Focus", coverRect, 0f, 0f, 1f, 1f);
        ring.offsetMin = new Vector2(-ViewKit.FocusRim * 1.5f, -ViewKit.FocusRim * 1.5f);
        ring.offsetMax = new Vector2(ViewKit.FocusRim * 1.5f, ViewKit.FocusRim * 1.5f);
        ViewKit.Fill(ring, ViewKit.FocusColor);
        // The ring is larger than the cover and filled solid. Moved behind its siblings it shows
        // as a rim; left last, it would paint over the cover.
        ring.SetAsFirstSibling();
        ring.gameObject.SetActive(false);
        cover.focusRing = ring.gameObject;
        // An unlocked book opens its levels. A locked one answers with a sound if it is the
        // centred book, and otherwise this handler does nothing.
        cover.onClick.AddListener(() =>
        {
            if (book.isUnlocked)
            {
                book.OpenLevelSelect();
            }
            else if (_menu is { } m && m.CenteredOnBook(episode))
            {
                MainMenu.Sound(MenuSounds.Back); // a locked book stays shut: its price shows what it takes
            }
        });

        // The lock: a dim veil, the padlock and the price sticker.
        var veil = ViewKit.Area("Lock", art, 0f, 0f, 1f, 1f);
        ViewKit.Fill(ViewKit.Inset("Veil", veil, 10f), Dim);
        var padlock = ViewKit.Fill(ViewKit.Area("Padlock", veil, 0.3f, 0.38f, 0.7f, 0.62f), Color.white, ComicArt.Lock());
        padlock.preserveAspect = true;
        var sticker = ViewKit.Area("Sticker", veil, 0.2f, 0.16f, 0.8f, 0.32f);
        ViewKit.Panel(sticker, ComicArt.Gold);
        var stickerKey = ViewKit.Fill(ViewKit.Area("Key", sticker, 0.06f, 0.12f, 0.34f, 0.88f), Color.white, ComicArt.Key());
        stickerKey.preserveAspect = true;
        book.stickerCost = ViewKit.Label(ViewKit.Area("Cost", sticker, 0.34f, 0f, 0.96f, 1f), "", HeadingSize, ViewKit.Ink);
        book.stickerCost.fontStyle = FontStyle.Bold;
        var assist = ViewKit.Area("Assist Sticker", veil, 0.55f, 0.02f, 0.95f, 0.14f);
        ViewKit.Panel(assist, ComicArt.Spark);
        book.assistStickerCost = ViewKit.Label(ViewKit.Inset("Cost", assist, ViewKit.InkRim), "", BodySize, ViewKit.Ink);
        book.assistSticker = assist.gameObject;
        assist.gameObject.SetActive(false);

        // Hangs below the book, from about 20 to 90 units under its bottom edge, and belongs to
        // the book's rect and not to the art.
        var bonus = ViewKit.Button<BookButton>(ViewKit.Area("Bonus", rect, 0.2f, -0.11f, 0.8f, -0.025f), ComicArt.Gold, "BONUS!", ButtonSize);
        bonus.episode = episode;
        bonus.onClick.AddListener(book.OpenBonusSelect);
        book.buttons.Add(cover);
        book.buttons.Add(bonus);

        // These two lists and _books grow together, so one index means the same episode in each of
        // them.
        snap.books.Add(rect);
        snap.bookScripts.Add(book);
        _books.Add(new BookParts
        {
            book = book,
            art = art.gameObject,
            lockOverlay = veil.gameObject,
            ribbon = ribbonHolder,
            ribbonObject = ribbonHolder.gameObject,
            coverButton = cover,
            bonusButton = bonus,
        });
    }

    /// <summary>
    /// Adds a child with an animator of its own, so the lock and the ribbon can play independently
    /// of the book's page turn. The child draws nothing; FollowBooks reads the layer's amount and
    /// applies it to the picture.
    /// </summary>
    private static EpisodeBookLayer Layer(RectTransform book, string name, AnimatorController controller, EpisodeBook owner)
    {
        var go = new GameObject(name);
        go.transform.SetParent(book, false);
        var anim = go.AddComponent<Animator>();
        anim.controller = controller;
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        anim.keepAnimatorStateOnDisable = true;
        var layer = go.AddComponent<EpisodeBookLayer>();
        layer.book = owner;
        return layer;
    }

    /// <summary>
    /// A comic cover over <paramref name="rect"/>: ink rim and shadow, the sunburst, the title
    /// lettering with its shadow, the issue box, and the game's pieces standing on the burst.
    /// Answers the burst picture (the cover's face).
    /// </summary>
    private static Image CoverArt(RectTransform rect, int scheme, string title, string issue)
    {
        var shadow = ViewKit.Area("Shadow", rect, 0f, 0f, 1f, 1f);
        // Equal offsets on both corners keep the shadow the cover's size and shift it right and
        // down by twice ShadowOffset.
        shadow.offsetMin = new Vector2(ViewKit.ShadowOffset * 2f, -ViewKit.ShadowOffset * 2f);
        shadow.offsetMax = new Vector2(ViewKit.ShadowOffset * 2f, -ViewKit.ShadowOffset * 2f);
        ViewKit.Fill(shadow, ViewKit.Ink.WithAlpha(0.5f));
        var face = ViewKit.Fill(ViewKit.Area("Burst", rect, 0f, 0f, 1f, 1f), Color.white, MenuArt.Burst(scheme));

        // A scheme outside the table takes the nearest entry, so a scheme of 7 would use the last
        // layout, index 3. This lets a scheme number work even without pieces of its own.
        var pieces = CoverPieces[Math.Clamp(scheme, 0, CoverPieces.Length - 1)];
        // A rect that has no width yet would mean dividing by zero, so the height is then taken as
        // 1.5 times the width.
        var aspect = rect.rect.width > 0f ? rect.rect.height / rect.rect.width : 1.5f;
        foreach (var (kind, x, y, size) in pieces)
        {
            // Size is a share of the cover's width, while vertical anchors are shares of its
            // height. Dividing by the aspect keeps the piece square: 0.26 on a cover of aspect 1.5
            // gives about 0.173.
            float h = size / Math.Max(aspect, 0.01f);
            var piece = ViewKit.Fill(ViewKit.Area("Piece", rect, x - (size * 0.5f), y - (h * 0.5f), x + (size * 0.5f), y + (h * 0.5f)), Color.white, Piece(kind));
            piece.preserveAspect = true;
        }

        var floor = ViewKit.Area("Table", rect, 0.04f, 0.03f, 0.96f, 0.14f);
        ViewKit.Fill(floor, ComicArt.Table);
        ViewKit.Fill(ViewKit.Area("Edge", floor, 0f, 0.85f, 1f, 1f), ViewKit.Ink);

        var band = ViewKit.Area("Title", rect, 0.03f, 0.8f, 0.97f, 0.98f);
        var lettering = scheme == MenuArt.TitleColors ? ComicArt.Red : ComicArt.Gold;
        // The same words in ink, shifted right by 0.015 and down by 0.07 of the band. They are
        // built before the lettering so that it lies on top.
        ViewKit.Label(ViewKit.Area("Title Shadow", band, 0.015f, -0.07f, 1.015f, 0.93f), "<b>" + title + "</b>", TitleSize, ViewKit.Ink);
        ViewKit.Label(ViewKit.Area("Lettering", band, 0f, 0f, 1f, 1f), "<b>" + title + "</b>", TitleSize, lettering);
        var box = ViewKit.Area("Issue", rect, 0.05f, 0.7f, 0.62f, 0.79f);
        ViewKit.Panel(box, ComicArt.Paper);
        ViewKit.Label(ViewKit.Inset("Number", box, ViewKit.InkRim), "<b>" + issue + "</b>", BodySize, ViewKit.Ink);
        return face;
    }

    private static Sprite Piece(int kind) => kind switch
    {
        RedBall => ComicArt.Ball("red"),
        BlueBall => ComicArt.Ball("blue"),
        RedMagnet => ComicArt.Magnet("red"),
        BlueMagnet => ComicArt.Magnet("blue"),
        _ => ComicArt.Key(),
    };

    private void BuildPages()
    {
        var contents = Nested("Book Pages", _canvas!.transform, MainMenu.DrawOrder(MainMenu.TitlePagesSortOrder));
        _menu!.bookContents = contents;
        var pages = ViewKit.Area("Pages", contents.transform, PagesArea);
        // The nested canvas itself is what FollowPages switches, so the paper, both pages and the
        // turning cover go together.
        _pages = contents.gameObject;
        var sheet = ViewKit.Fill(ViewKit.Area("Paper", pages, 0f, 0f, 1f, 1f), Color.white, MenuArt.Page());
        // Slicing stretches the middle of the sprite and leaves its borders at their own size.
        sheet.type = ImageType.Sliced;
        var header = ViewKit.Area("Header", pages, 0.04f, 0.89f, 0.96f, 0.98f);
        ViewKit.Label(ViewKit.Area("Issue Word", header, 0f, 0f, 0.45f, 1f), "<b>ISSUE #</b>", HeadingSize, ViewKit.Ink, TextAnchor.MiddleRight);
        _menu.episodeNumberIndicator = ViewKit.Label(ViewKit.Area("Issue Number", header, 0.46f, 0f, 0.62f, 1f), "1", HeadingSize, ComicArt.Red, TextAnchor.MiddleLeft);
        _menu.episodeNumberIndicator.fontStyle = FontStyle.Bold;

        // Level and bonus pages fill the same area, and the header above them is shared;
        // FollowPages shows one at a time.
        _levelPages = ViewKit.Area("Level Pages", pages, 0f, 0f, 1f, 1f).gameObject;
        ViewKit.Label(ViewKit.Area("Caption", _levelPages.transform, 0.55f, 0.89f, 0.96f, 0.98f), "<b>LEVELS</b>", HeadingSize * 0.8f, ComicArt.BlueShade);
        var grid = ViewKit.Area("Grid", _levelPages.transform, 0.03f, 0.12f, 0.97f, 0.88f);
        for (int level = 1; level <= Data.RegularLevelCount; level++)
        {
            // Numbers are made zero-based first: level 6 gives row 1 and column 1, so its cell
            // spans 0.25 to 0.5 across and ends at 0.8 at the top.
            int row = (level - 1) / LevelColumns;
            int column = (level - 1) % LevelColumns;
            float top = 1f - ((float)row / LevelRows);
            var cell = ViewKit.Area("Level " + level.ToString(CultureInfo.InvariantCulture), grid,
                (float)column / LevelColumns, top - (1f / LevelRows), (float)(column + 1) / LevelColumns, top);
            _menu.levelSlots.Add(Slot(ViewKit.Inset("Slot", cell, 10f), level, bonus: false));
        }

        _bonusPages = ViewKit.Area("Bonus Pages", pages, 0f, 0f, 1f, 1f).gameObject;
        ViewKit.Label(ViewKit.Area("Caption", _bonusPages.transform, 0.55f, 0.89f, 0.96f, 0.98f), "<b>BONUS</b>", HeadingSize * 0.8f, ComicArt.GoldShade);
        ViewKit.Label(ViewKit.Area("Bonus Words", _bonusPages.transform, 0.04f, 0.8f, 0.78f, 0.88f), "FIVE EXTRA TABLES FOR ISSUE #", BodySize, ComicArt.BlueShade, TextAnchor.MiddleRight);
        _menu.bonusNumberIndicator = ViewKit.Label(ViewKit.Area("Bonus Number", _bonusPages.transform, 0.79f, 0.8f, 0.96f, 0.88f), "", BodySize, ComicArt.Red, TextAnchor.MiddleLeft);
        _menu.bonusNumberIndicator.fontStyle = FontStyle.Bold;
        var bonusGrid = ViewKit.Area("Grid", _bonusPages.transform, 0.03f, 0.38f, 0.97f, 0.8f);
        for (int i = 0; i < Data.BonusLevelCount; i++)
        {
            // Bonus levels continue the numbering after the regular ones, which is how SlotFor
            // tells the two kinds apart.
            int level = Data.RegularLevelCount + 1 + i;
            int row = i / 3;
            int column = i % 3;
            float top = 1f - (row * 0.5f);
            // Three slots fill the first row, and the second is shifted by a sixth so that its two
            // stand centred: index 3 starts at 0.167 and index 4 at 0.5. A seventh slot would fall
            // below the grid.
            float left = row == 0 ? column / 3f : (column / 3f) + (1f / 6f);
            var cell = ViewKit.Area("Level " + level.ToString(CultureInfo.InvariantCulture), bonusGrid, left, top - 0.5f, left + (1f / 3f), top);
            _menu.levelSlots.Add(Slot(ViewKit.Inset("Slot", cell, 10f), level, bonus: true));
        }

        // The first pass makes the single marathon on the left (0.05 to 0.49), the second the one
        // with multiple set on the right (0.51 to 0.95).
        for (int m = 0; m < 2; m++)
        {
            var area = ViewKit.Area(m == 0 ? "Marathon" : "Marathon Up To", _bonusPages.transform, 0.05f + (m * 0.46f), 0.14f, 0.49f + (m * 0.46f), 0.34f);
            _menu.marathonSlots.Add(MarathonSlot(area, m == 1));
        }

        _pagesBack = ViewKit.Button(ViewKit.Area("Close Book", pages, 0.3f, 0.015f, 0.7f, 0.1f), ComicArt.Gold, "CLOSE", ButtonSize);
        _pagesBack.onClick.AddListener(() =>
        {
            // CLOSE is ignored while the selected book is turning, so a second press cannot cut
            // into the animation. A missing book does not block it.
            if (_menu is { } m && m.GetBookScript(m.SelectedEpisode) is not { turning: true })
            {
                m.Back();
            }
        });

        // The cover turning over the pages.
        var flap = ViewKit.Area("Turning Cover", pages, 0f, 0f, 1f, 1f);
        _flap = flap;
        // The same burst, scheme 0, is used whichever issue is open. The flap is built after the
        // grids so that it covers them.
        var flapFace = ViewKit.Fill(ViewKit.Area("Face", flap, 0f, 0f, 1f, 1f), Color.white, MenuArt.Burst(0));
        flapFace.raycastTarget = true; // the pages take no taps while the cover turns
        ViewKit.Fill(ViewKit.Area("Spine Shade", flap, 0f, 0f, 0.06f, 1f), ViewKit.Ink.WithAlpha(0.5f));
        _menu.iPhoneXHeightElements.Add(pages);
        _pages.SetActive(false);
    }

    /// <summary>A canvas of its own draw order inside the menu's canvas, filling it.</summary>
    private static Canvas Nested(string name, Transform parent, int sortingOrder)
    {
        // Without overrideSorting a nested canvas would draw in its parent's order and the
        // sortingOrder given here would have no effect.
        var canvas = ViewKit.Area(name, parent, 0f, 0f, 1f, 1f).gameObject.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>
    /// Builds a level's button and hands its changeable parts to LevelSlotButton. The caller places
    /// the rect and adds the slot to the menu's list.
    /// </summary>
    private LevelSlotButton Slot(RectTransform rect, int level, bool bonus)
    {
        var slot = ViewKit.Button<LevelSlotButton>(rect, OpenFace, null, SlotNumberSize);
        slot.levelNumber = level;
        var inner = ViewKit.Inset("Content", rect, ViewKit.InkRim * 2f);
        var number = ViewKit.Label(ViewKit.Area("Number", inner, 0f, 0.42f, 1f, 1f), "<b>" + level.ToString(CultureInfo.InvariantCulture) + "</b>", SlotNumberSize, ViewKit.Ink);
        number.raycastTarget = false;
        var keys = ViewKit.Area("Keys", inner, 0.04f, 0.16f, 0.96f, 0.42f);
        for (int k = 0; k < Data.KeysPerLevel; k++)
        {
            float left = k / (float)Data.KeysPerLevel;
            var cell = ViewKit.Area("Key Place " + (k + 1).ToString(CultureInfo.InvariantCulture), keys, left, 0f, left + (1f / Data.KeysPerLevel), 1f);
            ViewKit.Fill(cell, Color.white.WithAlpha(0f));
            var shadowKey = ViewKit.Fill(ViewKit.Area("Place", cell, 0f, 0f, 1f, 1f), new Color(0f, 0f, 0f, 0.25f), ComicArt.Key());
            shadowKey.preserveAspect = true;
            var key = ViewKit.Fill(ViewKit.Area("Key", cell, 0f, 0f, 1f, 1f), Color.white, ComicArt.Key());
            key.preserveAspect = true;
            // Each place has two pictures: a faint key that marks the spot, and over it the bright
            // one, which the slot reaches by index. The slot's array needs room for KeysPerLevel
            // entries.
            slot.keys[k] = key.gameObject;
            slot.children.Add(shadowKey.gameObject);
        }

        // The children list gathers the key places and the score, so the slot can treat them as a
        // group. The level number and the lock icon are left out of it.
        slot.children.Add(keys.gameObject);
        slot.bestScore = ViewKit.Label(ViewKit.Area("Best", inner, 0f, 0f, 1f, 0.16f), "", SmallSize, ComicArt.BlueShade);
        slot.children.Add(slot.bestScore.gameObject);
        var lockIcon = ViewKit.Fill(ViewKit.Area("Lock", inner, 0.28f, 0.1f, 0.72f, 0.44f), Color.white, ComicArt.Lock());
        lockIcon.preserveAspect = true;
        slot.lockIcon = lockIcon.gameObject;
        // Regular slots have no cost label, so costNumber is not set for them and must be checked
        // before use.
        if (bonus)
        {
            slot.costNumber = ViewKit.Label(ViewKit.Area("Cost", inner, 0f, 0f, 1f, 0.14f), "", SmallSize, ViewKit.Ink);
        }

        return slot;
    }

    private static MarathonSlotButton MarathonSlot(RectTransform rect, bool multiple)
    {
        var slot = ViewKit.Button<MarathonSlotButton>(rect, ComicArt.Spark, null, BodySize);
        slot.multiple = multiple;
        var contents = ViewKit.Area("Contents", rect, 0f, 0f, 1f, 1f);
        ViewKit.Label(ViewKit.Area("Caption", contents, 0.05f, 0.55f, 0.95f, 0.95f), multiple ? "<b>MARATHON 1 TO</b>" : "<b>MARATHON</b>", BodySize, ViewKit.Ink);
        slot.contents = contents.gameObject;
        // The medals start fully transparent and without a sprite, so nothing shows until the slot
        // gives them both a picture and a colour.
        slot.anyKeyMedal = ViewKit.Fill(ViewKit.Area("Any Key Medal", contents, 0.15f, 0.08f, 0.45f, 0.5f), Color.white.WithAlpha(0f));
        slot.anyKeyMedal.preserveAspect = true;
        slot.threeKeyMedal = ViewKit.Fill(ViewKit.Area("Three Key Medal", contents, 0.55f, 0.08f, 0.85f, 0.5f), Color.white.WithAlpha(0f));
        slot.threeKeyMedal.preserveAspect = true;
        var lockRect = ViewKit.Area("Lock", rect, 0.1f, 0.1f, 0.9f, 0.9f);
        // The three reasons for a lock are written over the same area, and the slot gets each as
        // an object of its own so that it can show a single one.
        slot.lockParent = lockRect;
        slot.need5LockText = ViewKit.Label(ViewKit.Inset("Need 25", lockRect, 0f), "Finish level 25", SmallSize, ViewKit.Ink).gameObject;
        slot.turnOffAssistLockText = ViewKit.Label(ViewKit.Inset("Assist", lockRect, 0f), "Turn assist mode off", SmallSize, ViewKit.Ink).gameObject;
        slot.needPriorLockText = ViewKit.Label(ViewKit.Inset("Prior", lockRect, 0f), "Finish the earlier marathons", SmallSize, ViewKit.Ink).gameObject;
        slot.gameObject.SetActive(false);
        return slot;
    }

    private void BuildModals()
    {
        // A canvas of its own at ModalOrder lifts every modal built here above the book pages.
        // Within it, later parts cover earlier ones.
        var modals = Nested("Menu Modals", _canvas!.transform, MainMenu.DrawOrder(ModalOrder));
        var root = modals.transform;
        _modals = gameObject.AddComponent<MenuModalsView>();
        _modals.Build(_menu!, root); // under the error modal, the sound panel and the announcements

        var errorBox = ModalBox(root, "Error Modal", 0.36f, 0.64f, out _errorPanel);
        ViewKit.Label(ViewKit.Area("Heading", errorBox, 0.05f, 0.72f, 0.95f, 0.95f), "<b>OOPS!</b>", HeadingSize, ComicArt.Red);
        _menu!.errorMessageText = ViewKit.Label(ViewKit.Area("Message", errorBox, 0.06f, 0.34f, 0.94f, 0.72f), "", BodySize, ViewKit.Ink);
        _errorOk = ViewKit.Button(ViewKit.Area("OK", errorBox, 0.3f, 0.06f, 0.7f, 0.3f), ComicArt.Gold, "OK", ButtonSize);
        _errorOk.onClick.AddListener(() => _menu?.HideErrorModal());
        _errorPanel.SetActive(false);

        var soundBox = ModalBox(root, "Sound Settings", 0.3f, 0.7f, out _soundPanel);
        ViewKit.Label(ViewKit.Area("Heading", soundBox, 0.05f, 0.82f, 0.95f, 0.97f), "<b>SOUND</b>", HeadingSize, ViewKit.Ink);
        _musicSlider = VolumeSlider(soundBox, "MUSIC", 0.56f, MainMenu.Settings.MusicVolume);
        _sfxSlider = VolumeSlider(soundBox, "EFFECTS", 0.3f, MainMenu.Settings.SFXVolume);
        if (GetComponent<MenuDataGetter>() is { } getter)
        {
            // The sound manager reads and drives the scene's sliders through the statistics filler.
            getter.musicSlider = _musicSlider;
            getter.sfxSlider = _sfxSlider;
            // Must come after both sliders are assigned, since the getter binds the ones it holds.
            // Without a MenuDataGetter on this object the sliders still work but are bound to
            // nothing here.
            getter.BindVolumeSliders();
        }
        _soundDone = ViewKit.Button(ViewKit.Area("Done", soundBox, 0.3f, 0.04f, 0.7f, 0.2f), ComicArt.Gold, "DONE", ButtonSize);
        _soundDone.onClick.AddListener(MenuTriggers.CloseSoundSettings);
        _soundPanel.SetActive(false);

        BuildOptionModals(root);
        BuildMediaModals(root);

        // Built last on the modal canvas, so an announcement covers an open modal, in line with
        // its first place in Focus.
        var caption = ViewKit.Area("Announcement", root, 0f, 0f, 1f, 1f);
        caption.gameObject.AddComponent<Image>().color = Dim;
        var bubble = ViewKit.Area("Bubble", caption, 0.07f, 0.34f, 0.93f, 0.7f);
        ViewKit.Panel(bubble, ComicArt.Paper);
        var ball = ViewKit.Fill(ViewKit.Area("Speaker", caption, 0.04f, 0.27f, 0.24f, 0.38f), Color.white, ComicArt.Ball("red"));
        ball.preserveAspect = true;
        // The component sits on the menu's object and not on the panel, so it stays active while
        // the panel is hidden.
        var view = gameObject.AddComponent<MenuCaption>();
        view.panel = caption.gameObject;
        view.heading = ViewKit.Label(ViewKit.Area("Heading", bubble, 0.05f, 0.7f, 0.95f, 0.95f), "", HeadingSize, ComicArt.Red);
        view.heading.fontStyle = FontStyle.Bold;
        view.body = ViewKit.Label(ViewKit.Area("Body", bubble, 0.07f, 0.3f, 0.93f, 0.7f), "", BodySize, ViewKit.Ink);
        view.button = ViewKit.Button(ViewKit.Area("Read On", bubble, 0.25f, 0.05f, 0.75f, 0.27f), ComicArt.Gold, "GOT IT!", ButtonSize);
        view.button.onClick.AddListener(view.Skip);
        caption.gameObject.SetActive(false);
        _caption = view;
        // The caption becomes the menu's current dialogue. Follow reads its playing flag from
        // there, while Focus steps aside for a DialogueSystem and not for this caption.
        _menu.dialogue = view;
    }

    /// <summary>
    /// Places a caption and a slider at height y of the box. The limits are set before the value so
    /// that it is not clamped to the slider's default range, and the value is set without notice so
    /// that building the panel does not count as a volume change.
    /// </summary>
    private static Slider VolumeSlider(RectTransform box, string label, float y, int value)
    {
        ViewKit.Label(ViewKit.Area(label, box, 0.06f, y, 0.36f, y + 0.16f), "<b>" + label + "</b>", BodySize, ViewKit.Ink, TextAnchor.MiddleLeft);
        var slider = SliderControl(box, label + " Slider", 0.38f, y + 0.03f, 0.94f, y + 0.13f);
        slider.minValue = SettingsData.VolumeMin;
        slider.maxValue = SettingsData.VolumeMax;
        slider.SetValueWithoutNotify(value);
        return slider;
    }
}
