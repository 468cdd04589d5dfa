/*
 * Builds four full-screen modals once, hidden, and from then on mirrors the menu's state into
 * them. Build must run first, since Follow does nothing until it has a menu. Each Follow picks at
 * most one modal from the menu's flags, shows its panel, hides the other three and refills only
 * the visible one. The four fill methods share one memory of the object last written, so a modal
 * is rewritten when the menu hands over a different object, not when the same object changes
 * inside. Button presses only call MainMenu; what they change appears at the next Follow.
 */
using System.Globalization;
using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Play.Art;
using Quibbet.Progress;

namespace Quibbet.UI.Views;

/// <summary>
/// The pictures and controls of the level modal, the marathon modal and the two statistics pages,
/// in the menu's modal canvas. Each frame it shows what the menu's flags ask for and writes the
/// contents the menu read from the progress record (<see cref="MainMenu.levelModal"/>,
/// <see cref="MainMenu.marathonModal"/>, <see cref="MainMenu.statistics"/>). A share control
/// takes input only for a record that was finished.
/// </summary>
public class MenuModalsView : Behaviour
{
    /// <summary>
    /// The text sizes are taken from MenuView, so resizing the menu's text resizes the modals' too.
    /// The boxes here are fixed fractions and do not grow with the text.
    /// </summary>
    public const float HeadingSize = MenuView.HeadingSize;
    public const float BodySize = MenuView.BodySize;
    public const float ButtonSize = MenuView.ButtonSize;
    public const float SmallSize = MenuView.SmallSize;

    /// <summary>A key icon the level has not given yet.</summary>
    public static readonly Color MissingKey = new(0f, 0f, 0f, 0.25f);

    /// <summary>A marathon statistics medal never won.</summary>
    public static readonly Color NoMedalColor = new(0f, 0f, 0f, 0.2f);

    /// <summary>The selected and the unselected marathon tab.</summary>
    public static readonly Color TabOn = ComicArt.Gold;

    public static readonly Color TabOff = ComicArt.Steel;

    /// <summary>
    /// FollowMarathon picks one of these two lines by MainMenu.marathonAny, the same flag that
    /// colours the tabs.
    /// </summary>
    private const string AnyKeyDescription = "Finish every level with the keys its gate asks for.";
    private const string ThreeKeyDescription = "Every gate asks for all three keys.";

    /// <summary>
    /// Null until Build. Follow uses it as its gate, and the button handlers read it at the moment
    /// of the press.
    /// </summary>
    private MainMenu? _menu;
    /// <summary>
    /// The four panels that Follow switches on and off. Each is the full-screen dimmer with its box
    /// inside, so hiding one removes the dimming as well.
    /// </summary>
    private GameObject? _level;
    private GameObject? _marathon;
    private GameObject? _stats;
    private GameObject? _marathonStats;
    private Text? _levelNumber;
    private Text? _levelName;
    private Text? _bestScore;
    private Text? _bestTime;
    /// <summary>
    /// The array exists from the start but its icons are made in BuildLevelModal, so anything that
    /// reads an icon needs Build to have run.
    /// </summary>
    private readonly Image[] _keys = new Image[LevelModalInfo.KeyIcons];
    private ComicButton? _previous;
    private ComicButton? _next;
    private ComicButton? _play;
    private ComicButton? _replay;
    private ComicButton? _levelShare;
    private ComicButton? _levelClose;
    private Text? _marathonCaption;
    private Text? _marathonTitle;
    private Text? _description;
    private Text? _goals;
    private Text? _fastest;
    private Text? _completions;
    private Image? _anyMedal;
    private Image? _threeMedal;
    private ComicButton? _anyTab;
    private ComicButton? _threeTab;
    private ComicButton? _start;
    private ComicButton? _marathonShare;
    private ComicButton? _marathonClose;
    private Text? _statsBack;
    private Text? _statsGame;
    private Text? _statsEpisodes;
    private ComicButton? _statsClose;
    private ComicButton? _marathonStatsClose;
    /// <summary>
    /// One slot for each row of the marathon statistics page. The controls are fixed at build time;
    /// row is the data shown in them, null while the slot is unused.
    /// </summary>
    private readonly List<(StatisticsInfo.MarathonRow? row, Text title, Image any, Image three, Text anyText, Text threeText)> _rows = [];
    /// <summary>
    /// The number of the modal chosen by the last Follow, -1 before the first. The shown property
    /// reports -1 as 0, and FocusTarget answers null for both.
    /// </summary>
    private int _shown = -1;
    /// <summary>
    /// The object whose contents were written last, whichever modal it was for. Going from the
    /// level modal to a statistics page and back puts another object here in between, so the level
    /// modal is written again on return.
    /// </summary>
    private object? _filled;
    /// <summary>
    /// The tab the marathon modal was last written for. The info object alone does not tell,
    /// because both tabs are drawn from the same one.
    /// </summary>
    private bool _filledAny;
    /// <summary>
    /// The menu's rank version at the last fill of the marathon statistics. It lets rank lines that
    /// change later refresh the page although the statistics object is still the same.
    /// </summary>
    private int _filledRanks = -1;

