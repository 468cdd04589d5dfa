using System.Collections;
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.UI;

namespace Quibbet.UI;

/// <summary>
/// The shelf's paging: lays the episode books out side by side in the scroll view, snaps the view
/// to the nearest book once a drag or fling has slowed down, glides to a book on request, and
/// piles the books up at the centre (a book opening) or spreads them back into their row. The
/// pager dots show which book is centred. Positions along the shelf are normalised: book b of N
/// rests at (b − 1) / (N − 1).
/// </summary>
public class ScrollSnap : Behaviour
{
    /// <summary>Tags of the glide and of the two stacking animations.</summary>
    public const string SnapTag = "snap";

    public const string AnchorsTag = "Anchors";
    public const string AnchorScrollTag = "AnchorScroll";

    /// <summary>Longest frame time a stacking animation step takes, seconds: a stalled frame slows it instead of skipping it.</summary>
    public const float MaxAnimationStep = 0.03f;

    /// <summary>Share of the distance to the nearest book added to a glide's progress each step (before clamping).</summary>
    public const float SnapDistanceShare = 0.1f;

    /// <summary>How close the view must rest to a book to count as centred on it.</summary>
    public const float CentredTolerance = 0.01f;

    /// <summary>Extra width per book and at the end of the content, layout units.</summary>
    public const float BookMargin = 0.5f;

    public ScrollRect? scroll;

    /// <summary>The books, in episode order.</summary>
    public List<RectTransform> books { get; } = [];

    /// <summary>The books' components, in episode order.</summary>
    public List<EpisodeBook> bookScripts { get; } = [];

    /// <summary>A book's width and the gap between two books, layout units.</summary>
    public float bookWidth = 560f;

    public float bookGutter = 120f;

    /// <summary>Vertical step between books of the pile.</summary>
    public float bookOffset = -18f;

    /// <summary>Scroll speed below which a finished drag snaps, layout units per second.</summary>
    public float minimumSnapVelocity = 300f;

    public float snapSpeed = 3f;

    /// <summary>Least and most progress added from the distance to the book each glide step.</summary>
    public Vector2 snapDistanceClamp = new(0.02f, 0.06f);

    public AnimationCurve lerpCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Wait before, and length of, the scroll that goes with a stacking animation, seconds.</summary>
    public float anchorScrollDelay = 0.05f;

    public float anchorScrollSpeed = 0.35f;

    /// <summary>Length of the stacking animation, seconds.</summary>
    public float anchorPositionAnimationLength = 0.4f;

    /// <summary>The stacking curve falls from 1 to 0, the unstacking curve rises from 0 to 1.</summary>
    public AnimationCurve stackAnimationCurve = AnimationCurve.EaseInOut(0f, 1f, 1f, 0f);

    public AnimationCurve unstackAnimationCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>The page dots; dot i stands for book i + 1.</summary>
    public List<pager> pagers { get; } = [];

    public float contentWidth;

    public List<float> bookPositions { get; } = [];

    public List<float> anchoredPositions { get; } = [];

    public bool scrolling;
    public bool checkForSnap;
    public bool snapping;
    public float snapDistance;
    public int lastBook = 1;

    /// <summary>The book whose dot is lit.</summary>
    public int activeBook { get; private set; } = 1;

    /// <summary>Whether the books lie piled up (as laid out, and while a book is open), or are moving into the pile.</summary>
    public bool stacked { get; private set; } = true;

    private int _laidOut = -1;
    private float _glideTarget;
    private bool _anchorsRunning;
    private bool _anchorScrollRunning;

    /// <summary>The view's normalised position along the shelf.</summary>
    public float position
    {
        get => scroll?.horizontalNormalizedPosition ?? 0f;
        set
        {
            if (scroll is not null)
            {
                scroll.horizontalNormalizedPosition = value;
            }
        }
    }

    protected override void OnEnable()
    {
        // A hidden shelf runs no routines: what was moving when it was hidden arrives at once.
        if (_anchorsRunning)
        {
            PlaceBooks(stacked ? 0f : 1f, stacked ? 1f : 0f);
            _anchorsRunning = false;
        }

        if (_anchorScrollRunning)
        {
            position = stacked ? 0.5f : GetBookPosition(lastBook);
            _anchorScrollRunning = false;
        }

        if (snapping)
        {
            position = _glideTarget;
            snapping = false;
        }

        if (_laidOut > 0)
        {
            StartRoutine(SnapWatcher(), RoutinePhase.Slow);
        }
    }

