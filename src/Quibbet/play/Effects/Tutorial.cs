using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;

namespace Quibbet.Play;

/// <summary>
/// A tutorial sign in an early level: shown from the start, or waiting (invisible) for a
/// <see cref="TutorialTrigger"/>. It does not exist while tutorials are hidden (switched off, in a
/// marathon, in a replay).
/// </summary>
[Presentation]
public class Tutorial : Behaviour
{
    public static readonly int DefaultVisible = Animator.StringToHash("DefaultVisible");
    public static readonly int Visible = Animator.StringToHash("Visible");

    /// <summary>The sign shows from the start.</summary>
    public bool startVisible = true;

    /// <summary>The sign keeps its own look instead of waiting invisible for a trigger.</summary>
    public bool staticVisibility;

    /// <summary>The sign's state machine (flags "DefaultVisible" and "Visible").</summary>
    public Animator? animator;

    public SpriteRenderer? spriteRenderer;

    /// <summary>The sign's words; they fade with its board.</summary>
    public TextRenderer? words;

    /// <summary>Whether the level hides its tutorials now.</summary>
    public static bool TutorialsHidden => DataManager.script?.HideTutorials ?? !DataManager.GameSettings.ShowTutorials;

    protected override void Start()
    {
        if (TutorialsHidden)
        {
            Destroy(gameObject);
            return;
        }

        if (startVisible)
        {
            animator?.SetBool(DefaultVisible, true);
            animator?.SetBool(Visible, true);
        }
        else if (!staticVisibility && spriteRenderer is not null)
        {
            spriteRenderer.color = Color.clear;
        }

        LateUpdate();
    }

    protected override void LateUpdate()
    {
        if (words is not null && spriteRenderer is not null && words.color.a != spriteRenderer.color.a)
        {
            words.color = words.color.WithAlpha(spriteRenderer.color.a);
        }
    }
}
