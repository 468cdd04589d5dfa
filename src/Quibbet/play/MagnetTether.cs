using System.Numerics;
using Quibbet.Engine;
using Quibbet.Flow;

namespace Quibbet.Play;

/// <summary>A pointer on a magnet's rim that turns towards the ball each frame.</summary>
[Presentation]
public class MagnetTether : Behaviour
{
    public Vector3 _playerPosition;

    /// <summary>The magnet's position, taken once when the tether is created.</summary>
    public Vector3 _magnetPosition;

    public MagnetProperties? _magnet;

    public float _magnetHalfWidth;

    protected override void Awake()
    {
        _magnet = transform.parent?.gameObject.GetComponent<MagnetProperties>();
        if (_magnet is not null)
        {
            _magnetPosition = _magnet.transform.position;
            _magnetHalfWidth = _magnet.sizeMultiplier * 0.5f;
        }
    }

    protected override void Update()
    {
        if (_magnet is null || DataManager.player is not { } ball)
        {
            return;
        }

        _playerPosition = ball.transform.position;
        float angle = MathF.Atan2(_playerPosition.Y - _magnetPosition.Y, _playerPosition.X - _magnetPosition.X) * 57.29578f;
        transform.localAngle = angle - _magnet.transform.angle - 90f;
    }
}