    protected override void Start()
    {
        Layout();
        StartRoutine(SnapWatcher(), RoutinePhase.Slow);
    }

    /// <summary>Sizes the content for the books, places them in a pile, and works out each book's places.</summary>
    public void Layout()
    {
        int n = books.Count;
        if (n == _laidOut || n == 0)
        {
            return;
        }

        _laidOut = n;
        contentWidth = ((bookWidth + BookMargin) * n) + BookMargin + (bookGutter * (n - 1));
        if (scroll?.content is { } content)
        {
            content.sizeDelta = new Vector2(contentWidth, content.sizeDelta.Y);
        }

        if (scroll?.viewport is { } viewport)
        {
            // One book per page: the view is a book wide, so each book's position centres it.
            viewport.sizeDelta = new Vector2(bookWidth + (2f * BookMargin), viewport.sizeDelta.Y);
        }

        anchoredPositions.Clear();
        bookPositions.Clear();
        float x = BookMargin - (contentWidth * 0.5f) + (bookWidth * 0.5f);
        for (int i = 0; i < n; i++)
        {
            anchoredPositions.Add(x);
            if (i < bookScripts.Count)
            {
                bookScripts[i].SetSortOrders(n - i);
            }

            books[i].anchoredPosition = new Vector2(0f, bookOffset * (i + 1));
            bookPositions.Add(n > 1 ? (float)i / (n - 1) : 0f);
            x += bookWidth + BookMargin + bookGutter;
        }
    }

    /// <summary>Puts the view on a book at once and lights its dot.</summary>
    public void JumpToBook(int bookNumber)
    {
        Layout();
        StopRoutine(SnapTag);
        snapping = false;
        checkForSnap = false;
        scroll?.StopMovement();
        position = GetBookPosition(bookNumber);
        UpdatePagers(bookNumber);
    }

    /// <summary>Puts the view at a normalised position at once.</summary>
    public void JumpToPosition(float normalized)
    {
        Layout();
        position = normalized;
        UpdatePagers(GetClosestSnapPoint());
    }

    public void LerpToBook(int bookNumber) => LerpToBook(bookNumber, 1f);

    public void LerpToBook(int bookNumber, float speedMultiplier)
    {
        Layout();
        GetClosestSnapPoint();
        LerpBook(bookNumber, speedMultiplier);
    }

    /// <summary>Whether the view rests on that book.</summary>
    public bool IsCenteredOn(int bookNumber) =>
        bookNumber >= 1 && bookNumber <= bookPositions.Count && Approximate(GetBookPosition(bookNumber), position, CentredTolerance) && !scrolling;

    /// <summary>Runs the stack (true) or unstack (false) animation.</summary>
    public void SetAnchoredPositions(bool stack)
    {
        Layout();
        StopRoutine(AnchorsTag);
        StopRoutine(AnchorScrollTag);
        StopRoutine(SnapTag);
        snapping = false;
        stacked = stack;
        // Spreading out centres the book that was open (the selected one), which may not be the
        // last one played.
        lastBook = stack ? GetClosestSnapPoint() : Math.Clamp(MainMenu.script?.SelectedEpisode ?? MainMenu.data.currentEpisode, 1, Math.Max(1, books.Count));

        UpdatePagers(lastBook);
        _anchorsRunning = true;
        _anchorScrollRunning = true;
        if (!gameObject.activeInHierarchy)
        {
            return; // finished when the shelf shows again
        }

        StartRoutine(BookAnimation(stack), RoutinePhase.Frame, AnchorsTag);
        StartRoutine(ScrollAnimation(stack), RoutinePhase.Frame, AnchorScrollTag);
    }

    public float GetBookPosition(int bookNumber) =>
        bookPositions.Count == 0 ? 0f : bookPositions[Math.Clamp(bookNumber, 1, bookPositions.Count) - 1];

    /// <summary>The book nearest the view (the lower one on a tie); leaves the signed distance to it in <see cref="snapDistance"/>.</summary>
    public int GetClosestSnapPoint()
    {
        float p = position;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < bookPositions.Count; i++)
        {
            float d = MathF.Abs(p - bookPositions[i]);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        snapDistance = bookPositions.Count == 0 ? 0f : p - bookPositions[best];
        return best + 1;
    }

