using System.Collections;
using System.Numerics;
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Resources;
using Quibbet.Engine.UI;
using Quibbet.Play;

namespace Quibbet.Story;

/// <summary>
/// Plays the story dialogues over the menu: the speaker's portrait on the left or the right, a
/// speech bubble with the line, a tap on the background for the next line; after the last line the
/// overlay hides, the caller's callback runs and the music goes back to the track that played
/// before. Scenes and characters are data (<c>content/Scenes</c>, <c>content/Characters</c>),
/// checked when loaded: a line naming a missing character or an emotion outside the eight is
/// reported and left out, and a scene without lines is reported and, when started, ends at once.
/// </summary>
public class DialogueSystem : Behaviour, UI.IMenuDialogue
{
    /// <summary>Text size classes of a line.</summary>
    public enum FontSize
    {
        Regular = 0,
        Small = 1,
        Large = 2,
    }

    /// <summary>Bubble outlines.</summary>
    public enum BubbleShape
    {
        Ellipse = 0,
        Cloud = 1,
        Burst = 2,
    }

    /// <summary>A forced side for a new speaker.</summary>
    public enum InterjectionType
    {
        None = 0,
        Left = 1,
        Right = 2,
    }

    /// <summary>A caller's continuation, run once when a scene ends.</summary>
    public delegate void AfterDialogue();

    public const string AssistModeIntroString = "ASSIST MODE INTRO";
    public const string AssistLowerKeyReqInfoString = "ASSIST LOWER KEY REQ INFO";
    public const string AssistLowerKeyReqWarningString = "ASSIST LOWER KEY REQ WARNING";
    public const string AllLevelsCompleteString = "ALL LEVELS COMPLETE";
    public const string AllKeysCollectedString = "ALL KEYS COLLECTED";
    public const string SpeedrunIntroString = "SPEEDRUN INTRO";

    /// <summary>Resource folders of the scenes and the characters.</summary>
    public const string ScenesFolder = "Scenes";

    public const string CharactersFolder = "Characters";

    /// <summary>Line spacing given to every dialogue label, in hundredths of a line (−18: lines 18 % closer).</summary>
    public const float Leading = -18.0f;

    /// <summary>Multiplier of a size class's value.</summary>
    public const float FontSizeFactor = 1.11f;

    /// <summary>Canvas reference units per unit of a size class (a regular line is 0.8 × 1.11 × this).</summary>
    public const float FontUnit = 56f;

    /// <summary>Scale of the bubble container over its orientation (the canvas is laid out in reference units).</summary>
    public const float BubbleScale = 1f;

    public static readonly int SystemShow = Animator.StringToHash("Show_Dialogue");
    public static readonly int SystemHide = Animator.StringToHash("Hide_Dialogue");
    public static readonly int SystemEndButton = Animator.StringToHash("Show_End_Button");
    public static readonly int CharacterShow = Animator.StringToHash("Show_Character");
    public static readonly int Ellipse = Animator.StringToHash("Ellipse");
    public static readonly int Cloud = Animator.StringToHash("Cloud");
    public static readonly int Burst = Animator.StringToHash("Burst");
    public static readonly int NewSpeaker = Animator.StringToHash("NewSpeaker");
    public static readonly int NewEntry = Animator.StringToHash("NextEntry");
    public static readonly int EndDialogue = Animator.StringToHash("EndDialogue");
    public static readonly int CharacterBounce = Animator.StringToHash("CharacterBounce");

    /// <summary>Text sizes by <see cref="FontSize"/>.</summary>
    public float[] _fontSizeList = [0.8f, 0.6f, 1.0f];

    /// <summary>Seconds of real time after an advance during which taps are ignored.</summary>
    public float advanceButtonCooldownTimer;

    public float nonDialogueMusicFadeOutSpeed = 1.0f;
    public float dialogueMusicFadeInSpeed = 0.25f;
    public float dialogueMusicFadeOutSpeed = 1.0f;
    public float nonDialogueMusicFadeInSpeed = 0.25f;

    public Vector3 _regularScale = new(1f, 1f, 1f);
    public Vector3 _flippedScale = new(-1f, 1f, 1f);

    /// <summary>The overlay's state machine (show, hide, end button).</summary>
    public Animator? anim;