    /// <summary>0 none, 1 level modal, 2 marathon modal, 3 overall statistics, 4 marathon statistics.</summary>
    public int shown => _shown < 0 ? 0 : _shown;

    /// <summary>The texts of the modal shown, for tests and pictures.</summary>
    public string levelText => Join(_levelNumber, _levelName, _bestScore, _bestTime);

    public string marathonText => Join(_marathonCaption, _marathonTitle, _goals, _fastest, _completions);

    /// <summary>
    /// Counts the fully opaque icons: an earned key is white with opacity 1, a missing one has
    /// 0.25. A level with two keys therefore gives 2. Raising MissingKey's opacity to 1 would make
    /// this count every icon. Needs Build to have run.
    /// </summary>
    public int keysShown => _keys.Count(k => k.color.a >= 1f);

    /// <summary>
    /// The members of this tuple and of the two below are null until Build.
    /// </summary>
    public (ComicButton? previous, ComicButton? next, ComicButton? play, ComicButton? replay, ComicButton? share) levelControls =>
        (_previous, _next, _play, _replay, _levelShare);

    public (ComicButton? any, ComicButton? three, ComicButton? start, ComicButton? share) marathonControls => (_anyTab, _threeTab, _start, _marathonShare);

    public (Image? any, Image? three) marathonMedals => (_anyMedal, _threeMedal);

    /// <summary>
    /// The first line is the label of the back button, not a text of its own; see BuildStats.
    /// </summary>
    public string statsText => Join(_statsBack, _statsGame, _statsEpisodes);

    /// <summary>
    /// Slots without data are left out. Each variant text has line breaks of its own, so one row
    /// takes several lines of the result.
    /// </summary>
    public string marathonStatsText => string.Join("\n", _rows.Where(r => r.row is not null).Select(r => r.title.text + " " + r.anyText.text + " " + r.threeText.text));

    /// <summary>Builds the modals under <paramref name="root"/> for <paramref name="menu"/>.</summary>
    public void Build(MainMenu menu, Transform root)
    {
        _menu = menu;
        BuildLevelModal(root);
        BuildMarathonModal(root);
        BuildStats(root);
        BuildMarathonStats(root);
    }

    /// <summary>The modal that takes the keyboard focus now, or null when none is open.</summary>
    public GameObject? FocusTarget() => _shown switch
    {
        1 => (_play is { interactable: true } ? _play : _levelClose)?.gameObject,
        2 => (_start is { interactable: true } ? _start : _marathonClose)?.gameObject,
        3 => _statsClose?.gameObject,
        4 => _marathonStatsClose?.gameObject,
        _ => null,
    };

    /// <summary>Brings the modals up to the menu's state; answers whether one is open.</summary>
    public bool Follow()
    {
        if (_menu is not { } menu)
        {
            return false;
        }

        // The flags can be set together, and the order settles which modal wins: marathon
        // statistics, overall statistics, marathon modal, level modal. With both levelModalShown
        // and overallStatsShown set, the result is 3, and the level modal comes back once the
        // statistics flag clears.
        int shown = menu.marathonStatsShown ? 4 : menu.overallStatsShown ? 3 : menu.marathonModalShown ? 2 : menu.levelModalShown ? 1 : 0;
        _shown = shown;
        ViewKit.Show(_level, shown == 1);
        ViewKit.Show(_marathon, shown == 2);
        ViewKit.Show(_stats, shown == 3);
        ViewKit.Show(_marathonStats, shown == 4);
        // Only the visible modal is filled. A hidden one keeps its old contents until it is shown
        // again.
        switch (shown)
        {
            case 1:
                FollowLevel(menu.levelModal);
                break;
            case 2:
                FollowMarathon(menu);
                break;
            case 3:
                FollowStats(menu);
                break;
            case 4:
                FollowMarathonStats(menu);
                break;
        }

        return shown != 0;
    }

