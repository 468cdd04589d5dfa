/*
 * Sets up a picture that is drawn off screen and later saved in a texture, along with the
 * component that holds everything needed to fill it in. Build makes the component first, then a
 * disabled camera that targets a render texture, then a canvas bound to that camera. BuildLevel
 * and BuildMarathon then each lay a full-size page over the same paper box and store in the
 * component the texts, images and objects that change from card to card. Fixed captions are
 * created and not kept. Areas are given as left, bottom, right and top fractions of their parent,
 * so moving a parent moves all it contains.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Play.Art;
using Quibbet.UI.Views;

namespace Quibbet.Scenes;

/// <summary>
/// Builds the share card under a main camera: an off camera drawing into a
/// <see cref="ShareCamera.CardWidth"/> × <see cref="ShareCamera.CardHeight"/> picture, and the
/// card's canvas in the comic look (a level's number, name, score, time, keys and bests, or a
/// marathon's type, issues, time, best and medal).
/// </summary>
public static class ShareCardBuilder
{
    /// <summary>Sizes of the card's texts, in card pixels.</summary>
    public const float BrandSize = 96f;
    public const float NumberSize = 200f;
    public const float NameSize = 72f;
    public const float HeaderSize = 52f;
    public const float ValueSize = 110f;
    public const float SmallValueSize = 72f;

    /// <summary>The share camera sees only the UI layer, and of that only the canvas drawn through it: no level piece.</summary>
    public const int CardLayers = 1 << UISystem.UILayer;

    public static readonly Color Bronze = new(0.72f, 0.45f, 0.2f);
    public static readonly Color Silver = new(0.78f, 0.8f, 0.84f);

    /// <summary>Adds the card to <paramref name="mainCamera"/>'s object; answers its component.</summary>
    public static ShareCamera Build(GameObject mainCamera)
    {
        var share = mainCamera.AddComponent<ShareCamera>();
        share.blue = ComicArt.Blue;
        share.red = ComicArt.Red;
        // Order matters here: bronze is index 0, silver 1 and gold 2, so a reader of the array
        // picks a medal's colour by position.
        share.medalColors = [Bronze, Silver, ComicArt.Gold];

        var camObject = new GameObject("Share Camera");
        // Passing false keeps the new object's local transform, so it sits exactly at the main
        // camera's pose instead of keeping its world position.
        camObject.transform.SetParent(mainCamera.transform, false);
        var cam = camObject.AddComponent<Camera>();
        cam.targetTexture = new RenderTexture(ShareCamera.CardWidth, ShareCamera.CardHeight) { name = "Share Card" };
        cam.cullingMask = CardLayers;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = ComicArt.Blue;
        // While disabled, the camera does not draw by itself each frame; whoever uses share.cam
        // decides when the card is drawn.
        cam.enabled = false;
        share.cam = cam;

        var canvas = ViewKit.Canvas("Share Card", camObject.transform, 0);
        // The canvas has to be tied to the share camera, because an overlay canvas would go to the
        // screen and not into the camera's texture.
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        // With the reference equal to the texture's size, one canvas unit is one card pixel, so
        // NumberSize gives 200-pixel text. The canvas must already carry a CanvasScaler, or this
        // line throws.
        canvas.gameObject.GetComponent<CanvasScaler>()!.referenceResolution = new Vector2(ShareCamera.CardWidth, ShareCamera.CardHeight);
        Transform root = canvas.transform;

        // Created before its siblings so that it lies behind them; the image is kept so that the
        // card's colour can be changed later.
        share.backgroundColor = ViewKit.Fill(ViewKit.Area("Background", root, 0f, 0f, 1f, 1f), ComicArt.Blue);
        var brand = ViewKit.Label(ViewKit.Area("Brand", root, 0.05f, 0.86f, 0.95f, 0.98f), "QUIBBET", BrandSize, ComicArt.Gold);
        brand.fontStyle = FontStyle.Bold;
        var box = ViewKit.Area("Box", root, 0.06f, 0.05f, 0.94f, 0.84f);
        ViewKit.Panel(box, ComicArt.Paper);

        BuildLevel(share, box);
        BuildMarathon(share, box);
        return share;
    }

    private static void BuildLevel(ShareCamera share, RectTransform box)
    {
        // Covers the same area as the marathon page, so only one of the two containers should be
        // active at a time. This one is left active.
        var level = ViewKit.Area("Regular", box, 0f, 0f, 1f, 1f);
        share.regularContainer = level.gameObject;
        share.levelNumber = ViewKit.Label(ViewKit.Area("Number", level, 0.05f, 0.74f, 0.5f, 0.97f), "", NumberSize, ComicArt.Blue);
        share.levelNumber.fontStyle = FontStyle.Bold;
        share.levelName = ViewKit.Label(ViewKit.Area("Name", level, 0.5f, 0.76f, 0.95f, 0.95f), "", NameSize, ViewKit.Ink);

        ViewKit.Label(ViewKit.Area("Score Header", level, 0.05f, 0.64f, 0.5f, 0.72f), "SCORE", HeaderSize, ViewKit.Ink);
        share.score = ViewKit.Label(ViewKit.Area("Score", level, 0.05f, 0.46f, 0.5f, 0.64f), "", ValueSize, ComicArt.Red);
        share.score.fontStyle = FontStyle.Bold;
        ViewKit.Label(ViewKit.Area("Time Header", level, 0.5f, 0.64f, 0.95f, 0.72f), "TIME", HeaderSize, ViewKit.Ink);
        share.time = ViewKit.Label(ViewKit.Area("Time", level, 0.5f, 0.46f, 0.95f, 0.64f), "", ValueSize, ComicArt.Red);
        share.time.fontStyle = FontStyle.Bold;

        var keys = ViewKit.Area("Keys", level, 0.2f, 0.28f, 0.8f, 0.44f);
        share.keys = new Image[3];
        for (int i = 0; i < share.keys.Length; i++)
        {
            // Each slot takes a third of the row: i = 1 gives "Key 2", spanning 1/3 to 2/3. The
            // divisor matches the array's length of 3, and both must change together.
            var slot = ViewKit.Area("Key " + (i + 1), keys, i / 3f, 0f, (i + 1) / 3f, 1f);
            var image = ViewKit.Fill(slot, Color.white, ComicArt.Key());
            image.preserveAspect = true;
            share.keys[i] = image;
        }

        // Unlike the SCORE and TIME captions above, the two headers of the bests are kept, so they
        // can be changed or hidden together with their values.
        share.bestScoreHeader = ViewKit.Label(ViewKit.Area("Best Header", level, 0.05f, 0.16f, 0.5f, 0.24f), "BEST SCORE", HeaderSize, ViewKit.Ink);
        share.bestScore = ViewKit.Label(ViewKit.Area("Best", level, 0.05f, 0.03f, 0.5f, 0.16f), "", SmallValueSize, ViewKit.Ink);
        share.fastestTimeHeader = ViewKit.Label(ViewKit.Area("Fastest Header", level, 0.5f, 0.16f, 0.95f, 0.24f), "FASTEST", HeaderSize, ViewKit.Ink);
        share.fastestTime = ViewKit.Label(ViewKit.Area("Fastest", level, 0.5f, 0.03f, 0.95f, 0.16f), "", SmallValueSize, ViewKit.Ink);
    }

    private static void BuildMarathon(ShareCamera share, RectTransform box)
    {
        var marathon = ViewKit.Area("Marathon", box, 0f, 0f, 1f, 1f);
        share.marathonContainer = marathon.gameObject;
        ViewKit.Label(ViewKit.Area("Title", marathon, 0.05f, 0.86f, 0.95f, 0.97f), "SPEEDRUN", NameSize, ViewKit.Ink).fontStyle = FontStyle.Bold;
        share.marathonTypeText = ViewKit.Label(ViewKit.Area("Type", marathon, 0.05f, 0.76f, 0.95f, 0.86f), "", NameSize, ComicArt.Red);

        var issues = ViewKit.Area("Issues", marathon, 0.1f, 0.6f, 0.9f, 0.75f);
        // The singular and plural captions fill the same rectangle and are stored as objects, so
        // that one can be switched on and the other off; both are 77 pixels high (110 × 0.7).
        share.marathonIssue = ViewKit.Label(ViewKit.Area("Issue", issues, 0f, 0f, 0.55f, 1f), "ISSUE", ValueSize * 0.7f, ViewKit.Ink).gameObject;
        share.marathonIssues = ViewKit.Label(ViewKit.Area("Issues 1-", issues, 0f, 0f, 0.55f, 1f), "ISSUES 1-", ValueSize * 0.7f, ViewKit.Ink).gameObject;
        // One label per episode, stacked in one spot: index 2 holds "3", which after the plural
        // caption reads "ISSUES 1-3". All start active, so showing a marathon means leaving just
        // one of them on.
        share.marathonEpisodeNumbers = new GameObject[Progress.Data.EpisodeCount];
        for (int i = 0; i < share.marathonEpisodeNumbers.Length; i++)
        {
            var number = ViewKit.Label(ViewKit.Area("Episode " + (i + 1), issues, 0.55f, 0f, 0.8f, 1f), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), ValueSize, ComicArt.Blue);
            number.fontStyle = FontStyle.Bold;
            share.marathonEpisodeNumbers[i] = number.gameObject;
        }

        ViewKit.Label(ViewKit.Area("Time Header", marathon, 0.05f, 0.5f, 0.65f, 0.58f), "TIME", HeaderSize, ViewKit.Ink);
        share.marathonTime = ViewKit.Label(ViewKit.Area("Time", marathon, 0.05f, 0.32f, 0.65f, 0.5f), "", ValueSize, ComicArt.Red);
        share.marathonTime.fontStyle = FontStyle.Bold;
        var medal = ViewKit.Area("Medal", marathon, 0.66f, 0.3f, 0.94f, 0.58f);
        // Gold is only the starting tint of the dot; the other medal colours are in
        // share.medalColors.
        share.marathonMedal = ViewKit.Fill(medal, ComicArt.Gold, ComicArt.Dot());
        share.marathonMedal.preserveAspect = true;
        share.marathonFastestTimeHeader = ViewKit.Label(ViewKit.Area("Fastest Header", marathon, 0.05f, 0.18f, 0.95f, 0.26f), "FASTEST", HeaderSize, ViewKit.Ink);
        share.marathonFastestTime = ViewKit.Label(ViewKit.Area("Fastest", marathon, 0.05f, 0.04f, 0.95f, 0.18f), "", SmallValueSize, ViewKit.Ink);
        // Hidden last, so a newly built card shows the level page until the containers are
        // switched.
        marathon.gameObject.SetActive(false);
    }
}