    /// <summary>The bubble's rectangle and state machine.</summary>
    public RectTransform? dialogueBubbleContainer;

    public Animator? bubbleAnim;

    /// <summary>Labels that all show the line, and their rectangles.</summary>
    public List<Text> dialogueTexts = [];

    public List<RectTransform> dialogueTextTransforms = [];

    /// <summary>The two portrait slots.</summary>
    public Image? leftCharImage;

    public Image? rightCharImage;

    public Animator? leftCharAnim;

    public Animator? rightCharAnim;

    /// <summary>The bubble's picture (drawn by the overlay's view).</summary>
    public Image? dialogueBubbleRoot;

    private List<DialogueScene> _sceneList = [];
    private List<DialogueCharacter> _characterList = [];
    private DialogueScene? _currentScene;
    private int _currentEntryIndex;
    private DialogueCharacter? _currentCharacter;
    private bool _currentCharacterOnRight;
    private bool _running;
    private bool _advanceCooldown;
    private bool _inert;
    private Image? _characterImage;
    private Animator? _characterAnim;
    private Animator? _otherAnim;
    private MusicManager.Tracks _pausedTrack;
    private AfterDialogue? _afterDialogueCallback;

    /// <summary>The registered dialogue system of this thread's run (the first live one).</summary>
    public static DialogueSystem? Script
    {
        get => Flow.GameRun.current.dialogue is { isDestroyed: false } s ? s : null;
        set => Flow.GameRun.current.dialogue = value;
    }