    /// <summary>
    /// Writes the level modal once for each info object and returns early while the same one stays.
    /// The menu has to supply a new object for a change to show, be it in a text, a key or what a
    /// button allows.
    /// </summary>
    private void FollowLevel(LevelModalInfo info)
    {
        if (ReferenceEquals(_filled, info))
        {
            return;
        }

        _filled = info;
        Set(_levelNumber, info.number);
        Set(_levelName, info.name);
        Set(_bestScore, info.bestScore);
        Set(_bestTime, info.bestTime);
        for (int i = 0; i < _keys.Length; i++)
        {
            // With info.keys at 2, icons 0 and 1 turn white and the rest take MissingKey. A count
            // of zero leaves them all missing, and a count above the number of icons just fills
            // them all.
            var color = i < info.keys ? Color.white : MissingKey;
            if (_keys[i].color != color)
            {
                _keys[i].color = color;
            }
        }

        // The arrows disappear when there is no neighbour to go to, while the buttons below them
        // stay in view and only stop taking input.
        ViewKit.Show(_previous?.gameObject, info.canPrevious);
        ViewKit.Show(_next?.gameObject, info.canNext);
        Interactable(_play, info.canPlay);
        Interactable(_replay, info.canReplay);
        Interactable(_levelShare, info.canShare);
    }

    /// <summary>
    /// Writes the marathon modal when either the info object or the selected tab differs from the
    /// last fill.
    /// </summary>
    private void FollowMarathon(MainMenu menu)
    {
        var info = menu.marathonModal;
        // Stands before the early return on purpose: whether a marathon can start is asked of the
        // menu at each call, so the button follows the answer even while the info object stays the
        // same.
        Interactable(_start, menu.CanStartMarathon());
        if (ReferenceEquals(_filled, info) && _filledAny == menu.marathonAny)
        {
            return;
        }

        _filled = info;
        _filledAny = menu.marathonAny;
        Set(_marathonCaption, info.caption + " MARATHON");
        Set(_marathonTitle, info.title);
        Set(_description, menu.marathonAny ? AnyKeyDescription : ThreeKeyDescription);
        Set(_goals, info.goals);
        Set(_fastest, info.fastest);
        Set(_completions, info.completions.ToString("n0", CultureInfo.CurrentCulture));
        if (_anyMedal is not null)
        {
            // The any-key medal goes with false and the three-key medal with true, here and in
            // FollowMarathonStats. Keep the pairs together when changing either place.
            MedalArt.Show(_anyMedal, info.anyKeyMedal, false, NoMedalColor);
        }

        if (_threeMedal is not null)
        {
            MedalArt.Show(_threeMedal, info.threeKeyMedal, true, NoMedalColor);
        }

        // Exactly one tab gets TabOn. This also corrects the colours given at build time, where
        // the any-key tab starts as the selected one.
        Face(_anyTab, menu.marathonAny ? TabOn : TabOff);
        Face(_threeTab, menu.marathonAny ? TabOff : TabOn);
        Interactable(_marathonShare, info.canShare);
    }

    /// <summary>
    /// Writes the overall statistics once for each statistics object. The episode lines are
    /// collected in one text, so the number of episodes needs no controls of its own.
    /// </summary>
    private void FollowStats(MainMenu menu)
    {
        var s = menu.statistics;
        if (ReferenceEquals(_filled, s))
        {
            return;
        }

        _filled = s;
        // An empty name gives plain BACK; a name such as LEVEL would give BACK TO LEVEL.
        Set(_statsBack, menu.overallModalBackButtonText.Length > 0 ? "BACK TO " + menu.overallModalBackButtonText : "BACK");
        var g = s.game;
        Set(_statsGame, $"Play time  {s.playTime}\nCompletion  {s.completion}\nScore  {g.score}\nKeys  {g.keys}\nFalls  {g.falls}\nShocks  {g.shocks}\nDistance  {g.distance}\nMarathons finished  {s.marathonsCompleted}\nGold medals  {s.goldMedals}");
        var lines = new System.Text.StringBuilder();
        for (int e = 0; e < s.episodes.Count; e++)
        {
            var t = s.episodes[e];
            // Episodes are counted from 0 in the list and from 1 on screen. Each line ends in a
            // break, and the TrimEnd below removes the last one.
            lines.Append(CultureInfo.InvariantCulture, $"<b>ISSUE {e + 1}</b>  score {t.score}, keys {t.keys}, falls {t.falls}, shocks {t.shocks}, {t.distance}\n");
        }

        Set(_statsEpisodes, lines.ToString().TrimEnd());
    }

