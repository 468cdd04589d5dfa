using System.Numerics;
using Quibbet.Engine;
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

    /// <summary>Size of the backdrop behind the table, world units.</summary>
    public static readonly Vector2 BackdropSize = new(40f, 60f);

    /// <summary>Builds <paramref name="level"/> into the active scene; answers the level's root object.</summary>
    public static GameObject Build(LevelFile level)
    {
        var root = new GameObject(LevelRootName);
        var backdrop = new GameObject("Backdrop");
        backdrop.transform.SetParent(root.transform, false);
        var paper = backdrop.AddComponent<SpriteRenderer>();
        paper.sprite = ComicArt.Backdrop();
        paper.drawMode = SpriteDrawMode.Sliced;
        paper.size = BackdropSize;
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

        return root;
    }
}
