using System.Collections;
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Physics;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.UI;

namespace Quibbet.Play;

/// <summary>
/// The level camera, on a level's main camera: it shows the level's start as it opens, scrolls
/// to the ball before the countdown, follows the ball along the travel axis between two scroll
/// bounds, scrolls to the ball after a teleport and leans towards it when it falls.
/// </summary>
public class CameraScript : Behaviour
{
    /// <summary>The axis a level travels along.</summary>
#pragma warning disable CS8981 // The game names this axis type in lower case.
    public enum direction
    {
        horizontal = 0,
        vertical = 1,
    }
#pragma warning restore CS8981

    public const string ScrollToPlayerTag = "scrollToPlayer";
    public const string LeanTag = "lean";
    public const string CameraGuideName = "CameraGuide";

    /// <summary>A scroll has arrived when the camera is this close to its target.</summary>
    public const float ArrivalDistance = 0.0001f;

    /// <summary>Share of the screen width the HUD band takes at the top.</summary>
    public const float HudBandWidthShare = 0.12f;

    /// <summary>Extra HUD band height on a thin screen, in world units.</summary>
    public const float ThinScreenExtraBand = 2f;

    public static readonly int Hide = Animator.StringToHash("Hide");

    public Camera? cam;
    public direction travelDirection = direction.vertical;
    public bool isVertical;

    /// <summary>Real seconds before the opening scroll starts.</summary>
    public float initialScrollPause = 1f;

    /// <summary>Scroll progress → fraction of the way to the ball.</summary>
    public AnimationCurve initialScrollCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Divisor of real time for scroll progress (the scroll's length in seconds when the curve spans 0..1).</summary>
    public float initialScrollSpeed = 1f;

    /// <summary>How many times faster than the authored scroll a skipped scroll (and every scroll after the opening) runs.</summary>
    public float skipScrollSpeed = 10f;

    public float animationTime;
    public bool canScroll;

    /// <summary>[0] the top (or left) box, [1] the bottom (or right) box.</summary>
    public BoxCollider2D[] scrollBounds = [];

    public GameObject? scrollStartPosition;
    public GameObject[] assistModeIndicators = [];
    public bool scrolledToPlayer;
    public float camDistance = -10f;
    public Vector3 cameraStartingPosition;

    /// <summary>World height of the HUD band at the top of the screen.</summary>
    public float uiHeight = 0.8f;

    public GameObject? guide;
    public Vector2 playerPosition;
    public float halfWidth;
    public float halfHeight;
    public Vector2 position;

    /// <summary>Inner limits: (upper, lower) edges in y for vertical travel, (left, right) in x for horizontal.</summary>
    public Vector2 bounds;

    /// <summary>Outer limits: the far edges of the two boxes, same order.</summary>
    public Vector2 outerBounds;

    /// <summary>The user scroll mode is active: the camera does not follow.</summary>
    public bool scanning;

    /// <summary>Seconds since the fall → lean step.</summary>
    public AnimationCurve leanCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);

    public bool leaning;
    public float leanVelocityDivider = 8f;

    private bool _fast;

    /// <summary>The level scrolls and is larger than the view, so the level-scroll button helps.</summary>
    public bool NeedsScrollButton => canScroll && !CameraIsLargerThanBounds();

    private bool Scrolls => canScroll && !CameraIsLargerThanBounds();

    /// <summary>Measures the view and the bounds, places the view at the level's start and shows the assist marks.</summary>
    public void Setup()
    {
        cam ??= DataManager.MainCamera?.GetComponent<Camera>() ?? GetComponent<Camera>();
        guide = GameObject.Find(CameraGuideName);
        if (cam is not null)
        {
            cam.orthographicSize = DataManager.ThinScreen ? DataManager.ThinOrthographicSize : DataManager.RegularOrthographicSize;
        }

        // On a thin screen the comic frame's two pictures grow with the taller view.
        if (DataManager.ThinScreen && DataManager.script is { } manager && cam?.GetComponent<MenuDataGetter>() is { } frame)
        {
            ScaleFramePicture(frame.comicFrameSprite, manager.thinScreenComicFrameScale);
            ScaleFramePicture(frame.comicFrameBlackTintSprite, manager.thinScreenComicFrameScale);
        }

        float s = cam?.orthographicSize ?? DataManager.RegularOrthographicSize;
        float h = Screen.height;
        float w = Screen.width;
        if (h > 0f)
        {
            float pixelsPerUnit = h / s * 0.5f;
            // The HUD band, and whatever of the top of the screen lies outside the safe area.
            uiHeight += (w * HudBandWidthShare / pixelsPerUnit) + ((h - Screen.safeArea.yMax) / pixelsPerUnit);
        }

        if (DataManager.ThinScreen)
        {
            uiHeight += ThinScreenExtraBand;
        }

        isVertical = travelDirection == direction.vertical;
        halfHeight = s;
        halfWidth = s * (cam?.aspect ?? (w > 0f && h > 0f ? w / h : 1f));
        LevelUI.Script?.levelScrollButtonAnimator?.SetTrigger(Hide);
        if (canScroll)
        {
            if (scrollBounds.Length < 2)
            {
                Log.Error("Please create and assign 2 CameraScrollBounds objects.");
            }
            else
            {
                Rect b0 = BoxBounds(scrollBounds[0]);
                Rect b1 = BoxBounds(scrollBounds[1]);
                if (isVertical)
                {
                    bounds = new Vector2(uiHeight + b0.yMin, b1.yMax);
                    outerBounds = new Vector2(uiHeight + b0.yMax, b1.yMin);
                }
                else
                {
                    bounds = new Vector2(b0.xMax, b1.xMin);
                    outerBounds = new Vector2(b0.xMin, b1.xMax);
                }
            }
        }

        SetInitialPosition();
        SetAssistIndicators();
    }