    /// <summary>
    /// Fills the slots again when the statistics object or the rank version has changed.
    /// </summary>
    private void FollowMarathonStats(MainMenu menu)
    {
        if (ReferenceEquals(_filled, menu.statistics) && _filledRanks == menu.marathonRanksVersion)
        {
            return;
        }

        _filled = menu.statistics;
        _filledRanks = menu.marathonRanksVersion;
        var rows = menu.statistics.marathons;
        // Runs over the slots, not the data: slots past the end of the data are hidden, and data
        // past the last slot is not shown.
        for (int i = 0; i < _rows.Count; i++)
        {
            var slot = _rows[i];
            var row = i < rows.Count ? rows[i] : null;
            // The slot is a tuple, so slot is a copy and the new row must be stored back by index.
            // A foreach would not do, as replacing a list's element while enumerating it makes the
            // enumeration throw.
            _rows[i] = (row, slot.title, slot.any, slot.three, slot.anyText, slot.threeText);
            // The title's parent is the row's own area, so this hides the medals and both texts
            // along with the title. Moving the title deeper in the hierarchy would break that.
            ViewKit.Show(slot.title.transform.parent!.gameObject, row is not null);
            if (row is null)
            {
                continue;
            }

            Set(slot.title, row.title);
            MedalArt.Show(slot.any, row.anyKey.anyKeyMedal, false, NoMedalColor);
            MedalArt.Show(slot.three, row.threeKey.threeKeyMedal, true, NoMedalColor);
            Set(slot.anyText, VariantLine("Any%", row.anyKey, Rank(menu, row.anyKeyEntry)));
            Set(slot.threeText, VariantLine("100%", row.threeKey, Rank(menu, row.threeKeyEntry)));
        }
    }

    /// <summary>
    /// The fallback line covers two cases: the row has no entry, or the menu holds no rank line for
    /// it. The null test comes first so that no null key reaches the lookup.
    /// </summary>
    private static string Rank(MainMenu menu, MarathonData? entry) =>
        entry is not null && menu.marathonRanks.TryGetValue(entry, out var line) ? line : MainMenu.NotSignedInRank;

    /// <summary>
    /// Builds four lines: name with number of completions, best, average, rank. Three completions
    /// of the any-key run start with Any% in bold and x3. The row heights in BuildMarathonStats
    /// have to hold all four.
    /// </summary>
    private static string VariantLine(string name, MarathonModalInfo v, string rank) =>
        string.Format(CultureInfo.CurrentCulture, "<b>{0}</b>  x{1}\nbest {2}\navg {3}\n{4}", name, v.completions, v.fastest, v.average, rank);

