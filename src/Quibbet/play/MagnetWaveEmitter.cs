using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;

namespace Quibbet.Play;

/// <summary>
/// A magnet's field waves: particles that flow out towards the ball (push) or in from it (pull),
/// turned so they point at the ball and fading with its distance from the magnet's edge.
/// </summary>
[Presentation]
public class MagnetWaveEmitter : Behaviour
{
    /// <summary>Distance beyond the magnet's edge at which the waves have faded out.</summary>
    public float maxTetherDistance = 18f;

    public float opacityMultiplier = 0.4f;

    /// <summary>Closeness (1 at the edge, 0 at <see cref="maxTetherDistance"/>) → opacity.</summary>
    public AnimationCurve opacityCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public Vector3 _playerPosition;

    public Vector3 _magnetPosition;

    public MagnetProperties? _magnet;

    public float _magnetHalfWidth;

    public bool _playing;

    public ParticleSystem? pushEmitter;

    public ParticleSystem? pullEmitter;

    /// <summary>The push waves are showing.</summary>
    public bool PushActive => pushEmitter is not null && pushEmitter.gameObject.activeSelf;

    public ParticleSystem? ActiveSystem => PushActive ? pushEmitter : pullEmitter;

    /// <summary>The renderer of <see cref="ActiveSystem"/> (a particle system draws itself).</summary>
    public Renderer? ActiveRenderer => ActiveSystem;

    protected override void Awake()
    {
        _magnet = transform.parent?.gameObject.GetComponent<MagnetProperties>();
        if (_magnet is not null)
        {
            _magnetPosition = _magnet.transform.position;
            _magnetHalfWidth = _magnet.sizeMultiplier * 0.5f;
        }
    }

    /// <summary>Push waves when <paramref name="push"/> is positive, pull waves when negative, none at 0.</summary>
    public void SetActiveSystem(int push)
    {
        pushEmitter?.gameObject.SetActive(push > 0);
        pullEmitter?.gameObject.SetActive(push < 0);
        UpdateSystemSettings();
    }

    /// <summary>Points the waves at the ball and sets their opacity from its distance.</summary>
    public void UpdateSystemSettings()
    {
        if (_magnet is null)
        {
            return;
        }

        _playerPosition = DataManager.player?.transform.position ?? _playerPosition;
        _magnetPosition = _magnet.transform.position;
        float angle = MathF.Atan2(_playerPosition.Y - _magnetPosition.Y, _playerPosition.X - _magnetPosition.X) * 57.29578f;
        transform.localAngle = angle - _magnet.transform.angle - 90f;
        if (ActiveSystem is { } system)
        {
            system.startColor = system.startColor with { a = Opacity() };
            system.startColor2 = system.startColor2 with { a = Opacity() };
        }
    }

    /// <summary>The waves' opacity for the ball's present distance.</summary>
    public float Opacity()
    {
        float distance = Vector3.Distance(_magnetPosition, _playerPosition);
        return opacityCurve.Evaluate(1f - ((distance - _magnetHalfWidth) / maxTetherDistance)) * opacityMultiplier;
    }

    protected override void Update()
    {
        // The waves are only drawn: aimed once a frame, before their particles move (a physics
        // step need not pay for it, and nothing on this object collides).
        UpdateSystemSettings();
        var manager = DataManager.script;
        if (manager is not null && manager.scrolling && !manager.paused)
        {
            _playing = false;
            ActiveSystem?.Simulate(Time.unscaledDeltaTime);
        }
        else if (!_playing)
        {
            _playing = true;
            ActiveSystem?.Play();
        }
    }
}
