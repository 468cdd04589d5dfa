using System.Globalization;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Play;
using Quibbet.Play.Art;

namespace Quibbet.UI.Views;

/// <summary>
/// The picture of the in-level HUD, on the HUD's object beside <see cref="LevelUI"/>: the clock,
/// the key slots (a rim for each key the gate needs, a key for each one collected), the pause
/// button, the polarity button in the ball's colour and pattern, the countdown numbers, the level
/// card, and the pause and completion panels with their buttons. Its controls are engine UI
/// controls that call <see cref="HudButtons"/> and <see cref="PolarityButton"/>; the panel's shade
/// takes every press beneath it. It reads the HUD's and the game manager's state once a frame
/// and changes only what is drawn and where the focus is: on a panel's default button when the
/// panel opens, on the polarity button in play (never taking the focus from another canvas, such
/// as the low-storage warning). It draws only while the HUD is shown in a level.
/// </summary>
[Presentation]
public class HudView : Behaviour
{
    /// <summary>Draw order of the HUD's canvas: over the level and the chooser, under the iris.</summary>
    public const int SortingOrder = 10;

    /// <summary>Real seconds the level card stays up after the HUD plays it.</summary>
    public const float CardSeconds = 2f;

    /// <summary>Real seconds "GO!" stays up after the countdown ends.</summary>
    public const float GoSeconds = 0.6f;

    public const string PausedTitle = "PAUSED";
    public const string QuitTitle = "QUIT LEVEL?";
    public const string CompleteTitle = "LEVEL COMPLETE!";
    public const string ReplayCompleteTitle = "REPLAY COMPLETE";
    public const string ReplayText = "REPLAY";
    public const string WaitingText = "PLEASE WAIT";
    public const string DragWarningText = "Tap, don't drag!";
    public const float BadgeSize = 40f;

    /// <summary>Real seconds the drag warning stays up.</summary>
    public const float DragWarningSeconds = 2f;

    /// <summary>Degrees per real second the waiting indicator's ring turns.</summary>
    public const float WaitingTurnSpeed = 270f;
    public const string GoText = "GO!";
    public const string ScrollTitle = "LOOK AROUND";
    public const string ScrollHint = "drag, wheel or arrow keys";
    public const float ScrollTitleSize = 56f;
    public const float ScrollHintSize = 34f;

    public const float ClockSize = 80f;

    /// <summary>The marathon clock's size: eight places in the same box.</summary>
    public const float MarathonClockSize = 60f;

    /// <summary>The level clock's places (a digit for each 0) and the marathon clock's.</summary>
    public const string LevelClockPattern = "00.00";

    public const string MarathonClockPattern = "00:00.00";

    /// <summary>Width of a digit's place, and of a separator's, as shares of the clock's text size.</summary>
    public const float DigitWidthShare = 0.62f;

    public const float SeparatorWidthShare = 0.3f;

    /// <summary>Gap between the clock's last place and the right of its box, in canvas reference units.</summary>
    public const float ClockMargin = 12f;
    public const float CountdownSize = 320f;
    public const float PanelTitleSize = 88f;
    public const float PanelLineSize = 56f;
    public const float ButtonSize = 48f;
    public const float CardTitleSize = 64f;
    public const float CardNumberSize = 48f;
    public const float PolarityHintSize = 34f;

    /// <summary>The band at the top that holds the clock, keys and the pause button; the polarity button takes the rest.</summary>
    public static readonly Rect TopBand = new(0f, 0.9f, 1f, 0.1f);

    /// <summary>Where the pause button sits, as screen fractions.</summary>
    public static readonly Rect PauseArea = new(0.86f, 0.915f, 0.12f, 0.07f);

    /// <summary>The replay marker, under the clock; the waiting indicator and the drag warning.</summary>
    public static readonly Rect ReplayArea = new(0.03f, 0.855f, 0.26f, 0.05f);

    public static readonly Rect WaitingArea = new(0.3f, 0.45f, 0.4f, 0.12f);
    public static readonly Rect DragWarningArea = new(0.1f, 0.22f, 0.8f, 0.06f);

    /// <summary>The level-scroll button, under the pause button.</summary>
    public static readonly Rect ScrollButtonArea = new(0.86f, 0.835f, 0.12f, 0.07f);

    /// <summary>The four scroll-mode arrows: up, down, left, right.</summary>
    public static readonly Rect[] ArrowAreas =
    [
        new(0.42f, 0.78f, 0.16f, 0.08f),
        new(0.42f, 0.2f, 0.16f, 0.08f),
        new(0.02f, 0.46f, 0.1f, 0.08f),
        new(0.88f, 0.46f, 0.1f, 0.08f),
    ];

    /// <summary>Degrees each arrow's picture (drawn pointing up) turns: up, down, left, right.</summary>
    private static readonly float[] ArrowAngles = [0f, 180f, 90f, -90f];

