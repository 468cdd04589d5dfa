using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Progress;

namespace Quibbet.UI;

/// <summary>
/// A marathon slot on the bonus pages: the marathon of the selected episode, or of every episode
/// up to it (<see cref="multiple"/>). It shows the highest any-key and three-key medals when the
/// marathon can be run, and otherwise a lock with the reason. The marathon modal that a tap
/// opens comes with the modals; until it does the slots stay hidden (<see cref="MainMenu.HasMarathonModal"/>).
/// </summary>
public class MarathonSlotButton : ComicButton
{
    /// <summary>Colours of the medals, bronze, silver and gold; no medal is fully transparent.</summary>

    public bool multiple;
    public RectTransform? lockParent;
    public float lockPosition;
    public float episodeOneLockPosition;
    public GameObject? need5LockText;
    public GameObject? turnOffAssistLockText;
    public GameObject? needPriorLockText;
    public GameObject? contents;
    public GameObject? singleEpisodeContainer;
    public GameObject? multipleEpisodeContainer;
    public List<GameObject> singleEpisodeNumbers { get; } = [];
    public List<GameObject> multipleEpisodeNumbers { get; } = [];
    public Image? anyKeyMedal;
    public Image? threeKeyMedal;

    /// <summary>The three-key and any-key records shown.</summary>
    public MarathonData? marathon;

    public MarathonData? marathonAny;

    /// <summary>The slot's button (the slot itself).</summary>
    public Button button => this;

    private static int episode => MainMenu.script?.SelectedEpisode ?? 1;

    /// <summary>Level 25 of the selected episode is completed.</summary>
    public static bool Unlocked => Completed(episode, Data.LevelsPerEpisode);

    /// <summary>For the multiple slot: level 25 is completed in every earlier episode whose bonus section is open.</summary>
    public bool PriorUnlocked
    {
        get
        {
            if (!multiple)
            {
                return true;
            }

            for (int e = 1; e < episode; e++)
            {
                if (Completed(e, Data.RegularLevelCount) && !Completed(e, Data.LevelsPerEpisode))
                {
                    return false;
                }
            }

            return true;
        }
    }

    public bool Usable => !MainMenu.Settings.UsingAssist && Unlocked && (!multiple || PriorUnlocked);

    public bool Hide => multiple && episode == 1;

    protected override void Awake()
    {
        base.Awake();
        Views.ViewKit.Show(multipleEpisodeContainer, multiple);
        Views.ViewKit.Show(singleEpisodeContainer, !multiple);
    }

    public void SetData()
    {
        if (Usable)
        {
            Unlock();
        }
        else
        {
            Lock();
        }
    }

    public void CheckHideState() => Views.ViewKit.Show(gameObject, !Hide && MainMenu.HasMarathonModal);

    public void Lock()
    {
        CheckHideState();
        interactable = false;
        Views.ViewKit.Show(contents, false);
        Views.ViewKit.Show(lockParent?.gameObject, true);
        if (multiple)
        {
            bool explain = !PriorUnlocked && Unlocked && !MainMenu.Settings.UsingAssist;
            Views.ViewKit.Show(lockParent?.gameObject, explain);
            Views.ViewKit.Show(needPriorLockText, explain);
            return;
        }

        if (lockParent is not null)
        {
            var at = lockParent.anchoredPosition;
            lockParent.anchoredPosition = new Vector2(at.X, episode == 1 ? episodeOneLockPosition : lockPosition);
        }

        Views.ViewKit.Show(turnOffAssistLockText, Unlocked);
        Views.ViewKit.Show(need5LockText, !Unlocked);
    }

    public void Unlock()
    {
        CheckHideState();
        Views.ViewKit.Show(contents, true);
        Views.ViewKit.Show(lockParent?.gameObject, false);
        interactable = true;
        int e = episode;
        marathon = MainMenu.data.Marathon(e, multiple ? DataManager.MarathonType.threeKeyMultiple : DataManager.MarathonType.threeKeySingle);
        marathonAny = MainMenu.data.Marathon(e, multiple ? DataManager.MarathonType.anyKeyMultiple : DataManager.MarathonType.anyKeySingle);
        var numbers = multiple ? multipleEpisodeNumbers : singleEpisodeNumbers;
        for (int i = 0; i < numbers.Count; i++)
        {
            Views.ViewKit.Show(numbers[i], i == e - 1 || (multiple && i == 0));
        }

        if (multiple && e == 1)
        {
            return;
        }

        ShowMedal(anyKeyMedal, marathonAny);
        ShowMedal(threeKeyMedal, marathon);
    }

    /// <summary>The marathon's highest medal on <paramref name="image"/>; fully transparent for none.</summary>
    public static void ShowMedal(Image? image, MarathonData? record)
    {
        if (image is not null)
        {
            Play.Art.MedalArt.Show(image, MarathonModalInfo.MedalOf(record), record is { AnyKey: false });
        }
    }

    public void OpenMarathon()
    {
        if (MainMenu.script is { canOpenLevels: true } menu)
        {
            menu.OpenMarathonModal(multiple);
        }
    }

    public override void OnPointerClick(PointerEventData eventData) => OpenMarathon();

    public override void OnSubmit(BaseEventData eventData)
    {
        if (eventData.key != KeyCode.Space)
        {
            OpenMarathon();
        }
    }

    private static bool Completed(int e, int level) =>
        DataManager.script is { } manager && manager.LevelDataByEpisodeAndLevel(e, level) is { } record && manager.LevelExists(record) && record.completed;
}
