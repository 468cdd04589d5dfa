/*
 * Turns the YAML text of a motion comic into a MotionComicClip, or into messages that say where
 * the text is wrong. LoadNamed builds a path, LoadFile checks and reads the file, and Parse reads
 * the page's own values first, then camera keys, cues and panels, with ReadPanel filling each
 * panel's pictures and boxes. Values pass through a Reader, which adds errors to the caller's list
 * and returns a fallback, so one pass can report several mistakes. Parse gives a clip only if that
 * list has not grown.
 */
using System.Globalization;
using System.Numerics;
using Quibbet.Engine.Resources;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Quibbet.Engine.Video.MotionComic;

/// <summary>
/// Reads motion-comic clips: <c>content/video/{name}.yaml</c>, a mapping with the page
/// <c>size</c> <c>[width, height]</c>, <c>frameRate</c>, the length in <c>frames</c>, the
/// <c>background</c> colour (<c>"#rrggbb"</c>), and lists of <c>panels</c>, <c>camera</c> keys
/// (<c>frame</c>, <c>centre</c> <c>[x, y]</c>, <c>zoom</c>) and <c>cues</c> (<c>frame</c> with
/// <c>sound</c> or <c>music</c>). A panel has <c>from</c>, <c>to</c>, a <c>rect</c>
/// <c>[x, y, width, height]</c>, a <c>paper</c> colour, a <c>slide</c> in frames, and lists of
/// <c>pictures</c> (<c>art</c>, <c>from</c>, <c>to</c>, <c>at</c>, <c>moveTo</c>, <c>size</c>,
/// <c>sizeTo</c>, <c>turn</c>, <c>pop</c>) and <c>boxes</c> (<c>kind</c> speech, caption or shout,
/// <c>text</c>, <c>from</c>, <c>to</c>, <c>at</c>, <c>width</c>, <c>size</c>, <c>tail</c>).
/// Positions are page pixels from the top-left corner; times are frames, inclusive, and a
/// picture's or box's times default to its panel's. Every error (bad YAML, an unknown key or art,
/// a value of the wrong kind or out of range, times outside the clip) is reported with file, line
/// and column, and a file with any error gives no clip.
/// </summary>
public static class MotionComicLoader
{
    /// <summary>Folder of the clips under the content folder.</summary>
    public const string VideoFolder = "video";

    /// <summary>Largest clip file read, in bytes.</summary>
    public const long MaximumFileBytes = 256 * 1024;

    /// <summary>Largest page side, in pixels.</summary>
    public const int MaximumSide = 4096;

    /// <summary>Highest frame rate accepted.</summary>
    public const double MaximumFrameRate = 120;

    /// <summary>Most panels on a page (each takes a band of draw orders below the player's bars).</summary>
    public const int MaximumPanels = 100;

    /// <summary>Most pictures or boxes in one panel.</summary>
    public const int MaximumItems = 64;

    /// <summary>Farthest zoom either way.</summary>
    public const float MaximumZoom = 20f;

    /// <summary>Longest text of a box.</summary>
    public const int MaximumText = 1000;

    /// <summary>
    /// These lists are what Reader.Keys accepts, so a new setting must be added here as well as
    /// read below. The description key is accepted but its value is not put in the clip.
    /// </summary>
    private static readonly string[] ClipKeys = ["size", "frameRate", "frames", "background", "panels", "camera", "cues", "description"];
    private static readonly string[] PanelKeys = ["from", "to", "rect", "paper", "slide", "pictures", "boxes"];
    private static readonly string[] PictureKeys = ["art", "from", "to", "at", "moveTo", "size", "sizeTo", "turn", "pop"];
    private static readonly string[] BoxKeys = ["kind", "text", "from", "to", "at", "width", "size", "tail"];
    private static readonly string[] CameraKeys = ["frame", "centre", "zoom"];
    private static readonly string[] CueKeys = ["frame", "sound", "music"];

