using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.UI;

namespace Quibbet.UI.Views;

/// <summary>
/// The iris and the full-screen fade, over everything else: a black cover with a round hole
/// whose size follows <see cref="LevelUI.irisSize"/> (0 covers the screen, 1 leaves nothing
/// drawn), and a black veil whose opacity follows the fade's state (covering, covered, opening).
/// </summary>
[Presentation]
public class IrisView : Behaviour
{
    /// <summary>Draw order of the iris canvas: over the HUD and the chooser.</summary>
    public const int SortingOrder = 100;

    /// <summary>The hole's radius parameter is a share of the screen height; the aspect of the screen widens it.</summary>
    public const string RadiusName = "_Radius";

    public const string AspectName = "_Aspect";

    /// <summary>The cover's own colour, seen inside the hole: black with next to no opacity.</summary>
    public static readonly Color HoleColor = new(0f, 0f, 0f, 0.002f);

    private LevelUI? _hud;
    private Image? _iris;
    private Image? _fade;
    private Material? _irisMaterial;
    private float _aspect = -1f;

    /// <summary>Whether the iris cover is drawn (anything short of fully open).</summary>
    public bool irisShown => _iris?.gameObject.activeSelf ?? false;

    /// <summary>The hole's radius last written, as a share of the screen height.</summary>
    public float irisRadius { get; private set; }

    /// <summary>The fade veil's opacity, 0 clear to 1 black.</summary>
    public float fadeAlpha => _fade is { } f && f.gameObject.activeSelf ? f.color.a : 0f;

    /// <summary>
    /// The hole's radius for an iris size: at size 1 it reaches the screen's corners, so a fully
    /// open iris leaves the whole picture; at 0 it is closed.
    /// </summary>
    public static float RadiusFor(float size, float aspect)
    {
        float halfWidth = 0.5f * aspect;
        float corner = MathF.Sqrt((halfWidth * halfWidth) + 0.25f);
        return Math.Clamp(size, 0f, 1f) * corner;
    }

    /// <summary>The veil's opacity for the fade's state machine: rising while covering, full while covered, falling while opening.</summary>
    public static float FadeAlphaFor(Engine.Animation.Animator? fade)
    {
        if (fade is not { hasController: true })
        {
            return 0f;
        }

        var state = fade.GetCurrentAnimatorStateInfo();
        float t = Math.Clamp(state.normalizedTime, 0f, 1f);
        if (state.IsName("Covering"))
        {
            return t;
        }

        if (state.IsName("Covered"))
        {
            return 1f;
        }

        return state.IsName("Opening") ? 1f - t : 0f;
    }

    protected override void Awake()
    {
        _hud = GetComponent<LevelUI>();
        var canvas = ViewKit.Canvas("Iris Canvas", transform, SortingOrder);
        _fade = ViewKit.Fill(ViewKit.Area("Fade", canvas.transform, 0f, 0f, 1f, 1f), Color.black.WithAlpha(0f));
        _fade.gameObject.SetActive(false);
        // Inside the hole the cover draws its own colour, so it is all but transparent there.
        _iris = ViewKit.Fill(ViewKit.Area("Iris", canvas.transform, 0f, 0f, 1f, 1f), HoleColor);
        var shader = Shader.Find(Shader.IrisWipe);
        if (shader is not null)
        {
            _irisMaterial = new Material(shader);
            _iris.material = _irisMaterial;
        }
        else
        {
            _iris.color = Color.black;
        }

        Follow();
    }

    protected override void LateUpdate() => Follow();

    /// <summary>Brings the iris and the veil up to the HUD's state.</summary>
    public void Follow()
    {
        float size = _hud?.irisSize ?? 1f;
        bool shown = size < 1f;
        ViewKit.Show(_iris?.gameObject, shown);
        if (shown && _irisMaterial is not null)
        {
            float aspect = (float)Screen.width / Math.Max(1, Screen.height);
            if (aspect != _aspect)
            {
                _aspect = aspect;
                _irisMaterial.SetFloat(AspectName, aspect);
            }

            irisRadius = RadiusFor(size, aspect);
            _irisMaterial.SetFloat(RadiusName, irisRadius);
        }

        float alpha = FadeAlphaFor(_hud?.flashAnim);
        ViewKit.Show(_fade?.gameObject, alpha > 0f);
        if (_fade is not null && alpha > 0f && _fade.color.a != alpha)
        {
            _fade.color = Color.black.WithAlpha(alpha);
        }
    }
}
