using System.Collections.Concurrent;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.UI;
using Quibbet.Platform;
using Quibbet.Play.Art;
using Quibbet.UI.Views;

namespace Quibbet.UI;

/// <summary>
/// The desktop's share sheet: a panel over the game with the share card's picture, the share
/// text and the buttons "save picture", "copy picture", "copy text" and "open folder". The
/// actions run off the main thread and each answers with a line on the panel (saved where, or
/// why not: a folder that cannot be written, no clipboard tool). While up it holds the keyboard
/// and pad focus, and Escape (pad B) closes it; closing frees the picture it loaded. Built once
/// with the HUD, it serves the completion panel and the menu's modals alike.
/// </summary>
[Presentation]
public class SharePanel : Behaviour, IShareSheet, ICancelHandler
{
    public const string SaveLabel = "save picture";
    public const string CopyPictureLabel = "copy picture";
    public const string CopyTextLabel = "copy text";
    public const string OpenFolderLabel = "open folder";
    public const string CloseLabel = "close";
    public const string Title = "SHARE";

    /// <summary>Shown when the share picture could not be made.</summary>
    public const string NoPictureText = "The share picture could not be made.";

    /// <summary>Above the HUD and its panels.</summary>
    public const int SortingOrder = HudView.SortingOrder + 5;

    public const float TitleSize = 96f;
    public const float TextSize = 44f;
    public const float ButtonSize = 52f;

    /// <summary>What the buttons use; tests give one with their own environment.</summary>
    public DesktopShareTools tools = new();

    private readonly ConcurrentQueue<string> _answers = new();
    private GameObject? _root;
    private Image? _picture;
    private Text? _text;
    private Text? _status;
    private ComicButton? _save;
    private string _shareText = "";
    private string? _picturePath;
    private Texture2D? _loaded;
    private FocusLoan _focus;

    /// <summary>The first share panel of the run.</summary>
    public static SharePanel? Script
    {
        get => Flow.GameRun.current.sharePanel;
        private set => Flow.GameRun.current.sharePanel = value;
    }

    /// <summary>Whether the panel is up.</summary>
    public bool shown => _root is { activeSelf: true };

    /// <summary>The text and picture shown.</summary>
    public string shareText => _shareText;

    public string? picturePath => _picturePath;

    /// <summary>The panel's last answer line.</summary>
    public string status => _status?.text ?? "";

    /// <summary>The picture shown on the panel (the share card read back from its file).</summary>
    public Texture? pictureTexture => _picture?.sprite?.texture;

    /// <summary>The buttons, for the event system and tests: save, copy picture, copy text, open folder, close.</summary>
    public ComicButton[] buttons { get; private set; } = [];

    /// <inheritdoc/>
    public void Share(string text, string picturePath, bool showChooser, string chooserTitle, string contentType)
    {
        _shareText = text;
        _picturePath = picturePath;
        FreePicture();
        if (_picture is not null)
        {
            _loaded = Texture2D.LoadPng(picturePath);
            _picture.sprite = Sprite.Create(_loaded);
        }

        SetText(_text, text);
        SetText(_status, "");
        Open(_save);
    }

    /// <summary>Shows the panel with only a line saying why there is nothing to share.</summary>
    public void ShowFailure(string line)
    {
        _picturePath = null;
        _shareText = "";
        SetText(_text, "");
        FreePicture();
        SetText(_status, line);
        Open(buttons.Length > 0 ? buttons[^1] : null);
    }

    /// <summary>Closes the panel, frees its picture and gives the focus back to what had it.</summary>
    public void Close()
    {
        bool wasShown = shown;
        var events = EventSystem.current;
        if (events.currentSelectedGameObject is { } focused && _root is not null && focused.transform.IsChildOf(_root.transform))
        {
            events.SetSelectedGameObject(null); // wherever on the panel the focus went, it leaves with the panel
        }

        ViewKit.Show(_root, false);
        FreePicture();
        if (wasShown)
        {
            _focus.GiveBack(events);
        }
    }

    /// <summary>Escape or pad B while the focus is on the panel closes it.</summary>
    public void OnCancel(BaseEventData eventData) => Close();

    /// <summary>Closes the panel when it is up (the back key, wherever the focus is); answers whether it was.</summary>
    public bool CloseIfShown()
    {
        if (!shown)
        {
            return false;
        }

        Close();
        return true;
    }

