/*
 * Builds the title book's settings and assist pages with their confirmation modals, and keeps them
 * in step with the menu's state. The Build methods run while the view is made: they create the
 * controls, hand the ones the menu works with to MainMenu's fields, and wire presses to its
 * methods. From then on FollowOptions, called from Follow, shows or hides the finished pages, and
 * OptionsFocus names the control that should hold the keyboard focus. Both _menu and _canvas must
 * be set before a page is built. Layout helpers such as ModalBox and SliderControl also serve the
 * error modal and the sound panel, so changing them moves those too.
 */
using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Play.Art;
using Quibbet.Progress;

namespace Quibbet.UI.Views;

/// <summary>
/// The title book's option pages: settings (tutorials, haptics where a pad can rumble, low
/// power, full screen, sign-in and sign-out, reset) and assist mode (speed slider, lower key
/// requirements, big keys, the ON/OFF indicator and turning assist off), with the reset's
/// press-and-hold confirmation and the sign-out confirmation.
/// </summary>
public partial class MenuView
{
    /// <summary>Height of one option row, as a share of the page.</summary>
    private const float OptionRow = 0.085f;

    /// <summary>
    /// Pages and modals are kept by their outermost object, so one Show call hides them with
    /// everything inside. For a modal that object is the dim, not the paper box.
    /// </summary>
    private GameObject? _settingsPage;
    private GameObject? _assistPage;
    private GameObject? _resetPanel;
    private GameObject? _signOutPanel;
    /// <summary>
    /// The menu holds this same object as assistModeIndicatorSmall; FollowOptions does not show or
    /// hide it.
    /// </summary>
    private GameObject? _assistMarker;
    /// <summary>
    /// Where the focus lands when a page opens: the tutorials switch on the settings page, the
    /// speed slider on the assist page.
    /// </summary>
    private Selectable? _settingsFirst;
    private Selectable? _assistFirst;
    /// <summary>
    /// Declared as a plain ComicButton, but BuildOptionModals creates it as a HoldButton and relies
    /// on that in a cast.
    /// </summary>
    private ComicButton? _resetYes;
    private ComicButton? _signOutNo;
    private Text? _resetHint;

    /// <summary>The cover's settings and assist buttons.</summary>
    public ComicButton? settingsButton { get; private set; }

    public ComicButton? assistButton { get; private set; }

    /// <summary>The reset page's yes control, held to reset.</summary>
    public ComicButton? resetYesButton => _resetYes;

    /// <summary>
    /// Called from BuildCover, so the buttons and the ASSIST ON marker are children of the cover
    /// and vanish with it.
    /// </summary>
    private void BuildOptionButtons(RectTransform cover)
    {
        settingsButton = ViewKit.Button(ViewKit.Area("Settings", cover, 0.08f, 0.015f, 0.48f, 0.075f), OpenFace, "SETTINGS", BodySize);
        settingsButton.onClick.AddListener(() => _menu?.OpenSettings());
        assistButton = ViewKit.Button(ViewKit.Area("Assist", cover, 0.52f, 0.015f, 0.92f, 0.075f), OpenFace, "ASSIST", BodySize);
        assistButton.onClick.AddListener(() => _menu?.OpenAssistSettings());
        var marker = ViewKit.Area("Assist On", cover, 0.66f, 0.86f, 0.9f, 0.9f);
        ViewKit.Panel(marker, ComicArt.Red);
        ViewKit.Label(ViewKit.Inset("Label", marker, ViewKit.InkRim), "<b>ASSIST ON</b>", SmallSize, ComicArt.Paper).raycastTarget = false;
        _assistMarker = marker.gameObject;
        _menu!.assistModeIndicatorSmall = _assistMarker;
    }