    public static string IssueIntroString(int issue) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"ISSUE {issue} INTRO");

    public static string BonusUnlockString(int bonus) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"BONUS {bonus} UNLOCKED");

    /// <summary>The loaded scenes, in the order the resource store gave them.</summary>
    public IReadOnlyList<DialogueScene> scenes => _sceneList;

    /// <summary>The loaded characters, by ascending number.</summary>
    public IReadOnlyList<DialogueCharacter> characters => _characterList;

    /// <summary>The scene on screen, or null.</summary>
    public DialogueScene? currentScene => _running ? _currentScene : null;

    /// <summary>A scene is on screen.</summary>
    public bool running => _running;

    /// <summary>The speaker shown, or null.</summary>
    public DialogueCharacter? currentCharacter => _currentCharacter;

    /// <summary>The portrait slot in use.</summary>
    public Image? characterImage => _characterImage;

    /// <summary>Taps are being ignored after an advance.</summary>
    public bool advanceCooldown => _advanceCooldown;

    public int currentEntryIndex => _currentEntryIndex;

    public DialogueEntry? CurrentEntry =>
        _currentScene != null && _currentEntryIndex < _currentScene.entryList.Count ? _currentScene.entryList[_currentEntryIndex] : null;

    public bool CurrentEntryIsLastInScene => _currentScene == null || _currentEntryIndex + 1 >= _currentScene.entryList.Count;

    public bool CharacterOnRight => CurrentEntry is { interjection: not InterjectionType.None } e ? e.interjection == InterjectionType.Right : _currentCharacterOnRight;

    public bool UseMusic => _currentScene is { useDialogueMusic: true } && _pausedTrack != MusicManager.Tracks.Dialogue;

    /// <summary>Uses <paramref name="scenes"/> and <paramref name="characters"/> instead of the content (tests, tools), checked as loaded data is.</summary>
    public void SetData(IEnumerable<DialogueScene> scenes, IEnumerable<DialogueCharacter> characters)
    {
        _characterList = characters.OrderBy(static c => c.characterNumber).ToList();
        _sceneList = scenes.ToList();
        Check();
    }

    public void StartScene(string sceneName)
    {
        var scene = GetSceneByName(sceneName);
        if (scene == null)
        {
            Log.Error("Dialogue scene name (" + sceneName + ") does not exist!");
            return;
        }

        StartScene(scene);
    }

    public void StartScene(string sceneName, AfterDialogue cb)
    {
        _afterDialogueCallback = cb;
        StartScene(sceneName);
    }

    public void StartScene(int sceneIndex)
    {
        if (sceneIndex < 0 || sceneIndex >= _sceneList.Count)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Dialogue scene number ({0}) does not exist!", sceneIndex));
            return;
        }

        StartScene(_sceneList[sceneIndex]);
    }

    public void StartScene(DialogueScene scene)
    {
        if (_inert)
        {
            Script?.StartScene(scene);
            return;
        }

        if (scene.entryList.Count == 0)
        {
            // Nothing to show: the caller's continuation still runs, so the game goes on.
            Log.Error($"Dialogue scene ({scene.sceneName}) has no lines.");
            RunCallback();
            return;
        }

        _currentEntryIndex = 0;
        _currentCharacter = null;
        _running = true;
        _characterAnim?.SetBool(CharacterShow, true);
        _currentCharacterOnRight = true;
        _currentScene = scene;
        var music = MusicManager.script;
        _pausedTrack = music?.selectedTrack ?? MusicManager.Tracks.Menu;
        if (music != null && _pausedTrack != MusicManager.Tracks.Dialogue && scene.useDialogueMusic)
        {
            music.SwitchTrackWithFade(MusicManager.Tracks.Dialogue, true, nonDialogueMusicFadeOutSpeed, dialogueMusicFadeInSpeed);
        }

        anim?.SetTrigger(SystemShow);
        ShowEntry();
    }

    public void BackgroundButtonClick()
    {
        if (!_running)
        {
            return;
        }

        if (CurrentEntryIsLastInScene)
        {
            EndScene();
        }
        else
        {
            AdvanceScene();
        }
    }

    public void AdvanceScene()
    {
        if (!_running || _advanceCooldown || CurrentEntryIsLastInScene)
        {
            return;
        }

        _currentEntryIndex++;
        ShowEntry();
        StartRoutine(Cooldown(), RoutinePhase.RealTime);
    }

    public void EndScene()
    {
        anim?.SetTrigger(SystemHide);
        bubbleAnim?.SetTrigger(EndDialogue);
        _characterAnim?.SetBool(CharacterShow, false);
        _running = false;
        RunCallback();
        var music = MusicManager.script;
        if (music != null && _currentScene is { useDialogueMusic: true } && _pausedTrack != MusicManager.Tracks.Dialogue)
        {
            music.SwitchTrackWithFade(_pausedTrack, false, dialogueMusicFadeOutSpeed, nonDialogueMusicFadeInSpeed);
        }
    }

    /// <inheritdoc />
    public bool playing => _running;

    /// <inheritdoc />
    public string? current => currentScene?.sceneName;

    /// <summary>
    /// The menu's announcements: plays the scene with <paramref name="ended"/> as its callback. A
    /// scene that does not exist is logged and counts as seen at once, so the menu goes on.
    /// </summary>
    public void Play(string sceneName, Action ended)
    {
        if (GetSceneByName(sceneName) == null)
        {
            Log.Error("Dialogue scene name (" + sceneName + ") does not exist!");
            ended();
            return;
        }

        StartScene(sceneName, () => ended());
    }

    /// <summary>Ends the scene on screen as if read to its end (the menu's skip).</summary>
    public void Skip()
    {
        if (_running)
        {
            EndScene();
        }
    }

    public DialogueScene? GetSceneByName(string name)
    {
        foreach (var scene in _sceneList)
        {
            if (string.Equals(scene.sceneName, name, StringComparison.OrdinalIgnoreCase))
            {
                return scene;
            }
        }

        return null;
    }

    public DialogueCharacter? GetCharacter(int number)
    {
        foreach (var c in _characterList)
        {
            if (c.characterNumber == number)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The character with this motion-comic key, or null.</summary>
    public DialogueCharacter? GetCharacter(string key)
    {
        foreach (var c in _characterList)
        {
            if (string.Equals(c.key, key, StringComparison.OrdinalIgnoreCase))
            {
                return c;
            }
        }

        return null;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (Script != null && Script != this)
        {
            _inert = true;
            return;
        }

        Script = this;
        _sceneList = [.. Resources.LoadAll<DialogueScene>(ScenesFolder)];
        _characterList = [.. Resources.LoadAll<DialogueCharacter>(CharactersFolder).OrderBy(static c => c.characterNumber)];
        Check();
        foreach (var label in dialogueTexts)
        {
            label.lineSpacing = 1f + (Leading / 100f);
        }

        _characterImage = rightCharImage;
        _characterAnim = rightCharAnim;
        _otherAnim = leftCharAnim;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Flow.GameRun.current.dialogue == this)
        {
            Flow.GameRun.current.dialogue = null;
        }
    }

    /// <summary>Reports and leaves out lines that name a missing character or an emotion outside the eight; reports scenes without lines.</summary>
    private void Check()
    {
        foreach (var scene in _sceneList)
        {
            scene.entryList ??= [];
            for (int i = scene.entryList.Count - 1; i >= 0; i--)
            {
                var entry = scene.entryList[i];
                string? fault = entry == null ? "is empty"
                    : GetCharacter(entry.character) == null ? $"names character {entry.character}, which does not exist"
                    : !Enum.IsDefined(entry.emotion) ? $"asks for emotion {(int)entry.emotion}, which is none of the eight"
                    : !Enum.IsDefined(entry.messageSize) || !Enum.IsDefined(entry.bubbleShape) || !Enum.IsDefined(entry.interjection) ? "has a size, bubble or side that does not exist"
                    : null;
                if (fault != null)
                {
                    Log.Error($"Dialogue scene ({scene.sceneName}) line {i + 1} {fault}; it is left out.");
                    scene.entryList.RemoveAt(i);
                }
            }

            if (scene.entryList.Count == 0)
            {
                Log.Error($"Dialogue scene ({scene.sceneName}) has no lines.");
            }
        }
    }

    private void ShowEntry()
    {
        var entry = CurrentEntry!;
        float size = _fontSizeList[(int)entry.messageSize] * FontSizeFactor * FontUnit;
        foreach (var label in dialogueTexts)
        {
            label.text = entry.message;
            label.fontSize = size;
        }

        if (bubbleAnim != null)
        {
            bubbleAnim.SetBool(Burst, entry.bubbleShape == BubbleShape.Burst && entry.HasMessage);
            bubbleAnim.SetBool(Ellipse, entry.bubbleShape == BubbleShape.Ellipse && entry.HasMessage);
            bubbleAnim.SetBool(Cloud, entry.bubbleShape == BubbleShape.Cloud && entry.HasMessage);
            bubbleAnim.SetTrigger(NewEntry);
        }

        PlaySounds.Play(nameof(SFXManager.menuDialogueBubbleAppear));
        var speaker = GetCharacter(entry.character);
        bool change = _currentCharacter != speaker;
        bubbleAnim?.SetBool(NewSpeaker, change);
        if (change)
        {
            SwitchCharacter(entry);
        }
        else
        {
            _characterAnim?.SetTrigger(CharacterBounce);
        }

        if (_characterImage != null && _currentCharacter != null)
        {
            _characterImage.sprite = _currentCharacter.GetSprite(entry.emotion);
        }

        if (CurrentEntryIsLastInScene)
        {
            anim?.SetTrigger(SystemEndButton);
        }
    }

    private void SwitchCharacter(DialogueEntry entry)
    {
        bool right;
        if (entry.interjection != InterjectionType.None)
        {
            right = entry.interjection == InterjectionType.Right;
        }
        else
        {
            _currentCharacterOnRight = !_currentCharacterOnRight;
            right = _currentCharacterOnRight;
        }

        var scale = right ? _flippedScale : _regularScale;
        if (dialogueBubbleContainer != null)
        {
            dialogueBubbleContainer.localScale = scale * BubbleScale;
        }

        foreach (var t in dialogueTextTransforms)
        {
            t.localScale = scale;
        }

        _currentCharacter = GetCharacter(entry.character);
        _characterImage = right ? rightCharImage : leftCharImage;
        _characterAnim = right ? rightCharAnim : leftCharAnim;
        _otherAnim = right ? leftCharAnim : rightCharAnim;
        _characterAnim?.SetBool(CharacterShow, true);
        _otherAnim?.SetBool(CharacterShow, false);
    }

    /// <summary>Whether the portrait slot on the right is the one in use.</summary>
    public bool speakerOnRight => _characterImage != null && _characterImage == rightCharImage;

    private void RunCallback()
    {
        var cb = _afterDialogueCallback;
        _afterDialogueCallback = null;
        if (cb != null)
        {
            try
            {
                cb();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private IEnumerator Cooldown()
    {
        _advanceCooldown = true;
        yield return new WaitForSecondsRealtime(advanceButtonCooldownTimer);
        _advanceCooldown = false;
    }
}
