using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Flow;

namespace Quibbet.Play;

/// <summary>
/// A piece that switch buttons change: each switch turns it (continuously, or by a fixed number
/// of degrees) and/or sends it along its track of nodes. Its track is drawn by animated path
/// segments between node markers in its colour; the buttons light up while it is in motion.
/// </summary>
public class Switchable : Behaviour
{
    /// <summary>Continuous turning (<c>Toggle</c>) or a fixed turn per switch (<c>ByDegrees</c>).</summary>
    public enum rotationType
    {
        Toggle = 0,
        ByDegrees = 1,
    }

    /// <summary>How far one switch sends the piece: one node, out and home, or on until the next switch.</summary>
    public enum trackType
    {
        Alternating = 0,
        Single = 1,
        Loop = 2,
    }

    /// <summary>Whether the last node leads back to the first.</summary>
    public enum circuitType
    {
        OpenCircuit = 0,
        ClosedCircuit = 1,
    }

    /// <summary>Degrees per second of game time per unit of <see cref="rotationSpeed"/> (one degree per 0.02 s step).</summary>
    public const float DegreesPerSecondUnit = 50f;

    /// <summary>Half a turn, degrees: a last step longer than this goes round the turn's own way, not the short way.</summary>
    public const float HalfTurn = 180f;

    /// <summary>Distance at which a looping piece counts as on its node.</summary>
    public const float LoopReachDistance = 0.1f;

    /// <summary>Distance below which two positions count as equal.</summary>
    public const float PositionTolerance = 1e-5f;

    /// <summary>Switch once before the first frame.</summary>
    public bool startOn;

    public bool rotate;

    public float rotationSpeed = 1f;

    public rotationType rotation;

    public DataManager.Rotation startingRotation;

    public DataManager.Rotation switchedRotation;

    /// <summary>ByDegrees step, signed (positive = counter-clockwise).</summary>
    public float degrees = 90f;

    public bool track;

    /// <summary>Travel speed, world units per second of game time.</summary>
    public float moveSpeed = 3f;

    public trackType trackMovement;

    public circuitType circuit;

    /// <summary>The track's node markers, in order.</summary>
    public List<anchorScript> movementNodes = new();

    public List<path> paths = new();

    public DataManager.SwitchableColor color = DataManager.SwitchableColor.Neutral;

    public bool isSwitched;

    public bool rotating;

    /// <summary>Travelling towards lower node indices.</summary>
    public bool reverse = true;

    public bool moving;

    /// <summary>Index of the node travelled to.</summary>
    public int currentNode;

    /// <summary>Target angle of a ByDegrees turn, degrees.</summary>
    public float goalRotation;

    public Rigidbody2D? rb;

    /// <summary>The buttons to light; replaced by the hitting button's group.</summary>
    public List<SwitchButton> buttons = new();

    /// <summary>Current Toggle turning state.</summary>
    public DataManager.Rotation state;

    /// <summary>Degrees a ByDegrees turn still has to go, in its own direction (set at the switch, less what the piece really turned since).</summary>
    private float _turnLeft;

    /// <summary>The piece's angle when the turn last moved it, to measure how far it really went.</summary>
    private float _turnedFrom;

    /// <summary>Moving or turning.</summary>
    public bool activated => moving || rotating;

    public Vector3 targetNode => movementNodes[currentNode].transform.position;

    public bool end => currentNode >= movementNodes.Count - 1;

    public bool beginning => currentNode <= 0;

    public bool reachedDestination => Reached();

    /// <summary>The piece's angle, 0 ≤ angle &lt; 360.</summary>
    public float currentRot
    {
        get
        {
            float a = (rb is not null && rb.isActiveAndEnabled ? rb.rotation : transform.angle) % 360f;
            return a < 0f ? a + 360f : a;
        }
    }

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        if (startOn)
        {
            Switch();
        }

