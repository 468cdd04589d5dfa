using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Play.Art;
using Quibbet.Story;

namespace Quibbet.UI.Views;

/// <summary>
/// The title book's media page: three buttons that open the galleries of cutscenes, dialogues
/// and music, each a modal list of what the player has unlocked (a press replays the cutscene
/// or the dialogue, or selects the track), closed with its CLOSE control or Escape.
/// </summary>
public partial class MenuView
{
    /// <summary>Canvas units of one gallery row, and of the step from one row to the next.</summary>
    private const float GalleryRowHeight = 80f;

    private const float GalleryRowStep = 92f;

    /// <summary>The gallery lists' size in canvas units: room for twelve rows.</summary>
    private static readonly Vector2 GallerySize = new(860f, 12f * GalleryRowStep);

    private GameObject? _mediaPage;
    private Selectable? _mediaFirst;
    private GameObject? _cutscenePanel;
    private GameObject? _dialoguePanel;
    private GameObject? _musicPanel;
    private RectTransform? _cutsceneList;
    private ComicButton? _cutsceneClose;
    private ComicButton? _dialogueClose;
    private ComicButton? _musicClose;
    private bool _cutscenesListed;

    /// <summary>The cover's media button.</summary>
    public ComicButton? mediaButton { get; private set; }

    /// <summary>The dialogue gallery of the media page.</summary>
    public DialogueViewerManager? dialogueGallery { get; private set; }

    /// <summary>The music gallery of the media page.</summary>
    public MusicViewerManager? musicGallery { get; private set; }

    /// <summary>The cutscene gallery's buttons, made when it first opens.</summary>
    public List<ComicButton> cutsceneButtons { get; } = [];

    private void BuildMediaPage()
    {
        var page = OptionPage("Media Page", "MEDIA", out _mediaPage);
        var rows = new (string label, string media, Color face)[]
        {
            ("CUTSCENES", MenuTriggers.CutsceneMedia, ComicArt.Gold),
            ("DIALOGUES", MenuTriggers.DialogueMedia, ComicArt.Blue),
            ("MUSIC", MenuTriggers.MusicMedia, ComicArt.Red),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            float y = RowTop(i * 2);
            string media = rows[i].media;
            var button = ViewKit.Button(ViewKit.Area(rows[i].label, page, 0.12f, y - 0.12f, 0.88f, y), rows[i].face, rows[i].label, HeadingSize);
            button.onClick.AddListener(() => MenuTriggers.OpenMediaModal(media));
            _mediaFirst ??= button;
        }

        BackButton(page);
        _mediaPage!.SetActive(false);
    }

    private void BuildMediaModals(Transform root)
    {
        _cutsceneList = GalleryModal(root, "Cutscene Gallery", "CUTSCENES", out _cutscenePanel, out _cutsceneClose);

        var dialogueList = GalleryModal(root, "Dialogue Gallery", "DIALOGUES", out _dialoguePanel, out _dialogueClose);
        var dialogueTemplate = GalleryRow(dialogueList, "Dialogue Entry", OpenFace, out _);
        dialogueTemplate.gameObject.AddComponent<DialogueViewerEntry>().sceneTitleText = dialogueTemplate.label;
        dialogueGallery = dialogueList.gameObject.AddComponent<DialogueViewerManager>();
        dialogueGallery.entryTemplate = dialogueTemplate.gameObject;
        dialogueGallery.dialogueScenes = [.. (DialogueSystem.Script?.scenes ?? []).OrderBy(static s => s.sceneNumber)];
        GalleryLayout(dialogueGallery);

        var musicList = GalleryModal(root, "Music Gallery", "MUSIC", out _musicPanel, out _musicClose);
        var musicTemplate = GalleryRow(musicList, "Music Entry", OpenFace, out var playing);
        musicTemplate.gameObject.tag = MusicViewer.MusicButtonTag;
        var viewer = musicTemplate.gameObject.AddComponent<MusicViewer>();
        viewer.trackHeader = musicTemplate.label;
        viewer.playingIndicator = playing;
        musicGallery = musicList.gameObject.AddComponent<MusicViewerManager>();
        musicGallery.buttonTemplate = musicTemplate.gameObject;
        musicGallery.music = [.. Engine.Resources.Resources.LoadAll<MusicEntry>(MusicEntry.Folder).OrderBy(static m => m.track)];
        musicGallery.initialStartingPosition = new Vector2(0f, -GalleryRowHeight * 0.5f);
        musicGallery.buttonOffset = GalleryRowStep;

        _cutscenePanel!.SetActive(false);
        _dialoguePanel!.SetActive(false);
        _musicPanel!.SetActive(false);
    }

