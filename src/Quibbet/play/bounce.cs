using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Physics;
using Quibbet.Flow;

namespace Quibbet.Play;

/// <summary>
/// A bouncy piece: it squashes at every hit and plays a bounce sound whose loudness and pitch
/// follow the ball's speed, at most one sound per <see cref="sfxOverlapThreshold"/>.
/// </summary>
#pragma warning disable CS8981 // the level files use this lower-case name
public class bounce : Behaviour
#pragma warning restore CS8981
{
    public static readonly int Bounce = Animator.StringToHash("bounce");

    public Animator? anim;

    /// <summary>Game time of the last bounce sound.</summary>
    public float lastSFX = float.NegativeInfinity;

    /// <summary>Shortest gap between two bounce sounds, seconds.</summary>
    public float sfxOverlapThreshold = 0.1f;

    public float sfxVolumeMultiplier = 1f;

    /// <summary>Ball speed → volume.</summary>
    public AnimationCurve sfxVolumeCurve = AnimationCurve.Linear(0f, 0.2f, 20f, 1f);

    /// <summary>Ball speed → pitch.</summary>
    public AnimationCurve sfxPitchCurve = AnimationCurve.Linear(0f, 0.9f, 20f, 1.2f);

    /// <summary>Bounce sounds played in this attempt.</summary>
    public int soundsPlayed;

    /// <summary>Volume of the last bounce sound.</summary>
    public float lastVolume;

    /// <summary>Pitch of the last bounce sound.</summary>
    public float lastPitch;

    protected override void Start() => anim = GetComponent<Animator>();

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        anim?.SetTrigger(Bounce);
        float now = Time.time;
        if (now <= lastSFX + sfxOverlapThreshold)
        {
            return;
        }

        float v = DataManager.player?.body?.velocity.Length() ?? 0f;
        lastVolume = sfxVolumeCurve.Evaluate(v) * sfxVolumeMultiplier;
        lastPitch = sfxPitchCurve.Evaluate(v);
        soundsPlayed++;
        PlaySounds.Play(PlaySounds.Bounce, lastVolume, lastPitch);
        lastSFX = now;
    }
}
