using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Engine.Rendering;
using Quibbet.Play.Art;

namespace Quibbet.Play.Levels;

/// <summary>
/// Turns a checked level file into scene objects in the scene being built: the backdrop and
/// every piece from its template with the file's fields and links (the scene's main camera is the
/// scene builder's). Call it inside a build batch (scene builders are), so that the pieces wake
/// only once all of them are linked.
/// </summary>
public static class LevelBuilder
{
    /// <summary>Name of the object holding the level's pieces.</summary>
    public const string LevelRootName = "Level";

    /// <summary>Size of the backdrop behind a one-screen table, world units, centred on the origin.</summary>
    public static readonly Vector2 BackdropSize = new(40f, 60f);

    /// <summary>Name of the scroll-bound boxes a scrolling level's camera measures.</summary>
    public const string ScrollBoundName = "CameraScrollBounds";

    /// <summary>Name of the object that marks where a scrolling level's view starts.</summary>
    public const string ScrollStartName = "Camera Start";

    /// <summary>
    /// Builds <paramref name="level"/> into the active scene; answers the level's root object.
    /// The level's camera values go on <paramref name="camera"/>, the scene's level camera, when given.
    /// </summary>
    public static GameObject Build(LevelFile level, CameraScript? camera = null)
    {
        var root = new GameObject(LevelRootName);
        var backdrop = new GameObject("Backdrop");
        backdrop.transform.SetParent(root.transform, false);
        var paper = backdrop.AddComponent<SpriteRenderer>();
        paper.sprite = ComicArt.Backdrop();
        paper.drawMode = SpriteDrawMode.Sliced;
        var (centre, size) = BackdropArea(level.camera);
        backdrop.transform.localPosition = new Vector3(centre, 0f);
        paper.size = size;
        paper.sortingLayerName = "Background";

        var ctx = new LevelBuildContext(root);
        var built = new List<GameObject>(level.pieces.Count);
        foreach (var spec in level.pieces)
        {
            var go = PieceLibrary.Templates[spec.template].build(ctx, spec);
            built.Add(go);
            if (spec.id is { } id)
            {
                ctx.byId[id] = go;
            }
        }

        for (int i = 0; i < built.Count; i++)
        {
            foreach (var (field, value, _, _) in level.pieces[i].fields)
            {
                if (field.kind is not (FieldKind.Link or FieldKind.LinkList))
                {
                    field.apply(built[i], value);
                }
            }
        }

        for (int i = 0; i < built.Count; i++)
        {
            foreach (var (field, value, _, _) in level.pieces[i].fields)
            {
                if (field.kind == FieldKind.Link)
                {
                    field.apply(built[i], ctx.byId[(string)value]);
                }
                else if (field.kind == FieldKind.LinkList)
                {
                    var ids = (List<string>)value;
                    var targets = new List<GameObject>(ids.Count);
                    foreach (string id in ids)
                    {
                        targets.Add(ctx.byId[id]);
                    }

                    field.apply(built[i], targets);
                }
            }
        }

        for (int i = 0; i < built.Count; i++)
        {
            PieceLibrary.Templates[level.pieces[i].template].finish?.Invoke(ctx, level.pieces[i], built[i]);
        }

        for (int i = 0; i < built.Count; i++)
        {
            var spec = level.pieces[i];
            if (spec.carriedBy is { } carrier)
            {
                Carry(built[i], ctx.byId[carrier]);
            }

            if (spec.turning is { } turning)
            {
                Turn(built[i], turning);
            }
        }

        if (camera is not null && level.camera is { } travel)
        {
            SetUpCamera(root, travel, camera);
        }

        return root;
    }

    /// <summary>
    /// Where the backdrop lies: the one-screen area, grown to take in both of a scrolling level's
    /// scroll-bound boxes, so that a table taller or wider than the screen has paper behind all of
    /// it up to the edges of what its camera can show.
    /// </summary>
    public static (Vector2 centre, Vector2 size) BackdropArea(LevelCamera? camera)
    {
        var min = -BackdropSize / 2f;
        var max = BackdropSize / 2f;
        if (camera is not null)
        {
            foreach (var (position, size) in camera.scrollBounds)
            {
                min = Vector2.Min(min, position - size / 2f);
                max = Vector2.Max(max, position + size / 2f);
            }
        }

        return ((min + max) / 2f, max - min);
    }

    /// <summary>
    /// Hangs a piece under the switchable that carries it, where it stands: its colliders become
    /// part of the switchable's moving body, so they travel and turn with it on the same physics
    /// steps. A carried speed boost pushes along its own turned direction.
    /// </summary>
    private static void Carry(GameObject piece, GameObject carrier)
    {
        piece.transform.SetParent(carrier.transform, true);
        if (piece.GetComponent<SpeedBoost>() is { } boost)
        {
            boost.turnsWithPiece = true;
        }
    }

    /// <summary>
    /// Makes a piece turn on its own each physics step. A piece that is not carried gets a
    /// kinematic body of its own, so that its colliders turn as one body.
    /// </summary>
    private static void Turn(GameObject piece, PieceTurning turning)
    {
        if (piece.GetComponent<Rigidbody2D>() is null && piece.transform.parent?.gameObject.GetComponent<Switchable>() is null)
        {
            piece.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        }

        var rotater = piece.AddComponent<Rotater>();
        rotater.state = turning.state;
        rotater.rotationSpeed = turning.rotationSpeed;
        rotater.rotating = true;
        if (piece.GetComponent<SpeedBoost>() is { } boost)
        {
            boost.turnsWithPiece = true;
        }
    }

    /// <summary>
    /// Puts a level's camera values on its level camera: the travel axis, whether it scrolls, the
    /// two scroll-bound boxes (colliders that never touch anything: the camera only measures them)
    /// and the start marker.
    /// </summary>
    private static void SetUpCamera(GameObject root, LevelCamera travel, CameraScript camera)
    {
        camera.travelDirection = travel.travelDirection;
        camera.canScroll = travel.canScroll;
        var boxes = new BoxCollider2D[travel.scrollBounds.Count];
        for (int i = 0; i < boxes.Length; i++)
        {
            var (position, size) = travel.scrollBounds[i];
            var bound = new GameObject(ScrollBoundName + " " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            bound.transform.SetParent(root.transform, false);
            bound.transform.position = new Vector3(position, 0f);
            var box = bound.AddComponent<BoxCollider2D>();
            box.size = size;
            box.isTrigger = true;
            box.enabled = false;
            boxes[i] = box;
        }

        camera.scrollBounds = boxes;
        if (travel.scrollStartPosition is { } start)
        {
            // The marker's box is one view tall, so the view opens against the limit nearer the
            // start with the HUD band over the bound box's edge.
            var marker = new GameObject(ScrollStartName);
            marker.transform.SetParent(root.transform, false);
            marker.transform.position = new Vector3(start, 0f);
            var box = marker.AddComponent<BoxCollider2D>();
            box.size = new Vector2(1f, 2f * Flow.DataManager.RegularOrthographicSize);
            box.isTrigger = true;
            box.enabled = false;
            camera.scrollStartPosition = marker;
        }
    }
}
