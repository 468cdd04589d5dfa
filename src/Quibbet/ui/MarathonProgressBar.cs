using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Play.Art;
using Quibbet.UI.Views;

namespace Quibbet.UI;

/// <summary>
/// The marathon's progress bar under the HUD clock: it fills toward the bronze goal, with the
/// gold, silver and bronze medals standing at their goals along it; a medal whose goal time has
/// passed fades and is crossed out, and the HUD's flag of that name ("GoldLost", "SilverLost",
/// "BronzeLost") is set. The medals are those of the running marathon's set (any-key or three-key).
/// Its object is the clock's progress container, shown only in marathons.
/// </summary>
public class MarathonProgressBar : Behaviour, IClockProgressBar
{
    /// <summary>How a medal out of reach is drawn.</summary>
    public static readonly Color LostMedal = new(1f, 1f, 1f, 0.35f);

    /// <summary>The bar's track and its fill.</summary>
    public static readonly Color Track = new(0.07f, 0.06f, 0.09f, 0.85f);

    public static readonly Color FillColor = ComicArt.Gold;

    /// <summary>Where each medal stands along the bar: its goal as a share of the bronze goal.</summary>
    public static readonly float[] MedalAt = [1f, MedalSet.SilverFactor / MedalSet.BronzeFactor, 1f / MedalSet.BronzeFactor];

    private static readonly string[] Flags = [UpdateGameClock.BronzeLost, UpdateGameClock.SilverLost, UpdateGameClock.GoldLost];

    private readonly bool[] _lost = new bool[3];
    private RectTransform? _fill;
    private Image[] _medals = [];
    private GameObject[] _crosses = [];
    private float _fillAmount;

    /// <summary>Filled share of the bar, 0 to 1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            float clamped = Math.Clamp(value, 0f, 1f);
            if (clamped == _fillAmount)
            {
                return;
            }

            _fillAmount = clamped;
            if (_fill is not null)
            {
                _fill.anchorMax = new System.Numerics.Vector2(clamped, 1f);
            }
        }
    }

    /// <summary>Whether the medals shown are the three-key set's.</summary>
    public bool threeKeySet { get; private set; }

    /// <summary>The picture shown for the bronze, silver or gold medal; null for none.</summary>
    public Engine.Rendering.Sprite? MedalSprite(DataManager.Medal medal) =>
        medal is >= DataManager.Medal.Bronze and <= DataManager.Medal.Gold && (int)medal - 1 < _medals.Length ? _medals[(int)medal - 1].sprite : null;

    public void SetMedalSet(bool threeKey)
    {
        threeKeySet = threeKey;
        for (int i = 0; i < _medals.Length; i++)
        {
            _medals[i].sprite = MedalArt.For((DataManager.Medal)(i + 1), threeKey);
        }
    }

    /// <summary>Whether the bronze, silver or gold goal (in that order) has passed.</summary>
    public bool Lost(DataManager.Medal medal) => medal is >= DataManager.Medal.Bronze and <= DataManager.Medal.Gold && _lost[(int)medal - 1];

    public void SetMedalLost(string flag, bool lost)
    {
        int i = Array.IndexOf(Flags, flag);
        if (i < 0 || _lost[i] == lost)
        {
            return;
        }

        _lost[i] = lost;
        LevelUI.Script?.anim?.SetBool(flag, lost);
        if (i < _medals.Length)
        {
            _medals[i].color = lost ? LostMedal : Color.white;
            ViewKit.Show(_crosses[i], lost);
        }
    }

    /// <summary>Builds the bar over <paramref name="at"/> (screen fractions) under <paramref name="parent"/>, hidden until a marathon shows it.</summary>
    public static MarathonProgressBar Build(Transform parent, Rect at)
    {
        var area = ViewKit.Area("Marathon Progress", parent, at);
        var bar = area.gameObject.AddComponent<MarathonProgressBar>();
        var track = ViewKit.Area("Track", area, 0f, 0.1f, 0.92f, 0.45f);
        ViewKit.Panel(track, Track);
        var inner = ViewKit.Inset("Inner", track, ViewKit.InkRim);
        bar._fill = ViewKit.Area("Fill", inner, 0f, 0f, 0f, 1f);
        ViewKit.Fill(bar._fill, FillColor);
        bar._medals = new Image[MedalAt.Length];
        bar._crosses = new GameObject[MedalAt.Length];
        for (int i = 0; i < MedalAt.Length; i++)
        {
            float x = MedalAt[i] * 0.92f;
            var slot = ViewKit.Area(Flags[i], area, x - 0.08f, 0f, x + 0.08f, 1f);
            var medal = ViewKit.Fill(slot, Color.white, MedalArt.For((DataManager.Medal)(i + 1), false));
            medal.preserveAspect = true;
            bar._medals[i] = medal;
            var cross = ViewKit.Label(ViewKit.Area("Cross", slot, 0f, 0f, 1f, 1f), "<b>X</b>", 60f, ComicArt.Red);
            bar._crosses[i] = cross.gameObject;
            cross.gameObject.SetActive(false);
        }

        area.gameObject.SetActive(false);
        return bar;
    }
}