    /// <summary>Width of the scroll mode's frame round the screen, as a share of the screen's width.</summary>
    public const float ScrollFrameWidth = 0.015f;

    /// <summary>The left, middle and right buttons of the in-level panels.</summary>
    public static readonly Rect PanelLeftArea = new(0.08f, 0.3f, 0.26f, 0.08f);

    public static readonly Rect PanelMiddleArea = new(0.37f, 0.3f, 0.26f, 0.08f);

    public static readonly Rect PanelRightArea = new(0.66f, 0.3f, 0.26f, 0.08f);

    /// <summary>Where the clock, the key row and the polarity button's picture sit, as screen fractions.</summary>
    public static readonly Rect ClockArea = new(0.03f, 0.915f, 0.32f, 0.07f);

    /// <summary>The marathon's progress bar, under the clock.</summary>
    public static readonly Rect MarathonBarArea = new(0.03f, 0.86f, 0.5f, 0.055f);

    /// <summary>The assist badge under the key row, shown while the player uses assist (not in replays).</summary>
    public static readonly Rect AssistArea = new(0.6f, 0.875f, 0.2f, 0.035f);

    public static readonly Rect KeyRowArea = new(0.38f, 0.915f, 0.42f, 0.07f);
    public static readonly Rect PolarityArea = new(0.36f, 0.03f, 0.28f, 0.16f);
    public static readonly Rect PanelArea = new(0.05f, 0.26f, 0.9f, 0.46f);

    /// <summary>The completion panel's share button, below the panel.</summary>
    public static readonly Rect ShareButtonArea = new(0.3f, 0.16f, 0.4f, 0.07f);
    public static readonly Rect CardArea = new(0.1f, 0.6f, 0.8f, 0.14f);
    public static readonly Rect CountdownArea = new(0.2f, 0.4f, 0.6f, 0.25f);

    /// <summary>Slot <paramref name="slot"/> of <paramref name="count"/> in the key row, as screen fractions: where a flying key lands.</summary>
    public static Rect KeySlotArea(int slot, int count)
    {
        float width = KeyRowArea.width / Math.Max(1, count);
        return new Rect(KeyRowArea.x + (slot * width), KeyRowArea.y, width, KeyRowArea.height);
    }

    /// <summary>An empty slot for a required key: a paper rim; a slot the level does not need: a faint one.</summary>
    public static readonly Color RequiredSlot = ComicArt.Paper;

    public static readonly Color SpareSlot = new(1f, 1f, 1f, 0.25f);

    private static readonly string[] CountTexts = ["", "1", "2", "3"];

    /// <summary>Frames between look-ups of the ball while the game manager does not know it yet.</summary>
    public const int LookupFrames = 15;

    private LevelUI? _hud;
    private Player? _found;
    private int _lookup;
    private GameObject? _controls;
    private PolarityButton? _polarityButton;

    /// <summary>The assist badge under the key row.</summary>
    public Play.DisableWithAssist? assistBadge { get; private set; }
    private ComicButton? _pauseButton;
    private ComicButton? _left;
    private ComicButton? _middle;
    private ComicButton? _right;
    private ComicButton? _share;
    private ComicButton? _scrollButton;
    private UserScrollMode? _scrollMode;
    private GameObject? _scrollFrame;
    private GameObject[] _arrows = [];
    private GameObject? _replayMarker;
    private GameObject? _waiting;
    private RectTransform? _waitingRing;
    private GameObject? _dragWarning;
    private float _dragSeen = float.NaN;
    private float _dragUntil = -1f;
    private ClockCharacter[] _levelClock = [];
    private ClockCharacter[] _marathonClock = [];
    private Image[] _slots = [];
    private Image[] _slotKeys = [];
    private Image? _polarity;
    private string _polarityShown = "";

    /// <summary>The polarity button's two pictures, looked up once: a tap only swaps them.</summary>
    private Sprite? _redBall;
    private Sprite? _blueBall;
    private Text? _countdown;
    private GameObject? _card;
    private Text? _cardName;
    private Text? _cardNumber;
    private string? _cardSeen;
    private float _cardUntil = -1f;

    /// <summary>Whether the level card that names the level is up (as of this frame's update).</summary>
    public bool cardShown { get; private set; }
    private float _goUntil = -1f;
    private bool _wasCounting;
    private GameObject? _panel;
    private Text? _panelTitle;
    private Text? _panelLines;
    private Image? _panelMedal;
    private int _panelShown = -1;

    /// <summary>The clock as drawn: "12.34" for a level, "01:12.34" in a marathon.</summary>
    public string clockText => string.Concat(ShownClock().Select(static c => c.text));

    /// <summary>The clock's colour (red once stopped at its cap).</summary>
    public Color clockColor => ShownClock() is { Length: > 0 } shown ? shown[0].color : ComicArt.Paper;

    /// <summary>The clock's character places that are up: the level's or the marathon's.</summary>
    private ClockCharacter[] ShownClock() => _marathonClock is [{ visible: true }, ..] ? _marathonClock : _levelClock;

