using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.UI;

namespace Quibbet.Flow;

/// <summary>
/// The share card: a camera that draws the card's canvas into an off-screen picture of
/// <see cref="CardWidth"/> × <see cref="CardHeight"/> pixels, and the card's texts and pictures,
/// which the statistics filler fills before each capture. On the main camera's object. The camera
/// stays off except for the frame the game manager captures it in.
/// </summary>
public class ShareCamera : Behaviour
{
    /// <summary>Width of the share card picture in pixels.</summary>
    public const int CardWidth = 1080;

    /// <summary>Height of the share card picture in pixels.</summary>
    public const int CardHeight = 1080;

    /// <summary>The camera that draws the card into its target picture.</summary>
    public Camera? cam;

    public Color blue;
    public Color red;
    public Image? backgroundColor;
    public GameObject? regularContainer;
    public GameObject? marathonContainer;
    public Text? score;
    public Text? levelName;
    public Text? levelNumber;
    public Text? bestScore;
    public Text? fastestTime;
    public Text? time;
    public Image[] keys = [];
    public Text? bestScoreHeader;
    public Text? fastestTimeHeader;
    public Text? marathonTime;
    public Text? marathonFastestTime;
    public Text? marathonTypeText;
    public Text? marathonFastestTimeHeader;
    public Image? marathonMedal;

    /// <summary>The medal picture's colour for bronze, silver and gold (medal 1 to 3).</summary>
    public Color[] medalColors = [];
    public GameObject[] marathonEpisodeNumbers = [];
    public GameObject? marathonIssue;
    public GameObject? marathonIssues;
}