    /// <summary>
    /// Positions are fractions of the box, left, bottom, right, top, with 0 at the bottom: the
    /// number sits at 0.84 to 0.97 and the close button at 0.04 to 0.17. Texts start empty and are
    /// written by FollowLevel.
    /// </summary>
    private void BuildLevelModal(Transform root)
    {
        var (panel, box) = Modal(root, "Level Modal", 0.06f, 0.22f, 0.94f, 0.8f);
        _level = panel;
        _levelNumber = ViewKit.Label(ViewKit.Area("Number", box, 0.2f, 0.84f, 0.8f, 0.97f), "", MenuView.TitleSize, ComicArt.Red);
        _levelNumber.fontStyle = FontStyle.Bold;
        _levelName = ViewKit.Label(ViewKit.Area("Name", box, 0.08f, 0.74f, 0.92f, 0.84f), "", HeadingSize, ViewKit.Ink);
        ViewKit.Label(ViewKit.Area("Score Word", box, 0.08f, 0.62f, 0.5f, 0.72f), "<b>BEST SCORE</b>", BodySize, ComicArt.BlueShade, TextAnchor.MiddleLeft);
        _bestScore = ViewKit.Label(ViewKit.Area("Best Score", box, 0.5f, 0.62f, 0.92f, 0.72f), "", HeadingSize, ViewKit.Ink, TextAnchor.MiddleRight);
        ViewKit.Label(ViewKit.Area("Time Word", box, 0.08f, 0.52f, 0.5f, 0.62f), "<b>BEST TIME</b>", BodySize, ComicArt.BlueShade, TextAnchor.MiddleLeft);
        _bestTime = ViewKit.Label(ViewKit.Area("Best Time", box, 0.5f, 0.52f, 0.92f, 0.62f), "", HeadingSize, ViewKit.Ink, TextAnchor.MiddleRight);
        for (int i = 0; i < _keys.Length; i++)
        {
            // Each icon is 0.15 wide and starts 0.17 after the one before: 0.25 to 0.40, 0.42 to
            // 0.57, 0.59 to 0.74. More icons than four would run past the right edge of the box.
            var key = ViewKit.Fill(ViewKit.Area("Key " + i.ToString(CultureInfo.InvariantCulture), box, 0.25f + (i * 0.17f), 0.39f, 0.4f + (i * 0.17f), 0.51f), MissingKey, ComicArt.Key());
            key.preserveAspect = true;
            _keys[i] = key;
        }

        _previous = Button(box, "Previous", 0.03f, 0.84f, 0.17f, 0.97f, ComicArt.Paper, "<", () => _menu?.OpenPreviousLevelModal());
        _next = Button(box, "Next", 0.83f, 0.84f, 0.97f, 0.97f, ComicArt.Paper, ">", () => _menu?.OpenNextLevelModal());
        _play = Button(box, "Play", 0.08f, 0.2f, 0.6f, 0.36f, ComicArt.Gold, "PLAY!", () => _menu?.OpenLevel(false));
        _replay = Button(box, "Replay", 0.63f, 0.2f, 0.92f, 0.36f, ComicArt.Paper, "REPLAY", () => _menu?.OpenLevel(true));
        Button(box, "Stats", 0.08f, 0.04f, 0.36f, 0.17f, ComicArt.Paper, "STATS", () => _menu?.OpenOverallStatsModal());
        _levelShare = Button(box, "Share", 0.38f, 0.04f, 0.62f, 0.17f, ComicArt.Paper, "SHARE", () => _menu?.ShareLevel());
        _levelClose = Button(box, "Close", 0.64f, 0.04f, 0.92f, 0.17f, ComicArt.Paper, "CLOSE", () => _menu?.CloseModal());
    }

    /// <summary>
    /// The tabs are buttons without a label. Each holds a medal in its left part and its word from
    /// 0.45 on, so both move with the tab.
    /// </summary>
    private void BuildMarathonModal(Transform root)
    {
        var (panel, box) = Modal(root, "Marathon Modal", 0.06f, 0.2f, 0.94f, 0.82f);
        _marathon = panel;
        _marathonCaption = ViewKit.Label(ViewKit.Area("Caption", box, 0.05f, 0.87f, 0.95f, 0.97f), "", HeadingSize, ComicArt.Red);
        _marathonCaption.fontStyle = FontStyle.Bold;
        _anyTab = Button(box, "Any Key Tab", 0.06f, 0.62f, 0.48f, 0.85f, TabOn, null, () => Switch(true));
        _threeTab = Button(box, "Three Key Tab", 0.52f, 0.62f, 0.94f, 0.85f, TabOff, null, () => Switch(false));
        _anyMedal = Medal(_anyTab.transform);
        _threeMedal = Medal(_threeTab.transform);
        ViewKit.Label(ViewKit.Area("Any Word", _anyTab.transform, 0.45f, 0.1f, 0.95f, 0.9f), "<b>ANY%</b>", HeadingSize, ViewKit.Ink);
        ViewKit.Label(ViewKit.Area("Three Word", _threeTab.transform, 0.45f, 0.1f, 0.95f, 0.9f), "<b>100%</b>", HeadingSize, ViewKit.Ink);
        _marathonTitle = ViewKit.Label(ViewKit.Area("Title", box, 0.06f, 0.55f, 0.94f, 0.61f), "", BodySize, ComicArt.BlueShade);
        _description = ViewKit.Label(ViewKit.Area("Description", box, 0.08f, 0.5f, 0.92f, 0.55f), "", SmallSize, ViewKit.Ink);
        _goals = ViewKit.Label(ViewKit.Area("Goals", box, 0.04f, 0.44f, 0.96f, 0.5f), "", SmallSize, ComicArt.RedShade);
        ViewKit.Label(ViewKit.Area("Fastest Word", box, 0.08f, 0.35f, 0.5f, 0.44f), "<b>FASTEST</b>", BodySize, ComicArt.BlueShade, TextAnchor.MiddleLeft);
        _fastest = ViewKit.Label(ViewKit.Area("Fastest", box, 0.45f, 0.35f, 0.92f, 0.44f), "", HeadingSize, ViewKit.Ink, TextAnchor.MiddleRight);
        ViewKit.Label(ViewKit.Area("Runs Word", box, 0.08f, 0.28f, 0.5f, 0.35f), "<b>FINISHED</b>", BodySize, ComicArt.BlueShade, TextAnchor.MiddleLeft);
        _completions = ViewKit.Label(ViewKit.Area("Runs", box, 0.5f, 0.28f, 0.92f, 0.35f), "", BodySize, ViewKit.Ink, TextAnchor.MiddleRight);
        _start = Button(box, "Start", 0.08f, 0.14f, 0.92f, 0.27f, ComicArt.Gold, "START MARATHON!", () => _menu?.StartMarathon());
        Button(box, "Stats", 0.08f, 0.03f, 0.36f, 0.12f, ComicArt.Paper, "STATS", () => _menu?.OpenOverallMarathonStatsModal());
        _marathonShare = Button(box, "Share", 0.38f, 0.03f, 0.62f, 0.12f, ComicArt.Paper, "SHARE", () => _menu?.ShareMarathon());
        _marathonClose = Button(box, "Close", 0.64f, 0.03f, 0.92f, 0.12f, ComicArt.Paper, "CLOSE", () => _menu?.CloseModal());
    }