    /// <summary>Whether the replay marker is up.</summary>
    public bool replayMarkerShown => _replayMarker is { activeInHierarchy: true };

    /// <summary>Whether the waiting indicator is up.</summary>
    public bool waitingShown => _waiting is { activeSelf: true };

    /// <summary>Whether the drag warning is up.</summary>
    public bool dragWarningShown => _dragWarning is { activeSelf: true };

    /// <summary>Whether the level-scroll button is up.</summary>
    public bool scrollButtonShown => _scrollButton is { gameObject.activeInHierarchy: true };

    /// <summary>The level-scroll button (a control on the event system like the others).</summary>
    public ComicButton? scrollButton => _scrollButton;

    /// <summary>Whether the scroll mode's look (frame, title and hint) is up.</summary>
    public bool scrollModeShown => _scrollFrame is { activeSelf: true };

    /// <summary>Which scroll-mode arrows are up: up, down, left, right.</summary>
    public (bool up, bool down, bool left, bool right) arrowsShown =>
        _arrows.Length == 4 ? (_arrows[0].activeSelf, _arrows[1].activeSelf, _arrows[2].activeSelf, _arrows[3].activeSelf) : default;

    /// <summary>The HUD whose state is drawn.</summary>
    public LevelUI? hud => _hud;

    /// <summary>Whether the HUD's controls (clock, keys, buttons) are up.</summary>
    public bool controlsShown => _controls?.activeSelf ?? false;

    /// <summary>The key slots' rims, in slot order (paper: a required key).</summary>
    public IReadOnlyList<Image> slots => _slots;

    /// <summary>The keys drawn in the slots, in slot order (shown: collected).</summary>
    public IReadOnlyList<Image> slotKeys => _slotKeys;

    /// <summary>The polarity button's picture.</summary>
    public Image? polarityPicture => _polarity;

    /// <summary>The clock's minutes ("01:" in a marathon, empty for a level).</summary>
    public string clockMinutesText => ReferenceEquals(ShownClock(), _marathonClock) ? clockText[..3] : "";

    /// <summary>The countdown's number ("3", "2", "1", "GO!" or empty).</summary>
    public string countdownText => _countdown?.text ?? "";

    /// <summary>The in-level panel shown: 0 none, 1 pause, 2 quit confirmation, 3 a level's completion, 4 a marathon's.</summary>
    public int panelShown => _panel is { activeSelf: true } ? _panelShown : 0;

    /// <summary>The marathon completion panel's medal picture.</summary>
    public Image? panelMedal => _panelMedal;

    /// <summary>The panel's title and its lines.</summary>
    public string panelText => (_panelTitle?.text ?? "") + "\n" + (_panelLines?.text ?? "");

    /// <summary>The panel's button labels, left to right; the right one is empty when hidden.</summary>
    public (string left, string middle, string right) panelButtons =>
        (_left?.label?.text ?? "", _middle?.label?.text ?? "", _right is { gameObject.activeSelf: true } ? _right.label?.text ?? "" : "");

    /// <summary>The completion panel's share button.</summary>
    public ComicButton? shareButton => _share;

    /// <summary>The polarity button (the touch area below the top band).</summary>
    public PolarityButton? polarityButton => _polarityButton;

    /// <summary>The pause button.</summary>
    public ComicButton? pauseButton => _pauseButton;

    /// <summary>The panel's buttons, left to right.</summary>
    public (ComicButton? left, ComicButton? middle, ComicButton? right) panelControls => (_left, _middle, _right);

    /// <summary>The level card's two lines while it is up, else empty.</summary>
    public string cardText => _card is { activeSelf: true } ? (_cardNumber?.text ?? "") + " " + (_cardName?.text ?? "") : "";

    protected override void Awake()
    {
        _hud = GetComponent<LevelUI>();
        Build();
    }

    protected override void LateUpdate() => Follow();

    /// <summary>Brings the picture up to the HUD's and the game's state.</summary>
    public void Follow()
    {
        var manager = DataManager.script;
        bool inLevel = manager is not null && DataManager.InLevel;
        bool visible = _hud?.anim is { hasController: true } anim && anim.GetBool(LevelUI.Visible);
        ViewKit.Show(_controls, inLevel && visible);
        ViewKit.Show(_polarityButton?.gameObject, inLevel);
        FollowPanel(inLevel ? manager : null);
        FollowFocus(inLevel);
        FollowCountdown(inLevel ? manager : null);
        FollowCard(inLevel);
        FollowScroll(inLevel, visible);
        FollowBadges(inLevel ? manager : null);
        if (!inLevel || !visible || manager is null)
        {
            return;
        }

        FollowKeys(manager);
        FollowPolarity();
    }