    private void BuildSettingsPage()
    {
        var page = OptionPage("Settings Page", "SETTINGS", out _settingsPage);
        var menu = _menu!;
        // A switch calls its menu method without passing the new value, so the toggle stored in
        // the menu's field is where that value can be read.
        menu.tutorialToggle = Switch(page, "TUTORIALS", 0, menu.ShowTutorialToggle, out _);
        _settingsFirst = menu.tutorialToggle;
        menu.lowPowerToggle = Switch(page, "LOW POWER", 1, menu.LowPowerToggle, out _);
        menu.fullScreenToggle = Switch(page, "FULL SCREEN", 2, menu.FullScreenToggle, out _);

        // Last of the switches, so that without a rumbling pad its empty row closes the list.
        menu.hapticsToggle = Switch(page, "PAD RUMBLE", 3, menu.HapticsToggle, out var hapticsRow);
        // The menu gets just the caption here. The switch box is a separate child of the page,
        // reached through hapticsToggle.
        menu.hapticsLabel = hapticsRow;

        // SIGN IN and SIGN OUT fill the very same row, so they fit the page one at a time. The
        // array position tells them apart: 0 is sign in, 1 is sign out.
        float y = RowTop(4);
        var signIn = ViewKit.Button(ViewKit.Area("Sign In", page, 0.1f, y - 0.075f, 0.9f, y), ComicArt.Blue, "SIGN IN", ButtonSize);
        signIn.onClick.AddListener(menu.SignGooglePlayIn);
        var signOut = ViewKit.Button(ViewKit.Area("Sign Out", page, 0.1f, y - 0.075f, 0.9f, y), OpenFace, "SIGN OUT", ButtonSize);
        signOut.onClick.AddListener(menu.SignGooglePlayOutConfirmModal);
        menu.googlePlaySignInOutButtons[0] = signIn.gameObject;
        menu.googlePlaySignInOutButtons[1] = signOut.gameObject;

        y = RowTop(5);
        var reset = ViewKit.Button(ViewKit.Area("Reset", page, 0.1f, y - 0.075f, 0.9f, y), ComicArt.Red, "RESET PROGRESS", ButtonSize);
        reset.onClick.AddListener(menu.ShowResetConfirmModal);
        BackButton(page);
        _settingsPage!.SetActive(false);
    }

    private void BuildAssistPage()
    {
        var page = OptionPage("Assist Page", "ASSIST MODE", out _assistPage);
        var menu = _menu!;
        float y = RowTop(0);
        ViewKit.Label(ViewKit.Area("Status Label", page, 0.08f, y - OptionRow, 0.6f, y), "<b>ASSIST MODE</b>", BodySize, ViewKit.Ink, TextAnchor.MiddleLeft);
        menu.assistModeIndicator = ViewKit.Label(ViewKit.Area("Status", page, 0.6f, y - OptionRow, 0.92f, y), MainMenu.AssistOffText, HeadingSize, menu.assistModeOffColor);
        menu.assistModeIndicator.fontStyle = FontStyle.Bold;

        y = RowTop(1);
        ViewKit.Label(ViewKit.Area("Speed Label", page, 0.08f, y - OptionRow, 0.5f, y), "<b>SLOW DOWN</b>", BodySize, ViewKit.Ink, TextAnchor.MiddleLeft);
        menu.assistSpeedIndicator = ViewKit.Label(ViewKit.Area("Speed", page, 0.6f, y - OptionRow, 0.92f, y), MainMenu.AssistOffText, BodySize, ViewKit.Ink);
        y = RowTop(2);
        var speed = SliderControl(page, "Speed Slider", 0.08f, y - 0.06f, 0.92f, y - 0.02f);
        speed.minValue = SettingsData.AssistSpeedMin;
        speed.maxValue = SettingsData.AssistSpeedMax;
        // The limits are set before the value, because a slider clamps a value to the range it has
        // at that moment. Setting it without notice keeps the building of the page from counting
        // as a change of speed.
        speed.SetValueWithoutNotify(MainMenu.Settings.AssistSpeed);
        speed.onValueChanged.AddListener(_ => menu.AssistSpeedSlider());
        menu.assistSpeedSlider = speed;
        _assistFirst = speed;

        menu.assistLowerKeyRequirementToggle = Switch(page, "ONE KEY FEWER", 3, menu.AssistLowerKeyReqToggle, out _);
        menu.assistBigKeysToggle = Switch(page, "BIG KEYS", 4, menu.AssistBigKeyToggle, out _);

        // Row 5 holds the TURN ASSIST OFF button and the hint text in one place. The menu receives
        // both objects, so it can swap one for the other.
        y = RowTop(5);
        var off = ViewKit.Button(ViewKit.Area("Turn Off", page, 0.1f, y - 0.075f, 0.9f, y), ComicArt.Red, "TURN ASSIST OFF", ButtonSize);
        off.onClick.AddListener(menu.AssistModeTurnOff);
        menu.assistModeTurnOffButton = off.gameObject;
        var hint = ViewKit.Label(ViewKit.Area("Change Settings", page, 0.08f, y - 0.075f, 0.92f, y), "Slow the game down or ease the key prices. Marathons wait while assist is on; scores count half.", SmallSize, ViewKit.Ink);
        menu.assistModeChangeSettingsText = hint.gameObject;
        BackButton(page);
        _assistPage!.SetActive(false);
    }

