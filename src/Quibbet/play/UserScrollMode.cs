using System.Collections;
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.UI;

namespace Quibbet.Play;

/// <summary>
/// The player's own look around a level, on the HUD's polarity button: the game stops and a drag
/// moves the view along the travel axis (with a fling on release), as do the arrow keys, the
/// d-pad and the mouse wheel; leaving puts the view back. The mode begins only in play: not while
/// paused, counting down, scrolling to the ball, dying or finished.
/// </summary>
public class UserScrollMode : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IMoveHandler, IScrollHandler
{
    /// <summary>How a drag picks the view's place.</summary>
    public enum ScrollMethod
    {
        scrollbar = 0,
        regularDrag = 1,
    }

    public const string SlowdownTag = "Slowdown";

    /// <summary>Pixels per world unit the drag factors are written against.</summary>
    public const float unitSize = 96.0f;

    /// <summary>Largest move of the view in one scan, in world units.</summary>
    public const float MaxScanStep = 42f;

    /// <summary>World units the view moves for one arrow-key or d-pad press.</summary>
    public const float KeyStep = 2f;

    /// <summary>World units the view moves for one notch of the mouse wheel.</summary>
    public const float WheelStep = 1.5f;

    public static readonly int Show = Animator.StringToHash("Show");
    public static readonly int ScrollMode = Animator.StringToHash("ScrollMode");

    public ScrollMethod scrollMethod = ScrollMethod.regularDrag;
    public float velocity;

    /// <summary>Per-frame factor of the fling's speed.</summary>
    public float drag = 0.96f;

    /// <summary>A release slower than this does not fling.</summary>
    public float minimumStartVelocity = 4f;

    /// <summary>A fling stops below this speed.</summary>
    public float minimumEndVelocity = 0.05f;

    public bool scrolls;
    public bool inScrollMode;
    public float regularDragMultiplier;
    public float tileSize;
    public Vector2 screenStartPosition;
    public Vector3 worldStartPosition;
    public Vector2 bounds;
    public Vector3 newLocation;
    public CameraScript? cam;
    public float dist;
    public PointerEventData? lastTouch;
    public Vector3 positionWhenBeginningScroll;

    /// <summary>A drag may move the view.</summary>
    public bool allowScroll => scrolls && inScrollMode;

    /// <summary>Flips the mode (the HUD's level-scroll button, and Escape while in it).</summary>
    public void ToggleScrollMode()
    {
        if (!DataManager.InLevel)
        {
            return;
        }

        if (!inScrollMode && !CanBeginScrollMode())
        {
            return;
        }

        inScrollMode = !inScrollMode;
        if (inScrollMode)
        {
            BeginScrollMode();
        }
        else
        {
            EndScrollMode();
        }
    }

    /// <summary>
    /// The mode may begin: the level is in play (not paused, counting down, scrolling to the
    /// ball, dying or finished, nor a replay) and its camera scrolls.
    /// </summary>
    public static bool CanBeginScrollMode() =>
        DataManager.script is { } manager && DataManager.InLevel
        && !manager.pausedStatus && !manager.countdownRunning && !manager.scrolling && !manager._playerDying
        && !manager.levelCompleted && !manager.replayMode
        && DataManager.levelCameraScript is { NeedsScrollButton: true };

    public void BeginScrollMode()
    {
        cam = DataManager.levelCameraScript;
        LevelUI.Script?.anim?.SetBool(ScrollMode, true);
        scrolls = cam?.canScroll ?? false;
        if (cam is null)
        {
            return;
        }

        positionWhenBeginningScroll = cam.transform.position;
        DataManager.script?.SlowTime(0f, true);
        if (DataManager.player is { } ball)
        {
            ball.controlDisabled = true;
        }

        cam.scanning = true;
        float s = cam.halfHeight;
        float aspect = s > 0f ? cam.halfWidth / s : 1f;
        tileSize = aspect * 2f * s;
        float pixelWidth = cam.cam?.pixelWidth ?? Screen.width;
        regularDragMultiplier = pixelWidth > 0f ? unitSize / (pixelWidth / tileSize) : 0f;
        CheckArrows(cam.transform.position);
    }

    public void EndScrollMode()
    {
        LevelUI.Script?.anim?.SetBool(ScrollMode, false);
        Routines.Kill(SlowdownTag);
        if (cam is not null)
        {
            cam.transform.position = positionWhenBeginningScroll;
        }

        DataManager.script?.UnSlowTime();
        if (DataManager.player is { } ball)
        {
            ball.controlDisabled = false;
        }

        if (cam is not null)
        {
            cam.scanning = false;
        }
    }

    /// <summary>Leaves the mode without animation or time changes (a new level).</summary>
    public void ResetScrollMode()
    {
        Routines.Kill(SlowdownTag);
        inScrollMode = false;
        scrolls = false;
        velocity = 0f;
        cam = null;
    }

    /// <summary>0 for horizontal travel, 1 for vertical.</summary>
    public int GetPos() => cam is { isVertical: true } ? 1 : 0;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (inScrollMode)
        {
            Routines.Kill(SlowdownTag);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!allowScroll || cam is null)
        {
            return;
        }