    /// <summary>
    /// The replay marker while a replay plays, the waiting indicator while the HUD's "Waiting" flag
    /// is set (its ring turning on real time), and the drag warning for a while after the game
    /// manager gives it.
    /// </summary>
    private void FollowBadges(DataManager? manager)
    {
        ViewKit.Show(_replayMarker, manager is { replayMode: true } && (_hud?.replayIndicator?.activeSelf ?? true));
        bool waiting = _hud?.anim is { hasController: true } anim && anim.GetBool(LevelUI.Waiting);
        ViewKit.Show(_waiting, waiting);
        if (waiting && _waitingRing is not null)
        {
            _waitingRing.localAngle = -(Time.realtimeSinceStartup * WaitingTurnSpeed % 360f);
        }

        if (manager is not null && manager._lastDragShown != _dragSeen)
        {
            bool first = float.IsNaN(_dragSeen);
            _dragSeen = manager._lastDragShown;
            if (!first && _dragSeen > 0f)
            {
                _dragUntil = Time.realtimeSinceStartup + DragWarningSeconds;
            }
        }

        ViewKit.Show(_dragWarning, manager is not null && Time.realtimeSinceStartup < _dragUntil);
    }

    /// <summary>
    /// The level-scroll button while the level may be looked around (and while it is), the scroll
    /// mode's frame, and the arrows the scroll mode shows.
    /// </summary>
    private void FollowScroll(bool inLevel, bool visible)
    {
        bool scanning = inLevel && (_scrollMode?.inScrollMode ?? false);
        ViewKit.Show(_scrollButton?.gameObject, inLevel && visible && (scanning || UserScrollMode.CanBeginScrollMode()));
        ViewKit.Show(_scrollFrame, scanning);
        var hud = _hud;
        for (int i = 0; i < _arrows.Length; i++)
        {
            var animator = i switch
            {
                0 => hud?.scrollModeArrowUp,
                1 => hud?.scrollModeArrowDown,
                2 => hud?.scrollModeArrowLeft,
                _ => hud?.scrollModeArrowRight,
            };
            bool show = scanning && animator is { hasController: true } && animator.GetBool(UserScrollMode.Show)
                && (i < 2) == (DataManager.levelCameraScript?.isVertical ?? true);
            ViewKit.Show(_arrows[i], show);
        }
    }

    /// <summary>
    /// Keeps the focus on the HUD in a level, whether or not its controls are drawn: on the
    /// polarity button in play, so Space and pad A tap and the back key reaches the HUD (a panel
    /// that opens chooses its own), unless another canvas holds it.
    /// </summary>
    private void FollowFocus(bool shown)
    {
        var events = EventSystem.current;
        if (_polarityButton is not null)
        {
            events.firstSelectedGameObject = shown ? _polarityButton.gameObject : null;
        }

        if (!shown || _polarityButton is null || _panel is null || !OursOrFree(events))
        {
            return;
        }

        GameObject? focused = events.currentSelectedGameObject;
        GameObject? wanted;
        if (_panelShown == 0)
        {
            wanted = _polarityButton.gameObject;
        }
        else if (focused is not null && focused.transform.IsChildOf(_panel.transform))
        {
            return; // a panel button has it
        }
        else
        {
            wanted = PanelDefault()?.gameObject;
        }

        if (focused != wanted)
        {
            events.SetSelectedGameObject(wanted);
        }
    }

    /// <summary>The panel's default button: resume, or go on to the next level; restart when there is no next.</summary>
    private ComicButton? PanelDefault() => _right is { gameObject.activeSelf: true } ? _right : _left;

    /// <summary>Whether nothing has the focus or one of the HUD's own objects has it.</summary>
    private bool OursOrFree(EventSystem events) =>
        events.currentSelectedGameObject is not { } focused || focused.transform.IsChildOf(transform);

    private void FollowKeys(DataManager manager)
    {
        var dots = _hud?.keys?.keyDots ?? [];
        for (int i = 0; i < _slots.Length; i++)
        {
            bool required = i < dots.Length && dots[i].a > 0f;
            var rim = required ? RequiredSlot : SpareSlot;
            if (_slots[i].color != rim)
            {
                _slots[i].color = rim;
            }

            // A slot fills when its flying key arrives, not when the key is picked up.
            ViewKit.Show(_slotKeys[i].gameObject, _hud?.keys?.IsFilled(i) ?? i < manager.levelKeys);
        }
    }

    private void FollowPolarity()
    {
        // The game manager learns of the ball when play begins; before that the ball is looked up.
        var player = DataManager.player;
        if (player is null)
        {
            if (_lookup-- <= 0)
            {
                _lookup = LookupFrames;
                _found = FindObjectOfType<Player>();
            }

            player = _found;
        }

        string polarity = player?.p ?? Player.Red;
        if (!ReferenceEquals(polarity, _polarityShown) && polarity != _polarityShown && _polarity is not null)
        {
            _polarityShown = polarity;
            _polarity.sprite = polarity == Player.Blue ? _blueBall : _redBall;
        }
    }

