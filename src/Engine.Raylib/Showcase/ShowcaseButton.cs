using System.Numerics;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.Raylib;

/// <summary>
/// The showcase's tap target: each pointer press on it counts a tap, logs it, swaps the background
/// between two colours and flashes the button. Escape quits.
/// </summary>
public sealed class ShowcaseButton : Behaviour
{
    /// <summary>Seconds the flash takes to fade.</summary>
    private const float FlashTime = 0.3f;

    public SpriteRenderer? button;
    public TextRenderer? label;
    public Camera? view;
    public Color idleBackground;
    public Color tappedBackground;

    /// <summary>Logged on the first frame, when the scene is taking input (tests wait for it).</summary>
    public const string ReadyLine = "Showcase ready";

    private float _flash;
    private bool _announced;

    public int taps { get; private set; }

    protected override void Update()
    {
        if (!_announced)
        {
            _announced = true;
            Log.Info(ReadyLine);
        }

        foreach (var e in Input.events)
        {
            if (e.kind == InputEventKind.PointerDown && e.pointerId == 0 && Contains(e.position))
            {
                taps++;
                _flash = 1f;
                Log.Info($"Showcase tap {taps}");
                if (view is not null)
                {
                    view.backgroundColor = taps % 2 == 1 ? tappedBackground : idleBackground;
                }

                if (label is not null)
                {
                    label.text = $"TAPS: {taps}";
                }
            }
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Application.Quit();
        }

        _flash = MathF.Max(0f, _flash - (Time.unscaledDeltaTime / FlashTime));
        button?.material.SetFloat("_Amount", _flash);
    }

    private bool Contains(Vector2 screen)
    {
        if (view is null || button?.sprite is null)
        {
            return false;
        }

        var world = view.ScreenToWorldPoint(new Vector3(screen, 0f));
        var centre = button.transform.position;
        var half = button.size * 0.5f;
        return MathF.Abs(world.X - centre.X) <= half.X && MathF.Abs(world.Y - centre.Y) <= half.Y;
    }
}
