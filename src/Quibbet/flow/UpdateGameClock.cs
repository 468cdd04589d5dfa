using Quibbet.Engine;
using Quibbet.Play;

namespace Quibbet.Flow;

/// <summary>
/// The HUD's clock: four digit places for a level (seconds and hundredths) or six for a
/// marathon (minutes, seconds, hundredths), fed from the game manager's display string; it
/// stops at the cap in <see cref="overtimeColor"/>. In a marathon a progress bar fills toward
/// the bronze goal and the HUD marks each medal whose goal time has passed.
/// </summary>
[Presentation]
public class UpdateGameClock : Behaviour
{
    public const string GoldLost = "GoldLost";
    public const string SilverLost = "SilverLost";
    public const string BronzeLost = "BronzeLost";

    /// <summary>The digit a stopped clock shows in every place (99.99 and 99:59.99).</summary>
    public const char CapDigit = '9';

    /// <summary>The digit a stopped marathon clock shows in its third place (the tens of seconds).</summary>
    public const char MarathonCapTensDigit = '5';

    /// <summary>Index of the marathon clock's tens-of-seconds place.</summary>
    public const int MarathonTensPlace = 2;

    private static readonly string[] DigitTexts = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    /// <summary>Every character of the level clock (digits and separators).</summary>
    public IClockCharacter[] baseClock = [];

    /// <summary>Every character of the marathon clock.</summary>
    public IClockCharacter[] marathonClock = [];

    /// <summary>The level clock's digit places, left to right.</summary>
    public IClockCharacter[] digits = [];

    /// <summary>The marathon clock's digit places, left to right.</summary>
    public IClockCharacter[] marathonDigits = [];

    public Color defaultColor = Color.white;
    public Color overtimeColor = Color.red;

    /// <summary>Holds the marathon progress bar.</summary>
    public GameObject? marathonProgressContainer;

    public IClockProgressBar? marathonProgressBar;

    /// <summary>Subtracted from the bar's fill.</summary>
    public float marathonProgressBarOffset;

    private bool _stoppedClock;
    private MedalSet? _marathonMedalSet;

    /// <summary>The clock stopped at its cap.</summary>
    public bool stoppedClock => _stoppedClock;

    /// <summary>Goals of the running marathon; null outside marathons.</summary>
    public MedalSet? marathonMedalSet => _marathonMedalSet;

    private static DataManager? manager => DataManager.script;

    private static bool inMarathon => manager?.InMarathon ?? false;

    /// <summary>The digit places of the clock in use.</summary>
    public IClockCharacter[] Digits() => inMarathon ? marathonDigits : digits;

    /// <summary>Every character of the clock in use.</summary>
    public IClockCharacter[] Characters() => inMarathon ? marathonClock : baseClock;

    /// <summary>Shows the level clock or, for a marathon, the marathon clock with its progress bar and goals.</summary>
    public void SetClockType(bool marathon)
    {
        _stoppedClock = false;
        foreach (var c in baseClock)
        {
            c.visible = !marathon;
        }

        foreach (var c in marathonClock)
        {
            c.visible = marathon;
        }

        marathonProgressContainer?.SetActive(marathon);
        if (marathon && manager?.CurrentMarathon is { } current)
        {
            _marathonMedalSet = new MedalSet(current.episode, current.MultipleEpisodes);
            marathonProgressBar?.SetMedalSet(!current.AnyKey);
            UpdateProgressBar();
        }
        else
        {
            _marathonMedalSet = null;
        }

        SetTime();
    }

    /// <summary>Shows the game manager's display string, one character per digit place.</summary>
    public void SetTime()
    {
        if (manager is not { } dm)
        {
            return;
        }

        var shown = dm.formattedTimeChars;
        var places = Digits();
        for (int i = 0; i < places.Length && i < shown.Length; i++)
        {
            places[i].text = TextOf(shown[i]);
        }

        if (inMarathon && _marathonMedalSet is not null && DataManager.player is not { controlDisabled: true })
        {
            UpdateProgressBar();
        }
    }

    /// <summary>Shows the cap (every digit 9, a marathon's tens of seconds 5) in the overtime colour and stops.</summary>
    public void StopClock()
    {
        var places = Digits();
        foreach (var place in places)
        {
            place.text = TextOf(CapDigit);
        }

        if (inMarathon && places.Length > MarathonTensPlace)
        {
            places[MarathonTensPlace].text = TextOf(MarathonCapTensDigit);
        }

        SetColor(overtimeColor);
        _stoppedClock = true;
    }

    /// <summary>Shows the current time in the normal colour.</summary>
    public void ResetColor()
    {
        SetTime();
        SetColor(defaultColor);
    }

    /// <summary>Colours every character of the clock in use.</summary>
    public void SetColor(Color c)
    {
        foreach (var character in Characters())
        {
            character.color = c;
        }
    }

    /// <summary>Fills the marathon bar toward the bronze goal and marks the medals already out of reach.</summary>
    public void UpdateProgressBar()
    {
        if (_marathonMedalSet is not { } goals || manager is not { } dm)
        {
            return;
        }

        float t = dm.CurrentMarathonTime;
        if (marathonProgressBar is { } bar)
        {
            bar.fillAmount = goals.Bronze > 0f ? (t / goals.Bronze) - marathonProgressBarOffset : 0f;
            bar.SetMedalLost(GoldLost, t > goals.Gold);
            bar.SetMedalLost(SilverLost, t > goals.Silver);
            bar.SetMedalLost(BronzeLost, t > goals.Bronze);
        }
    }

    protected override void Update() => Follow();

    /// <summary>The clock's frame step: shows the running time, and stops at the cap once the game manager says so.</summary>
    public void Follow()
    {
        if (_stoppedClock || manager is not { } dm)
        {
            return;
        }

        if (dm.runTimer && DataManager.InLevel)
        {
            SetTime();
        }

        if (dm.overTime)
        {
            StopClock();
        }
    }

    private static string TextOf(char c) => c is >= '0' and <= '9' ? DigitTexts[c - '0'] : c.ToString();
}