    private void FollowCountdown(DataManager? manager)
    {
        var countdown = _hud?.countdownAnim;
        bool counting = manager is not null && countdown is { hasController: true } && countdown.IsInState("Count");
        string shown = "";
        if (counting)
        {
            var state = countdown!.GetCurrentAnimatorStateInfo();
            float left = (1f - Math.Clamp(state.normalizedTime, 0f, 1f)) * Scenes.HudBuilder.CountdownCounts;
            int count = Math.Clamp((int)MathF.Ceiling(left), 1, Scenes.HudBuilder.CountdownCounts);
            shown = CountTexts[count];
        }
        else if (_wasCounting && manager is { countdownRunning: false })
        {
            _goUntil = Time.realtimeSinceStartup + GoSeconds;
        }

        _wasCounting = counting;
        if (!counting && manager is not null && Time.realtimeSinceStartup < _goUntil)
        {
            shown = GoText;
        }

        SetText(_countdown, shown);
    }

    private void FollowCard(bool inLevel)
    {
        var indicator = _hud?.indicator;
        if (indicator is not null && !ReferenceEquals(indicator.levelNumber, _cardSeen))
        {
            _cardSeen = indicator.levelNumber;
            if (inLevel && indicator.levelNumber.Length > 0)
            {
                SetText(_cardName, indicator.levelName);
                SetText(_cardNumber, indicator.levelNumber);
                _cardUntil = Time.realtimeSinceStartup + CardSeconds;
            }
        }

        cardShown = inLevel && Time.realtimeSinceStartup < _cardUntil;
        ViewKit.Show(_card, cardShown);
    }

    private void FollowPanel(DataManager? manager)
    {
        int which = 0;
        if (manager is not null)
        {
            bool quitting = DataManager.cameraAnimator is { hasController: true } panels && panels.GetBool(DataManager.AnimQuitLevel);
            // A marathon level other than the last goes straight on to the next: no completion panel.
            bool finished = manager.levelCompleted && (!manager.InMarathon || manager.MarathonEnded);
            which = finished ? (manager.InMarathon ? 4 : 3) : manager.pausedStatus && !manager.levelCompleted ? (quitting ? 2 : 1) : 0;
        }

        ViewKit.Show(_panel, which != 0);
        ViewKit.Show(_share?.gameObject, which == 3 && manager is { replayMode: false });

        if (which == _panelShown || manager is null)
        {
            _panelShown = which;
            return;
        }

        _panelShown = which;
        switch (which)
        {
            case 1:
                SetPanel(PausedTitle, PauseLines(manager), "Restart", "Menu", "Resume");
                break;
            case 2:
                SetPanel(QuitTitle, "Your run so far will be lost.", "Restart", "Yes, menu", "Resume");
                break;
            case 3:
                string lines = string.Format(CultureInfo.InvariantCulture, "Time  {0}\nScore  {1}\nKeys  {2}/3",
                    DataManager.FormatTime(manager.finishedTime, DataManager.timeType.sec), manager.score, manager.levelKeys);
                SetPanel(manager.replayMode ? ReplayCompleteTitle : CompleteTitle, lines, "Restart", "Menu", manager.replayMode ? null : "Next");
                break;
            case 4:
                var finish = MarathonFinishInfo.For(manager);
                SetPanel(MarathonFinishInfo.Title, finish.Lines(), "Restart", "Menu", null);
                if (_panelMedal is not null)
                {
                    MedalArt.Show(_panelMedal, finish.medal, finish.threeKey);
                }

                break;
        }

        ViewKit.Show(_panelMedal?.gameObject, which == 4);

        var events = EventSystem.current;
        if (OursOrFree(events))
        {
            events.SetSelectedGameObject(PanelDefault()?.gameObject);
        }
    }

    /// <summary>The pause panel's lines: the level and its time so far; in a marathon, the run's time so far and its best.</summary>
    private static string PauseLines(DataManager manager)
    {
        if (manager.CurrentMarathon is { } marathon)
        {
            return marathon.Title + "\nTime  " + DataManager.FormatTime(manager.CurrentMarathonTime, DataManager.timeType.min)
                + "\nBest  " + MarathonModalInfo.Time(marathon.fastestTime);
        }

        var info = manager.CurrentLevelInformation();
        string level = info is null ? "" : string.Format(CultureInfo.InvariantCulture, LevelIndicator.NumberFormat + "  {2}\n", info.Episode, info.LevelNumber, info.Name);
        return level + "Time  " + DataManager.FormatTime(manager.overTime ? DataManager.MaxTime : manager.fixedLevelTime, DataManager.timeType.sec);
    }

    private void SetPanel(string title, string lines, string left, string middle, string? right)
    {
        SetText(_panelTitle, title);
        SetText(_panelLines, lines);
        SetText(_left?.label, left);
        SetText(_middle?.label, middle);
        ViewKit.Show(_right?.gameObject, right is not null);
        SetText(_right?.label, right ?? "");
    }

