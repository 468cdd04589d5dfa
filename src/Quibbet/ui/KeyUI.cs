using Quibbet.Engine;
using Quibbet.Engine.Animation;

namespace Quibbet.UI;

/// <summary>The HUD's row of key slots: one per key of the level, with a dot lit for each key the gate needs.</summary>
public class KeyUI : Behaviour
{
    public static readonly int Get = Animator.StringToHash("keyGet");
    public static readonly int Collide = Animator.StringToHash("keyCollide");
    public static readonly int KeyReset = Animator.StringToHash("keyReset");

    /// <summary>One state machine per slot, in slot order.</summary>
    public Animator[] keys = [];

    /// <summary>The colour of each slot's dot, in slot order (white: a required key).</summary>
    public Color[] keyDots = [];

    /// <summary>Whether each slot holds its key: set when the flying key arrives, not at pickup.</summary>
    public bool[] filled = [];

    public Color transparent = new(1f, 1f, 1f, 0f);
    public Color white = new(1f, 1f, 1f, 1f);

    /// <summary>The key was touched in the level.</summary>
    public void KeyCollide(int k) => keys[k].SetTrigger(Collide);

    /// <summary>The flying key reached its slot.</summary>
    public void KeyGet(int k)
    {
        keys[k].SetTrigger(Get);
        if (k < filled.Length)
        {
            filled[k] = true;
        }
    }

    /// <summary>Whether slot <paramref name="k"/> holds its key.</summary>
    public bool IsFilled(int k) => k >= 0 && k < filled.Length && filled[k];

    /// <summary>Lights the first <paramref name="required"/> dots; the others stay as they are.</summary>
    public void SetKeyDots(int required)
    {
        for (int i = 0; i < required && i < keyDots.Length; i++)
        {
            keyDots[i] = white;
        }
    }

    /// <summary>Empties every slot and hides every dot.</summary>
    public void ResetKeys()
    {
        foreach (var key in keys)
        {
            key.SetTrigger(KeyReset);
        }

        for (int i = 0; i < keyDots.Length; i++)
        {
            keyDots[i] = transparent;
        }

        Array.Clear(filled);
    }
}