    private void BuildOptionModals(Transform root)
    {
        var menu = _menu!;
        var box = ModalBox(root, "Reset Modal", 0.34f, 0.66f, out _resetPanel);
        ViewKit.Label(ViewKit.Area("Heading", box, 0.05f, 0.74f, 0.95f, 0.95f), "<b>RESET EVERYTHING?</b>", HeadingSize, ComicArt.Red);
        _resetHint = ViewKit.Label(ViewKit.Area("Message", box, 0.06f, 0.4f, 0.94f, 0.74f), "", BodySize, ViewKit.Ink);
        _resetYes = ViewKit.Button<HoldButton>(ViewKit.Area("Yes", box, 0.06f, 0.06f, 0.48f, 0.32f), ComicArt.Red, "HOLD YES", ButtonSize);
        var hold = (HoldButton)_resetYes;
        // The reset hangs on press and release instead of onClick, so the menu can time the hold
        // and drop it when the button is let go.
        hold.pressed = menu.ResetModalHold;
        hold.released = menu.ResetModalOff;
        var close = ViewKit.Button(ViewKit.Area("No", box, 0.52f, 0.06f, 0.94f, 0.32f), ComicArt.Gold, "NO", ButtonSize);
        close.onClick.AddListener(menu.ResetModalClose);
        _resetPanel.SetActive(false);

        var outBox = ModalBox(root, "Sign Out Modal", 0.38f, 0.62f, out _signOutPanel);
        ViewKit.Label(ViewKit.Area("Heading", outBox, 0.05f, 0.5f, 0.95f, 0.92f), "<b>SIGN OUT?</b>", HeadingSize, ViewKit.Ink);
        var yes = ViewKit.Button(ViewKit.Area("Yes", outBox, 0.06f, 0.08f, 0.48f, 0.4f), ComicArt.Red, "SIGN OUT", ButtonSize);
        // One press runs both handlers, registered with the sign-out first and then the same
        // handler that CANCEL uses.
        yes.onClick.AddListener(menu.SignGooglePlayComplete);
        yes.onClick.AddListener(menu.CancelSignGooglePlayOut);
        _signOutNo = ViewKit.Button(ViewKit.Area("No", outBox, 0.52f, 0.08f, 0.94f, 0.4f), ComicArt.Gold, "CANCEL", ButtonSize);
        _signOutNo.onClick.AddListener(menu.CancelSignGooglePlayOut);
        _signOutPanel.SetActive(false);
    }

    /// <summary>Shows the option pages and modals the menu's state asks for.</summary>
    private void FollowOptions(MenuScreen screen)
    {
        // A turning book counts as open, so a page is already visible while the cover swings.
        // Without a title book no option page shows.
        bool open = _menu!.titleBook is { } title && (title.isOpen || title.turning);
        ViewKit.Show(_settingsPage, open && screen == MenuScreen.Settings);
        ViewKit.Show(_assistPage, open && screen == MenuScreen.AssistSettings);
        // The modals depend on their own flags and not on the book being open.
        ViewKit.Show(_resetPanel, _menu.resetModalShown);
        ViewKit.Show(_signOutPanel, _menu.signOutConfirmShown);
        ViewKit.Show(assistButton?.gameObject, _menu.assistButtonShown);
        if (_resetHint is not null)
        {
            string hint = _menu.resetState == ResetModalState.Holding ? "Keep holding..." : "All your keys, times and unlocked issues go. Hold YES to reset.";
            // The text is assigned when it differs, not on every frame.
            if (_resetHint.text != hint)
            {
                _resetHint.text = hint;
            }
        }
    }

    /// <summary>The control that takes the focus on an option page or modal, or null.</summary>
    private GameObject? OptionsFocus(MenuScreen screen)
    {
        // Modals are asked before pages, because the page beneath an open modal is still the
        // current screen. The reset question wins if both are up.
        if (_menu!.resetModalShown)
        {
            return _resetYes?.gameObject;
        }

        if (_menu.signOutConfirmShown)
        {
            return _signOutNo?.gameObject;
        }

        // Null on any other screen lets Focus go on to the media controls, the level modals and
        // the screen's own main control.
        return screen switch
        {
            MenuScreen.Settings => _settingsFirst?.gameObject,
            MenuScreen.AssistSettings => _assistFirst?.gameObject,
            _ => null,
        };
    }