    /// <summary>Gives a comic-frame picture the local scale (<paramref name="scale"/>, same, its own z).</summary>
    private static void ScaleFramePicture(SpriteRenderer? picture, float scale)
    {
        if (picture != null)
        {
            picture.transform.localScale = new Vector3(scale, scale, picture.transform.localScale.Z);
        }
    }

    /// <summary>Starts the opening scroll, or the countdown at once when the level does not scroll.</summary>
    public void LaunchGame()
    {
        // The opening wipe runs on the HUD, which outlives the level: when the player left the level
        // before the wipe ended, this camera is gone and the level must not launch.
        if (isDestroyed || isDestroying || !isAttached || !gameObject.activeInHierarchy)
        {
            return;
        }

        DataManager.script?.LevelLaunched();

        if (!Scrolls)
        {
            DataManager.BeginLevel();
            return;
        }

        StartScroll(true);
    }

    /// <summary>Scrolls to the ball (after a teleport).</summary>
    public void ScrollToPlayer()
    {
        if (!Scrolls)
        {
            return;
        }

        scrolledToPlayer = false;
        StartScroll(false);
    }

    /// <summary>A tap during the opening: this and later scrolls go fast.</summary>
    public void SkipScroll() => GoFast();

    /// <summary>The ball fell: following stops and the view drifts towards the ball.</summary>
    public void LeanTowardsPlayer()
    {
        leaning = true;
        StartRoutine(Lean(), RoutinePhase.Frame, LeanTag);
    }

    /// <summary>The scroll range of the user scroll mode: the outer limits pulled in by half a view.</summary>
    public Vector2 GetOuterBounds()
    {
        float h = isVertical ? halfHeight : halfWidth;
        return new Vector2(outerBounds.X + h, outerBounds.Y - h);
    }

    /// <summary>The view at <paramref name="pos"/> lies strictly inside the inner limits.</summary>
    public bool CanCameraMoveTo(Vector3 pos) => isVertical
        ? pos.Y + halfHeight < bounds.X && pos.Y - halfHeight > bounds.Y
        : pos.X - halfWidth > bounds.X && pos.X + halfWidth < bounds.Y;

    /// <summary>The point along the axis is nearer the first limit (top or left).</summary>
    public bool ClosestPointIsX(Vector3 point)
    {
        float p = isVertical ? point.Y : point.X;
        return MathF.Abs(p - bounds.X) < MathF.Abs(p - bounds.Y);
    }

    /// <summary>The view touching the limit nearer <paramref name="pos"/>.</summary>
    public Vector3 PositionLockedToEdge(Vector3 pos) => isVertical
        ? new Vector3(position.X, ClosestPointIsX(pos) ? bounds.X - halfHeight : bounds.Y + halfHeight, camDistance)
        : new Vector3(ClosestPointIsX(pos) ? bounds.X + halfWidth : bounds.Y - halfWidth, position.Y, camDistance);

    /// <summary>The view centred on the ball along the axis.</summary>
    public Vector3 PositionCenteredOnPlayer() => isVertical
        ? new Vector3(position.X, playerPosition.Y, camDistance)
        : new Vector3(playerPosition.X, position.Y, camDistance);

    /// <summary>Centred on the ball when that fits, else against the nearer limit.</summary>
    public Vector3 TargetPosition()
    {
        var centred = PositionCenteredOnPlayer();
        return CanCameraMoveTo(centred) ? centred : PositionLockedToEdge(centred);
    }

    public void UpdatePositions()
    {
        if (DataManager.player is { } ball)
        {
            var p = ball.transform.position;
            playerPosition = new Vector2(p.X, p.Y);
        }

        var c = transform.position;
        position = new Vector2(c.X, c.Y);
    }

    /// <summary>
    /// The view covers the whole scrollable extent along the axis (then the camera never scrolls).
    /// Measured as the distance between the two inner limits against the view's size, which holds
    /// wherever the level sits in the world.
    /// </summary>
    public bool CameraIsLargerThanBounds()
    {
        float extent = MathF.Abs(bounds.X - bounds.Y);
        float view = isVertical ? 2f * halfHeight : 2f * halfWidth;
        return extent < view;
    }