    /// <summary>
    /// Reads the clip <paramref name="name"/> from the content folder's video folder. Errors are
    /// added to <paramref name="errors"/> as "file:line:column: message"; null when there were any.
    /// </summary>
    public static MotionComicClip? LoadNamed(string name, IMotionComicArt art, List<string> errors)
    {
        // The name becomes part of a path, so blank names, separators and double dots are refused
        // first: "intro" leads to intro.yaml in the video folder, "../intro" to an error.
        if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            errors.Add($"'{name}' is not the name of a clip in {VideoFolder}/");
            return null;
        }

        return LoadFile(Path.Combine(Engine.Resources.Resources.contentRoot, VideoFolder, name + ".yaml"), art, errors);
    }

    /// <summary>Reads a clip file (see <see cref="LoadNamed"/>).</summary>
    public static MotionComicClip? LoadFile(string path, IMotionComicArt art, List<string> errors)
    {
        // Messages carry the bare file name instead of the whole path, and Parse takes the clip's
        // name from it.
        string shown = Path.GetFileName(path);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                errors.Add($"{shown}: no such clip file");
                return null;
            }

            // The length is tested before the text is read, so an oversized file is never loaded
            // into memory.
            if (info.Length > MaximumFileBytes)
            {
                errors.Add($"{shown}: {info.Length} bytes is more than a clip file may hold ({MaximumFileBytes})");
                return null;
            }

            return Parse(File.ReadAllText(path), shown, art, errors);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file can still be locked, or vanish after the check above, so a failed read
            // becomes an error entry like the others.
            errors.Add($"{shown}: cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a clip from text; <paramref name="shown"/> names it in errors and becomes the clip's name without extension.</summary>
    public static MotionComicClip? Parse(string text, string shown, IMotionComicArt art, List<string> errors)
    {
        // The caller's list may already hold errors from other clips; only growth beyond this
        // count makes this clip fail.
        int before = errors.Count;
        YamlMappingNode? root;
        try
        {
            var stream = new YamlStream();
            stream.Load(YamlText.Parser(text));
            // Only the first YAML document counts. Empty text has none, and a root that is a list
            // or a plain value fails the cast, so both end up as null.
            root = stream.Documents.Count > 0 ? stream.Documents[0].RootNode as YamlMappingNode : null;
        }
        catch (YamlException e)
        {
            // The inner exception, when there is one, supplies the message, while the position
            // comes from the YAML exception itself.
            errors.Add($"{shown}:{e.Start.Line}:{e.Start.Column}: not valid YAML: {(e.InnerException ?? e).Message}");
            return null;
        }

        if (root == null)
        {
            errors.Add($"{shown}:1:1: a clip is a mapping with size, frameRate, frames and panels");
            return null;
        }

        var r = new Reader(shown, errors);
        r.Keys(root, ClipKeys);
        var size = r.Numbers(r.Required(root, "size"), 2, 1, MaximumSide);
        double rate = r.Number(r.Required(root, "frameRate"), 1, MaximumFrameRate);
        long frames = (long)r.Number(r.Required(root, "frames"), 1, VideoClip.MaximumFrames, whole: true);
        var background = r.Colour(r.Optional(root, "background"), Color.black);
        // Stops early because the page size and length feed the defaults and frame limits of
        // everything below; going on with fallbacks would add misleading errors.
        if (errors.Count > before)
        {
            return null;
        }

        var clip = new MotionComicClip(Path.GetFileNameWithoutExtension(shown), (int)size[0], (int)size[1], rate, frames, background);
        // Frames count from 0, so a clip of 240 frames accepts 0 to 239.
        var ctx = new Span(0, frames - 1);
        foreach (var node in r.List(r.Optional(root, "camera"), 10_000))
        {
            if (r.Map(node, CameraKeys) is { } key)
            {
                long frame = r.Frame(r.Required(key, "frame"), ctx);
                var centre = r.Point(r.Optional(key, "centre"), new Vector2(clip.width * 0.5f, clip.height * 0.5f));
                float zoom = (float)r.Number(r.Optional(key, "zoom"), 1f / MaximumZoom, MaximumZoom, fallback: 1);
                // CameraAt divides by the distance between neighbouring keys, so a repeated frame
                // is refused as well as a step back.
                if (clip.camera.Count > 0 && frame <= clip.camera[^1].frame)
                {
                    r.Error(key, "camera keys must come in increasing frame order");
                }

                // The key is added even after an order error, so the next one is compared with it;
                // the clip is dropped at the end anyway.
                clip.camera.Add(new ComicCameraKey(frame, centre, zoom));
            }
        }

        foreach (var node in r.List(r.Optional(root, "cues"), 10_000))
        {
            if (r.Map(node, CueKeys) is { } cue)
            {
                long frame = r.Frame(r.Required(cue, "frame"), ctx);
                var sound = r.Optional(cue, "sound");
                var music = r.Optional(cue, "music");
                // Equal answers mean that both are present or both are absent, and either case is
                // an error.
                if ((sound == null) == (music == null))
                {
                    r.Error(cue, "a cue names either a sound or a music track");
                    continue;
                }

                var kind = sound != null ? VideoCueKind.Sound : VideoCueKind.Music;
                clip.cues.Add(new VideoCue(frame, kind, r.Text(sound ?? music, 100)));
            }
        }

        // Cues may be written in any order, unlike camera keys, and are sorted here because
        // CollectCues hands them out in list order. The sort does not promise to keep the written
        // order of cues on the same frame.
        clip.cues.Sort(static (a, b) => a.frame.CompareTo(b.frame));
        var panels = r.List(r.Required(root, "panels"), MaximumPanels);
        foreach (var node in panels)
        {
            if (r.Map(node, PanelKeys) is { } p)
            {
                // Panels keep the order of the file, so later ones are drawn over earlier ones.
                clip.panels.Add(ReadPanel(r, p, ctx, art));
            }
        }

        return errors.Count > before ? null : clip;
    }

    private static ComicPanel ReadPanel(Reader r, YamlMappingNode p, Span clip, IMotionComicArt art)
    {
        // A panel without times is shown for the whole clip.
        var span = r.Times(p, clip, clip);
        var rect = r.Numbers(r.Required(p, "rect"), 4, -MaximumSide, MaximumSide);
        var panel = new ComicPanel
        {
            from = span.from,
            to = span.to,
            rect = new Rect(rect[0], rect[1], rect[2], rect[3]),
            paper = r.Colour(r.Optional(p, "paper"), new Color(0.98f, 0.95f, 0.85f)),
            slide = (int)r.Number(r.Optional(p, "slide"), 0, 10_000, whole: true),
        };
        if (rect.Length == 4 && (rect[2] <= 0 || rect[3] <= 0))
        {
            r.Error(p["rect"], "a panel's width and height are above 0");
        }

        foreach (var node in r.List(r.Optional(p, "pictures"), MaximumItems))
        {
            if (r.Map(node, PictureKeys) is not { } m)
            {
                continue;
            }

            var artNode = r.Required(m, "art");
            string name = r.Text(artNode, 200);
            // A picture cannot be built without its sprite, so the entry is skipped. A missing art
            // key was already reported by Required, hence the null test before a second error.
            if (!art.TryGetPicture(name, out var sprite))
            {
                if (artNode != null)
                {
                    r.Error(artNode, $"there is no picture called '{name}'");
                }

                continue;
            }

            var times = r.Times(m, span, clip);
            var at = r.Point(r.Required(m, "at"), Vector2.Zero);
            // Read ahead of the picture because sizeTo falls back to it, just as moveTo falls back
            // to at: a picture with neither stands still at one size.
            float size = (float)r.Number(r.Required(m, "size"), 1, MaximumSide);
            panel.pictures.Add(new ComicPicture
            {
                sprite = sprite,
                from = times.from,
                to = times.to,
                at = at,
                moveTo = r.Point(r.Optional(m, "moveTo"), at),
                size = size,
                sizeTo = (float)r.Number(r.Optional(m, "sizeTo"), 1, MaximumSide, fallback: size),
                turn = (float)r.Number(r.Optional(m, "turn"), -36_000, 36_000),
                pop = (int)r.Number(r.Optional(m, "pop"), 0, 10_000, whole: true),
            });
        }

        foreach (var node in r.List(r.Optional(p, "boxes"), MaximumItems))
        {
            if (r.Map(node, BoxKeys) is not { } m)
            {
                continue;
            }

            var kindNode = r.Optional(m, "kind");
            // A box that names no kind is a speech box.
            var kind = ComicBoxKind.Speech;
            if (kindNode != null && !Enum.TryParse(r.Text(kindNode, 20), ignoreCase: true, out kind))
            {
                r.Error(kindNode, "a box is a speech, caption or shout");
            }

            var times = r.Times(m, span, clip);
            // An absent tail stays null and is not the same as one at (0, 0), which points to the
            // page's corner. A caption may name a tail, but DrawBox does not draw it.
            var tail = r.Optional(m, "tail");
            // The smallest width is 2 × 22 + 1 = 45, which leaves at least one pixel for text once
            // ComicBox.Lines has taken off the padding.
            panel.boxes.Add(new ComicBox
            {
                kind = kind,
                text = r.Text(r.Required(m, "text"), MaximumText),
                from = times.from,
                to = times.to,
                at = r.Point(r.Required(m, "at"), Vector2.Zero),
                width = (float)r.Number(r.Required(m, "width"), 2 * ComicBox.Padding + 1, MaximumSide),
                size = (float)r.Number(r.Optional(m, "size"), 8, 400, fallback: 48),
                tail = tail == null ? null : r.Point(tail, Vector2.Zero),
            });
        }

        return panel;
    }

    /// <summary>An inclusive frame range.</summary>
    private readonly record struct Span(long from, long to);

    /// <summary>Reads values from nodes, adding an error at the node for anything wrong.</summary>
    private sealed class Reader(string shown, List<string> errors)
    {
        private static readonly YamlNode[] None = [];

        /// <summary>
        /// Gives entries such as "intro.yaml:12:5: expected a number", with the place where the
        /// node starts.
        /// </summary>
        public void Error(YamlNode node, string message) => errors.Add($"{shown}:{node.Start.Line}:{node.Start.Column}: {message}");

        public void Keys(YamlMappingNode map, string[] allowed)
        {
            foreach (var key in map.Children.Keys)
            {
                // Reports misspelt keys, which would otherwise go unnoticed and leave a default in
                // force. The match is case-sensitive: "framerate" is not "frameRate".
                if (key is not YamlScalarNode { Value: { } k } || Array.IndexOf(allowed, k) < 0)
                {
                    Error(key, $"unknown key '{key}' (allowed: {string.Join(", ", allowed)})");
                }
            }
        }

        public YamlMappingNode? Map(YamlNode node, string[] allowed)
        {
            if (node is not YamlMappingNode map)
            {
                Error(node, "expected a mapping");
                return null;
            }

            // Unknown keys add errors but the mapping is still returned, so its known values are
            // checked too.
            Keys(map, allowed);
            return map;
        }

        public YamlNode? Required(YamlMappingNode map, string key)
        {
            // Finds the key with a fresh node because scalar nodes compare by content, not by
            // reference.
            if (map.Children.TryGetValue(new YamlScalarNode(key), out var node))
            {
                return node;
            }

            // There is no node for an absent key, so the error points to the start of the mapping
            // that lacks it.
            Error(map, $"'{key}' is missing");
            return null;
        }

        /// <summary>
        /// Null means only that the key is absent; the reading methods below take null as their cue
        /// to use the fallback without an error.
        /// </summary>
        public YamlNode? Optional(YamlMappingNode map, string key) =>
            map.Children.TryGetValue(new YamlScalarNode(key), out var node) ? node : null;

        public IReadOnlyList<YamlNode> List(YamlNode? node, int most)
        {
            if (node == null)
            {
                return None;
            }

            if (node is not YamlSequenceNode list)
            {
                Error(node, "expected a list");
                return None;
            }

            // A list over the limit is refused whole rather than cut short, so its items are not
            // checked either.
            if (list.Children.Count > most)
            {
                Error(node, $"{list.Children.Count} items are more than {most}");
                return None;
            }

            return list.Children.ToList();
        }

        public double Number(YamlNode? node, double min, double max, bool whole = false, double fallback = 0)
        {
            // No error here: either the value is optional, or Required has already reported it.
            if (node == null)
            {
                return fallback;
            }

            // The invariant culture makes "29.97" read the same under any system language. The
            // finite test is needed because NaN would pass the range check below, where both
            // comparisons are false for it.
            if (node is not YamlScalarNode { Value: { } text } || !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value))
            {
                Error(node, "expected a number");
                return fallback;
            }

            // 12.0 passes and 12.5 does not, so callers that ask for whole numbers lose no
            // fraction in their casts.
            if (whole && value != Math.Floor(value))
            {
                Error(node, "expected a whole number");
                return fallback;
            }

            if (value < min || value > max)
            {
                Error(node, $"{text} is outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
                return fallback;
            }

            return value;
        }

        /// <summary>
        /// The array has the requested length whatever the node holds, so callers can index it at
        /// once. For [1920, x] it gives 1920 and 0, with an error at the x.
        /// </summary>
        public float[] Numbers(YamlNode? node, int count, float min, float max)
        {
            var values = new float[count];
            if (node == null)
            {
                return values;
            }

            if (node is not YamlSequenceNode list || list.Children.Count != count)
            {
                Error(node, $"expected a list of {count} numbers");
                return values;
            }

            for (int i = 0; i < count; i++)
            {
                values[i] = (float)Number(list.Children[i], min, max);
            }

            return values;
        }

        public Vector2 Point(YamlNode? node, Vector2 fallback)
        {
            if (node == null)
            {
                return fallback;
            }

            // The limit is 16384 either way, four times the largest page side, so things can start
            // or end well off the page. The fallback serves only an absent node; a malformed one
            // gives zeros and an error.
            var v = Numbers(node, 2, -MaximumSide * 4, MaximumSide * 4);
            return new Vector2(v[0], v[1]);
        }

        /// <summary>
        /// A bad frame number turns into the first frame of the clip, after its error is added.
        /// </summary>
        public long Frame(YamlNode? node, Span clip) => (long)Number(node, clip.from, clip.to, whole: true, fallback: clip.from);

        /// <summary>The node's <c>from</c> and <c>to</c> inside <paramref name="outer"/>, defaulting to it.</summary>
        public Span Times(YamlMappingNode map, Span outer, Span clip)
        {
            var fromNode = Optional(map, "from");
            var toNode = Optional(map, "to");
            // The outer range only supplies defaults, while written values are checked against the
            // whole clip. In a panel shown from 48 to 120, a picture with just a from of 60 gets
            // 60 to 120.
            long from = fromNode == null ? outer.from : Frame(fromNode, clip);
            long to = toNode == null ? outer.to : Frame(toNode, clip);
            // Defaults can cause this too: a from of 130 in a panel that ends at 120. With no 'to'
            // node to point at, the error goes to the mapping, and the range shrinks to one frame
            // so that reading can go on.
            if (to < from)
            {
                Error(toNode ?? map, $"'to' ({to}) comes before 'from' ({from})");
                to = from;
            }

            return new Span(from, to);
        }

        public Color Colour(YamlNode? node, Color fallback)
        {
            if (node == null)
            {
                return fallback;
            }

            // A node that is not a plain value and text that does not parse as a colour share one
            // error.
            if (node is YamlScalarNode { Value: { } text } && Color.TryParseHex(text, out var colour))
            {
                return colour;
            }

            Error(node, "expected a colour \"#rrggbb\"");
            return fallback;
        }

        public string Text(YamlNode? node, int longest)
        {
            if (node == null)
            {
                return "";
            }

            if (node is not YamlScalarNode { Value: { } text })
            {
                Error(node, "expected a text");
                return "";
            }

            if (text.Length > longest)
            {
                Error(node, $"a text of {text.Length} characters is longer than {longest}");
                // The shortened text only lets reading continue; the error just added already
                // keeps Parse from returning a clip.
                return text[..longest];
            }

            return text;
        }
    }
}
