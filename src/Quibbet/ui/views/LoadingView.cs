using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Play;
using Quibbet.Play.Art;

namespace Quibbet.UI.Views;

/// <summary>
/// The picture of the start-up loading screen, on its object: the game's title and its ball on
/// the comic backdrop, the loading status line small at the bottom, and the closing animation, in
/// which the picture shrinks and fades once the menu is ready.
/// </summary>
public class LoadingView : Behaviour
{
    /// <summary>Draw order of the loading canvas: over the menu that loads beside it and over the iris that opens on it.</summary>
    public const int SortingOrder = IrisView.SortingOrder + 10;

    public const string Title = "QUIBBET";
    public const float TitleSize = 150f;
    public const float StatusSize = 22f;

    /// <summary>Where the title, the ball and the status line sit, as screen fractions.</summary>
    public static readonly Rect TitleArea = new(0.05f, 0.58f, 0.9f, 0.14f);

    public static readonly Rect BallArea = new(0.35f, 0.38f, 0.3f, 0.17f);
    public static readonly Rect StatusArea = new(0.03f, 0.01f, 0.94f, 0.09f);

    private LoadingScreen? _screen;
    private RectTransform? _picture;
    private CanvasGroup? _group;
    private Text? _status;

    /// <summary>The status line as drawn.</summary>
    public string statusText => _status?.text ?? "";

    /// <summary>The picture's scale and opacity: 1 while loading, falling to 0 as the screen closes.</summary>
    public float openness => _group?.alpha ?? 0f;

    protected override void Awake()
    {
        _screen = GetComponent<LoadingScreen>();
        var canvas = ViewKit.Canvas("Loading Canvas", transform, SortingOrder);
        _picture = ViewKit.Area("Picture", canvas.transform, 0f, 0f, 1f, 1f);
        _group = _picture.gameObject.AddComponent<CanvasGroup>();
        ViewKit.Fill(ViewKit.Area("Backdrop", _picture, 0f, 0f, 1f, 1f), ViewKit.Backdrop).raycastTarget = true;
        var title = ViewKit.Label(ViewKit.Area("Title", _picture, TitleArea), Title, TitleSize, ComicArt.Gold);
        title.fontStyle = FontStyle.Bold;
        ViewKit.Fill(ViewKit.Area("Ball", _picture, BallArea), Color.white, ComicArt.Ball(Player.Red)).preserveAspect = true;
        _status = ViewKit.Label(ViewKit.Area("Status", _picture, StatusArea), "", StatusSize, ViewKit.Paper, TextAnchor.LowerLeft);
    }

    protected override void LateUpdate() => Follow();

    /// <summary>Brings the picture up to the loading screen's state.</summary>
    public void Follow()
    {
        var codes = _screen?.loadingCodes;
        if (_status is not null && codes is not null && !ReferenceEquals(_status.text, codes.text) && _status.text != codes.text)
        {
            _status.text = codes.text;
        }

        float open = 1f - (_screen?.closing ?? 0f);
        if (_group is not null && _group.alpha != open)
        {
            _group.alpha = open;
            _picture!.localScale = new System.Numerics.Vector3(0.6f + (0.4f * open), 0.6f + (0.4f * open), 1f);
        }
    }
}
