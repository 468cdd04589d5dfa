using Quibbet.Engine;

namespace Quibbet.Flow;

public partial class DataManager
{
    /// <summary>Digits the HUD clock shows at construction.</summary>
    public const string InitialFormattedTime = "000000";

    /// <summary>Seconds of physics steps since the scene was prepared, summed exactly enough; <see cref="fixedTimeSinceLevelLoad"/> shows it.</summary>
    private double _fixedSecondsSinceLevelLoad;

    private readonly char[] _formattedChars = new char[MaxFormattedTimeLength];
    private int _formattedLength = InitialFormattedTime.Length;
    private string? _formattedTime = InitialFormattedTime;

    /// <summary>Seconds since the countdown ended, on the frame clock.</summary>
    public float unadjustedLevelTime => Time.timeSinceLevelLoad - startTime;

    /// <summary>Seconds of play on the frame clock: 0 at the first physics step after the countdown.</summary>
    public float levelTime => Time.timeSinceLevelLoad - startTime - startTimeBeforePhysicsStep;

    /// <summary>Seconds of play counted in physics steps: the official finish and replay time.</summary>
    public float fixedLevelTime => fixedTimeSinceLevelLoad - fixedStartTime;

    /// <summary>The level clock runs: a level is shown and neither countdown, restart nor introduction is under way.</summary>
    public bool runTimer => InLevel && !countdownRunning && !restarting && !scrolling;

    /// <summary>
    /// The digits the HUD clock shows: seconds and hundredths in a level, minutes, seconds and
    /// hundredths in a marathon. Built only when read after a change.
    /// </summary>
    public string formattedTime => _formattedTime ??= new string(_formattedChars, 0, _formattedLength);

    /// <summary>The digits of <see cref="formattedTime"/>, read without building a string.</summary>
    public ReadOnlySpan<char> formattedTimeChars =>
        _formattedTime is not null ? _formattedTime.AsSpan() : _formattedChars.AsSpan(0, _formattedLength);

    /// <summary>The marathon time the progress bar shows: earlier attempts plus this one until the level is completed.</summary>
    public float CurrentMarathonTime => levelCompleted ? marathonTime : marathonTime + fixedLevelTime;

    /// <summary>Starts both level clocks (at the countdown's end).</summary>
    public void StartLevelClocks()
    {
        startTime = Time.timeSinceLevelLoad;
        startTimeBeforePhysicsStep = 0f;
        fixedStartTime = fixedTimeSinceLevelLoad;
    }

    /// <summary>
    /// Sets the displayed time to <paramref name="s"/> seconds of this attempt (added to the
    /// marathon's earlier time in a marathon). At the cap the display freezes and
    /// <see cref="overTime"/> is set until the next scene preparation. A game that shows nothing
    /// keeps the cap and writes no digits.
    /// </summary>
    public void UpdateDisplayTime(float s)
    {
        if (overTime)
        {
            return;
        }

        bool marathon = InMarathon;
        float shown = marathon ? marathonTime + s : s;
        if (shown >= (marathon ? MaxMarathonTime : MaxTime))
        {
            overTime = true;
            return;
        }

        if (!EngineHost.Current.presents)
        {
            return; // the digits are only shown
        }

        Span<char> next = stackalloc char[MaxFormattedTimeLength];
        int length = FormatTime(shown, marathon ? timeType.rawMin : timeType.rawSec, next);
        if (length == _formattedLength && next[..length].SequenceEqual(_formattedChars.AsSpan(0, length)))
        {
            return;
        }

        next[..length].CopyTo(_formattedChars);
        _formattedLength = length;
        _formattedTime = null;
    }

    /// <summary>The fixed clock starts again at 0 (a scene is prepared).</summary>
    private void ResetFixedClock()
    {
        _fixedSecondsSinceLevelLoad = 0;
        fixedTimeSinceLevelLoad = 0f;
    }

    /// <summary>
    /// One physics step of the fixed clock, summed in double precision (a float sum of 0.02 s
    /// steps drifts: 5,000 of them add up to 99.995 s); the first step after the countdown also
    /// fixes the frame clock's offset.
    /// </summary>
    private void AdvanceFixedClock()
    {
        _fixedSecondsSinceLevelLoad += Time.fixedDeltaTime;
        fixedTimeSinceLevelLoad = (float)_fixedSecondsSinceLevelLoad;
        if (startTimeBeforePhysicsStep == 0f)
        {
            startTimeBeforePhysicsStep = Time.timeSinceLevelLoad - startTime;
        }
    }
}
