/*
 * Turns the text of one level file into a LevelFile, or into a list of errors and no level. The
 * path overload of Load tests size and reads the text, then Parse takes the episode and level from
 * the file name, loads the YAML tree and hands each part to its own Read method. Those methods
 * take plain values out of nodes through one Reader, which appends to the same error list that the
 * caller receives. Problems are recorded and reading goes on where it can, so one run reports many
 * of them. CheckLevel runs last, because ids, links and the counts of balls and gates need every
 * piece to have been read.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Quibbet.Engine;
using Quibbet.Engine.Resources;
using Quibbet.Flow;
using Quibbet.Progress;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Quibbet.Play.Levels;

/// <summary>
/// Reads level files: <c>content/levels/{episode}_{level}.yaml</c>, a mapping with the level's
/// <c>catalogue</c> values and its list of <c>pieces</c>. Each piece names its <c>template</c>
/// and may give an <c>id</c>, a <c>position</c> <c>[x, y]</c>, a <c>rotation</c> in degrees, a
/// <c>scale</c> (a number or <c>[x, y]</c>) and <c>fields</c>, whose names and kinds the template
/// lists; links name other pieces by id. A level taller or wider than the screen adds a
/// <c>camera</c> entry (travel axis, whether it scrolls, two scroll-bound boxes, where the view
/// starts; see <see cref="LevelCamera"/>). Everything is checked: an unknown template or field, a
/// value of the wrong kind, a link to a missing or unfit piece, a level without exactly one ball
/// or one gate, scroll bounds out of order or leaving the ball or the gate outside, a teleportal without an exit, a switch without targets, a magnet without positive
/// strength, a number outside its finite range (positions, scales, rotations, strengths, speeds),
/// and nesting deeper than <see cref="YamlText.MaximumDepth"/> are errors with file, line and column,
/// and a file with any error gives no level.
/// The reader only builds the game's own plain values; it never creates types named by the file.
/// </summary>
public static partial class LevelFileLoader
{
    /// <summary>Folder of the level files under the content folder.</summary>
    public const string LevelsFolder = "levels";

    /// <summary>Largest level file read, in bytes.</summary>
    public const long MaximumFileBytes = 256 * 1024;

    /// <summary>Most pieces in one level.</summary>
    public const int MaximumPieces = 2000;

    /// <summary>
    /// Farthest a piece's position or a path point may lie from the level's origin on either axis,
    /// in world units (a level spans about 30). Beyond it forces and distances stop being
    /// meaningful floats.
    /// </summary>
    public const float MaximumCoordinate = 1000f;

    /// <summary>Largest scale of a piece on either axis.</summary>
    public const float MaximumScale = 1000f;

    /// <summary>Largest rotation of a piece, in degrees either way.</summary>
    public const float MaximumRotation = 360f;

    /// <summary>
    /// Largest size of a number field either way: strengths, speeds, ranges, times and
    /// multipliers. The game's levels use values below 100; a huge strength or speed would give
    /// infinite forces and a frozen ball.
    /// </summary>
    public const float MaximumFieldValue = 1000f;

    /// <summary>Longest text a piece shows (a tutorial sign's words).</summary>
    public const int MaximumTextLength = 200;

    /// <summary>
    /// These names decide what Parse accepts at the top of a file. "description" is let through
    /// without an error, but no branch reads its value.
    /// </summary>
    private static readonly HashSet<string> LevelKeys = new(StringComparer.Ordinal) { "catalogue", "pieces", "camera", "description" };
    /// <summary>
    /// Unlike LevelKeys, this set and the four after it only supply the "known" names in messages;
    /// the branches of the Read methods decide what is accepted. A new entry needs both its branch
    /// and its name here.
    /// </summary>
    private static readonly HashSet<string> CameraKeys = new(StringComparer.Ordinal) { "travelDirection", "canScroll", "scrollBounds", "scrollStartPosition" };
    private static readonly HashSet<string> BoundKeys = new(StringComparer.Ordinal) { "position", "scale" };
    private static readonly HashSet<string> PieceKeys = new(StringComparer.Ordinal) { "template", "id", "position", "rotation", "scale", "carriedBy", "turning", "fields" };
    private static readonly HashSet<string> TurningKeys = new(StringComparer.Ordinal) { "state", "rotationSpeed" };
    private static readonly HashSet<string> CatalogueKeys = new(StringComparer.Ordinal) { "Name", "MinKeys", "ParTime", "Price" };

    /// <summary>The file of a level scene under <paramref name="contentRoot"/>.</summary>
    public static string PathFor(string contentRoot, string sceneName) => Path.Combine(contentRoot, LevelsFolder, sceneName + ".yaml");

    /// <summary>Reads and checks one level file; null (errors logged, file and line each) when it cannot give a level.</summary>
    public static LevelFile? Load(string path)
    {
        // The level is null exactly when the list holds an error, so a caller of this overload can
        // test for null alone and the log says why.
        var level = Load(path, out var errors);
        foreach (var e in errors)
        {
            Log.Error($"Level file {e}");
        }

        return level;
    }

    /// <summary>Reads and checks one level file; <paramref name="errors"/> lists every problem found.</summary>
    public static LevelFile? Load(string path, out List<LevelFileError> errors)
    {
        // The bare name serves twice: it heads each error, and Parse reads the episode and level
        // out of it.
        string name = Path.GetFileName(path);
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                errors = [new LevelFileError(name, 0, 0, "the level file does not exist")];
                return null;
            }

            if (info.Length > MaximumFileBytes)
            {
                errors = [new LevelFileError(name, 0, 0, $"the level file is larger than {MaximumFileBytes} bytes")];
                return null;
            }

            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that vanishes or becomes locked after the checks above also ends here, as an
            // error in the list. Exceptions of other types go on to the caller.
            errors = [new LevelFileError(name, 0, 0, "the level file could not be read: " + e.Message)];
            return null;
        }

        return Parse(text, name, out errors);
    }

    /// <summary>Checks a level file's text; <paramref name="source"/> is the file name ("1_3.yaml"), which gives episode and level.</summary>
    public static LevelFile? Parse(string text, string source, out List<LevelFileError> errors)
    {
        // The out parameter and the Reader made below share this one list, so what later steps
        // record reaches the caller without copying. It has to be assigned before the first
        // return.
        var list = new List<LevelFileError>();
        errors = list;
        // "1_3.yaml" gives episode 1 and level 3. The name is tested first, because a LevelFile
        // cannot be made without both numbers.
        var match = SceneFileName().Match(source);
        if (!match.Success)
        {
            list.Add(new LevelFileError(source, 0, 0, "a level file is named {episode}_{level}.yaml"));
            return null;
        }

        var level = new LevelFile(
            source,
            int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture),
            int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture));

        YamlMappingNode root;
        try
        {
            var stream = new YamlStream();
            stream.Load(YamlText.Parser(text));
            // Two documents in one file, or a list at the top, are refused here; everything after
            // this relies on a single root mapping.
            if (stream.Documents.Count != 1 || stream.Documents[0].RootNode is not YamlMappingNode m)
            {
                list.Add(new LevelFileError(source, 1, 1, "a level file is one mapping with 'catalogue' and 'pieces'"));
                return null;
            }

            root = m;
        }
        catch (YamlException e)
        {
            // Broken syntax leaves no tree to check, so this is the one error reported for such a
            // file, at the place the YAML library gives.
            list.Add(new LevelFileError(source, (int)e.Start.Line, (int)e.Start.Column, "not valid YAML: " + Inner(e).Message));
            return null;
        }

        var reader = new Reader(source, list);
        YamlNode? catalogue = null;
        YamlNode? pieces = null;
        // The catalogue and the pieces are just remembered in this loop, since whether one is
        // missing is known only at its end. The camera is optional, so it is read on the spot.
        foreach (var (key, value) in root.Children)
        {
            string k = reader.Key(key);
            if (!LevelKeys.Contains(k))
            {
                reader.Error(key, $"unknown level entry '{k}' (known: {string.Join(", ", LevelKeys)})");
            }
            else if (k == "catalogue")
            {
                catalogue = value;
            }
            else if (k == "pieces")
            {
                pieces = value;
            }
            else if (k == "camera")
            {
                level.camera = ReadCamera(reader, value);
            }
        }

        if (catalogue is null)
        {
            // A missing catalogue does not stop the work: the pieces are still checked, so their
            // errors come out in the same run.
            reader.Error(root, "the level has no 'catalogue'");
        }
        else
        {
            level.catalogue = ReadCatalogue(reader, catalogue, level);
        }

        // Without a list there is nothing to go on with. Returning here also keeps the messages
        // about a missing ball and gate from piling on top. The error points at the wrong value,
        // or at the root when the entry is absent.
        if (pieces is not YamlSequenceNode sequence)
        {
            reader.Error(pieces ?? root, "the level has no list of 'pieces'");
            return null;
        }

        // Tested before any piece is read, so an overlong list costs no further work; exactly 2000
        // pieces pass.
        if (sequence.Children.Count > MaximumPieces)
        {
            reader.Error(sequence, $"a level holds at most {MaximumPieces} pieces");
            return null;
        }

        foreach (var node in sequence.Children)
        {
            // A piece that is no mapping or has no known template is left out, with its error
            // recorded. That can bring follow-on errors: a ball whose template name is misspelled
            // is reported as an unknown template and again by CheckLevel as a level with 0 balls.
            if (ReadPiece(reader, node) is { } piece)
            {
                level.pieces.Add(piece);
            }
        }

        // Has to follow the loop, because a piece may link to one that stands later in the file.
        CheckLevel(reader, level, root);
        // One error anywhere is enough to withhold the level, so the steps above may store a
        // refused value without it reaching a builder.
        return list.Count == 0 ? level : null;
    }

    /// <summary>
    /// Starts from the defaults of LevelInformation and overwrites what the file gives; an entry
    /// left out is no error here. Episode and number come from the file name, not from the mapping.
    /// A number out of range is still stored, which does no harm as its error withholds the level.
    /// </summary>
    private static LevelInformation ReadCatalogue(Reader reader, YamlNode node, LevelFile level)
    {
        var info = new LevelInformation { Episode = level.episode, LevelNumber = level.level };
        if (node is not YamlMappingNode map)
        {
            reader.Error(node, "'catalogue' is a mapping of Name, MinKeys, ParTime and Price");
            return info;
        }

        foreach (var (key, value) in map.Children)
        {
            string k = reader.Key(key);
            switch (k)
            {
                case "Name":
                    // An empty or nested name records an error in Text and keeps the default.
                    info.Name = reader.Text(value) ?? info.Name;
                    break;
                case "MinKeys":
                    if (reader.Int(value) is int keys)
                    {
                        // Both ends are allowed: 0 makes a gate that stands open from the start
                        // (see FinishGateScript.Set).
                        if (keys is < 0 or > Data.KeysPerLevel)
                        {
                            reader.Error(value, $"MinKeys is between 0 and {Data.KeysPerLevel}");
                        }

                        info.MinKeys = keys;
                    }

                    break;
                case "ParTime":
                    if (reader.Float(value) is float par)
                    {
                        // Zero is refused, while MaxTime itself passes.
                        if (par <= 0f || par > DataManager.MaxTime)
                        {
                            reader.Error(value, $"ParTime is a positive number of seconds, at most {DataManager.MaxTime.ToString(CultureInfo.InvariantCulture)}");
                        }

                        info.ParTime = par;
                    }

                    break;
                case "Price":
                    if (reader.Int(value) is int price)
                    {
                        if (price < 0)
                        {
                            reader.Error(value, "Price is not negative");
                        }

                        info.Price = price;
                    }

                    break;
                default:
                    reader.Error(key, $"unknown catalogue value '{k}' (known: {string.Join(", ", CatalogueKeys)})");
                    break;
            }
        }

        return info;
    }

    /// <summary>
    /// Gives null just for a node that is no mapping; other problems are recorded and the camera is
    /// still returned, so that the remaining entries are checked too.
    /// </summary>
    private static LevelCamera? ReadCamera(Reader reader, YamlNode node)
    {
        if (node is not YamlMappingNode map)
        {
            reader.Error(node, $"'camera' is a mapping of {string.Join(", ", CameraKeys)}");
            return null;
        }

        // The entry's place is kept because CheckLevel quotes its line when the ball or the gate
        // lies outside the bounds.
        var camera = new LevelCamera(Line(node), Column(node));
        foreach (var (key, value) in map.Children)
        {
            string k = reader.Key(key);
            switch (k)
            {
                case "travelDirection":
                    // EnumValue answers null after recording its error, so a bad name fails this
                    // pattern and the axis stays at LevelCamera's default, vertical.
                    if (reader.EnumValue(value, typeof(CameraScript.direction)) is CameraScript.direction d)
                    {
                        camera.travelDirection = d;
                    }

                    break;
                case "canScroll":
                    camera.canScroll = reader.Bool(value) ?? false;
                    break;
                case "scrollBounds":
                    ReadScrollBounds(reader, value, camera);
                    break;
                case "scrollStartPosition":
                    camera.scrollStartPosition = reader.Point(value);
                    break;
                default:
                    reader.Error(key, $"unknown camera value '{k}' (known: {string.Join(", ", CameraKeys)})");
                    break;
            }
        }

        // Waits until the loop is over, since the entries may come in any order. A camera that
        // does not scroll may go without boxes. When ReadScrollBounds has refused a box, this
        // message is added to its own.
        if (camera.canScroll && camera.scrollBounds.Count != 2)
        {
            reader.Error(node, "a camera that scrolls needs 'scrollBounds': two boxes, the top (or left) one first");
        }

        // InnerLimits indexes both boxes, so it may be called only with two of them. Vertical
        // example: a top box at y 20 and a bottom box at y -20, each 4 high, give limits 18 and
        // -18, and 18 > -18 is in order. Equal limits are refused, as they leave no room between
        // the boxes.
        if (camera.scrollBounds.Count == 2)
        {
            var (first, second) = camera.InnerLimits();
            bool ordered = camera.travelDirection == CameraScript.direction.vertical ? first > second : first < second;
            if (!ordered)
            {
                reader.Error(node, camera.travelDirection == CameraScript.direction.vertical
                    ? "the first scroll bound lies above the second, with room between them"
                    : "the first scroll bound lies left of the second, with room between them");
            }
        }

        return camera;
    }

    /// <summary>
    /// Adds the boxes in file order, which carries meaning: InnerLimits takes the first as top or
    /// left and the second as bottom or right. It stops at the first bad box, so the camera may be
    /// left with none or one, and callers have to test the count.
    /// </summary>
    private static void ReadScrollBounds(Reader reader, YamlNode node, LevelCamera camera)
    {
        if (node is not YamlSequenceNode { Children.Count: 2 } seq)
        {
            reader.Error(node, "'scrollBounds' is a list of two boxes { position: [x, y], scale: [w, h] }");
            return;
        }

        foreach (var child in seq.Children)
        {
            if (child is not YamlMappingNode box)
            {
                reader.Error(child, "a scroll bound is a box { position: [x, y], scale: [w, h] }");
                return;
            }

            Vector2? position = null;
            Vector2? size = null;
            foreach (var (key, value) in box.Children)
            {
                string k = reader.Key(key);
                if (k == "position")
                {
                    position = reader.Point(value);
                }
                else if (k == "scale")
                {
                    size = reader.Vector(value);
                    // Clearing the size sends a refused scale into the missing-value test below,
                    // so a box with a zero or negative side is not added. A width or height of
                    // exactly 1000 passes.
                    if (size is { } v && (v.X <= 0f || v.Y <= 0f || v.X > MaximumScale || v.Y > MaximumScale))
                    {
                        reader.Error(value, $"a scale is positive and at most {MaximumScale}");
                        size = null;
                    }
                }
                else
                {
                    reader.Error(key, $"unknown scroll bound value '{k}' (known: {string.Join(", ", BoundKeys)})");
                }
            }

            // Also reached when a value was given but refused, for example a position beyond 1000
            // units, for which Point answers null.
            if (position is null || size is null)
            {
                reader.Error(child, "a scroll bound needs a 'position' and a 'scale'");
                return;
            }

            camera.scrollBounds.Add((position.Value, size.Value));
        }
    }

    /// <summary>
    /// Goes through the mapping twice: first for the template, then for the rest. Null means the
    /// node cannot be tied to a known template; other errors are recorded and the piece is still
    /// returned, so that CheckLevel can see its id and links.
    /// </summary>
    private static PieceSpec? ReadPiece(Reader reader, YamlNode node)
    {
        if (node is not YamlMappingNode map)
        {
            reader.Error(node, "a piece is a mapping with at least a 'template'");
            return null;
        }

        string? templateName = null;
        // The template is looked up ahead of the other entries because ReadFields needs its field
        // list, and a file may write "fields" before "template".
        foreach (var (key, value) in map.Children)
        {
            if (reader.Key(key) == "template")
            {
                templateName = reader.Text(value);
            }
        }

        if (templateName is null)
        {
            reader.Error(node, "the piece has no 'template'");
            return null;
        }

        // An unknown template ends the piece, as there is no field list to check its values
        // against. It also lets CheckLevel and LevelBuilder index PieceLibrary.Templates by a
        // piece's template without testing for it.
        if (!PieceLibrary.Templates.TryGetValue(templateName, out var template))
        {
            reader.Error(node, $"unknown template '{templateName}' (known: {string.Join(", ", PieceLibrary.Names)})");
            return null;
        }

        var piece = new PieceSpec(templateName, Line(node), Column(node));
        foreach (var (key, value) in map.Children)
        {
            string k = reader.Key(key);
            switch (k)
            {
                // Read in the first pass; the empty case keeps it from being reported as unknown
                // below.
                case "template":
                    break;
                case "id":
                    piece.id = reader.Text(value);
                    break;
                case "position":
                    if (reader.Point(value) is Vector2 position)
                    {
                        piece.position = position;
                    }

                    break;
                case "rotation":
                    if (reader.Float(value) is float rotation)
                    {
                        // Both -360 and 360 pass.
                        if (MathF.Abs(rotation) > MaximumRotation)
                        {
                            reader.Error(value, $"a rotation is between -{MaximumRotation} and {MaximumRotation} degrees");
                        }

                        piece.rotation = rotation;
                    }

                    break;
                case "scale":
                    // A single number sets both axes, so 2 becomes (2, 2), while [1, 2] gives each
                    // its own. The node's kind is tested again in the second branch so that a bad
                    // number such as "big" is reported by Float alone and not by Vector as well.
                    if (value is YamlScalarNode && reader.Float(value) is float s)
                    {
                        piece.scale = new Vector2(s);
                    }
                    else if (value is not YamlScalarNode && reader.Vector(value) is Vector2 v)
                    {
                        piece.scale = v;
                    }

                    // Both forms meet here, so either axis at 0 or below, or above 1000, is
                    // refused whichever way the scale was written.
                    if (piece.scale.X <= 0f || piece.scale.Y <= 0f || piece.scale.X > MaximumScale || piece.scale.Y > MaximumScale)
                    {
                        reader.Error(value, $"a scale is positive and at most {MaximumScale}");
                    }

                    break;
                case "fields":
                    ReadFields(reader, value, template, piece);
                    break;
                case "carriedBy":
                    piece.carriedBy = reader.Text(value);
                    // The place is stored with the name because the carrier can be checked only
                    // when all ids are known, and by then the node is gone.
                    piece.carriedByAt = (Line(value), Column(value));
                    break;
                case "turning":
                    piece.turning = ReadTurning(reader, value);
                    break;
                default:
                    reader.Error(key, $"unknown piece entry '{k}' (known: {string.Join(", ", PieceKeys)})");
                    break;
            }
        }

        return piece;
    }

    /// <summary>
    /// Gives a PieceTurning only when the state and the speed are both good; the speed may be left
    /// out and then takes Rotater's default.
    /// </summary>
    private static PieceTurning? ReadTurning(Reader reader, YamlNode node)
    {
        if (node is not YamlMappingNode map)
        {
            reader.Error(node, "'turning' is a mapping of state (rotateLeft or rotateRight) and rotationSpeed");
            return null;
        }

        DataManager.Rotation? state = null;
        float speed = Rotater.DefaultRotationSpeed;
        // Cleared when the state is stationary, the speed is refused or a key is unknown. It then
        // holds back both the result and the message about a missing state.
        bool good = true;
        foreach (var (key, value) in map.Children)
        {
            string k = reader.Key(key);
            if (k == "state")
            {
                state = reader.EnumValue(value, typeof(DataManager.Rotation)) as DataManager.Rotation?;
                // "stationary" is a proper name of the enumeration, so EnumValue lets it through
                // and it has to be refused separately.
                if (state == DataManager.Rotation.stationary)
                {
                    reader.Error(value, "a turning piece turns rotateLeft or rotateRight (leave 'turning' out for a still one)");
                    good = false;
                }
            }
            else if (k == "rotationSpeed")
            {
                // Zero and negative speeds are refused: the direction comes from the state, not
                // from a sign. The upper limit, 1000, itself passes.
                if (reader.Float(value) is not float f || f <= 0f || f > MaximumFieldValue)
                {
                    reader.Error(value, $"rotationSpeed is above 0 and at most {MaximumFieldValue} degrees per step");
                    good = false;
                }
                else
                {
                    speed = f;
                }
            }
            else
            {
                reader.Error(key, $"unknown turning value '{k}' (known: {string.Join(", ", TurningKeys)})");
                good = false;
            }
        }

        if (state is null)
        {
            if (good)
            {
                reader.Error(node, "'turning' needs a state: rotateLeft or rotateRight");
            }

            return null;
        }

        return good ? new PieceTurning(state.Value, speed) : null;
    }

    /// <summary>
    /// Each field goes through four gates: the template knows its name, its value reads as the
    /// field's kind, a float is within range, and the field's own check agrees. Only then is it
    /// added to the piece; a failure skips that field and goes on with the next.
    /// </summary>
    private static void ReadFields(Reader reader, YamlNode node, PieceTemplate template, PieceSpec piece)
    {
        if (node is not YamlMappingNode map)
        {
            reader.Error(node, "'fields' is a mapping of field names to values");
            return;
        }

        foreach (var (key, value) in map.Children)
        {
            string k = reader.Key(key);
            if (!template.fields.TryGetValue(k, out var field))
            {
                reader.Error(key, $"{piece.template} has no field '{k}' (known: {string.Join(", ", template.fields.Keys)})");
                continue;
            }

            // Each branch fixes the type stored for its kind, and LevelBuilder casts back to it:
            // string for Link, List<string> for LinkList. A new FieldKind needs a branch here, or
            // its fields fall to null and are dropped without a message.
            object? parsed = field.kind switch
            {
                FieldKind.Float => reader.Float(value),
                FieldKind.Int => reader.Int(value),
                FieldKind.Bool => reader.Bool(value),
                FieldKind.Enum => reader.EnumValue(value, field.enumType!),
                FieldKind.Link => reader.Text(value),
                FieldKind.LinkList => reader.TextList(value),
                FieldKind.Points => reader.Points(value),
                FieldKind.Text => reader.ShownText(value),
                _ => null,
            };
            // The Reader method has already recorded why, so nothing is added here.
            if (parsed is null)
            {
                continue;
            }

            // Matches Float fields alone, since a boxed int is no float, and points have their own
            // limit in Point. So 1000 and -1000 pass and 1000.5 does not.
            if (parsed is float number && MathF.Abs(number) > MaximumFieldValue)
            {
                reader.Error(value, $"{piece.Label}: {k} is at most {MaximumFieldValue} either way");
                continue;
            }

            // The check answers null when content, otherwise the end of a sentence that the
            // message starts with the piece and the field name.
            if (field.check?.Invoke(parsed) is { } problem)
            {
                reader.Error(value, $"{piece.Label}: {k} {problem}");
                continue;
            }

            // The value's place travels with it, so that a link found bad later is reported where
            // it is written and not at the start of the piece.
            piece.fields.Add((field, parsed, Line(value), Column(value)));
        }
    }

    /// <summary>
    /// Holds the rules that one piece alone cannot settle: unique ids, one ball, one gate, both
    /// inside the scroll bounds, and links and carriers that exist and fit. The first loop fills
    /// the id table, which the last one needs complete.
    /// </summary>
    private static void CheckLevel(Reader reader, LevelFile level, YamlNode root)
    {
        var ids = new Dictionary<string, PieceSpec>(StringComparer.Ordinal);
        int balls = 0;
        int gates = 0;
        foreach (var piece in level.pieces)
        {
            // TryAdd keeps the first owner of an id, so the message can name its line, and links
            // to that id are checked against the first piece.
            if (piece.id is { } id && !ids.TryAdd(id, piece))
            {
                reader.Error(piece.line, piece.column, $"{piece.Label}: the id '{id}' is already used by the piece on line {ids[id].line}");
            }

            balls += piece.template == PieceLibrary.BallTemplate ? 1 : 0;
            gates += piece.template == PieceLibrary.GateTemplate ? 1 : 0;
        }

        // Catches none as well as several.
        if (balls != 1)
        {
            reader.Error(Line(root), Column(root), $"a level has exactly one {PieceLibrary.BallTemplate}; this one has {balls}");
        }

        if (gates != 1)
        {
            reader.Error(Line(root), Column(root), $"a level has exactly one {PieceLibrary.GateTemplate}; this one has {gates}");
        }

        // The count is part of the pattern because Contains works out the limits from both boxes;
        // a camera with fewer skips this test.
        if (level.camera is { scrollBounds.Count: 2 } camera)
        {
            foreach (var piece in level.pieces)
            {
                // "or" belongs to the pattern, so this reads as (ball or gate) and outside.
                // Contains compares strictly and along the travel axis alone: with limits 18 and
                // -18, a ball at y 18 is outside, whatever its x.
                if (piece.template is PieceLibrary.BallTemplate or PieceLibrary.GateTemplate && !camera.Contains(piece.position))
                {
                    reader.Error(piece.line, piece.column, $"{piece.Label} lies outside the camera's scroll bounds (line {camera.line})");
                }
            }
        }

        foreach (var piece in level.pieces)
        {
            var template = PieceLibrary.Templates[piece.template];
            foreach (var field in template.fields.Values)
            {
                // A field that was given but refused is not in the piece's list, so a required one
                // is reported as missing in addition to its first error.
                if (field.required && !HasField(piece, field.name))
                {
                    reader.Error(piece.line, piece.column, $"{piece.Label} needs the field '{field.name}'");
                }
            }

            foreach (var (field, value, line, column) in piece.fields)
            {
                if (field.kind == FieldKind.Link)
                {
                    CheckLink(reader, ids, piece, field, (string)value, line, column);
                }
                else if (field.kind == FieldKind.LinkList)
                {
                    // Every id in the list is checked by itself, but all of them are reported at
                    // the place of the list.
                    foreach (string target in (List<string>)value)
                    {
                        CheckLink(reader, ids, piece, field, target, line, column);
                    }
                }
            }

            CheckCarried(reader, ids, piece);
            if (piece.turning is not null && Array.IndexOf(PieceLibrary.NotTurnable, piece.template) >= 0)
            {
                reader.Error(piece.line, piece.column, $"{piece.Label}: a {piece.template} cannot take 'turning' (it has a body of its own or turns by its own fields)");
            }

            // The template's own rule sees the whole piece, so it can compare fields with each
            // other, which a single field's check cannot. Null means no problem.
            if (template.validate?.Invoke(piece) is { } problem)
            {
                reader.Error(piece.line, piece.column, $"{piece.Label}: {problem}");
            }
        }
    }

    /// <summary>
    /// Records at most one error, from the first test that fails: the piece must be of a kind that
    /// can ride, the id must exist, and its owner must be a switchable. LevelBuilder looks the
    /// carrier up by id without testing, so a missing one has to be caught here.
    /// </summary>
    private static void CheckCarried(Reader reader, Dictionary<string, PieceSpec> ids, PieceSpec piece)
    {
        if (piece.carriedBy is not { } carrier)
        {
            return;
        }

        var (line, column) = piece.carriedByAt;
        if (Array.IndexOf(PieceLibrary.Carriable, piece.template) < 0)
        {
            reader.Error(line, column, $"{piece.Label}: a {piece.template} cannot ride a {PieceLibrary.SwitchableTemplate} (pieces that can: {string.Join(", ", PieceLibrary.Carriable)})");
        }
        else if (!ids.TryGetValue(carrier, out var linked))
        {
            reader.Error(line, column, $"{piece.Label}: carriedBy names '{carrier}', but no piece has that id");
        }
        else if (linked.template != PieceLibrary.SwitchableTemplate)
        {
            reader.Error(line, column, $"{piece.Label}: carriedBy names '{carrier}', a {linked.template}; it takes a {PieceLibrary.SwitchableTemplate}");
        }
    }

    /// <summary>
    /// LevelBuilder fetches link targets straight from its table of ids, where a missing one would
    /// throw in the middle of a build; this check turns it into an error with a place. The linked
    /// piece's template must also be among those the field accepts.
    /// </summary>
    private static void CheckLink(Reader reader, Dictionary<string, PieceSpec> ids, PieceSpec piece, PieceField field, string target, int line, int column)
    {
        if (!ids.TryGetValue(target, out var linked))
        {
            reader.Error(line, column, $"{piece.Label}: {field.name} names '{target}', but no piece has that id");
        }
        else if (Array.IndexOf(field.linkTemplates, linked.template) < 0)
        {
            reader.Error(line, column, $"{piece.Label}: {field.name} names '{target}', a {linked.template}; it takes a {string.Join(" or ", field.linkTemplates)}");
        }
    }

    private static bool HasField(PieceSpec piece, string name)
    {
        foreach (var f in piece.fields)
        {
            if (f.field.name == name)
            {
                return true;
            }
        }

        return false;
    }

    private static int Line(YamlNode node) => (int)node.Start.Line;

    private static int Column(YamlNode node) => (int)node.Start.Column;

    /// <summary>
    /// Follows the chain down to the innermost exception, because an outer message may say little
    /// more than that parsing failed.
    /// </summary>
    private static Exception Inner(Exception e) => e.InnerException is { } inner ? Inner(inner) : e;

    /// <summary>
    /// One or two digits on each side and a lower-case ending: "12_4.yaml" matches, "100_1.yaml"
    /// and "1_3.YAML" do not. Parse relies on group 1 being the episode and group 2 the level.
    /// </summary>
    [GeneratedRegex(@"^(\d{1,2})_(\d{1,2})\.yaml$", RegexOptions.CultureInvariant)]
    private static partial Regex SceneFileName();

    /// <summary>Reads plain values out of nodes and records what is wrong with them.</summary>
    private sealed class Reader(string source, List<LevelFileError> errors)
    {
        public void Error(YamlNode node, string message) => Error(Line(node), Column(node), message);

        /// <summary>
        /// Takes a bare place for checks made after the nodes are gone, which have just the stored
        /// line and column.
        /// </summary>
        public void Error(int line, int column, string message) => errors.Add(new LevelFileError(source, line, column, message));

        /// <summary>
        /// A key that is a list or a mapping becomes an empty name, which matches no known entry
        /// and so ends in the caller's message about unknown ones.
        /// </summary>
        public string Key(YamlNode node) => node is YamlScalarNode { Value: { } v } ? v : "";

        /// <summary>
        /// Takes the scalar as written, so an unquoted 12 is the text "12". An empty one is an
        /// error, as is a list or mapping.
        /// </summary>
        public string? Text(YamlNode node)
        {
            if (node is YamlScalarNode { Value: { Length: > 0 } v })
            {
                return v;
            }

            Error(node, "expected a text");
            return null;
        }

        /// <summary>
        /// Stacks the length limit on Text, so an empty sign is refused too; 200 characters pass
        /// and 201 do not.
        /// </summary>
        public string? ShownText(YamlNode node)
        {
            if (Text(node) is not { } text)
            {
                return null;
            }

            if (text.Length > MaximumTextLength)
            {
                Error(node, $"a text of at most {MaximumTextLength} characters is expected, not {text.Length}");
                return null;
            }

            return text;
        }

        /// <summary>
        /// The invariant culture makes "1.5" mean the same on every machine. Exponents are allowed,
        /// so "1e3" is 1000. "NaN" parses as a float, which is why the finite test is needed; it
        /// keeps such values out of the range checks, where comparisons with NaN are false.
        /// </summary>
        public float? Float(YamlNode node)
        {
            if (node is YamlScalarNode { Value: { } v }
                && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
            {
                return f;
            }

            Error(node, "expected a number");
            return null;
        }

        /// <summary>
        /// "3.0" is refused, and so is a number too large for an int, such as 3000000000.
        /// </summary>
        public int? Int(YamlNode node)
        {
            if (node is YamlScalarNode { Value: { } v } && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
            {
                return i;
            }

            Error(node, "expected a whole number");
            return null;
        }

        /// <summary>
        /// Takes just these two lower-case spellings; "True" and "yes" are errors.
        /// </summary>
        public bool? Bool(YamlNode node)
        {
            if (node is YamlScalarNode { Value: "true" })
            {
                return true;
            }

            if (node is YamlScalarNode { Value: "false" })
            {
                return false;
            }

            Error(node, "expected true or false");
            return null;
        }

        public object? EnumValue(YamlNode node, Type type)
        {
            // The name is looked up first because Enum.Parse alone would also take numbers, so "1"
            // would slip through as a value. The comparison is case-sensitive.
            if (node is YamlScalarNode { Value: { } v } && Array.IndexOf(Enum.GetNames(type), v) >= 0)
            {
                return Enum.Parse(type, v);
            }

            Error(node, $"expected one of {string.Join(", ", Enum.GetNames(type))}");
            return null;
        }

        /// <summary>
        /// Sets no range, since it serves scales as well as points: scale limits are tested by the
        /// callers and coordinate limits by Point. One message covers a wrong count, a wrong kind
        /// and a number that is not finite.
        /// </summary>
        public Vector2? Vector(YamlNode node)
        {
            if (node is YamlSequenceNode { Children.Count: 2 } seq
                && seq.Children[0] is YamlScalarNode { Value: { } a } && seq.Children[1] is YamlScalarNode { Value: { } b }
                && float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out float x) && float.IsFinite(x)
                && float.TryParse(b, NumberStyles.Float, CultureInfo.InvariantCulture, out float y) && float.IsFinite(y))
            {
                return new Vector2(x, y);
            }

            Error(node, "expected a point [x, y]");
            return null;
        }

        /// <summary>A point of the level: <see cref="Vector"/> within <see cref="MaximumCoordinate"/> of the origin.</summary>
        public Vector2? Point(YamlNode node)
        {
            if (Vector(node) is not Vector2 p)
            {
                return null;
            }

            // The limit holds for each axis by itself, so (1000, -1000) still passes.
            if (MathF.Abs(p.X) > MaximumCoordinate || MathF.Abs(p.Y) > MaximumCoordinate)
            {
                Error(node, $"a point lies within {MaximumCoordinate} units of the level's origin on each axis");
                return null;
            }

            return p;
        }

        /// <summary>
        /// Reports each bad entry at its own place and leaves it out of the result. An empty list
        /// is returned as it is, without an error; whether that will do is left to the field's
        /// check or the template's rule.
        /// </summary>
        public List<string>? TextList(YamlNode node)
        {
            if (node is not YamlSequenceNode seq)
            {
                Error(node, "expected a list of piece ids");
                return null;
            }

            var list = new List<string>(seq.Children.Count);
            foreach (var child in seq.Children)
            {
                if (Text(child) is { } t)
                {
                    list.Add(t);
                }
            }

            return list;
        }

        /// <summary>
        /// Works like TextList, with each entry held to the limits of Point; the order of the file
        /// is kept.
        /// </summary>
        public List<Vector2>? Points(YamlNode node)
        {
            if (node is not YamlSequenceNode seq)
            {
                Error(node, "expected a list of points [x, y]");
                return null;
            }

            var list = new List<Vector2>(seq.Children.Count);
            foreach (var child in seq.Children)
            {
                if (Point(child) is Vector2 p)
                {
                    list.Add(p);
                }
            }

            return list;
        }
    }
}
