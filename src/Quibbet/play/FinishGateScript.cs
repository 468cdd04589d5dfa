using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;

namespace Quibbet.Play;

/// <summary>
/// A level's finish gate, on the object tagged "FinishGate": locked until the ball holds the
/// keys the level asks for, then open for the rest of the attempt. Its lock shows how many keys
/// are in; its tesla arcs electrocute a ball that reaches the finish line while it is locked.
/// </summary>
public class FinishGateScript : Behaviour
{
    /// <summary>Tag of the gate's object.</summary>
    public const string FinishGateTag = "FinishGate";

    /// <summary>Tag of the gate's parts (lock, posts, arcs).</summary>
    public const string GateItemTag = "GateItem";

    public static readonly int Requirement = Animator.StringToHash("requirement");
    public static readonly int Disable = Animator.StringToHash("disable");
    public static readonly int Unlocked = Animator.StringToHash("unlocked");

    /// <summary>The lock's animations; its object also carries the unlock sparks.</summary>
    public Animator? lockAnim;

    public Animator[] postAnims = [];

    public Animator[] teslaAnims = [];

    /// <summary>Keys needed.</summary>
    public int _requirement;

    public bool unlocked;

    /// <summary>Sets the keys needed; with none needed the gate stands open and its lock is hidden.</summary>
    public virtual void Set(int count)
    {
        _requirement = count;
        if (count != 0)
        {
            lockAnim?.SetInteger(Requirement, count);
        }
        else
        {
            Hide();
        }
    }

    /// <summary>Hides the lock and the arcs: the gate is open from the start.</summary>
    public void Hide()
    {
        lockAnim?.gameObject.SetActive(false);
        unlocked = true;
        foreach (var t in teslaAnims)
        {
            t.gameObject.SetActive(false);
        }

        foreach (var post in postAnims)
        {
            post.SetBool(Disable, true);
        }
    }

    /// <summary>After each key: shows the keys in, or opens the gate once enough are held.</summary>
    public void CheckLock()
    {
        int keys = DataManager.script?.levelKeys ?? 0;
        if (keys < _requirement || unlocked)
        {
            lockAnim?.SetInteger(Unlocked, keys);
        }
        else
        {
            Unlock();
        }
    }

    /// <summary>Opens the gate: posts, arcs and lock switch off and the lock bursts into sparks.</summary>
    public void Unlock()
    {
        unlocked = true;
        foreach (var post in postAnims)
        {
            post.SetBool(Disable, true);
        }

        foreach (var t in teslaAnims)
        {
            t.SetBool(Disable, true);
        }

        lockAnim?.SetBool(Disable, true);
        lockAnim?.GetComponent<ParticleSystem>()?.Play();
    }
}