        bounds = cam.GetOuterBounds();
        screenStartPosition = eventData.position;
        worldStartPosition = cam.transform.position;
        Routines.Kill(SlowdownTag);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!allowScroll || cam is null)
        {
            return;
        }

        lastTouch = eventData;
        SetNewLocation(eventData.position);
        float dt = Time.unscaledDeltaTime;
        float current = Axis(cam.transform.position);
        velocity = dt > 0f ? (current - Axis(newLocation)) / dt : 0f;
        ScanTo(newLocation, MaxScanStep);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!allowScroll)
        {
            return;
        }

        if (MathF.Abs(velocity) > minimumStartVelocity)
        {
            StartRoutine(Fling(), RoutinePhase.RealTime, SlowdownTag);
        }
    }

    /// <summary>The arrow keys and the d-pad: a step of the view along the travel axis.</summary>
    public void OnMove(AxisEventData eventData)
    {
        if (!allowScroll || cam is null)
        {
            return;
        }

        float step = (eventData.moveDir, cam.isVertical) switch
        {
            (MoveDirection.Up, true) or (MoveDirection.Right, false) => KeyStep,
            (MoveDirection.Down, true) or (MoveDirection.Left, false) => -KeyStep,
            _ => 0f,
        };
        Nudge(step);
    }

    /// <summary>The mouse wheel: turned away from the player, the view goes up (or right).</summary>
    public void OnScroll(PointerEventData eventData)
    {
        if (!allowScroll || cam is null)
        {
            return;
        }

        Nudge(eventData.scrollDelta.Y * WheelStep);
    }

    /// <summary>Where the view goes for a pointer at <paramref name="pointer"/> pixels.</summary>
    public void SetNewLocation(Vector2 pointer)
    {
        newLocation = worldStartPosition;
        int i = GetPos();
        if (scrollMethod == ScrollMethod.regularDrag)
        {
            float start = i == 0 ? screenStartPosition.X : screenStartPosition.Y;
            float now = i == 0 ? pointer.X : pointer.Y;
            dist = regularDragMultiplier * ((start - now) / unitSize);
            newLocation = WithAxis(worldStartPosition, Axis(worldStartPosition) + dist);
        }
        else
        {
            float v = i == 0 ? pointer.X / Math.Max(1, Screen.width) : pointer.Y / Math.Max(1, Screen.height);
            float at = i == 1 ? float.Lerp(bounds.X, bounds.Y, v) : float.Lerp(bounds.Y, bounds.X, v);
            newLocation = WithAxis(worldStartPosition, at);
        }
    }

    /// <summary>Moves the view towards <paramref name="location"/>; at a limit it stops there and the drag starts again from it.</summary>
    public void ScanTo(Vector3 location, float max)
    {
        if (cam is null)
        {
            return;
        }

        if (cam.CanCameraMoveTo(location))
        {
            cam.transform.position = CameraScript.MoveTowards(cam.transform.position, location, max);
        }
        else
        {
            cam.transform.position = cam.PositionLockedToEdge(location);
            if (lastTouch is not null)
            {
                screenStartPosition = lastTouch.position;
            }

            worldStartPosition = cam.transform.position;
            Routines.Kill(SlowdownTag);
        }

        CheckArrows(location);
    }

    /// <summary>Shows the arrows towards which the view can still move.</summary>
    public void CheckArrows(Vector3 location)
    {
        var hud = LevelUI.Script;
        if (hud is null || cam is null)
        {
            return;
        }

        var first = cam.isVertical ? hud.scrollModeArrowUp : hud.scrollModeArrowLeft;
        var second = cam.isVertical ? hud.scrollModeArrowDown : hud.scrollModeArrowRight;
        // A view placed against a limit may sit a rounding error inside it: it is at the limit.
        float along = Axis(location);
        float half = cam.isVertical ? cam.halfHeight : cam.halfWidth;
        float toFirst = cam.isVertical ? cam.bounds.X - (along + half) : along - half - cam.bounds.X;
        float toSecond = cam.isVertical ? along - half - cam.bounds.Y : cam.bounds.Y - (along + half);
        bool atFirst = toFirst <= CameraScript.ArrivalDistance;
        bool atSecond = toSecond <= CameraScript.ArrivalDistance;
        if (!atFirst && !atSecond)
        {
            first?.SetBool(Show, true);
            second?.SetBool(Show, true);
            return;
        }

        bool nearFirst = atFirst && (!atSecond || toFirst <= toSecond);
        first?.SetBool(Show, !nearFirst);
        second?.SetBool(Show, nearFirst);
    }

    /// <summary>Moves the view by <paramref name="step"/> along the axis, stopping any fling; a limit stops it.</summary>
    private void Nudge(float step)
    {
        if (step == 0f || cam is null)
        {
            return;
        }

        Routines.Kill(SlowdownTag);
        var c = cam.transform.position;
        var to = WithAxis(c, Axis(c) + step);
        if (!cam.CanCameraMoveTo(to))
        {
            to = cam.PositionLockedToEdge(to);
        }

        cam.transform.position = to;
        worldStartPosition = to;
        CheckArrows(to);
    }

    private float Axis(Vector3 v) => GetPos() == 0 ? v.X : v.Y;

    private Vector3 WithAxis(Vector3 v, float value) => GetPos() == 0 ? new Vector3(value, v.Y, v.Z) : new Vector3(v.X, value, v.Z);

    private IEnumerator Fling()
    {
        while (MathF.Abs(velocity) > minimumEndVelocity && cam is not null)
        {
            var c = cam.transform.position;
            newLocation = WithAxis(c, Axis(c) - (velocity * regularDragMultiplier / unitSize));
            ScanTo(newLocation, MaxScanStep);
            velocity *= drag;
            yield return null;
        }
    }
}