        UpdatePaths();
        SetAnchorColors(DataManager.GetSwitchableColor(color));
    }

    /// <summary>One switch: starts, changes or stops the turn and the travel.</summary>
    public void Switch()
    {
        if (rotate)
        {
            if (rotation == rotationType.Toggle)
            {
                state = isSwitched ? startingRotation : switchedRotation;
                rotating = state != DataManager.Rotation.stationary;
            }
            else if (!rotating)
            {
                float from = currentRot;
                float goal = MathF.Round(from + degrees);
                goalRotation = goal;
                if (goalRotation > 360f)
                {
                    goalRotation = MathF.Round(from + degrees - 360f);
                }
                else if (goalRotation < 0f)
                {
                    goalRotation = MathF.Round(from + degrees + 360f);
                }

                // The way to go, measured before the goal is brought into 0..360: a turn that
                // crosses 0° goes the whole way round to it in its own direction.
                _turnLeft = degrees > 0f ? goal - from : from - goal;
                _turnedFrom = from;
                rotating = true;
            }
        }

        if (track)
        {
            if (!moving)
            {
                moving = true;
                CycleNode();
            }
            else if (trackMovement == trackType.Loop)
            {
                moving = false;
            }
        }

        isSwitched = !isSwitched;
        UpdatePaths();
    }

    protected override void FixedUpdate()
    {
        if (Time.timeScale <= 0f)
        {
            return;
        }

        if (rotating)
        {
            Rotate();
        }

        if (moving)
        {
            Move();
        }
    }

    /// <summary>One step of turning.</summary>
    public void Rotate()
    {
        float step = rotationSpeed * Time.deltaTime * DegreesPerSecondUnit;
        float now = currentRot;
        if (rotation == rotationType.ByDegrees)
        {
            // At the piece's speed in the turn's direction; the last step lands exactly on the goal,
            // however large the step and whether or not the turn crosses 0°. The way left shrinks by
            // what the piece really turned (the solver caps a body's turn in one step).
            float turned = PlayerRotation.DeltaAngle(_turnedFrom, now);
            _turnLeft -= degrees > 0f ? turned : -turned;
            _turnedFrom = now;
            if (_turnLeft <= step)
            {
                float last = PlayerRotation.DeltaAngle(currentRot, goalRotation);
                if (_turnLeft > HalfTurn)
                {
                    last += degrees > 0f ? (last < 0f ? 2f * HalfTurn : 0f) : (last > 0f ? -2f * HalfTurn : 0f);
                }

                TurnBy(last);
                _turnLeft = 0f;
                rotating = false;
                UpdatePaths();
            }
            else
            {
                TurnBy(degrees > 0f ? step : -step);
            }

            return;
        }

        switch (state)
        {
            case DataManager.Rotation.stationary:
                break;
            case DataManager.Rotation.rotateLeft:
                Turn(now + step);
                break;
            case DataManager.Rotation.rotateRight:
                Turn(now - step);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, "A turning state is stationary, rotateLeft or rotateRight.");
        }
    }

    /// <summary>One step of travel towards the target node; at the node, the travel goes on or ends.</summary>
    public void Move()
    {
        if (movementNodes.Count == 0)
        {
            moving = false;
            return;
        }

        if (Reached())
        {
            if (trackMovement == trackType.Loop)
            {
                SetPosition(targetNode);
            }

            EndMovement();
            return;
        }

        var here = transform.position;
        var goal = targetNode with { Z = here.Z };
        var delta = goal - here;
        float dist = delta.Length();
        float stepLength = Time.deltaTime * moveSpeed;
        SetPosition(dist <= stepLength ? goal : here + (delta / dist * stepLength));
    }

    /// <summary>Chooses the next node once the current one is reached.</summary>
    public void CycleNode()
    {
        if (movementNodes.Count == 0 || !Reached())
        {
            return;
        }

        if (circuit == circuitType.ClosedCircuit && end)
        {
            currentNode = 0;
        }
        else if (currentNode <= 0 && reverse)
        {
            reverse = false;
            currentNode++;
        }
        else if (end)
        {
            reverse = true;
            currentNode--;
        }
        else
        {
            currentNode += reverse ? -1 : 1;
        }
    }

    /// <summary>Arrived at a node: one-node and home-coming travels stop here; the next node is chosen.</summary>
    public void EndMovement()
    {
        if (trackMovement == trackType.Alternating || (trackMovement == trackType.Single && currentNode <= 0))
        {
            moving = false;
        }

        CycleNode();
        UpdatePaths();
    }

    /// <summary>Starts a travel (the same as choosing the next node).</summary>
    public void BeginMovement() => CycleNode();

    /// <summary>The piece is on its target node (a looping piece: closer than 0.1 units).</summary>
    public bool Reached()
    {
        if (movementNodes.Count == 0)
        {
            return true;
        }

        var here = transform.position;
        var goal = targetNode with { Z = here.Z };
        float d = Vector3.Distance(here, goal);
        return trackMovement == trackType.Loop ? d < LoopReachDistance : d < PositionTolerance;
    }

    /// <summary>|a − b| &lt; tolerance.</summary>
    public static bool Approximate(float a, float b, float tolerance) => MathF.Abs(a - b) < tolerance;

    /// <summary>Paths take the piece's colour, speed, direction and motion; then the buttons' lights follow.</summary>
    public void UpdatePaths()
    {
        var c = DataManager.GetSwitchableColor(color);
        foreach (var segment in paths)
        {
            segment.color = c;
            segment.speed = moveSpeed;
            segment.flipped = reverse;
            segment.paused = !moving;
        }

        UpdateButtons();
    }

    /// <summary>Every button of the group refreshes its light.</summary>
    public void UpdateButtons()
    {
        foreach (var b in buttons)
        {
            b.UpdateLight();
        }
    }

    /// <summary>The buttons stop working and the paths stop moving (the ball touched a collectable piece).</summary>
    public void DisableButtons()
    {
        foreach (var b in buttons)
        {
            b.Disable();
        }

        foreach (var segment in paths)
        {
            segment.paused = true;
        }
    }

    /// <summary>Every node marker takes <paramref name="c"/>.</summary>
    public void SetAnchorColors(Color c)
    {
        foreach (var node in movementNodes)
        {
            if (node is not null)
            {
                node.color = c;
            }
        }
    }

    private void Turn(float angle) =>
        // Turn by the short way from the body's own (unwrapped) angle, so passing 0° never spins it round.
        TurnBy(PlayerRotation.DeltaAngle(currentRot, angle));

    private void TurnBy(float delta)
    {
        if (rb is not null && rb.isActiveAndEnabled)
        {
            rb.MoveRotation(rb.rotation + delta);
        }
        else
        {
            transform.angle += delta;
        }
    }

    private void SetPosition(Vector3 p)
    {
        transform.position = p;
    }
}