    private void BuildStats(Transform root)
    {
        var (panel, box) = Modal(root, "Overall Stats", 0.04f, 0.06f, 0.96f, 0.94f);
        _stats = panel;
        ViewKit.Label(ViewKit.Area("Heading", box, 0.05f, 0.9f, 0.95f, 0.98f), "<b>STATISTICS</b>", HeadingSize, ComicArt.Red);
        _statsGame = ViewKit.Label(ViewKit.Area("Game", box, 0.08f, 0.45f, 0.92f, 0.89f), "", BodySize, ViewKit.Ink, TextAnchor.UpperLeft);
        _statsEpisodes = ViewKit.Label(ViewKit.Area("Episodes", box, 0.06f, 0.14f, 0.94f, 0.44f), "", SmallSize, ViewKit.Ink, TextAnchor.UpperLeft);
        _statsClose = Button(box, "Back", 0.2f, 0.02f, 0.8f, 0.11f, ComicArt.Gold, "BACK", () => _menu?.CloseOverallStatsModal());
        // The button's own label doubles as the text that FollowStats rewrites, which is why the
        // BACK given above is only a start value.
        _statsBack = _statsClose.label;
    }

    private void BuildMarathonStats(Transform root)
    {
        var (panel, box) = Modal(root, "Marathon Stats", 0.03f, 0.04f, 0.97f, 0.96f);
        _marathonStats = panel;
        ViewKit.Label(ViewKit.Area("Heading", box, 0.05f, 0.92f, 0.95f, 0.99f), "<b>MARATHONS</b>", HeadingSize, ComicArt.Red);
        // One row, plus two for each episode after the first. With three episodes that makes 5
        // rows of height 0.16: the first spans 0.91 down to 0.75 and the last ends at 0.11. The
        // rows share 0.8 of the box however many there are, which keeps them between the heading
        // and the back button.
        int count = 1 + (2 * (Data.EpisodeCount - 1));
        float height = 0.8f / count;
        for (int i = 0; i < count; i++)
        {
            float top = 0.91f - (i * height);
            var row = ViewKit.Area("Row " + i.ToString(CultureInfo.InvariantCulture), box, 0.03f, top - height, 0.97f, top);
            var title = ViewKit.Label(ViewKit.Area("Title", row, 0f, 0.78f, 0.4f, 1f), "", SmallSize, ComicArt.BlueShade, TextAnchor.MiddleLeft);
            title.fontStyle = FontStyle.Bold;
            var any = ViewKit.Fill(ViewKit.Area("Any Medal", row, 0f, 0f, 0.12f, 0.78f), NoMedalColor);
            any.preserveAspect = true;
            var three = ViewKit.Fill(ViewKit.Area("Three Medal", row, 0.5f, 0f, 0.62f, 0.78f), NoMedalColor);
            three.preserveAspect = true;
            var anyText = ViewKit.Label(ViewKit.Area("Any", row, 0.13f, 0f, 0.5f, 0.78f), "", SmallSize, ViewKit.Ink, TextAnchor.MiddleLeft);
            var threeText = ViewKit.Label(ViewKit.Area("Three", row, 0.63f, 0f, 1f, 0.78f), "", SmallSize, ViewKit.Ink, TextAnchor.MiddleLeft);
            // The slot starts without data; FollowMarathonStats supplies it and decides whether
            // the row is seen.
            _rows.Add((null, title, any, three, anyText, threeText));
        }

        _marathonStatsClose = Button(box, "Back", 0.2f, 0.015f, 0.8f, 0.09f, ComicArt.Gold, "BACK", () => _menu?.CloseOverallMarathonStatsModal());
    }

