using System.Collections;
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Rendering;
using Quibbet.UI;

namespace Quibbet.Play;

/// <summary>
/// The flying copy of a collected key: it starts where the key lay, stays pinned to that screen
/// point while the camera moves, and glides along its two curves into the key's HUD slot, where it
/// fills the slot and is destroyed.
/// </summary>
public class KeyFairyFerry : Behaviour
{
    /// <summary>Tag of the move routine.</summary>
    public const string MoveToUITag = "MoveToUI";

    /// <summary>Distance below which two positions count as equal.</summary>
    public const float PositionTolerance = 1e-5f;

    /// <summary>World goal: the point under the slot.</summary>
    public Vector3 goToPosition;

    /// <summary>Screen point the flight starts from.</summary>
    public Vector3 startPosition;

    public Vector3 newPosition;

    /// <summary>Vertical share of the way, by time left (1 at the start, 0 at the end).</summary>
    public AnimationCurve verticalCurve = new(new Keyframe(0f, 1f, 0f, 0f), new Keyframe(1f, 0f, -2f, -2f));

    /// <summary>Horizontal share of the way, by time left.</summary>
    public AnimationCurve horizontalCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);

    public float animationTime = 0.5f;

    /// <summary>Runs on the unscaled clock.</summary>
    public bool unscaledTime = true;

    public float startTime;

    public float time;

    /// <summary>The HUD slot, 0..2.</summary>
    public int key;

    /// <summary>The slot's screen rectangle.</summary>
    public Rect UIKeyRect;

    /// <summary>The HUD slot was filled.</summary>
    public bool arrived;

    /// <summary>Starts the flight from the key at <paramref name="keyPosition"/> to slot <paramref name="keyNumber"/>.</summary>
    public void GoTo(Vector3 keyPosition, int keyNumber)
    {
        key = keyNumber;
        Slots()?.KeyCollide(key);
        transform.position = keyPosition;
        var camera = Camera.main;
        startPosition = camera is null ? keyPosition : camera.WorldToScreenPoint(keyPosition);
        startTime = CurrentTime();
        SetUiPosition();
        StartRoutine(Move(), RoutinePhase.Late, MoveToUITag);
    }

    /// <summary>The slot's screen rectangle, in pixels: the HUD's own slot in its key row.</summary>
    public void SetUiPosition()
    {
        var camera = Camera.main;
        float w = camera?.pixelWidth ?? Screen.width;
        float h = camera?.pixelHeight ?? Screen.height;
        int count = LevelUI.Script?.keys?.keys.Length ?? Scenes.HudBuilder.KeySlots;
        var slot = UI.Views.HudView.KeySlotArea(key, count);
        UIKeyRect = new Rect(slot.x * w, slot.y * h, slot.width * w, slot.height * h);
    }

    /// <summary>Reached the slot: it is filled and the ferry goes.</summary>
    public void AnimationFinished()
    {
        arrived = true;
        Slots()?.KeyGet(key);
        Destroy(gameObject);
    }

    /// <summary>The HUD's key row when it has a slot for this key.</summary>
    private KeyUI? Slots() => LevelUI.Script?.keys is { } row && key >= 0 && key < row.keys.Length ? row : null;

    /// <summary>The ferry sits on its goal.</summary>
    public bool PositionReached() => Vector3.Distance(transform.position, goToPosition) < PositionTolerance;

    /// <summary>Now on the ferry's clock.</summary>
    public float CurrentTime() => unscaledTime ? Time.unscaledTime : Time.time;

    private IEnumerator Move()
    {
        while (true)
        {
            if (PositionReached())
            {
                AnimationFinished();
                yield break;
            }

            var camera = Camera.main;
            var slot = new Vector3(UIKeyRect.x + (UIKeyRect.width * 0.5f), UIKeyRect.y + (UIKeyRect.height * 0.5f), 0f);
            goToPosition = camera is null ? transform.position : camera.ScreenToWorldPoint(slot) with { Z = 0f };
            time = (startTime + animationTime - CurrentTime()) / animationTime;
            var start = camera is null ? startPosition : camera.ScreenToWorldPoint(startPosition);
            newPosition = new Vector3(
                Mathf.Lerp(start.X, goToPosition.X, horizontalCurve.Evaluate(time)),
                Mathf.Lerp(start.Y, goToPosition.Y, verticalCurve.Evaluate(time)),
                0f);
            transform.position = newPosition;
            yield return null;
        }
    }
}