    /// <summary>Saves the picture into the pictures folder.</summary>
    public void SavePicture() => Run(() => _picturePath is { } p ? tools.SavePicture(p).message : NoPictureText);

    /// <summary>Copies the picture to the clipboard.</summary>
    public void CopyPicture() => Run(() => _picturePath is { } p ? tools.CopyPicture(p).message : NoPictureText);

    /// <summary>Copies the share text to the clipboard.</summary>
    public void CopyText()
    {
        string text = _shareText;
        Run(() => tools.CopyText(text).message);
    }

    /// <summary>Opens the pictures folder.</summary>
    public void OpenFolder() => Run(() => tools.OpenFolder().message);

    /// <summary>Puts the answers of finished actions on the panel (once a frame; tests call it).</summary>
    public void ShowAnswers()
    {
        while (_answers.TryDequeue(out string? line))
        {
            SetText(_status, line);
        }
    }

    protected override void Awake()
    {
        Script ??= this;
        Build();
    }

    protected override void Update() => ShowAnswers();

    protected override void OnDestroy()
    {
        FreePicture();
        if (Script == this)
        {
            Script = null;
        }
    }

    /// <summary>Shows the panel with the focus on <paramref name="focus"/>; the focus it had before comes back when it closes.</summary>
    private void Open(ComicButton? focus)
    {
        var events = EventSystem.current;
        if (shown)
        {
            events.SetSelectedGameObject(focus?.gameObject);
        }
        else
        {
            ViewKit.Show(_root, true);
            _focus.Take(events, focus?.gameObject);
        }
    }

    /// <summary>Takes the loaded picture off the panel and frees it.</summary>
    private void FreePicture()
    {
        if (_picture is not null)
        {
            _picture.sprite = null;
        }

        _loaded?.Release();
        _loaded = null;
    }

    private void Run(Func<string> action)
    {
        SetText(_status, "…");
        Task.Run(() =>
        {
            string line;
            try
            {
                line = action();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                line = "That did not work: " + e.Message;
            }

            _answers.Enqueue(line);
        });
    }

    private void Build()
    {
        var canvas = ViewKit.Canvas("Share Canvas", transform, SortingOrder);
        var root = ViewKit.Area("Share Panel", canvas.transform, 0f, 0f, 1f, 1f);
        _root = root.gameObject;
        ViewKit.Fill(ViewKit.Area("Shade", root, 0f, 0f, 1f, 1f), ViewKit.Ink.WithAlpha(0.6f)).raycastTarget = true;
        var box = ViewKit.Area("Box", root, 0.05f, 0.08f, 0.95f, 0.94f);
        ViewKit.Panel(box, ComicArt.Paper);
        var title = ViewKit.Label(ViewKit.Area("Title", box, 0f, 0.9f, 1f, 0.98f), Title, TitleSize, ComicArt.Red);
        title.fontStyle = FontStyle.Bold;
        _picture = ViewKit.Fill(ViewKit.Area("Picture", box, 0.08f, 0.46f, 0.92f, 0.89f), Color.white);
        _picture.preserveAspect = true;
        _text = ViewKit.Label(ViewKit.Area("Text", box, 0.06f, 0.37f, 0.94f, 0.46f), "", TextSize, ViewKit.Ink);
        _status = ViewKit.Label(ViewKit.Area("Status", box, 0.06f, 0.31f, 0.94f, 0.37f), "", TextSize, ComicArt.Blue);
        _save = Button(box, SaveLabel, 0.06f, 0.21f, 0.49f, 0.29f, SavePicture);
        buttons =
        [
            _save,
            Button(box, CopyPictureLabel, 0.51f, 0.21f, 0.94f, 0.29f, CopyPicture),
            Button(box, CopyTextLabel, 0.06f, 0.11f, 0.49f, 0.19f, CopyText),
            Button(box, OpenFolderLabel, 0.51f, 0.11f, 0.94f, 0.19f, OpenFolder),
            Button(box, CloseLabel, 0.3f, 0.02f, 0.7f, 0.09f, Close),
        ];
        _root.SetActive(false);
    }

    private static ComicButton Button(RectTransform box, string label, float x0, float y0, float x1, float y1, Action press)
    {
        var button = ViewKit.Button(ViewKit.Area(label, box, x0, y0, x1, y1), ComicArt.Gold, label, ButtonSize);
        button.onClick.AddListener(press);
        return button;
    }

    private static void SetText(Text? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }
}