    /// <summary>Shows the media page and the gallery the menu's state asks for.</summary>
    private void FollowMedia(MenuScreen screen)
    {
        bool open = _menu!.titleBook is { } title && (title.isOpen || title.turning);
        ViewKit.Show(_mediaPage, open && screen == MenuScreen.Media);
        string? modal = _menu.mediaModalShown;
        if (modal == MenuTriggers.CutsceneMedia && !_cutscenesListed)
        {
            ListCutscenes();
        }

        ViewKit.Show(_cutscenePanel, modal == MenuTriggers.CutsceneMedia);
        ViewKit.Show(_dialoguePanel, modal == MenuTriggers.DialogueMedia);
        ViewKit.Show(_musicPanel, modal == MenuTriggers.MusicMedia);
    }

    /// <summary>The control that takes the focus on the media page or in a gallery, or null.</summary>
    private GameObject? MediaFocus(MenuScreen screen)
    {
        switch (_menu!.mediaModalShown)
        {
            case MenuTriggers.CutsceneMedia:
                return cutsceneButtons.Count > 0 ? cutsceneButtons[0].gameObject : _cutsceneClose?.gameObject;
            case MenuTriggers.DialogueMedia:
                return dialogueGallery is { entries.Count: > 0 } d ? d.entries[0].gameObject : _dialogueClose?.gameObject;
            case MenuTriggers.MusicMedia:
                return musicGallery is { buttons.Count: > 0 } m ? m.buttons[0].gameObject : _musicClose?.gameObject;
        }

        return screen == MenuScreen.Media ? _mediaFirst?.gameObject : null;
    }

    /// <summary>The rows the open gallery lists (they appear on its first frame, and the focus goes to the first).</summary>
    private int MediaRows(string? media) => media switch
    {
        MenuTriggers.CutsceneMedia => cutsceneButtons.Count,
        MenuTriggers.DialogueMedia => dialogueGallery?.entries.Count ?? 0,
        MenuTriggers.MusicMedia => musicGallery?.buttons.Count ?? 0,
        _ => 0,
    };

    /// <summary>The cutscenes of the menu's story, as buttons that replay them (the story is built beside the menu).</summary>
    private void ListCutscenes()
    {
        _cutscenesListed = true;
        if (_cutsceneList is null || GetComponent<StoryMenu>() is not { } story)
        {
            return;
        }

        for (int i = 0; i < story.cutscenes.Count; i++)
        {
            var cutscene = story.cutscenes[i];
            var button = GalleryRow(_cutsceneList, "Cutscene " + cutscene.title, OpenFace, out _);
            button.label!.text = cutscene.title.ToUpperInvariant();
            button.onClick.AddListener(() => cutscene.StartCutscene(true));
            button.transform.localPosition = new Vector3(0f, (-GalleryRowHeight * 0.5f) - (i * GalleryRowStep), 0f);
            button.gameObject.SetActive(true);
            cutsceneButtons.Add(button);
        }
    }

    private static void GalleryLayout(DialogueViewerManager gallery)
    {
        gallery.initialStartingPosition = new Vector2(0f, -GalleryRowHeight * 0.5f);
        gallery.buttonOffset = GalleryRowStep;
        gallery.baseListHeight = GallerySize.Y;
        gallery.scrollListHeight = GallerySize.Y;
        gallery.listHeightPerScene = GalleryRowStep;
        gallery.scrollCountThreshold = (int)(GallerySize.Y / GalleryRowStep);
    }

    /// <summary>A gallery's modal: heading, a list hanging from the top of the box, and CLOSE. Answers the list.</summary>
    private static RectTransform GalleryModal(Transform root, string name, string heading, out GameObject panel, out ComicButton close)
    {
        var box = ModalBox(root, name, 0.1f, 0.9f, out panel);
        ViewKit.Label(ViewKit.Area("Heading", box, 0.05f, 0.9f, 0.95f, 0.98f), "<b>" + heading + "</b>", HeadingSize, ViewKit.Ink);
        var list = ViewKit.Area("List", box, 0.5f, 0.88f, 0.5f, 0.88f);
        list.pivot = new Vector2(0.5f, 1f);
        list.sizeDelta = GallerySize;
        close = ViewKit.Button(ViewKit.Area("Close", box, 0.25f, 0.02f, 0.75f, 0.085f), ComicArt.Gold, "CLOSE", ButtonSize);
        close.onClick.AddListener(MenuTriggers.CloseMediaModals);
        return list;
    }

    /// <summary>One row of a gallery, hidden (a template, or a row placed by its caller); <paramref name="mark"/> is its playing mark.</summary>
    private static ComicButton GalleryRow(RectTransform list, string name, Color face, out GameObject mark)
    {
        var rect = ViewKit.Area(name, list, 0.5f, 1f, 0.5f, 1f);
        rect.sizeDelta = new Vector2(GallerySize.X, GalleryRowHeight);
        var button = ViewKit.Button(rect, face, "", BodySize);
        var dot = ViewKit.Area("Playing", rect, 0.9f, 0.2f, 0.97f, 0.8f);
        ViewKit.Fill(dot, Color.white, ComicArt.Ball("blue")).preserveAspect = true;
        dot.gameObject.SetActive(false);
        mark = dot.gameObject;
        rect.gameObject.SetActive(false);
        return button;
    }
}