    /// <summary>A modal: the dimmed screen (<paramref name="panel"/>) and a paper box across it between the heights given.</summary>
    private static RectTransform ModalBox(Transform root, string name, float yMin, float yMax, out GameObject panel)
    {
        // The dim fills the root and is the parent of the box, so the caller hides both through
        // panel and puts its contents in the returned box.
        var dim = ViewKit.Area(name, root, 0f, 0f, 1f, 1f);
        panel = dim.gameObject;
        dim.gameObject.AddComponent<Image>().color = Dim;
        var box = ViewKit.Area("Box", dim, 0.08f, yMin, 0.92f, yMax);
        ViewKit.Panel(box, ComicArt.Paper);
        return box;
    }

    private RectTransform OptionPage(string name, string heading, out GameObject? pageObject)
    {
        // Hangs from the canvas and not from the cover, so the page stays visible when Follow
        // hides the cover.
        var page = ViewKit.Area(name, _canvas!.transform, 0.06f, 0.05f, 0.94f, 0.95f);
        pageObject = page.gameObject;
        ViewKit.Panel(page, ComicArt.Paper);
        ViewKit.Label(ViewKit.Area("Heading", page, 0.05f, 0.86f, 0.95f, 0.96f), "<b>" + heading + "</b>", HeadingSize, ViewKit.Ink);
        _menu!.iPhoneXHeightElements.Add(page);
        return page;
    }

    private void BackButton(RectTransform page)
    {
        var back = ViewKit.Button(ViewKit.Area("Back", page, 0.25f, 0.04f, 0.75f, 0.13f), ComicArt.Gold, "BACK", ButtonSize);
        back.onClick.AddListener(() => _menu?.OpenMainMenu());
    }

    /// <summary>
    /// Top edge of a row as a share of the page. One step is 0.085 + 0.02 = 0.105: row 0 starts at
    /// 0.84, just under the heading, and row 5 at 0.315, which ends at 0.23 and clears the BACK
    /// button's top at 0.13.
    /// </summary>
    private static float RowTop(int row) => 0.84f - (row * (OptionRow + 0.02f));

    /// <summary>An on/off switch with its caption on one row; <paramref name="rowObject"/> is the caption.</summary>
    private static Toggle Switch(RectTransform page, string label, int row, Action changed, out GameObject rowObject)
    {
        float y = RowTop(row);
        var caption = ViewKit.Label(ViewKit.Area(label, page, 0.08f, y - OptionRow, 0.66f, y), "<b>" + label + "</b>", BodySize, ViewKit.Ink, TextAnchor.MiddleLeft);
        rowObject = caption.gameObject;
        var box = ViewKit.Area(label + " Switch", page, 0.7f, y - OptionRow + 0.012f, 0.92f, y - 0.012f);
        ViewKit.Hit(box, ViewKit.Ink);
        var face = ViewKit.Fill(ViewKit.Inset("Face", box, ViewKit.InkRim), ComicArt.Steel);
        var lit = ViewKit.Fill(ViewKit.Inset("On", box, ViewKit.InkRim), ComicArt.Blue);
        // The blue face lies over the steel one and is the toggle's graphic, visible while the
        // switch is on. It takes no raycasts, so presses go to the parts below it.
        lit.raycastTarget = false;
        var toggle = box.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = face;
        toggle.graphic = lit;
        toggle.onValueChanged.AddListener(_ => changed());
        return toggle;
    }

    private static Slider SliderControl(RectTransform page, string name, float xMin, float yMin, float xMax, float yMax)
    {
        var track = ViewKit.Area(name, page, xMin, yMin, xMax, yMax);
        ViewKit.Hit(track, ViewKit.Ink);
        var fillArea = ViewKit.Inset("Fill Area", track, ViewKit.InkRim * 0.5f);
        var fill = ViewKit.Area("Fill", fillArea, 0f, 0f, 1f, 1f);
        ViewKit.Fill(fill, ComicArt.Blue);
        var handleArea = ViewKit.Area("Handle Area", track, 0f, 0f, 1f, 1f);
        // Both horizontal anchors are 0, so the width comes from sizeDelta and the slider moves
        // the anchors along the track. From -0.4 to 1.4 the handle stands 1.8 times as tall as the
        // track.
        var handle = ViewKit.Area("Handle", handleArea, 0f, -0.4f, 0f, 1.4f);
        handle.sizeDelta = new System.Numerics.Vector2(40f, 0f);
        ViewKit.Fill(handle, ViewKit.Ink);
        var face = ViewKit.Fill(ViewKit.Inset("Face", handle, 6f), ComicArt.Gold);
        var slider = track.gameObject.AddComponent<Slider>();
        // The slider moves in whole steps. Its range, start value and listeners are left to the
        // caller.
        slider.wholeNumbers = true;
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.targetGraphic = face;
        return slider;
    }
}