    /// <summary>
    /// Hands the choice to the menu and leaves the drawing alone: the next Follow sees marathonAny
    /// differ from the last fill and repaints tabs and description. The sound plays even when the
    /// pressed tab was already selected.
    /// </summary>
    private void Switch(bool anyKey)
    {
        if (_menu is null)
        {
            return;
        }

        if (anyKey)
        {
            _menu.SwitchToAnyKey();
        }
        else
        {
            _menu.SwitchToThreeKey();
        }

        MainMenu.Sound(MenuSounds.Generic);
    }

    /// <summary>
    /// Returns the full-screen panel, which Follow switches, and the box inside it, which the
    /// controls are placed in. The panel is switched off before its contents are added, so nothing
    /// shows until Follow asks for it.
    /// </summary>
    private static (GameObject panel, RectTransform box) Modal(Transform root, string name, float x0, float y0, float x1, float y1)
    {
        var panel = ViewKit.Area(name, root, 0f, 0f, 1f, 1f);
        panel.gameObject.AddComponent<Image>().color = MenuView.Dim; // takes every press beneath it
        var box = ViewKit.Area("Box", panel, x0, y0, x1, y1);
        ViewKit.Panel(box, ComicArt.Paper);
        panel.gameObject.SetActive(false);
        return (panel.gameObject, box);
    }

    private static Image Medal(Transform tab)
    {
        var image = ViewKit.Fill(ViewKit.Area("Medal", tab, 0.05f, 0.08f, 0.45f, 0.92f), NoMedalColor);
        image.preserveAspect = true;
        return image;
    }

    /// <summary>
    /// The position is a fraction of the box. A null label is for buttons that get their own
    /// contents, as the marathon tabs do.
    /// </summary>
    private static ComicButton Button(RectTransform box, string name, float x0, float y0, float x1, float y1, Color face, string? label, Action press)
    {
        var button = ViewKit.Button(ViewKit.Area(name, box, x0, y0, x1, y1), face, label, ButtonSize);
        button.onClick.AddListener(() => press());
        return button;
    }

    /// <summary>
    /// Writes only on a change, which matters for the start button, as FollowMarathon calls this
    /// for it each time. A null button is ignored.
    /// </summary>
    private static void Interactable(ComicButton? button, bool on)
    {
        if (button is not null && button.interactable != on)
        {
            button.interactable = on;
        }
    }

    /// <summary>
    /// The pattern covers a missing button and a button without a target graphic alike; in both
    /// cases nothing happens.
    /// </summary>
    private static void Face(ComicButton? button, Color face)
    {
        if (button?.targetGraphic is { } g && g.color != face)
        {
            g.color = face;
        }
    }

    /// <summary>
    /// Compares by ordinal value, so any difference in characters, case included, is written, while
    /// an equal text leaves the label untouched.
    /// </summary>
    private static void Set(Text? label, string text)
    {
        if (label is not null && !string.Equals(label.text, text, StringComparison.Ordinal))
        {
            label.text = text;
        }
    }

    /// <summary>
    /// A missing label counts as an empty line and is not dropped, so each text keeps its line
    /// position. Before Build, levelText is three line breaks.
    /// </summary>
    private static string Join(params Text?[] texts) => string.Join("\n", texts.Select(t => t?.text ?? ""));
}