    private void Build()
    {
        var canvas = ViewKit.Canvas("HUD Canvas", transform, SortingOrder);
        var root = canvas.transform;

        // Under everything else, and up in a level even while the HUD's controls hide: the touch area that taps.
        var touch = ViewKit.Area("Polarity Button", root, 0f, 0f, 1f, TopBand.yMin);
        var touchHit = touch.gameObject.AddComponent<Image>();
        touchHit.color = Color.white.WithAlpha(0f);
        _polarityButton = touch.gameObject.AddComponent<PolarityButton>();
        // The look-around drags, wheel and arrow keys reach the same control as the taps.
        _scrollMode = touch.gameObject.AddComponent<UserScrollMode>();
        if (_hud is not null)
        {
            _hud.polarityButton = touch.gameObject;
        }

        touch.gameObject.SetActive(false);

        _controls = ViewKit.Area("Controls", root, 0f, 0f, 1f, 1f).gameObject;

        var clock = ViewKit.Area("Clock", _controls.transform, ClockArea);
        ViewKit.Panel(clock, ViewKit.Ink.WithAlpha(0.85f));
        var digits = ViewKit.Inset("Digits", clock, ViewKit.InkRim);
        var (levelClock, levelDigits) = ClockRow("Level Clock", digits, LevelClockPattern, ClockSize);
        var (marathonClock, marathonDigits) = ClockRow("Marathon Clock", digits, MarathonClockPattern, MarathonClockSize);
        _levelClock = levelClock;
        _marathonClock = marathonClock;
        foreach (var place in _marathonClock)
        {
            place.visible = false;
        }

        // The clock component writes these places: the time, the cap and both colours are its own.
        if (_hud?.clockScript is { } clockScript)
        {
            clockScript.baseClock = levelClock;
            clockScript.digits = levelDigits;
            clockScript.marathonClock = marathonClock;
            clockScript.marathonDigits = marathonDigits;
            var bar = MarathonProgressBar.Build(_controls.transform, MarathonBarArea);
            clockScript.marathonProgressBar = bar;
            clockScript.marathonProgressContainer = bar.gameObject;
            clockScript.ResetColor();
        }

        var assist = ViewKit.Area("Assist Badge", _controls.transform, AssistArea);
        var badge = assist.gameObject.AddComponent<Image>();
        badge.raycastTarget = false;
        var badgeLabel = ViewKit.Label(ViewKit.Inset("Label", assist, ViewKit.InkRim / 2f), "<b>ASSIST</b>", PolarityHintSize, ViewKit.Paper);
        badgeLabel.raycastTarget = false;
        assistBadge = assist.gameObject.AddComponent<Play.DisableWithAssist>();
        assistBadge.usingColor = ComicArt.Red;
        assistBadge.label = badgeLabel;
        assistBadge.image = badge;
        assistBadge.SetActive();

        int slotCount = _hud?.keys?.keys.Length ?? Scenes.HudBuilder.KeySlots;
        var row = ViewKit.Area("Key Slots", _controls.transform, KeyRowArea);
        _slots = new Image[slotCount];
        _slotKeys = new Image[slotCount];
        for (int i = 0; i < slotCount; i++)
        {
            float left = (float)i / slotCount;
            var slot = ViewKit.Inset("Slot", ViewKit.Area("Slot " + (i + 1).ToString(CultureInfo.InvariantCulture), row, left, 0f, left + (1f / slotCount), 1f), ViewKit.InkRim);
            ViewKit.Fill(slot, ViewKit.Ink);
            _slots[i] = ViewKit.Fill(ViewKit.Inset("Rim", slot, ViewKit.InkRim / 2f), SpareSlot);
            ViewKit.Fill(ViewKit.Inset("Hollow", slot, ViewKit.InkRim * 1.5f), ViewKit.Ink.WithAlpha(0.9f));
            _slotKeys[i] = ViewKit.Fill(ViewKit.Inset("Key", slot, ViewKit.InkRim), Color.white, ComicArt.Key());
            _slotKeys[i].preserveAspect = true;
            _slotKeys[i].gameObject.SetActive(false);
        }

        var pause = ViewKit.Area("Pause Button", _controls.transform, PauseArea);
        _pauseButton = ViewKit.Button(pause, ComicArt.Gold, "", ButtonSize);
        _pauseButton.navigation = NavigationMode.None;
        _pauseButton.onClick.AddListener(HudButtons.PressPause);
        var bars = ViewKit.Inset("Bars", pause, ViewKit.InkRim * 3f);
        ViewKit.Fill(ViewKit.Area("Bar", bars, 0.22f, 0.1f, 0.42f, 0.9f), ViewKit.Ink);
        ViewKit.Fill(ViewKit.Area("Bar", bars, 0.58f, 0.1f, 0.78f, 0.9f), ViewKit.Ink);

        var scroll = ViewKit.Area("Level Scroll Button", _controls.transform, ScrollButtonArea);
        _scrollButton = ViewKit.Button(scroll, ComicArt.Steel, "", ButtonSize);
        _scrollButton.navigation = NavigationMode.None;
        _scrollButton.onClick.AddListener(static () => DataManager.scrollMode?.ToggleScrollMode());
        var eyes = ViewKit.Inset("Arrows", scroll, ViewKit.InkRim * 3f);
        ViewKit.Fill(ViewKit.Area("Up", eyes, 0.2f, 0.5f, 0.8f, 1f), Color.white, ComicArt.Arrow(ComicArt.Paper)).preserveAspect = true;
        var down = ViewKit.Fill(ViewKit.Area("Down", eyes, 0.2f, 0f, 0.8f, 0.5f), Color.white, ComicArt.Arrow(ComicArt.Paper));
        down.preserveAspect = true;
        down.transform.localAngle = 180f;
        _scrollButton.gameObject.SetActive(false);

        var polarity = ViewKit.Area("Polarity Picture", _controls.transform, PolarityArea);
        _redBall = ComicArt.Ball(Player.Red);
        _blueBall = ComicArt.Ball(Player.Blue);
        _polarity = ViewKit.Fill(ViewKit.Area("Ball", polarity, 0f, 0.2f, 1f, 1f), Color.white, _redBall);
        _polarity.preserveAspect = true;
        _polarityShown = Player.Red;
        ViewKit.Label(ViewKit.Area("Hint", polarity, -0.3f, -0.05f, 1.3f, 0.2f), "<b>tap / Space</b>", PolarityHintSize, ViewKit.Paper);

        _countdown = ViewKit.Label(ViewKit.Area("Countdown", root, CountdownArea), "", CountdownSize, ComicArt.Gold);
        _countdown.fontStyle = FontStyle.Bold;

        var card = ViewKit.Area("Level Card", root, CardArea);
        _card = card.gameObject;
        ViewKit.Panel(card, ComicArt.Gold);
        _cardNumber = ViewKit.Label(ViewKit.Area("Number", card, 0f, 0.55f, 1f, 0.95f), "", CardNumberSize, ViewKit.Ink);
        _cardName = ViewKit.Label(ViewKit.Area("Name", card, 0f, 0.05f, 1f, 0.6f), "", CardTitleSize, ViewKit.Ink);
        _card.SetActive(false);

        var replay = ViewKit.Area("Replay Marker", _controls.transform, ReplayArea);
        _replayMarker = replay.gameObject;
        ViewKit.Panel(replay, ComicArt.Red);
        var replayLabel = ViewKit.Label(ViewKit.Area("Text", replay, 0f, 0f, 1f, 1f), ReplayText, BadgeSize, ViewKit.Paper);
        replayLabel.fontStyle = FontStyle.Bold;
        _replayMarker.SetActive(false);

        var waiting = ViewKit.Area("Waiting", root, WaitingArea);
        _waiting = waiting.gameObject;
        ViewKit.Panel(waiting, ViewKit.Ink.WithAlpha(0.85f));
        var ring = ViewKit.Area("Ring", waiting, 0.04f, 0.15f, 0.26f, 0.85f);
        ViewKit.Fill(ring, ComicArt.Gold, ComicArt.WaveRing()).preserveAspect = true;
        ViewKit.Fill(ViewKit.Area("Notch", ring, 0.42f, 0.8f, 0.58f, 1f), ViewKit.Paper);
        _waitingRing = ring;
        ViewKit.Label(ViewKit.Area("Text", waiting, 0.28f, 0f, 1f, 1f), WaitingText, BadgeSize, ViewKit.Paper);
        _waiting.SetActive(false);

        var drag = ViewKit.Area("Drag Warning", root, DragWarningArea);
        _dragWarning = drag.gameObject;
        ViewKit.Panel(drag, ComicArt.Gold);
        ViewKit.Label(ViewKit.Area("Text", drag, 0f, 0f, 1f, 1f), DragWarningText, BadgeSize, ViewKit.Ink);
        _dragWarning.SetActive(false);

        // The scroll mode's look: a gold frame round the screen, its title and hint, and the arrows.
        var frame = ViewKit.Area("Scroll Mode", root, 0f, 0f, 1f, 1f);
        _scrollFrame = frame.gameObject;
        float w = ScrollFrameWidth;
        ViewKit.Fill(ViewKit.Area("Frame Left", frame, 0f, 0f, w, 1f), ComicArt.Gold);
        ViewKit.Fill(ViewKit.Area("Frame Right", frame, 1f - w, 0f, 1f, 1f), ComicArt.Gold);
        ViewKit.Fill(ViewKit.Area("Frame Bottom", frame, 0f, 0f, 1f, w * 0.6f), ComicArt.Gold);
        ViewKit.Fill(ViewKit.Area("Frame Top", frame, 0f, TopBand.yMin - (w * 0.6f), 1f, TopBand.yMin), ComicArt.Gold);
        var title = ViewKit.Label(ViewKit.Area("Title", frame, 0.05f, 0.86f, 0.83f, 0.9f), ScrollTitle, ScrollTitleSize, ComicArt.Gold);
        title.fontStyle = FontStyle.Bold;
        ViewKit.Label(ViewKit.Area("Hint", frame, 0.05f, 0.12f, 0.95f, 0.16f), ScrollHint, ScrollHintSize, ViewKit.Paper);
        _arrows = new GameObject[ArrowAreas.Length];
        for (int i = 0; i < _arrows.Length; i++)
        {
            var arrow = ViewKit.Fill(ViewKit.Area("Arrow " + i.ToString(CultureInfo.InvariantCulture), frame, ArrowAreas[i]), Color.white, ComicArt.Arrow(ComicArt.Gold));
            arrow.preserveAspect = true;
            arrow.transform.localAngle = ArrowAngles[i];
            _arrows[i] = arrow.gameObject;
            _arrows[i].SetActive(false);
        }

        _scrollFrame.SetActive(false);

        var panelRoot = ViewKit.Area("Panel", root, 0f, 0f, 1f, 1f);
        _panel = panelRoot.gameObject;
        // The shade takes every press that no panel button takes: nothing beneath reacts.
        ViewKit.Fill(ViewKit.Area("Shade", panelRoot, 0f, 0f, 1f, 1f), ViewKit.Ink.WithAlpha(0.55f)).raycastTarget = true;
        var box = ViewKit.Area("Box", panelRoot, PanelArea);
        ViewKit.Panel(box, ComicArt.Paper);
        _panelTitle = ViewKit.Label(ViewKit.Area("Title", box, 0f, 0.78f, 1f, 0.97f), "", PanelTitleSize, ComicArt.Red);
        _panelTitle.fontStyle = FontStyle.Bold;
        _panelLines = ViewKit.Label(ViewKit.Area("Lines", box, 0f, 0.35f, 1f, 0.78f), "", PanelLineSize, ViewKit.Ink);
        _panelMedal = ViewKit.Fill(ViewKit.Area("Medal", box, 0.76f, 0.5f, 0.97f, 0.8f), Color.white);
        _panelMedal.preserveAspect = true;
        _panelMedal.gameObject.SetActive(false);
        _left = PanelButton(panelRoot, "Left Button", PanelLeftArea, ComicArt.Gold, HudButtons.PressLeft);
        _middle = PanelButton(panelRoot, "Middle Button", PanelMiddleArea, ComicArt.Steel, HudButtons.PressMiddle);
        _right = PanelButton(panelRoot, "Right Button", PanelRightArea, ComicArt.Gold, HudButtons.PressRight);
        _share = PanelButton(panelRoot, "Share Button", ShareButtonArea, ComicArt.Paper, HudButtons.PressShare);
        SetText(_share.label, "Share");

        // A share from the completion panel waits on top of it.
        _waiting.transform.SetAsLastSibling();
        _panel.SetActive(false);
        _controls.SetActive(false);
    }

