/*
 * Builds a menu in a fresh EngineHost, lets it run ten frames, then times the UI's steps first
 * together and then one by one. The draw-command count read after those ten frames sets the size
 * of the baseline, so the menu has to be built and drawn before anything is measured. Run treats
 * the times from FrameTimer.Measure as seconds per frame and the byte counts as totals over the
 * measured frames. BuildMenu hands back the element count and the labels, whose layout counters
 * Run sums before and after the UI measurements.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.UI;

namespace Quibbet.Bench;

/// <summary>
/// A menu-like canvas of about 300 elements (a background, a header, a horizontal scroll view of 20
/// pages each with a picture, a title and five labelled buttons, and a row of 20 page dots). Measures a
/// steady frame of the UI's work (pointer routing, layout, ordering and draw-list building) against a
/// baseline that adds the same number of quads and texts straight to a draw list, and reports the
/// bytes allocated and how many times the labels were laid out while nothing changed.
/// </summary>
public sealed class UiBench : IBenchmark
{
    private const int Pages = 20;
    private const int ButtonsPerPage = 5;
    private const int WarmupFrames = 3000;
    /// <summary>
    /// Serves both as the number of frames to measure and as the divisor that turns a byte total
    /// into B/frame, so a Measure call given another count would make its printed figure wrong.
    /// </summary>
    private const int MeasuredFrames = 2000;

    public string Name => "ui";

    public void Run(TextWriter output)
    {
        using var host = new EngineHost();
        var (elements, labels) = BuildMenu();
        // Lets the new menu settle: the command count and the label counters read below would
        // otherwise still include the work of its first frames.
        host.RunFrames(10);

        var ui = UISystem.For(host);
        var render = RenderSystem.current;
        var events = EventSystem.current;
        // Taken once, after the menu has been drawn; the baseline loop adds exactly this many
        // commands.
        int commands = render.overlay.count;

        // The counters are running totals, so only the difference between this sum and the later
        // one tells how many layouts the measurements caused.
        int layoutsBefore = 0;
        foreach (var label in labels)
        {
            layoutsBefore += label.layoutCount;
        }

        // Our layer: routing a pointer that moves over the buttons, then layout, order, draw list.
        double ours = FrameTimer.Measure(WarmupFrames, MeasuredFrames, frame =>
        {
            // Cycles through eight positions: frame 0 gives 100, frame 7 gives 380, and frame 8 is
            // back at 100. The pointer thus moves on every frame while the menu itself stays
            // unchanged.
            float x = 100f + (frame % 8) * 40f;
            host.input.Enqueue(InputEvent.PointerMove(frame * 0.016, new Vector2(x, 400f)));
            host.input.BeginFrame();
            events.ProcessInput();
            // Prepare comes after the input, so that it sees what routing changed, and before
            // Render, which draws from the prepared layout.
            ui.Prepare();
            render.Render();
        }, out long oursBytes);

        // Repeats the pointer path of the full measurement without layout and drawing, so that its
        // time can be read as a share of the whole.
        double routing = FrameTimer.Measure(WarmupFrames, MeasuredFrames, frame =>
        {
            float x = 100f + (frame % 8) * 40f;
            host.input.Enqueue(InputEvent.PointerMove(frame * 0.016, new Vector2(x, 400f)));
            host.input.BeginFrame();
            events.ProcessInput();
        }, out _);
        // Runs with no input in between, so this is the cost of finding that an unchanged menu
        // needs no new layout, plus the ordering.
        double prepare = FrameTimer.Measure(WarmupFrames, MeasuredFrames, _ => ui.Prepare(), out _);
        double drawing = FrameTimer.Measure(WarmupFrames, MeasuredFrames, _ => render.Render(), out _);

        // Summed before the baseline and the whole-host measurement run, so neither of them adds
        // to the difference.
        int layoutsAfter = 0;
        foreach (var label in labels)
        {
            layoutsAfter += label.layoutCount;
        }

        // Baseline: the same number of commands added straight to a draw list and sorted.
        var list = new DrawList();
        var white = Texture2D.whiteTexture;
        string text = "Level 1-1";
        // One list and one string serve all frames and are made outside the lambda, so the byte
        // count covers only what adding and sorting the commands allocates.
        double baseline = FrameTimer.Measure(WarmupFrames, MeasuredFrames, _ =>
        {
            list.Clear();
            for (int i = 0; i < commands; i++)
            {
                // One command in four is a text, the rest are quads: with 10 commands, i = 0, 4
                // and 8 give three texts and i = 1, 2, 3, 5, 6, 7 and 9 give seven quads. The mix
                // is fixed and not taken from the menu; only the total matches it.
                if ((i & 3) == 0)
                {
                    list.AddText(Font.sans, text, 0, text.Length, 24f, Color.white, new Vector2(i, i), Vector2.UnitX, -Vector2.UnitY, null, 0, 0, 0f);
                }
                else
                {
                    list.AddQuad(white, null, Color.white, new Vector2(i, 0), new Vector2(i + 10, 0), new Vector2(i + 10, 10), new Vector2(i, 10), Vector2.Zero, Vector2.One, 0, 0, 0f);
                }
            }

            list.Sort();
        }, out long baselineBytes);

        // A whole engine frame, for scale (includes the host's own loop).
        double tick = FrameTimer.Measure(WarmupFrames, MeasuredFrames, _ => host.Tick(1.0 / 60.0), out long tickBytes);

        output.WriteLine($"   elements {elements}, labels {labels.Count}, draw commands {commands}");
        output.WriteLine($"   UI frame (routing + layout + draw list): {ours * 1000:F4} ms, {oursBytes / (double)MeasuredFrames:F1} B/frame ({oursBytes} B in {MeasuredFrames} frames)");
        output.WriteLine($"     of which routing {routing * 1000:F4} ms, layout and order {prepare * 1000:F4} ms, draw list {drawing * 1000:F4} ms");
        output.WriteLine($"   baseline (same commands straight into a draw list): {baseline * 1000:F4} ms, {baselineBytes / (double)MeasuredFrames:F1} B/frame");
        output.WriteLine($"   ratio UI / baseline: {ours / baseline:F2}");
        output.WriteLine($"   whole host frame with this menu: {tick * 1000:F4} ms, {tickBytes / (double)MeasuredFrames:F1} B/frame");
        output.WriteLine($"   label layouts during {MeasuredFrames} unchanged frames: {layoutsAfter - layoutsBefore}");
        // Both conditions must hold. The time is compared in milliseconds, and the byte test uses
        // the unrounded total, so even one allocation in all the measured frames misses the
        // target, though B/frame could print as 0.0.
        output.WriteLine($"   target: UI frame under 0.3 ms and 0 B/frame: {(ours * 1000 < 0.3 && oursBytes == 0 ? "met" : "NOT met")}");
    }

    /// <summary>
    /// Returns 285 elements and 121 labels with the present constants: 5 fixed elements
    /// (background, header, title, scroll view, content), 13 on each of 20 pages (page, title bar,
    /// its label, 5 buttons with a label each) and 20 dots. The canvas object itself is not
    /// counted.
    /// </summary>
    private static (int elements, List<Text> labels) BuildMenu()
    {
        int elements = 0;
        var labels = new List<Text>();
        var canvasObject = new GameObject("Menu");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        // The cast relies on the RectTransform added to this object above.
        var root = (RectTransform)canvasObject.transform;

        // Creates an object under the given parent and adds one to the captured element count, so
        // elements made through it need no counting by the caller.
        Image Img(string name, RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
        {
            var go = new GameObject(name);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(parent, false);
            rt.anchorMin = anchorMin;
            rt.anchorMax = anchorMax;
            rt.anchoredPosition = position;
            rt.sizeDelta = size;
            elements++;
            return go.AddComponent<Image>();
        }

        // Stretches the text over its whole parent: anchors from corner to corner and no extra
        // size. It also records the label, which is how Run later finds the layout counters; a
        // text made another way would be missing from that sum.
        Text Label(string name, RectTransform parent, string text, float size)
        {
            var go = new GameObject(name);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(parent, false);
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.sizeDelta = Vector2.Zero;
            var label = go.AddComponent<Text>();
            label.text = text;
            label.fontSize = size;
            label.alignment = TextAnchor.MiddleCenter;
            // Keeps the text from taking the pointer in place of the button image beneath it.
            label.raycastTarget = false;
            labels.Add(label);
            elements++;
            return label;
        }

        Img("Background", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).raycastTarget = false;
        var header = Img("Header", root, new Vector2(0, 1), Vector2.One, new Vector2(0, -100), new Vector2(0, 200));
        Label("Title", header.rectTransform, "<b>Quibbet</b> <color=#ffcc00>Episodes</color>", 72f);

        var view = Img("Scroll View", root, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -400));
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        // Wide enough for all pages side by side: 1080 × 20 = 21600. The page positions below use
        // the same 1080 step, so the two have to change together.
        var content = Img("Content", view.rectTransform, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(1080 * Pages, 0));
        content.rectTransform.pivot = new Vector2(0, 0.5f);
        content.raycastTarget = false;
        scroll.content = content.rectTransform;

        for (int p = 0; p < Pages; p++)
        {
            // Pages are 900 wide and centred in their 1080 slots: page 1 at x = 540, page 2 at
            // 1620, the last at 21060.
            var page = Img($"Page {p + 1}", content.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(1080 * p + 540, 0), new Vector2(900, 1300));
            page.type = ImageType.Sliced;
            Label($"Page title {p + 1}", Img("Title bar", page.rectTransform, new Vector2(0, 1), Vector2.One, new Vector2(0, -80), new Vector2(0, 160)).rectTransform,
                $"Issue <b>{p + 1}</b>: <i>the magnet menace</i>", 48f);
            for (int b = 0; b < ButtonsPerPage; b++)
            {
                // Buttons are 160 high and 200 apart, leaving gaps of 40; the five sit at y from
                // -300 to -1100, which fits the page's height of 1300.
                var buttonImage = Img($"Level {b + 1}", page.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -300 - b * 200), new Vector2(700, 160));
                buttonImage.gameObject.AddComponent<Button>();
                Label("Label", buttonImage.rectTransform, $"Level {p + 1}-{b + 1}  <size=30>best 12.34</size>", 40f);
            }
        }

        for (int d = 0; d < Pages; d++)
        {
            // Spreads the dots around the middle in steps of 48, from x = -480 for the first to
            // 432 for the last; the one with d = 10 sits at 0.
            var dot = Img($"Dot {d + 1}", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2((d - Pages / 2) * 48, 100), new Vector2(32, 32));
            dot.type = ImageType.Filled;
            dot.fillMethod = FillMethod.Radial360;
            dot.fillAmount = 0.75f;
            dot.gameObject.AddComponent<Button>();
        }

        return (elements, labels);
    }
}
