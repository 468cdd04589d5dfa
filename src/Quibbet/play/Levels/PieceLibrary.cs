/*
 * Builds the game objects for the kinds of piece a level can contain, and offers them as a table
 * keyed by template name. A template pairs a build function, which makes a root object with its
 * components and pictures, with a list of fields; a field usually looks up one component on that
 * root and sets one value on it. Some templates add a finish step that must run after the fields,
 * since it reads the values they left behind, such as colour, size or direction, to choose art and
 * scale. Small helpers at the end make the objects and wrap typed setters as untyped fields.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Physics;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;
using Quibbet.Play.Art;

namespace Quibbet.Play.Levels;

/// <summary>
/// Every kind of piece a level file can name, with the fields it takes. Each template states
/// every value it sets: components, colliders, layers, tags, animations and art. Sizes are in
/// world units; a piece's <c>scale</c> is the size of walls, areas and switchable blocks and a
/// plain scale for the rest.
/// </summary>
public static class PieceLibrary
{
    /// <summary>
    /// These names are the keys of the template table and also the entries of the link lists and of
    /// the two arrays below, so a template built under another literal name would no longer match
    /// them.
    /// </summary>
    public const string BallTemplate = "Ball";
    public const string GateTemplate = "FinishGate";
    public const string TeleportalTemplate = "Teleportal";
    public const string TeleportalExitTemplate = "TeleportalExit";
    public const string SwitchableTemplate = "Switchable";
    public const string TutorialSignTemplate = "TutorialSign";
    public const string TutorialTriggerTemplate = "TutorialTrigger";

    /// <summary>Height of a tutorial sign's words, world units; its board is sized around them.</summary>
    public const float SignTextSize = 0.6f;

    /// <summary>Widest line of a tutorial sign, world units, before it wraps.</summary>
    public const float SignTextWidth = 7f;

    /// <summary>Templates a <see cref="SwitchableTemplate"/> may carry along its track and turn (its <c>carriedBy</c>).</summary>
    public static readonly string[] Carriable = ["Magnet", "TurningMagnet", TeleportalTemplate, TeleportalExitTemplate, "SpeedBoost", "Bumper"];

    /// <summary>
    /// Templates that may not take a <c>turning</c> entry: those with a moving body of their own,
    /// and those that turn by their own fields.
    /// </summary>
    public static readonly string[] NotTurnable = [BallTemplate, "MagnetBall", "LooseBall", "RotatingWall", "TurningMagnet", SwitchableTemplate];

    /// <summary>Radius of the player's ball.</summary>
    public const float BallRadius = 0.5f;

    /// <summary>Default radius of a magnet's field, world units.</summary>
    public const float MagnetRange = 6f;

    /// <summary>Extra reach of a magnet's clamp area beyond the touching ball.</summary>
    public const float ClampMargin = 0.15f;

    /// <summary>Bounciness of bumpers.</summary>
    public const float BumperBounciness = 0.95f;

    /// <summary>Sorting orders: table, pieces, effects, ball.</summary>
    public const int WallOrder = 0;
    /// <summary>
    /// The gaps between the orders are used. Magnet waves draw at 2 - 1 = 1, level with track nodes
    /// at 0 + 1, above walls and under the pieces.
    /// </summary>
    public const int PieceOrder = 2;
    /// <summary>
    /// Gate parts stack upwards from here: the arc at 4, the lock at 5 and its sparks at 6, all
    /// below the ball's lowest layer.
    /// </summary>
    public const int EffectOrder = 4;
    /// <summary>
    /// The ball takes four layers around this value: dust at 8, trail at 9, the ball itself at 10
    /// and its shine at 11.
    /// </summary>
    public const int BallOrder = 10;

    /// <summary>Seconds a fast wave lives.</summary>
    public const float FastWaveLife = 1.5f;

    /// <summary>
    /// Arguments are friction, then bounciness. The one instance is shared by the balls built here,
    /// so changing it at run time would change them together.
    /// </summary>
    private static readonly PhysicsMaterial2D BallMaterial = new(0.4f, 0.2f) { name = "Ball" };
    /// <summary>
    /// Shared by bumpers and by walls with the bumper field on. Wall fields make a new material
    /// rather than edit one in place, which keeps this one unchanged.
    /// </summary>
    private static readonly PhysicsMaterial2D BumperMaterial = new(0.2f, BumperBounciness) { name = "Bumper" };

    /// <summary>The templates by name.</summary>
    public static readonly IReadOnlyDictionary<string, PieceTemplate> Templates = Make();

    /// <summary>Template names, sorted, for messages.</summary>
    public static readonly string[] Names = SortedNames();

    /// <summary>
    /// Runs once, from the initialiser of Templates, so the same template objects serve each level
    /// that is built. Names is initialised from Templates and has to stay below it, because static
    /// fields are set in the order they are written.
    /// </summary>
    private static Dictionary<string, PieceTemplate> Make()
    {
        // A new kind of piece becomes available to level files only when its method is called in
        // this list.
        var list = new[]
        {
            Ball(), Wall(), RotatingWall(), Magnet(), TurningMagnet(), MagnetBallPiece(), LooseBall(), Key(), Gate(),
            Entrance(), Exit(), Boost(), Bounds(), Hologram(), Bumper(), SwitchablePiece(), Button(),
            TutorialSign(), TutorialTriggerPiece(),
        };
        // Ordinal comparison makes names case-sensitive: "ball" does not find "Ball".
        var d = new Dictionary<string, PieceTemplate>(StringComparer.Ordinal);
        foreach (var t in list)
        {
            // Add throws on a name already present, so two templates with one name fail when the
            // class is first used instead of one silently hiding the other.
            d.Add(t.name, t);
        }

        return d;
    }

    /// <summary>
    /// Works on a copied list of keys, so sorting leaves the dictionary alone. Ordinal order does
    /// not depend on the machine's language and puts capitals before small letters.
    /// </summary>
    private static string[] SortedNames()
    {
        var names = new List<string>(Templates.Keys);
        names.Sort(StringComparer.Ordinal);
        return names.ToArray();
    }

    // ----- the ball -----

    private static PieceTemplate Ball() => new PieceTemplate(BallTemplate, (ctx, spec) =>
    {
        var go = Root(ctx, spec, "Ball");
        go.tag = Player.PlayerTag;
        go.layer = Player.PlayerLayer;
        var body = go.AddComponent<Rigidbody2D>();
        // Continuous detection sweeps the ball along its path, so at high speed it does not jump
        // through a thin wall between two physics steps.
        body.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        body.angularDrag = 0.5f;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.radius = BallRadius;
        circle.sharedMaterial = BallMaterial;
        var animator = go.AddComponent<Animator>();
        animator.controller = PieceAnimations.Ball();

        // The pictures hang under a child of their own, so moving or scaling that child leaves the
        // collider on the root as it is.
        var picture = Child(go, PieceAnimations.Picture);
        // Starts red whatever the level says, because the polarity field has not been applied yet;
        // the finish step puts in the right picture.
        var ballSprite = Picture(picture, "Ball", ComicArt.Ball(Player.Red), BallOrder);
        var shine = Picture(picture, "Sprite", ComicArt.BallShine(), BallOrder + 1);

        var dustObject = Child(go, "Dust");
        var dust = dustObject.AddComponent<ParticleSystem>();
        dust.sprite = ComicArt.Dot();
        dust.rateOverTime = 12f;
        dust.startSpeed = new FloatRange(0.2f, 0.8f);
        dust.startLifetime = new FloatRange(0.3f, 0.5f);
        dust.spreadAngle = 180f;
        dust.startColor = new Color(0.85f, 0.8f, 0.7f, 0.7f);
        dust.startColor2 = new Color(0.6f, 0.55f, 0.5f, 0.5f);
        dust.colorOverLifetime = Gradient.Linear(Color.white, Color.white.WithAlpha(0f));
        // World space leaves each speck where it was emitted. In local space the dust would travel
        // and turn with the ball.
        dust.simulationSpace = ParticleSimulationSpace.World;
        dust.maxParticles = 32;
        dust.sortingOrder = BallOrder - 2;

        var trailObject = Child(go, "Trail");
        var trail = trailObject.AddComponent<TrailRenderer>();
        trail.time = 0.25f;
        // The width tapers from 0.3 at the ball to 0 at the tail; the multiplier on the next line
        // scales the whole curve.
        trail.widthCurve = LifetimeCurve.Linear(0.3f, 0f);
        trail.widthMultiplier = PlayerRotation.TrailWidthFactor;
        trail.colorGradient = Gradient.Linear(ComicArt.Paper.WithAlpha(0.7f), ComicArt.Paper.WithAlpha(0f));
        trail.sortingOrder = BallOrder - 1;

        // The components made above are handed to the player and its rotation script directly, so
        // each part has to exist before this point.
        var player = go.AddComponent<Player>();
        player.animator = animator;
        player.body = body;
        player.dust = dust;
        player.renderers = [ballSprite, shine];
        // FastWave is passed as a method for making the template, not called here.
        player.playerFastWave = ctx.Template("Fast Wave", FastWave);
        var rotation = go.AddComponent<PlayerRotation>();
        rotation.body = body;
        // Only the shine is given as the player sprite; the coloured ball goes in separately
        // below, so the two pictures can be handled apart.
        rotation.playerSprite = shine.gameObject;
        rotation.playerBallSprite = ballSprite.gameObject;
        rotation.playerTrailRenderer = trail;
        player.playerRot = rotation;
        go.AddComponent<PlayerEvents>();
        go.AddComponent<PolaritySkin>().target = ballSprite;
        return go;
    })
    {
        // Runs after the fields, when the polarity is final, and brings the skin, the sprite and
        // the animator into line with it.
        finish = (ctx, spec, go) =>
        {
            var player = go.GetComponent<Player>()!;
            var skin = go.GetComponent<PolaritySkin>()!;
            // The skin holds its colour as a number: 1 is fully blue and 0 is red.
            skin.blue = player.polarity == Player.poles.blue ? 1f : 0f;
            skin.target!.sprite = ComicArt.Ball(player.polarity == Player.poles.blue ? Player.Blue : Player.Red);
            // Only blue needs a state chosen by name; a red ball keeps the state its controller
            // starts in.
            if (player.polarity == Player.poles.blue)
            {
                player.animator!.Play("Blue");
            }
        },
    }
        .Add(Enum<Player, Player.poles>("polarity", (c, v) => c.polarity = v))
        .Add(Bool<Player>("simulateOnStart", (c, v) => c.simulateOnStart = v))
        .Add(Float<Player>("distanceBetweenBreadcrumbs", (c, v) => c.distanceBetweenBreadcrumbs = v, Positive))
        .Add(Bool<Player>("breadcrumbsIgnoreVelocity", (c, v) => c.breadcrumbsIgnoreVelocity = v))
        .Add(Float<Player>("maxDustSize", (c, v) => c.maxDustSize = v, NotNegative))
        .Add(Float<Player>("playerFastThreshold", (c, v) => c.playerFastThreshold = v, NotNegative))
        .Add(Float<Player>("playerSuddenStopThreshold", (c, v) => c.playerSuddenStopThreshold = v, NotNegative))
        .Add(Float<Player>("rollSfxVolumeMultiplier", (c, v) => c.rollSfxVolumeMultiplier = v, NotNegative))
        .Add(Float<Player>("rollSfxLevelClearFadeLength", (c, v) => c.rollSfxLevelClearFadeLength = v, NotNegative))
        .Add(Float<PlayerRotation>("velocityThreshold", (c, v) => c.velocityThreshold = v, NotNegative))
        .Add(Float<PlayerRotation>("maxDegrees", (c, v) => c.maxDegrees = v, NotNegative))
        .Add(Float<PlayerRotation>("maxDegreesOnMagnet", (c, v) => c.maxDegreesOnMagnet = v, NotNegative));

    /// <summary>
    /// One burst of 18 specks in all directions and nothing after it: the steady rate is 0, looping
    /// is off, and the particle limit equals the burst, so raising the burst alone would cut specks
    /// off.
    /// </summary>
    private static GameObject FastWave()
    {
        var go = new GameObject("Fast Wave");
        var wave = go.AddComponent<ParticleSystem>();
        wave.sprite = ComicArt.Dot();
        wave.loop = false;
        wave.duration = 0.5f;
        wave.rateOverTime = 0f;
        wave.bursts = [new ParticleBurst(0f, 18)];
        wave.startSpeed = 6f;
        wave.startLifetime = 0.35f;
        wave.spreadAngle = 180f;
        wave.startColor = ComicArt.Paper;
        wave.colorOverLifetime = Gradient.Linear(Color.white, Color.white.WithAlpha(0f));
        wave.sortingOrder = EffectOrder;
        wave.maxParticles = 18;
        return go;
    }

    // ----- the table -----

    private static PieceTemplate Wall() => new PieceTemplate("Wall", (ctx, spec) => WallObject(ctx, spec, "Wall"))
        .Add(Bool<SpriteRenderer>("entity", (c, v) => c.gameObject.tag = v ? Player.EntityTag : GameObject.Untagged))
        .Add(Float<BoxCollider2D>("bounciness", (c, v) => c.sharedMaterial = new PhysicsMaterial2D(c.friction, v), NotNegative))
        .Add(Float<BoxCollider2D>("friction", (c, v) => c.sharedMaterial = new PhysicsMaterial2D(v, c.bounciness), NotNegative))
        .Add(Bool<BoxCollider2D>("bumper", (c, v) =>
        {
            // A wall that bounces the ball as a bumper does, with the bumper's sound.
            if (v)
            {
                // Replaces the whole material, so friction becomes 0.2 and bounciness 0.95
                // whatever was there before. A friction or bounciness field applied later builds a
                // new material from these values with one of them changed. A value of false leaves
                // the wall as it is.
                c.sharedMaterial = BumperMaterial;
                c.gameObject.AddComponent<bounce>();
            }
        }));

    /// <summary>
    /// An ordinary wall with a body and a Rotater added. The body is kinematic, so scripts can turn
    /// it while hits from the ball do not push it.
    /// </summary>
    private static PieceTemplate RotatingWall() => new PieceTemplate("RotatingWall", (ctx, spec) =>
    {
        var go = WallObject(ctx, spec, "Rotating Wall");
        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        // Turning is on unless the level's own rotating field, applied after the build, switches
        // it off.
        go.AddComponent<Rotater>().rotating = true;
        return go;
    })
        .Add(Enum<Rotater, DataManager.Rotation>("state", (c, v) => c.state = v))
        .Add(Float<Rotater>("rotationSpeed", (c, v) => c.rotationSpeed = v, NotNegative))
        .Add(Bool<Rotater>("rotating", (c, v) => c.rotating = v));

    /// <summary>
    /// Shared by the still and the turning wall. The collider and the sprite both take the scale as
    /// their size while the transform stays at scale 1, so the two must change together or the wall
    /// would look different from what the ball hits.
    /// </summary>
    private static GameObject WallObject(LevelBuildContext ctx, PieceSpec spec, string name)
    {
        var go = Root(ctx, spec, name, scaleIsSize: true);
        go.tag = Player.EntityTag;
        go.AddComponent<BoxCollider2D>().size = spec.scale;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = ComicArt.Wall();
        // Sliced drawing stretches only the middle of the sprite, so a 10 by 1 wall keeps the same
        // border thickness as a 1 by 1 wall.
        r.drawMode = SpriteDrawMode.Sliced;
        r.size = spec.scale;
        r.sortingOrder = WallOrder;
        return go;
    }

    /// <summary>
    /// A trigger with no picture and no fields: the ball passes through it, and the TableBounds
    /// script receives the contacts. Its scale is the size of the table area.
    /// </summary>
    private static PieceTemplate Bounds() => new PieceTemplate("TableBounds", (ctx, spec) =>
    {
        var go = Root(ctx, spec, "Table Bounds", scaleIsSize: true);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = spec.scale;
        box.isTrigger = true;
        go.AddComponent<TableBounds>();
        return go;
    });

    // ----- magnets -----

    private static PieceTemplate Magnet() => MagnetFields(new PieceTemplate("Magnet", (ctx, spec) => MagnetObject<MagnetProperties>(ctx, spec, "Magnet", dynamic: false))
    {
        finish = FinishMagnet,
    });

    /// <summary>
    /// The same build, fields and finish as the plain magnet, with a component type that also holds
    /// a turning state. FinishMagnet tests for that type to choose the art.
    /// </summary>
    private static PieceTemplate TurningMagnet() => MagnetFields(new PieceTemplate("TurningMagnet", (ctx, spec) => MagnetObject<MagnetProperties_canRotate>(ctx, spec, "Turning Magnet", dynamic: false))
    {
        finish = FinishMagnet,
    })
        .Add(Enum<MagnetProperties_canRotate, DataManager.Rotation>("state", (c, v) => c.state = v))
        .Add(Float<MagnetProperties_canRotate>("rotationSpeed", (c, v) => c.rotationSpeed = v, NotNegative));

    /// <summary>
    /// The only magnet built with a moving body. Its four extra fields are registered so that the
    /// level file may name them and their kind is known, but their setters do nothing:
    /// FinishMagnetBall reads the values straight from the spec.
    /// </summary>
    private static PieceTemplate MagnetBallPiece() => MagnetFields(new PieceTemplate("MagnetBall", (ctx, spec) => MagnetObject<MagnetBall>(ctx, spec, "Magnet Ball", dynamic: true))
    {
        finish = FinishMagnetBall,
    })
        // Read by the finish step, which builds a magnet ball's own fields once its colour and size are known.
        .Add(Float<MagnetBall>(MagnetBall.PlayerForceField, static (_, _) => { }))
        .Add(Float<MagnetBall>(MagnetBall.OppositeForceField, static (_, _) => { }))
        .Add(Float<MagnetBall>(MagnetBall.LikeForceField, static (_, _) => { }))
        .Add(Float<MagnetBall>(MagnetBall.BallRangeField, static (_, _) => { }, Positive));

    /// <summary>
    /// A magnet ball as a magnet, then its own fields: each force the file gives (not 0) becomes a
    /// point effector of fixed force on a child area of the ball's own reach, acting on the player's
    /// ball, on bodies of the other colour, or on bodies of its own colour, whatever the ball's
    /// polarity. A file that gives none gets none, so the ball is the plain magnet it was.
    /// </summary>
    private static void FinishMagnetBall(LevelBuildContext ctx, PieceSpec spec, GameObject go)
    {
        FinishMagnet(ctx, spec, go);
        var magnet = go.GetComponent<MagnetBall>()!;
        bool red = magnet.polarity == MagnetProperties.PolarityOptions.red;
        // The ball's colour decides both layers. A red ball has red as its own and blue as the
        // other; for a blue ball they swap.
        int own = red ? MagnetProperties.RedMagnetLayer : MagnetProperties.BlueMagnetLayer;
        int other = red ? MagnetProperties.BlueMagnetLayer : MagnetProperties.RedMagnetLayer;
        // The root is scaled by the size multiplier and the children with it, so the radius is
        // divided first. With a piece scale of 1, a range of 6 and a size of 2 give a local radius
        // of 3, which the scale brings back to 6.
        float range = spec.Get(MagnetBall.BallRangeField, MagnetRange) / magnet.sizeMultiplier;
        // The three calls differ only in force and target layer. A field left out of the file
        // reads as 0 and yields null, so these references may be null.
        magnet.playerEffector = BallField(go, "Player Field", spec.Get(MagnetBall.PlayerForceField, 0f), range, own, Player.PlayerLayer);
        magnet.oppositeEffector = BallField(go, "Opposite Field", spec.Get(MagnetBall.OppositeForceField, 0f), range, own, other);
        magnet.likeEffector = BallField(go, "Like Field", spec.Get(MagnetBall.LikeForceField, 0f), range, own, own);
    }

    /// <summary>One of a magnet ball's own fields: a trigger circle and a point effector on <paramref name="target"/>'s layer; none for a force of 0.</summary>
    private static PointEffector2D? BallField(GameObject ball, string name, float force, float radius, int layer, int target)
    {
        // Zero counts as not set. A negative force goes through, because the force fields have no
        // range check.
        if (force == 0f)
        {
            return null;
        }

        // Each force gets its own child, so each has its own area, mask and strength. Area looks
        // only at the root's colliders and so never picks up one of these circles.
        var field = Child(ball, name);
        field.layer = layer;
        var effector = FieldArea(field, radius);
        effector.useColliderMask = true;
        // The mask has one bit per layer. Shifting 1 by the layer number, as in 1 << 3 = 8, leaves
        // the effector acting on that layer alone.
        effector.colliderMask = 1 << target;
        effector.forceMagnitude = force;
        return effector;
    }

    /// <summary>
    /// Adds the fields common to the three magnets and returns the template, so callers can go on
    /// adding their own. The range field asks for the effector only to reach the object, then sets
    /// the radius of the circle found by Area; FinishMagnet later corrects that radius for size.
    /// </summary>
    private static PieceTemplate MagnetFields(PieceTemplate t) => t
        .Add(Enum<MagnetProperties, MagnetProperties.PolarityOptions>("polarity", (c, v) => c.polarity = v))
        .Add(Float<MagnetProperties>("strength", (c, v) => c.strength = v, Positive))
        .Add(Float<MagnetProperties>("sizeMultiplier", (c, v) => c.sizeMultiplier = v, Positive))
        .Add(Float<MagnetProperties>("contactStrength", (c, v) => c.contactStrength = v, Positive))
        .Add(Float<PointEffector2D>("range", (c, v) => Area(c.gameObject).radius = v, Positive));

    /// <summary>
    /// Builds a magnet of any of the three component types. Colour and size are not known yet, so
    /// it uses a blue picture and unscaled radii, and FinishMagnet must follow to make both right.
    /// </summary>
    private static GameObject MagnetObject<T>(LevelBuildContext ctx, PieceSpec spec, string name, bool dynamic)
        where T : MagnetProperties, new()
    {
        var go = Root(ctx, spec, name);
        go.tag = MagnetProperties.MagnetTag;
        // Only a dynamic magnet gets a body and can be pushed around; the others stay where they
        // are placed.
        if (dynamic)
        {
            var body = go.AddComponent<Rigidbody2D>();
            body.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        }

        // The root ends up with two circles, this solid one and the trigger made by FieldArea.
        // Asking for a CircleCollider2D by type alone cannot tell them apart, which is why Area
        // exists.
        go.AddComponent<CircleCollider2D>().radius = 0.5f;
        var effector = FieldArea(go, MagnetRange);

        var clampObject = Child(go, "Clamp");
        var clamp = clampObject.AddComponent<CircleCollider2D>();
        clamp.isTrigger = true;
        // The centre of a ball touching the magnet is 0.5 + 0.5 = 1 away, and the margin makes the
        // radius 1.15, so small bumps do not end the contact at once. The piece's scale and size
        // multiplier enlarge it further.
        clamp.radius = 0.5f + BallRadius + ClampMargin;
        // The clamp sits on a child so that its contacts go to this script, apart from those of
        // the field circle on the root.
        clampObject.AddComponent<magnetStayCollider>();

        var magnet = go.AddComponent<T>();
        magnet.effector = effector;
        magnet.emitterTemplate = ctx.Template("Wave Emitter", WaveEmitter);
        Picture(Child(go, PieceAnimations.Picture), "Body", ComicArt.Magnet("blue"), PieceOrder);
        var tether = Child(go, "Tether");
        tether.AddComponent<MagnetTether>();
        var pointer = Picture(tether, "Pointer", ComicArt.Arrow(ComicArt.Paper), PieceOrder + 1);
        // At 0.62 the pointer's centre lies just outside the body's radius of 0.5. As a child of
        // the tether it swings around the magnet when the tether turns.
        pointer.transform.localPosition = new Vector3(0f, 0.62f, 0f);
        pointer.transform.localScale = new Vector3(0.28f, 0.28f, 1f);
        return go;
    }

    /// <summary>
    /// Applies what depends on colour, turning state and size. It must run once per piece, since it
    /// divides the field radius in place and a second run would shrink it again.
    /// </summary>
    private static void FinishMagnet(LevelBuildContext ctx, PieceSpec spec, GameObject go)
    {
        var magnet = go.GetComponent<MagnetProperties>()!;
        string p = magnet.polarity == MagnetProperties.PolarityOptions.red ? "red" : "blue";
        // Magnets without a turning state count as stationary, so one call below picks the picture
        // for every type.
        var turning = magnet is MagnetProperties_canRotate r ? r.state : DataManager.Rotation.stationary;
        // The order matters to whoever indexes this array. A turning magnet has six entries, blue
        // at 0 to 2 and red at 3 to 5, each as still, left, right; the others have two, blue then
        // red.
        magnet.sprites = magnet is MagnetProperties_canRotate
            ?
            [
                ComicArt.Magnet("blue"), ComicArt.Magnet("blue", DataManager.Rotation.rotateLeft), ComicArt.Magnet("blue", DataManager.Rotation.rotateRight),
                ComicArt.Magnet("red"), ComicArt.Magnet("red", DataManager.Rotation.rotateLeft), ComicArt.Magnet("red", DataManager.Rotation.rotateRight),
            ]
            : [ComicArt.Magnet("blue"), ComicArt.Magnet("red")];
        // The path repeats the child names given in MagnetObject. Renaming one of them there makes
        // Find return nothing and this line throw.
        go.transform.Find(PieceAnimations.Picture + "/Body")!.gameObject.GetComponent<SpriteRenderer>()!.sprite = ComicArt.Magnet(p, turning);

        // The magnet's size scales the whole piece; its field reach stays in world units.
        float size = magnet.sizeMultiplier;
        // Sets the scale afresh from the spec instead of multiplying what Root left, so a scale of
        // 1.5 with a size of 2 gives 3.
        go.transform.localScale = new Vector3(spec.scale.X * size, spec.scale.Y * size, 1f);
        var area = Area(go);
        // Dividing cancels the size multiplier: a range of 6 on a magnet of size 2 is stored as 3
        // and scaled back to 6. The Positive check on sizeMultiplier refuses a 0 from the file
        // here.
        area.radius /= size;
    }

    /// <summary>A magnet's kind of field on <paramref name="go"/>: a trigger circle of <paramref name="radius"/> and a point effector falling off with the square of the distance.</summary>
    private static PointEffector2D FieldArea(GameObject go, float radius)
    {
        var area = go.AddComponent<CircleCollider2D>();
        area.isTrigger = true;
        // This flag ties the circle to the effector, and it is also the mark by which Area
        // recognises it.
        area.usedByEffector = true;
        area.radius = radius;
        var effector = go.AddComponent<PointEffector2D>();
        effector.forceMode = EffectorForceMode2D.InverseSquared;
        effector.forceSource = EffectorSelection2D.Collider;
        effector.forceTarget = EffectorSelection2D.Rigidbody;
        return effector;
    }

    /// <summary>A magnet's field area: the trigger circle its effector uses.</summary>
    private static CircleCollider2D Area(GameObject magnet)
    {
        // Collects the circles on this object only, not on its children, and returns the first one
        // flagged for an effector.
        var colliders = new List<CircleCollider2D>();
        magnet.GetComponents(colliders);
        foreach (var c in colliders)
        {
            if (c.usedByEffector)
            {
                return c;
            }
        }

        // Reached only for an object that never went through FieldArea, which is a mistake in the
        // building code and not in a level file.
        throw new InvalidOperationException("A magnet has a field area.");
    }

    /// <summary>
    /// Makes a push and a pull system side by side. Both start inactive, so no waves show until one
    /// of them is switched on.
    /// </summary>
    private static GameObject WaveEmitter()
    {
        var go = new GameObject("Wave Emitter");
        var emitter = go.AddComponent<MagnetWaveEmitter>();
        emitter.pushEmitter = Waves(go, "Push", push: true);
        emitter.pullEmitter = Waves(go, "Pull", push: false);
        return go;
    }

    private static ParticleSystem Waves(GameObject parent, string name, bool push)
    {
        var go = Child(parent, name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.sprite = ComicArt.WaveRing();
        ps.rateOverTime = 3f;
        ps.startLifetime = 1.2f;
        ps.startSpeed = push ? 2.5f : 0f;
        ps.spreadAngle = 0f;
        // The two kinds mirror each other. Push rings start at 0.6 and grow fourfold to 2.4 while
        // moving out; pull rings start at 2.4 and shrink to a quarter, 0.6, in place.
        ps.startSize = push ? 0.6f : 2.4f;
        ps.sizeOverLifetime = push ? LifetimeCurve.Linear(1f, 4f) : LifetimeCurve.Linear(1f, 0.25f);
        ps.colorOverLifetime = Gradient.Linear(Color.white, Color.white.WithAlpha(0f));
        ps.startColor = push ? ComicArt.Paper : new Color(0.2f, 0.2f, 0.25f);
        // Both ends of the colour range are the same, so rings do not vary in colour.
        ps.startColor2 = ps.startColor;
        ps.sortingOrder = PieceOrder - 1;
        // At 3 rings a second living 1.2 seconds, about 4 exist at once, so the limit of 8 is not
        // reached in steady running.
        ps.maxParticles = 8;
        go.SetActive(false);
        return ps;
    }

    private static PieceTemplate LooseBall() => new PieceTemplate("LooseBall", (ctx, spec) =>
    {
        var go = Root(ctx, spec, "Loose Ball");
        go.tag = SwitchButton.BallTag;
        // The layer carries the ball's colour. It starts red to match the red picture below, so a
        // level that leaves out polarity still gets a ball whose look and layer agree.
        go.layer = MagnetProperties.RedMagnetLayer;
        var body = go.AddComponent<Rigidbody2D>();
        body.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        go.AddComponent<CircleCollider2D>().radius = 0.5f;
        go.AddComponent<ball>();
        Picture(Child(go, PieceAnimations.Picture), "Body", ComicArt.Ball(Player.Red), PieceOrder);
        return go;
    })
        .Add(Enum<ball, MagnetProperties.PolarityOptions>("polarity", (c, v) =>
        {
            // Layer and picture change together in the setter. No finish step is needed, as
            // nothing else on the piece depends on the colour.
            c.gameObject.layer = v == MagnetProperties.PolarityOptions.red ? MagnetProperties.RedMagnetLayer : MagnetProperties.BlueMagnetLayer;
            c.transform.Find(PieceAnimations.Picture + "/Body")!.gameObject.GetComponent<SpriteRenderer>()!.sprite =
                ComicArt.Ball(v == MagnetProperties.PolarityOptions.red ? Player.Red : Player.Blue);
        }));

    // ----- keys and the gate -----

    private static PieceTemplate Key() => new PieceTemplate("Key", (ctx, spec) =>
    {
        var go = Root(ctx, spec, "Key");
        go.tag = KeyPickup.KeyTag;
        var area = go.AddComponent<CircleCollider2D>();
        area.isTrigger = true;
        area.radius = 0.45f;
        var animator = go.AddComponent<Animator>();
        animator.controller = PieceAnimations.Key();
        Picture(Child(go, PieceAnimations.Picture), "Body", ComicArt.Key(), PieceOrder + 1);
        var twinkleObject = Child(go, "Twinkle");
        var twinkle = twinkleObject.AddComponent<ParticleSystem>();
        // The twinkle is prepared here but stays silent until something plays it; then it gives a
        // single burst of 14, which is also the particle limit.
        twinkle.playOnAwake = false;
        twinkle.loop = false;
        twinkle.duration = 0.4f;
        twinkle.rateOverTime = 0f;
        twinkle.bursts = [new ParticleBurst(0f, 14)];
        twinkle.sprite = ComicArt.Dot();
        twinkle.startSpeed = new FloatRange(1.5f, 3.5f);
        twinkle.startLifetime = new FloatRange(0.3f, 0.6f);
        twinkle.spreadAngle = 180f;
        twinkle.startColor = ComicArt.Gold;
        twinkle.startColor2 = ComicArt.Paper;
        twinkle.colorOverLifetime = Gradient.Linear(Color.white, Color.white.WithAlpha(0f));
        twinkle.sortingOrder = EffectOrder;
        twinkle.maxParticles = 14;
        var key = go.AddComponent<KeyPickup>();
        key.animator = animator;
        key.twinkle = twinkle;
        // The ferry is a separate object made from a template, so it is not a child of the key and
        // does not depend on the key staying active.
        key.KeyFairyFerryTemplate = ctx.Template("Key Ferry", KeyFerry);
        return go;
    });

    /// <summary>
    /// A smaller copy of the key's picture, at 0.8 scale and on an effect layer, so it passes over
    /// the pieces on the table.
    /// </summary>
    private static GameObject KeyFerry()
    {
        var go = new GameObject("Key Ferry");
        go.AddComponent<KeyFairyFerry>();
        Picture(go, "Body", ComicArt.Key(), EffectOrder + 1).transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        return go;
    }

    /// <summary>
    /// Assembles two solid posts, an arc, a lock and a finish line under one root. The gate script
    /// gets the animators by reference, so they are gathered first and assigned at the end.
    /// </summary>
    private static PieceTemplate Gate() => new PieceTemplate(GateTemplate, (ctx, spec) =>
    {
        var go = Root(ctx, spec, "Finish Gate");
        go.tag = FinishGateScript.FinishGateTag;
        var gate = go.AddComponent<FinishGateScript>();
        var posts = new Animator[2];
        for (int i = 0; i < 2; i++)
        {
            var post = Child(go, i == 0 ? "Post Left" : "Post Right");
            post.tag = FinishGateScript.GateItemTag;
            // The posts stand at 1.45 either side and are 0.5 wide, so their inner edges are at
            // 1.2 and the opening is 2.4. Moving them means changing the finish line's width too.
            post.transform.localPosition = new Vector3(i == 0 ? -1.45f : 1.45f, 0.5f, 0f);
            var box = post.AddComponent<BoxCollider2D>();
            box.size = new Vector2(0.5f, 2f);
            // Index 0 is the left post and 1 the right, in the order the gate script receives
            // them.
            posts[i] = post.AddComponent<Animator>();
            posts[i].controller = PieceAnimations.Post();
            Picture(post, PieceAnimations.Picture, ComicArt.GatePost(), PieceOrder + 1);
        }

        var tesla = Child(go, "Tesla");
        tesla.tag = FinishGateScript.GateItemTag;
        var teslaAnim = tesla.AddComponent<Animator>();
        teslaAnim.controller = PieceAnimations.Tesla();
        var arc = Picture(tesla, PieceAnimations.Picture, ComicArt.Tesla(), EffectOrder);
        arc.transform.localScale = new Vector3(1.2f, 0.7f, 1f);

        var lockObject = Child(go, "Lock");
        lockObject.tag = FinishGateScript.GateItemTag;
        lockObject.transform.localPosition = new Vector3(0f, 1.1f, 0f);
        var lockAnim = lockObject.AddComponent<Animator>();
        lockAnim.controller = PieceAnimations.GateLock();
        Picture(Child(lockObject, PieceAnimations.Picture), "Body", ComicArt.Lock(), EffectOrder + 1);
        // The sparks sit on the lock object itself, not on its picture, so animating the picture
        // child does not move them.
        var sparks = lockObject.AddComponent<ParticleSystem>();
        sparks.playOnAwake = false;
        sparks.loop = false;
        sparks.rateOverTime = 0f;
        sparks.bursts = [new ParticleBurst(0f, 20)];
        sparks.sprite = ComicArt.Dot();
        sparks.startSpeed = new FloatRange(2f, 5f);
        sparks.startLifetime = 0.5f;
        sparks.spreadAngle = 180f;
        sparks.startColor = ComicArt.Spark;
        sparks.startColor2 = ComicArt.Gold;
        sparks.colorOverLifetime = Gradient.Linear(Color.white, Color.white.WithAlpha(0f));
        sparks.sortingOrder = EffectOrder + 2;
        sparks.maxParticles = 20;

        var line = Child(go, "Finish Line");
        var lineBox = line.AddComponent<BoxCollider2D>();
        lineBox.isTrigger = true;
        // As wide as the opening between the posts, 2.4. Being a trigger, it registers the ball
        // without stopping it.
        lineBox.size = new Vector2(2.4f, 0.5f);
        line.AddComponent<FinishLine>();
        var stripe = Picture(line, "Body", ComicArt.FinishLine(), WallOrder + 1);
        stripe.transform.localScale = new Vector3(1.2f, 1f, 1f);

        gate.postAnims = posts;
        gate.teslaAnims = [teslaAnim];
        gate.lockAnim = lockAnim;
        return go;
    });

    // ----- teleportals, boosts -----

    private static PieceTemplate Entrance() => new PieceTemplate(TeleportalTemplate, (ctx, spec) => TeleportalObject(ctx, spec, "Teleportal"))
    {
        finish = FinishTeleportal,
    }
        .Add(Enum<Teleportal, Teleportal.TeleportalColor>("color", (c, v) => c.color = v))
        .Add(Link<Teleportal, Teleportal>("targetTeleportal", [TeleportalExitTemplate], (c, t) => c.targetTeleportal = t, required: true));

    /// <summary>
    /// Uses the same Teleportal component as the entrance but has no target field, and an entrance
    /// may link only to this template, so portals cannot be chained through level files.
    /// </summary>
    private static PieceTemplate Exit() => new PieceTemplate(TeleportalExitTemplate, (ctx, spec) =>
    {
        var go = TeleportalObject(ctx, spec, "Teleportal Exit");
        var arrow = Picture(go, "Arrow", ComicArt.Arrow(ComicArt.Paper), EffectOrder);
        arrow.transform.localScale = new Vector3(0.45f, 0.45f, 1f);
        return go;
    })
    {
        finish = FinishTeleportal,
    }
        .Add(Enum<Teleportal, Teleportal.TeleportalColor>("color", (c, v) => c.color = v))
        .Add(Enum<Teleportal, Teleportal.ExitDirection>("exitDirection", (c, v) => c.exitDirection = v))
        .Add(Float<Teleportal>("teleportTime", (c, v) => c.teleportTime = v, NotNegative));

    /// <summary>
    /// Common body of entrance and exit. The animator gets no controller here; the portal receives
    /// its sets of animations instead. The ring is drawn with picture 0 until FinishTeleportal
    /// knows the colour.
    /// </summary>
    private static GameObject TeleportalObject(LevelBuildContext ctx, PieceSpec spec, string name)
    {
        var go = Root(ctx, spec, name);
        var area = go.AddComponent<CircleCollider2D>();
        area.isTrigger = true;
        area.radius = 0.6f;
        go.AddComponent<Animator>();
        var portal = go.AddComponent<Teleportal>();
        portal.teleportalAnimationSets = PieceAnimations.Teleportal();
        Picture(Child(go, PieceAnimations.Picture), "Ring", ComicArt.Teleportal(0), PieceOrder);
        return go;
    }

    private static void FinishTeleportal(LevelBuildContext ctx, PieceSpec spec, GameObject go)
    {
        var portal = go.GetComponent<Teleportal>()!;
        // The numeric value of the colour is the picture number, so the order of that enumeration
        // and the order of the ring pictures have to agree.
        go.transform.Find(PieceAnimations.Picture + "/Ring")!.gameObject.GetComponent<SpriteRenderer>()!.sprite = ComicArt.Teleportal((int)portal.color);
    }

    private static PieceTemplate Boost() => new PieceTemplate("SpeedBoost", (ctx, spec) =>
    {
        var go = Root(ctx, spec, "Speed Boost", scaleIsSize: true);
        var area = go.AddComponent<BoxCollider2D>();
        area.isTrigger = true;
        area.usedByEffector = true;
        area.size = spec.scale;
        var effector = go.AddComponent<AreaEffector2D>();
        // With a global angle the push keeps its direction in the world even when the piece itself
        // is rotated.
        effector.useGlobalAngle = true;
        // Only the player's layer is affected; loose balls and magnet balls roll over the pad
        // without a push.
        effector.colliderMask = 1 << Player.PlayerLayer;
        go.AddComponent<SpeedBoost>().effector = effector;
        var pad = Picture(go, "Picture", ComicArt.BoostPad(), PieceOrder - 1);
        pad.drawMode = SpriteDrawMode.Sliced;
        return go;
    })
    {
        finish = (ctx, spec, go) =>
        {
            var boost = go.GetComponent<SpeedBoost>()!;
            var pad = go.transform.Find("Picture")!;
            // Turns a force angle into a picture angle. The two differ by a quarter turn: a force
            // at 90 degrees leaves the pad unturned, and one at 180 turns it by 90.
            float angle = SpeedBoost.ForceAngle(boost.direction) - 90f;
            pad.angle = angle;
            bool sideways = boost.direction is SpeedBoost.boostDirection.Left or SpeedBoost.boostDirection.Right;
            // A pad turned by a quarter has its width and height exchanged, so they are swapped
            // beforehand. On a 4 by 1 area a sideways pad is drawn 1 by 4, and after turning it
            // covers 4 by 1 again.
            pad.gameObject.GetComponent<SpriteRenderer>()!.size = sideways ? new Vector2(spec.scale.Y, spec.scale.X) : spec.scale;
        },
    }
        .Add(Enum<SpeedBoost, SpeedBoost.boostDirection>("direction", (c, v) => c.direction = v))
        .Add(Float<SpeedBoost>("speedMultiplier", (c, v) => c.speedMultiplier = v, Positive));

    // ----- decoration and bumpers -----

    private static PieceTemplate Hologram() => new PieceTemplate("Hologram", (ctx, spec) =>
    {
        var go = Root(ctx, spec, "Hologram");
        go.tag = Holigram.HologramTag;
        var area = go.AddComponent<BoxCollider2D>();
        area.isTrigger = true;
        // The area has a fixed size before scaling. Root has already put the level's scale on the
        // transform, which stretches the area and picture alike.
        area.size = new Vector2(1f, 2f);
        go.AddComponent<Animator>().controller = PieceAnimations.Hologram();
        go.AddComponent<Holigram>();
        Picture(go, PieceAnimations.Picture, ComicArt.Hologram(), EffectOrder);
        return go;
    });

    private static PieceTemplate Bumper() => new PieceTemplate("Bumper", (ctx, spec) =>
    {
        var go = Root(ctx, spec, "Bumper");
        go.tag = Player.EntityTag;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.radius = 0.5f;
        // The same material a wall takes when its bumper field is on, so both bounce the ball
        // alike.
        circle.sharedMaterial = BumperMaterial;
        go.AddComponent<Animator>().controller = PieceAnimations.Bounce();
        go.AddComponent<bounce>();
        Picture(Child(go, PieceAnimations.Picture), "Body", ComicArt.Bumper(), PieceOrder);
        return go;
    })
        .Add(Float<bounce>("sfxOverlapThreshold", (c, v) => c.sfxOverlapThreshold = v, NotNegative))
        .Add(Float<bounce>("sfxVolumeMultiplier", (c, v) => c.sfxVolumeMultiplier = v, NotNegative));

    // ----- switchables and buttons -----

    private static PieceTemplate SwitchablePiece() => new PieceTemplate(SwitchableTemplate, (ctx, spec) =>
    {
        var go = Root(ctx, spec, "Switchable", scaleIsSize: true);
        go.tag = Player.EntityTag;
        var body = go.AddComponent<Rigidbody2D>();
        // Kinematic, so the block follows its own movement and turning and is not shoved by what
        // hits it.
        body.bodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<BoxCollider2D>().size = spec.scale;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = ComicArt.Wall();
        r.drawMode = SpriteDrawMode.Sliced;
        r.size = spec.scale;
        r.sortingOrder = PieceOrder;
        go.AddComponent<Switchable>();
        return go;
    })
    {
        // The finish step makes the track's objects, while validate looks only at the spec. A
        // track with no nodes is reported there, since the piece's own position is a single point
        // and gives nowhere to go; nodes without a track are accepted and ignored.
        finish = FinishSwitchable,
        validate = spec => spec.Get("track", false) && spec.Get<List<Vector2>>("nodes", []).Count < 1
            ? "a track needs at least one node besides the piece's own position (field 'nodes')"
            : null,
    }
        .Add(Bool<Switchable>("startOn", (c, v) => c.startOn = v))
        .Add(Bool<Switchable>("rotate", (c, v) => c.rotate = v))
        .Add(Float<Switchable>("rotationSpeed", (c, v) => c.rotationSpeed = v, Positive))
        .Add(Enum<Switchable, Switchable.rotationType>("rotation", (c, v) => c.rotation = v))
        .Add(Enum<Switchable, DataManager.Rotation>("startingRotation", (c, v) => c.startingRotation = v))
        .Add(Enum<Switchable, DataManager.Rotation>("switchedRotation", (c, v) => c.switchedRotation = v))
        .Add(Float<Switchable>("degrees", (c, v) => c.degrees = v))
        .Add(Bool<Switchable>("track", (c, v) => c.track = v))
        .Add(Float<Switchable>("moveSpeed", (c, v) => c.moveSpeed = v, Positive))
        .Add(Enum<Switchable, Switchable.trackType>("trackMovement", (c, v) => c.trackMovement = v))
        .Add(Enum<Switchable, Switchable.circuitType>("circuit", (c, v) => c.circuit = v))
        .Add(Enum<Switchable, DataManager.SwitchableColor>("color", (c, v) => c.color = v))
        .Add(new PieceField("nodes", FieldKind.Points, (go, v) => { }))
        .Add(Bool<Switchable>("collectable", (c, v) =>
        {
            if (v)
            {
                // A second, larger box is added as a trigger, because the solid one keeps the ball
                // out. Adding 0.2 to each side length leaves a rim of 0.1 all round: a 2 by 1
                // block gets a 2.2 by 1.2 area.
                var area = c.gameObject.AddComponent<BoxCollider2D>();
                area.isTrigger = true;
                area.size = c.gameObject.GetComponent<SpriteRenderer>()!.size + new Vector2(0.2f);
                c.gameObject.AddComponent<CollectableSwitchable>();
            }
        }));

    /// <summary>
    /// Tints the block, then builds its track as nodes joined by dashed paths. It reads the track
    /// and circuit settings from the component, so the fields must be applied first, and the node
    /// positions from the spec, because the nodes field's setter stores nothing.
    /// </summary>
    private static void FinishSwitchable(LevelBuildContext ctx, PieceSpec spec, GameObject go)
    {
        var s = go.GetComponent<Switchable>()!;
        // Mixes 55 percent of the switch colour into the table colour, so the block shows its
        // group in a muted shade.
        var tint = Color.Lerp(ComicArt.Table, DataManager.GetSwitchableColor(s.color), 0.55f);
        go.GetComponent<SpriteRenderer>()!.color = tint;
        var extra = spec.Get<List<Vector2>>("nodes", []);
        if (!s.track || extra.Count == 0)
        {
            return;
        }

        var track = new GameObject("Track of " + (spec.id ?? "switchable"));
        // The track belongs to the level's root and not to the block. As the block's child it
        // would be carried along by the very movement it is meant to guide.
        track.transform.SetParent(ctx.root.transform, false);
        // The block's own position comes first, so it starts on node 0. A block at (0, 0) with
        // nodes (4, 0) and (4, 3) has three points.
        var points = new List<Vector2>(extra.Count + 1) { spec.position };
        points.AddRange(extra);
        for (int i = 0; i < points.Count; i++)
        {
            var node = new GameObject("Node " + i);
            node.transform.SetParent(track.transform, false);
            node.transform.position = new Vector3(points[i], 0f);
            // The first node is a stop in either kind of circuit. The last is one only in an open
            // circuit, where the track ends; in a closed one it is a corner on the way back to the
            // first.
            bool stop = i == 0 || (i == points.Count - 1 && s.circuit == Switchable.circuitType.OpenCircuit);
            var marker = node.AddComponent<SpriteRenderer>();
            marker.sprite = ComicArt.Anchor(stop);
            marker.sortingOrder = WallOrder + 1;
            var anchor = node.AddComponent<anchorScript>();
            anchor.anchor = stop ? anchorScript.anchorType.Stopped : anchorScript.anchorType.Corner;
            // Index 0 is the corner picture and 1 the stop picture, matching the false and true
            // given to the marker above.
            anchor.cornerSprites = [ComicArt.Anchor(false), ComicArt.Anchor(true)];
            // Nodes are added in the order of the points. The loop below relies on node i being
            // point i.
            s.movementNodes.Add(anchor);
        }

        // A closed circuit needs one more path to return to the start. Three points give paths
        // 0-1, 1-2 and 2-0 when closed, but only the first two when open.
        int segments = s.circuit == Switchable.circuitType.ClosedCircuit ? points.Count : points.Count - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = s.movementNodes[i].transform;
            // The remainder wraps the last index to 0. In an open circuit i + 1 never reaches the
            // count, so it has no effect there.
            var b = s.movementNodes[(i + 1) % points.Count].transform;
            var segment = new GameObject("Path " + i);
            segment.transform.SetParent(track.transform, false);
            var r = segment.AddComponent<SpriteRenderer>();
            r.sprite = ComicArt.PathDashes();
            r.drawMode = SpriteDrawMode.Sliced;
            r.size = new Vector2(0.25f, 1f);
            r.sortingOrder = WallOrder + 1;
            segment.AddComponent<Animator>().controller = PieceAnimations.Path();
            var p = segment.AddComponent<path>();
            p.SetPositionsAndSize(a, b);
            s.paths.Add(p);
        }
    }

    private static PieceTemplate Button() => new PieceTemplate("SwitchButton", (ctx, spec) =>
    {
        var go = Root(ctx, spec, "Switch Button");
        go.tag = SwitchButton.SwitchButtonTag;
        go.AddComponent<BoxCollider2D>().size = new Vector2(1f, 0.5f);
        go.AddComponent<Animator>().controller = PieceAnimations.SwitchButton();
        var button = go.AddComponent<SwitchButton>();
        Picture(go, PieceAnimations.Picture, ComicArt.SwitchButton(), PieceOrder);
        var light = Picture(go, "Light", ComicArt.SwitchLight(ComicArt.Paper, false), PieceOrder + 1);
        light.transform.localScale = new Vector3(0.6f, 0.6f, 1f);
        var wave = Picture(go, "Wave", ComicArt.WaveRing(), EffectOrder);
        // Fully transparent at first, so the wave is present but unseen until its alpha is raised.
        wave.color = Color.white.WithAlpha(0f);
        button.buttonLight = light.gameObject;
        button.hitWave = wave.gameObject;
        return go;
    })
    {
        finish = (ctx, spec, go) =>
        {
            var b = go.GetComponent<SwitchButton>()!;
            // System.Enum is written in full because plain Enum would mean this class's own helper
            // method here.
            int n = System.Enum.GetValues<DataManager.SwitchableColor>().Length;
            // The button gets a picture for every colour, not only its own, so a light can be
            // looked up by colour number. This relies on the colours being numbered from 0 without
            // gaps, since the loop casts each index to a colour.
            b.lightSprites = new Sprite[n];
            b.litLightSprites = new Sprite[n];
            for (int i = 0; i < n; i++)
            {
                var c = DataManager.GetSwitchableColor((DataManager.SwitchableColor)i);
                b.lightSprites[i] = ComicArt.SwitchLight(c, false);
                b.litLightSprites[i] = ComicArt.SwitchLight(c, true);
            }
        },
    }
        .Add(Enum<SwitchButton, DataManager.SwitchableColor>("color", (c, v) => c.color = v))
        .Add(Float<SwitchButton>("minVelocity", (c, v) => c.minVelocity = v, NotNegative))
        .Add(Float<SwitchButton>("minTimeBetweenSwitches", (c, v) => c.minTimeBetweenSwitches = v, NotNegative))
        .Add(Links<SwitchButton, Switchable>("switchTargets", [SwitchableTemplate], (c, list) => c.switchTargets = list, required: true));

    // ----- tutorials -----

    /// <summary>A sign of words on a board: shown from the start, or hidden until a tutorial trigger reveals it.</summary>
    private static PieceTemplate TutorialSign() => new PieceTemplate(TutorialSignTemplate, (ctx, spec) =>
    {
        var go = Root(ctx, spec, "Tutorial");
        var animator = go.AddComponent<Animator>();
        animator.controller = PieceAnimations.TutorialSign();
        var board = Picture(go, PieceAnimations.Picture, ComicArt.Hologram(), EffectOrder);
        // The words sit on a child, which is why the text field searches the children, unlike the
        // other fields, which look on the root.
        var words = Child(go, "Words").AddComponent<TextRenderer>();
        words.fontSize = SignTextSize;
        words.maxWidth = SignTextWidth;
        words.color = ComicArt.Paper;
        // One layer above the board, or the board could cover the text.
        words.sortingOrder = EffectOrder + 1;
        var tutorial = go.AddComponent<Tutorial>();
        tutorial.animator = animator;
        tutorial.spriteRenderer = board;
        tutorial.words = words;
        return go;
    })
        .Add(new PieceField("text", FieldKind.Text, (go, v) => go.GetComponentInChildren<TextRenderer>()!.text = (string)v) { required = true })
        .Add(Bool<Tutorial>("startVisible", (c, v) => c.startVisible = v))
        .Add(Bool<Tutorial>("staticVisibility", (c, v) => c.staticVisibility = v));

    /// <summary>An invisible area that shows and hides tutorial signs when the ball first enters it.</summary>
    private static PieceTemplate TutorialTriggerPiece() => new PieceTemplate(TutorialTriggerTemplate, (ctx, spec) =>
    {
        var go = Root(ctx, spec, "Tutorial Trigger", scaleIsSize: true);
        var area = go.AddComponent<BoxCollider2D>();
        area.isTrigger = true;
        // The area takes its size from the level's scale and draws nothing. Its show and hide
        // lists are appended to, and both may be left out; they hold the signs' animators, which
        // sit on the signs' roots where the link looks for them.
        area.size = spec.scale;
        go.AddComponent<TutorialTrigger>();
        return go;
    })
        .Add(Links<TutorialTrigger, Animator>("show", [TutorialSignTemplate], (c, list) => c.tutorialsToShow.AddRange(list)))
        .Add(Links<TutorialTrigger, Animator>("hide", [TutorialSignTemplate], (c, list) => c.tutorialsToHide.AddRange(list)));

    // ----- helpers -----

    private static string? Positive(float v) => v > 0f ? null : "must be above 0";

    /// <summary>
    /// Written as a test for what is allowed, so NaN, which fails every comparison, is refused here
    /// and in Positive. Zero passes here but not there.
    /// </summary>
    private static string? NotNegative(float v) => v >= 0f ? null : "must not be negative";

    /// <summary>
    /// Makes a piece's root under the level root, with the id added to its name when there is one,
    /// as in "Key k1". With scaleIsSize the transform stays at scale 1, and the caller has to put
    /// the spec's scale on its colliders and sprites itself.
    /// </summary>
    private static GameObject Root(LevelBuildContext ctx, PieceSpec spec, string name, bool scaleIsSize = false)
    {
        var go = new GameObject(spec.id is null ? name : name + " " + spec.id);
        go.transform.SetParent(ctx.root.transform, false);
        go.transform.position = new Vector3(spec.position, 0f);
        go.transform.angle = spec.rotation;
        if (!scaleIsSize)
        {
            go.transform.localScale = new Vector3(spec.scale.X, spec.scale.Y, 1f);
        }

        return go;
    }

    /// <summary>
    /// Passing false keeps the child's local values, so it starts at its parent's origin and takes
    /// on the parent's position, turn and scale.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// Puts the sprite on a new child and returns the renderer, so callers reach the child through
    /// its transform or gameObject to place or scale it.
    /// </summary>
    private static SpriteRenderer Picture(GameObject parent, string name, Sprite sprite, int order)
    {
        var r = Child(parent, name).AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>
    /// Wraps a typed setter and check as an untyped field. The value must be a boxed float, as
    /// unboxing an int this way throws. The build function must have put a T on the root, or the
    /// setter receives null. A missing check stays null, meaning that any float is accepted.
    /// </summary>
    private static PieceField Float<T>(string name, Action<T, float> set, Func<float, string?>? check = null)
        where T : Component =>
        new(name, FieldKind.Float, (go, v) => set(go.GetComponent<T>()!, (float)v)) { check = check is null ? null : o => check((float)o) };

    private static PieceField Bool<T>(string name, Action<T, bool> set)
        where T : Component =>
        new(name, FieldKind.Bool, (go, v) => set(go.GetComponent<T>()!, (bool)v));

    /// <summary>
    /// Records the enumeration's type along with the setter, so code that has only the field can
    /// still tell which names are valid. The value arriving here is already a boxed member, not its
    /// text.
    /// </summary>
    private static PieceField Enum<T, TEnum>(string name, Action<T, TEnum> set)
        where T : Component
        where TEnum : struct, Enum =>
        new(name, FieldKind.Enum, (go, v) => set(go.GetComponent<T>()!, (TEnum)v)) { enumType = typeof(TEnum) };

    /// <summary>
    /// The value is the root object of the linked piece, already built, so its component can be
    /// fetched at once. Each template listed must carry a TTarget on its root.
    /// </summary>
    private static PieceField Link<T, TTarget>(string name, string[] templates, Action<T, TTarget> set, bool required = false)
        where T : Component
        where TTarget : Component =>
        new(name, FieldKind.Link, (go, v) => set(go.GetComponent<T>()!, ((GameObject)v).GetComponent<TTarget>()!)) { linkTemplates = templates, required = required };

    /// <summary>
    /// The list counterpart of Link. It builds an array in the order the level file gives, then
    /// calls the setter once with the whole array, which is empty when the list is.
    /// </summary>
    private static PieceField Links<T, TTarget>(string name, string[] templates, Action<T, TTarget[]> set, bool required = false)
        where T : Component
        where TTarget : Component =>
        new(name, FieldKind.LinkList, (go, v) =>
        {
            var objects = (List<GameObject>)v;
            var targets = new TTarget[objects.Count];
            for (int i = 0; i < targets.Length; i++)
            {
                targets[i] = objects[i].GetComponent<TTarget>()!;
            }

            set(go.GetComponent<T>()!, targets);
        })
        {
            // A link list has two forms: the check sees the names from the file as strings, while
            // the setter above sees the built objects. A required list must also be non-empty; an
            // optional one has no check.
            linkTemplates = templates,
            required = required,
            check = required ? o => ((List<string>)o).Count == 0 ? "must name at least one piece" : null : null,
        };
}
