/*
 * Keeps a comic page as lists of panels, camera keys and cues, and turns any single frame of it
 * into draw commands. Open gives a Source that forwards Draw to DrawFrame and filters the cues by
 * frame. DrawFrame gets the view from CameraAt, wraps it in a Page that maps page points to clip
 * pixels, and hands that to DrawPanel and on to DrawBox. The clip carries nothing from one frame
 * to the next except the wrapped lines in each ComicBox, so frames can be drawn in any order.
 */
using System.Numerics;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.Video.MotionComic;

/// <summary>
/// A cutscene authored as text (see <see cref="MotionComicLoader"/>): a comic page of panels with
/// pictures and text boxes, a camera that moves and zooms over the page, and sound and music cues,
/// all timed in frames. Any frame is drawn straight from the description, so playback is frame
/// exact at any window size and seeking costs nothing.
/// </summary>
public sealed class MotionComicClip : VideoClip
{
    /// <summary>Ink colour of frames, tails and letters.</summary>
    public static readonly Color InkColor = new(0.07f, 0.06f, 0.09f);

    /// <summary>Paper of speech boxes.</summary>
    public static readonly Color SpeechPaper = new(1f, 1f, 0.97f);

    /// <summary>Paper of captions.</summary>
    public static readonly Color CaptionPaper = new(1f, 0.86f, 0.35f);

    /// <summary>Frame and letters of a shout.</summary>
    public static readonly Color ShoutInk = new(0.8f, 0.1f, 0.12f);

    /// <summary>How far below its place a sliding panel starts, as a share of the page height.</summary>
    public const float SlideDistance = 0.08f;