    private static ComicButton PanelButton(RectTransform parent, string name, Rect at, Color face, Action press)
    {
        var button = ViewKit.Button(ViewKit.Area(name, parent, at), face, "", ButtonSize);
        button.onClick.AddListener(press);
        return button;
    }

    /// <summary>
    /// A clock's character places across <paramref name="parent"/> after <paramref name="pattern"/>
    /// (a digit for each 0, a narrower place for each separator), right-aligned; answers every place and the digits.
    /// </summary>
    private static (ClockCharacter[] all, IClockCharacter[] digits) ClockRow(string name, RectTransform parent, string pattern, float size)
    {
        float units = 0f;
        foreach (char c in pattern)
        {
            units += c == '0' ? DigitWidthShare : SeparatorWidthShare;
        }

        // The places keep their width at the clock's text size, right-aligned in the box.
        var row = ViewKit.Area(name, parent, 1f, 0f, 1f, 1f);
        row.offsetMin = new System.Numerics.Vector2(-ClockMargin - (units * size), 0f);
        row.offsetMax = new System.Numerics.Vector2(-ClockMargin, 0f);

        var all = new ClockCharacter[pattern.Length];
        var digits = new List<IClockCharacter>(pattern.Length);
        float left = 0f;
        for (int i = 0; i < pattern.Length; i++)
        {
            bool digit = pattern[i] == '0';
            float width = (digit ? DigitWidthShare : SeparatorWidthShare) / units;
            var label = ViewKit.Label(ViewKit.Area(digit ? "Digit" : "Separator", row, left, 0f, left + width, 1f), pattern[i].ToString(), size, ViewKit.Paper);
            all[i] = new ClockCharacter(label);
            if (digit)
            {
                digits.Add(all[i]);
            }

            left += width;
        }

        return (all, digits.ToArray());
    }

    private static void SetText(Text? label, string text)
    {
        if (label is not null && !ReferenceEquals(label.text, text) && label.text != text)
        {
            label.text = text;
        }
    }
}
