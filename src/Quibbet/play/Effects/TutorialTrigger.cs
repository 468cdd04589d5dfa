using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Physics;

namespace Quibbet.Play;

/// <summary>
/// An area that reveals and hides tutorial signs when the ball first enters it in an attempt.
/// A sign in both lists ends hidden. Absent whenever the level hides its tutorials.
/// </summary>
public class TutorialTrigger : Behaviour
{
    public static readonly int Visible = Tutorial.Visible;

    /// <summary>Tag of the ball's collider.</summary>
    public const string PlayerTag = "Player";

    public List<Animator> tutorialsToHide { get; } = [];

    public List<Animator> tutorialsToShow { get; } = [];

    public bool hasTriggered;

    protected override void Start()
    {
        if (Tutorial.TutorialsHidden)
        {
            Destroy(gameObject);
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!hasTriggered && other.CompareTag(PlayerTag))
        {
            TriggerTutorials();
        }
    }

    /// <summary>Shows, then hides, the listed signs, once.</summary>
    public void TriggerTutorials()
    {
        hasTriggered = true;
        ShowTutorials();
        HideTutorials();
    }

    public void ShowTutorials()
    {
        foreach (var sign in tutorialsToShow)
        {
            sign.SetBool(Visible, true);
        }
    }

    public void HideTutorials()
    {
        foreach (var sign in tutorialsToHide)
        {
            sign.SetBool(Visible, false);
        }
    }
}
