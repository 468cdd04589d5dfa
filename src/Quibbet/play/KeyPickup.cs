using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Physics;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;
using Quibbet.UI;

namespace Quibbet.Play;

/// <summary>
/// A key lying in the level. The ball takes it by touching it while under control: the key
/// twinkles away, the game manager counts it, the gate checks its lock, and a flying copy
/// (<see cref="KeyFairyFerry"/>) carries it to its slot in the HUD (in a game that shows nothing
/// the slot fills at once). A key is taken once.
/// </summary>
public class KeyPickup : Behaviour
{
    /// <summary>Tag of every key's object.</summary>
    public const string KeyTag = "Key";

    public static readonly int Collected = Animator.StringToHash("Collected");

    /// <summary>Scale of keys with the big-keys assist on.</summary>
    public static readonly Vector3 AssistScale = new(1.5f, 1.5f, 1f);

    public bool collected;

    /// <summary>The sparkle played at collection.</summary>
    public ParticleSystem? twinkle;

    /// <summary>The flying copy's template.</summary>
    public GameObject? KeyFairyFerryTemplate;

    public Animator? animator;

    /// <summary>Name of the key sound played for the count reached (keyCollected1, 2 or 3).</summary>
    public string? lastSound;

    protected override void Start()
    {
        animator ??= GetComponent<Animator>();
        var manager = DataManager.script;
        if (manager is not null && DataManager.GameSettings.AssistBigKeys && !manager.replayMode)
        {
            transform.localScale = AssistScale;
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Touch(other);

    protected override void OnTriggerStay2D(Collider2D other) => Touch(other);

    protected override void Update()
    {
        if (collected && (twinkle is null || !twinkle.isAlive))
        {
            RemoveKey();
        }
    }

    /// <summary>Takes the key: counted, the gate checked, the ferry sent to the HUD.</summary>
    public void CollectKey()
    {
        var ball = DataManager.player;
        collected = true;

        // The key leaves the physics world in this step; its object goes when its twinkle ends,
        // at a frame that depends on the frame rate, and must not change the simulation then.
        if (GetComponent<Collider2D>() is { } area)
        {
            area.enabled = false;
        }

        animator?.SetTrigger(Collected);
        twinkle?.Play();
        var manager = DataManager.script;
        manager?.UpdateKeys();
        int keys = manager?.levelKeys ?? 1;
        lastSound = keys switch
        {
            1 => PlaySounds.KeyCollected1,
            2 => PlaySounds.KeyCollected2,
            _ => PlaySounds.KeyCollected3,
        };
        PlaySounds.Play(lastSound);
        DataManager.finishGate?.CheckLock();
        if (KeyFairyFerryTemplate is not null && ball is not null && EngineHost.Current.presents)
        {
            var ferry = Instantiate(KeyFairyFerryTemplate);
            ferry.transform.position = ball.transform.position;
            ferry.transform.angle = 0f;
            ferry.SetActive(true);
            ferry.GetComponent<KeyFairyFerry>()?.GoTo(transform.position, keys - 1);
        }
        else if (LevelUI.Script?.keys is { } row && keys - 1 >= 0 && keys - 1 < row.keys.Length)
        {
            // Nothing flies (or nobody would see it fly): the slot fills at once.
            row.KeyGet(keys - 1);
        }
    }

    /// <summary>Hides the key's object.</summary>
    public void RemoveKey() => gameObject.SetActive(false);

    private void Touch(Collider2D other)
    {
        if (collected || !other.gameObject.CompareTag(Player.PlayerTag))
        {
            return;
        }

        if (DataManager.player is not { } ball || ball.controlDisabled)
        {
            return;
        }

        CollectKey();
    }
}