    protected override void LateUpdate()
    {
        if (scanning || leaning || !canScroll)
        {
            return;
        }

        var manager = DataManager.script;
        if (manager is null || manager.paused || manager.levelCompleted || !scrolledToPlayer)
        {
            return;
        }

        UpdatePositions();
        transform.position = TargetPosition();
    }

    private void SetInitialPosition()
    {
        GameObject? reference = guide;
        if (Scrolls)
        {
            reference = scrollStartPosition ?? guide;
            if (reference is not null)
            {
                var p = reference.transform.position;
                var edge = PositionLockedToEdge(p);
                reference.transform.position = isVertical ? new Vector3(p.X, edge.Y, p.Z) : new Vector3(edge.X, p.Y, p.Z);
            }
        }

        if (reference is not null)
        {
            var r = reference.transform.position;
            float boxHeight = reference.GetComponent<BoxCollider2D>() is { } box ? BoxBounds(box).height : 0f;
            transform.position = new Vector3(r.X, uiHeight + r.Y - halfHeight + (boxHeight / 2f), camDistance);
            if (Scrolls && !CanCameraMoveTo(transform.position))
            {
                // The inner limits already hold the HUD band: measured once more from a start
                // pushed against them, the view would open past the level's end by a band.
                var p = transform.position;
                var edge = PositionLockedToEdge(p);
                transform.position = isVertical ? new Vector3(p.X, edge.Y, camDistance) : new Vector3(edge.X, p.Y, camDistance);
            }
        }
        else
        {
            var c = transform.position;
            transform.position = new Vector3(c.X, c.Y, camDistance);
        }

        cameraStartingPosition = transform.position;
        UpdatePositions();
        if (DataManager.script is { firstTimeInLevel: true })
        {
            if (LevelUI.Script is { } hud)
            {
                hud.IrisWipeGrow(LaunchGame);
            }
            else
            {
                LaunchGame();
            }
        }
    }

    private void SetAssistIndicators()
    {
        bool show = Storage.GameSettings.UsingAssist && !(DataManager.script?.replayMode ?? false);
        if (!show)
        {
            return;
        }

        foreach (var indicator in assistModeIndicators)
        {
            indicator.SetActive(true);
        }
    }

    /// <summary>
    /// Later scrolls run <see cref="skipScrollSpeed"/> times faster than the authored one: the
    /// divisor shrinks by that factor, once, so a skip never slows a scroll down.
    /// </summary>
    private void GoFast()
    {
        if (_fast)
        {
            return;
        }

        _fast = true;
        if (skipScrollSpeed > 0f)
        {
            initialScrollSpeed /= skipScrollSpeed;
        }
    }

    private void StartScroll(bool opening)
    {
        StartRoutine(ScrollRoutine(opening), RoutinePhase.RealTime, ScrollToPlayerTag);
    }

    private IEnumerator ScrollRoutine(bool opening)
    {
        animationTime = 0f;
        Vector3 start;
        if (opening)
        {
            start = cameraStartingPosition;
            float end = Time.realtimeSinceStartup + initialScrollPause;
            while (Time.realtimeSinceStartup < end)
            {
                yield return null;
            }
        }
        else
        {
            start = transform.position;
        }

        while (true)
        {
            if (scrolledToPlayer)
            {
                if (opening)
                {
                    DataManager.BeginLevel();
                    GoFast();
                }

                yield break;
            }

            if (!(DataManager.script?.paused ?? false))
            {
                UpdatePositions();
                animationTime += Time.unscaledDeltaTime / initialScrollSpeed;
                var target = TargetPosition();
                float f = Math.Clamp(initialScrollCurve.Evaluate(animationTime), 0f, 1f);
                transform.position = Vector3.Lerp(start, target, f);
                if (Vector3.Distance(transform.position, target) < ArrivalDistance)
                {
                    scrolledToPlayer = true;
                }
            }

            yield return null;
        }
    }

    private IEnumerator Lean()
    {
        float t = 0f;
        float end = leanCurve.lastKeyTime;
        while (true)
        {
            if (DataManager.scrollMode is { inScrollMode: true })
            {
                yield return null;
                continue;
            }

            if (DataManager.player is { } ball)
            {
                var c = transform.position;
                var b = ball.transform.position;
                var to = new Vector3(b.X, b.Y, c.Z);
                transform.position = MoveTowards(c, to, leanCurve.Evaluate(t) / leanVelocityDivider);
            }

            t += Time.deltaTime;
            if (t >= end)
            {
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>Moves <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="step"/>.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float length = d.Length();
        return length <= step || length == 0f ? to : from + (d / length * step);
    }

    /// <summary>The axis-aligned world box of a box collider.</summary>
    public static Rect BoxBounds(BoxCollider2D box)
    {
        var center = box.worldCenter;
        var scale = box.transform.lossyScale;
        float w = box.size.X * MathF.Abs(scale.X);
        float h = box.size.Y * MathF.Abs(scale.Y);
        return new Rect(center.X - (w / 2f), center.Y - (h / 2f), w, h);
    }
}