    /// <summary>
    /// Stores the values as given; MotionComicLoader.Parse has checked their ranges before it calls
    /// this.
    /// </summary>
    public MotionComicClip(string name, int width, int height, double frameRate, long frameCount, Color background)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.frameRate = frameRate;
        this.frameCount = frameCount;
        this.background = background;
    }

    /// <summary>Colour behind the panels.</summary>
    public Color background { get; }

    /// <summary>The font of the boxes.</summary>
    public Font font { get; set; } = Font.comic;

    /// <summary>
    /// List order is also stacking order: DrawFrame gives each panel a band of draw orders from its
    /// index.
    /// </summary>
    public List<ComicPanel> panels { get; } = [];

    /// <summary>Camera keys in frame order; without any the camera shows the whole page.</summary>
    public List<ComicCameraKey> camera { get; } = [];

    /// <summary>Cues in frame order.</summary>
    public List<VideoCue> cues { get; } = [];

    /// <inheritdoc />
    public override IVideoFrameSource Open(long startFrame) => new Source(this);

    /// <summary>Where the camera looks at <paramref name="frame"/>, eased between keys.</summary>
    public ComicCameraKey CameraAt(long frame)
    {
        if (camera.Count == 0)
        {
            return new ComicCameraKey(frame, new Vector2(width * 0.5f, height * 0.5f), 1f);
        }

        if (frame <= camera[0].frame)
        {
            return camera[0] with { frame = frame };
        }

        // Finds the first key after the frame. Keys must rise strictly: equal frames on two
        // neighbours would make the divisor below zero.
        for (int i = 1; i < camera.Count; i++)
        {
            var b = camera[i];
            if (frame < b.frame)
            {
                var a = camera[i - 1];
                // With keys at 0 (zoom 1) and 100 (zoom 2), frame 25 gives 0.25, eased to 0.156,
                // so a zoom of about 1.16.
                float t = Ease((float)(frame - a.frame) / (b.frame - a.frame));
                return new ComicCameraKey(frame, Vector2.Lerp(a.centre, b.centre, t), a.zoom + ((b.zoom - a.zoom) * t));
            }
        }

        return camera[^1] with { frame = frame };
    }

    /// <summary>Smooth start and stop of a move over 0–1.</summary>
    public static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    /// <summary>Adds the commands of one frame.</summary>
    public void DrawFrame(long frame, in VideoFrameTarget target)
    {
        var view = CameraAt(frame);
        var page = new Page(view, new Vector2(width * 0.5f, height * 0.5f));
        // The background skips the camera mapping, so it fills the picture even when the camera is
        // zoomed out or looks past the page's edge.
        target.Rect(0f, 0f, width, height, background);
        for (int i = 0; i < panels.Count; i++)
        {
            var panel = panels[i];
            if (frame < panel.from || frame > panel.to)
            {
                continue;
            }

            DrawPanel(panel, frame, page, in target, i * Layers.PerPanel);
        }
    }

    private void DrawPanel(ComicPanel panel, long frame, Page page, in VideoFrameTarget target, int order)
    {
        float lift = 0f;
        if (panel.slide > 0 && frame - panel.from < panel.slide)
        {
            // The lift shrinks from the full distance to 0. On a page 1080 high it is 86.4 pixels
            // at the first frame and 43.2 halfway through the slide.
            lift = (1f - Ease((float)(frame - panel.from) / panel.slide)) * SlideDistance * height;
        }

        // Paper, pictures, boxes and tail tips all add this same offset, which keeps the panel
        // together while it slides.
        var offset = new Vector2(0f, lift);
        var r = panel.rect;
        var min = page.ToClip(new Vector2(r.x, r.y) + offset);
        var max = page.ToClip(new Vector2(r.xMax, r.yMax) + offset);
        target.Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y, panel.paper, order + Layers.Paper);

        foreach (var picture in panel.pictures)
        {
            if (frame < picture.from || frame > picture.to)
            {
                continue;
            }

            // A picture shown for a single frame has no time to move, so it stays at its starting
            // values and the division by zero is avoided.
            float t = picture.to > picture.from ? Ease((float)(frame - picture.from) / (picture.to - picture.from)) : 0f;
            float size = picture.size + ((picture.sizeTo - picture.size) * t);
            if (picture.pop > 0 && frame - picture.from < picture.pop)
            {
                float p = (float)(frame - picture.from) / picture.pop;
                // Grows to 112% over the first 70% of the pop, then settles back to 100%. With a
                // pop of 10, frame 0 has size 0, frame 7 has 1.12 and frame 9 has 1.04 times the
                // size.
                size *= p < 0.7f ? p / 0.7f * 1.12f : 1.12f - ((p - 0.7f) / 0.3f * 0.12f);
            }

            var at = Vector2.Lerp(picture.at, picture.moveTo, t) + offset;
            target.Sprite(picture.sprite, page.ToClip(at), size * page.zoom, picture.turn * t, Color.white, order + Layers.Pictures);
        }

        float ink = ComicPanel.FrameInk * page.zoom;
        target.Frame(min.X, min.Y, max.X - min.X, max.Y - min.Y, ink, InkColor, order + Layers.Frame);

        foreach (var box in panel.boxes)
        {
            if (frame >= box.from && frame <= box.to)
            {
                DrawBox(box, offset, page, in target, order);
            }
        }
    }

    private void DrawBox(ComicBox box, Vector2 offset, Page page, in VideoFrameTarget target, int order)
    {
        // Wrapping uses page pixels, before zoom, so line breaks stay the same while the camera
        // zooms; the results are scaled by z afterwards.
        var lines = box.Lines(font);
        float lineHeight = font.GetLineHeight(box.size);
        // In page pixels, and not the clip's own height: three lines of 60 give 180 + 44 = 224.
        float height = (lines.Count * lineHeight) + (2 * ComicBox.Padding);
        var topLeft = page.ToClip(box.at + offset);
        float z = page.zoom;
        float w = box.width * z;
        float h = height * z;
        bool shout = box.kind == ComicBoxKind.Shout;
        float ink = ComicBox.Ink * z * (shout ? 2f : 1f);
        var frameColor = shout ? ShoutInk : InkColor;
        var paper = box.kind == ComicBoxKind.Caption ? CaptionPaper : SpeechPaper;

        if (box.kind != ComicBoxKind.Caption && box.tail is { } tailPoint)
        {
            var tip = page.ToClip(tailPoint + offset);
            var centre = topLeft + new Vector2(w * 0.5f, h * 0.5f);
            bool below = tip.Y > centre.Y;
            // The tail starts one ink width inside the box, so its paper triangle covers the frame
            // there and the tail opens into the box.
            float edgeY = below ? topLeft.Y + h - ink : topLeft.Y + ink;
            // Keeps the tail's root off the corners: on a box 400 wide its middle stays between 80
            // and 320 from the left.
            float baseX = Math.Clamp(tip.X, topLeft.X + (w * 0.2f), topLeft.X + (w * 0.8f));
            float half = ComicBox.TailHalfWidth * z;
            // The ink triangle is this much larger on each side and at the tip, which leaves an
            // outline around the paper triangle.
            float grow = ink * 1.8f;
            target.Triangle(new Vector2(baseX - half - grow, edgeY), new Vector2(baseX + half + grow, edgeY), tip + new Vector2(0f, below ? grow : -grow), frameColor, order + Layers.BoxInk);
            target.Triangle(new Vector2(baseX - half, edgeY), new Vector2(baseX + half, edgeY), tip, paper, order + Layers.BoxPaper);
        }

        // The frame is a full ink rectangle with a smaller paper one on top; its border is what
        // stays uncovered.
        target.Rect(topLeft.X, topLeft.Y, w, h, frameColor, order + Layers.BoxInk);
        target.Rect(topLeft.X + ink, topLeft.Y + ink, w - (2 * ink), h - (2 * ink), paper, order + Layers.BoxPaper);
        float y = topLeft.Y + (ComicBox.Padding * z);
        var letters = shout ? ShoutInk : InkColor;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // Centres each line by its own width, which is in page pixels like the wrapping and so
            // needs the zoom.
            float x = topLeft.X + ((w - (line.width * z)) * 0.5f);
            target.Text(font, box.text, line.start, line.length, box.size * z, letters, new Vector2(x, y), order + Layers.Letters);
            y += lineHeight * z;
        }
    }

    /// <summary>Draw order offsets inside one panel.</summary>
    private static class Layers
    {
        public const int Paper = 0;
        public const int Pictures = 1;
        public const int Frame = 2;
        public const int BoxInk = 3;
        public const int BoxPaper = 4;
        public const int Letters = 5;
        /// <summary>
        /// Must stay above the highest offset, or a panel's letters would share orders with the
        /// next panel's paper. Panel 1 starts at 8, above panel 0's letters at 5.
        /// </summary>
        public const int PerPanel = 8;
    }

    /// <summary>Page pixels to clip pixels through the camera.</summary>
    private readonly record struct Page(ComicCameraKey view, Vector2 clipCentre)
    {
        public float zoom => view.zoom;

        /// <summary>
        /// The view's centre lands on the clip's centre. On a 1920 by 1080 page with centre (480,
        /// 270) and zoom 2, the point (480, 270) maps to (960, 540) and (0, 0) to (0, 0).
        /// </summary>
        public Vector2 ToClip(Vector2 page) => ((page - view.centre) * view.zoom) + clipCentre;
    }

    /// <summary>
    /// Holds only the clip, because each call brings its own frame; that is why Open can ignore its
    /// start frame.
    /// </summary>
    private sealed class Source(MotionComicClip clip) : IVideoFrameSource
    {
        public Audio.AudioClip? soundtrack => null;

        public string? failure => null;

        public void Draw(long frame, in VideoFrameTarget target) => clip.DrawFrame(frame, in target);

        public void CollectCues(long afterFrame, long uptoFrame, List<VideoCue> cues)
        {
            foreach (var cue in clip.cues)
            {
                // The lower end is excluded and the upper included, so calls for 4 to 5 and then 5
                // to 6 give a cue on frame 5 once. Frame 0 needs an afterFrame below 0.
                if (cue.frame > afterFrame && cue.frame <= uptoFrame)
                {
                    cues.Add(cue);
                }
            }
        }

        public void Dispose()
        {
        }
    }
}