    /// <summary>Whether a finished drag has slowed enough to snap.</summary>
    public bool ShouldSnap()
    {
        float p = position;
        return speed < minimumSnapVelocity && checkForSnap && !snapping && !scrolling && p >= 0f && p <= 1f;
    }

    public void UpdatePagers(int book)
    {
        activeBook = book;
        for (int i = 0; i < pagers.Count; i++)
        {
            if (i + 1 == book)
            {
                pagers[i].SetToActive();
            }
            else
            {
                pagers[i].SetToDefault();
            }
        }
    }

    public static bool Approximate(float a, float b, float tolerance) => MathF.Abs(a - b) < tolerance;

    /// <summary>A drag began: any glide stops.</summary>
    public void OnBeginDrag()
    {
        StopRoutine(SnapTag);
        scrolling = true;
        checkForSnap = true;
        snapping = false;
    }

    public void OnEndDrag() => scrolling = false;

    /// <summary>The window changed size: the view goes back onto the book it was showing or gliding to.</summary>
    public void OnResize()
    {
        if (snapping || scrolling)
        {
            return;
        }

        scroll?.StopMovement();
        position = GetBookPosition(activeBook);
    }

    private float speed => scroll is null ? 0f : scroll.velocity.Length();

    private IEnumerator SnapWatcher()
    {
        while (true)
        {
            if (ShouldSnap())
            {
                LerpBook(GetClosestSnapPoint(), 1f);
            }
            else if (speed > 0f && !snapping && !scrolling)
            {
                int nearest = GetClosestSnapPoint();
                if (nearest != activeBook)
                {
                    UpdatePagers(nearest);
                }
            }

            yield return null;
        }
    }

    private void LerpBook(int book, float multiplier)
    {
        StopRoutine(SnapTag);
        checkForSnap = false;
        snapping = true;
        scroll?.StopMovement();
        UpdatePagers(book);
        _glideTarget = GetBookPosition(book);
        if (!gameObject.activeInHierarchy)
        {
            return; // arrives when the shelf shows again
        }

        StartRoutine(Glide(position, _glideTarget, multiplier), RoutinePhase.RealTime, SnapTag);
    }

    private IEnumerator Glide(float from, float to, float multiplier)
    {
        float progress = 0f;
        while (true)
        {
            if (progress >= 1f)
            {
                position = to;
                snapping = false;
                yield break;
            }

            float dt = Time.unscaledDeltaTime;
            progress += Math.Clamp(MathF.Abs(snapDistance) * SnapDistanceShare, snapDistanceClamp.X, snapDistanceClamp.Y) + (snapSpeed * dt * multiplier);
            position = from + ((to - from) * lerpCurve.Evaluate(MathF.Min(progress, 1f)));
            yield return null;
        }
    }

    private IEnumerator BookAnimation(bool stack)
    {
        var toward = stack ? stackAnimationCurve : unstackAnimationCurve;
        var other = stack ? unstackAnimationCurve : stackAnimationCurve;
        float t = 0f;
        while (t < anchorPositionAnimationLength)
        {
            t += Math.Clamp(Time.unscaledDeltaTime, 0f, MaxAnimationStep);
            float u = MathF.Min(t / anchorPositionAnimationLength, 1f);
            PlaceBooks(toward.Evaluate(u), other.Evaluate(u));
            yield return null;
        }

        _anchorsRunning = false;
    }

    /// <summary>Book i at (<paramref name="row"/> × its row place, <paramref name="pile"/> × its pile place).</summary>
    private void PlaceBooks(float row, float pile)
    {
        for (int i = 0; i < books.Count && i < anchoredPositions.Count; i++)
        {
            books[i].anchoredPosition = new Vector2(row * anchoredPositions[i], pile * (i + 1) * bookOffset);
        }
    }

    private IEnumerator ScrollAnimation(bool stack)
    {
        var curve = stack ? stackAnimationCurve : unstackAnimationCurve;
        float d = GetBookPosition(lastBook) - 0.5f;
        float waited = 0f;
        while (waited < anchorScrollDelay)
        {
            waited += Time.unscaledDeltaTime;
            yield return null;
        }

        float t = 0f;
        while (t < anchorScrollSpeed)
        {
            t += Math.Clamp(Time.unscaledDeltaTime, 0f, MaxAnimationStep);
            scroll?.StopMovement();
            position = (curve.Evaluate(MathF.Min(t / anchorScrollSpeed, 1f)) * d) + 0.5f;
            yield return null;
        }

        _anchorScrollRunning = false;
    }
}
