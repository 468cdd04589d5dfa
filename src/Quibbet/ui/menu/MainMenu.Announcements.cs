using System.Collections;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;

namespace Quibbet.UI;

/// <summary>
/// The menu's first view and its unlock announcements: what the last finish unlocked (a bonus
/// section, a new episode, the assist button, the closing messages) plays once the iris has
/// opened, in that order, and each message is marked sent only once the player has seen it.
/// </summary>
public partial class MainMenu
{
    /// <summary>Seconds from the cover to the shelf when an announcement waits on the first menu of a run.</summary>
    public const float CoverToShelfSeconds = 0.35f;

    /// <summary>Seconds before a ribbon or a book is announced, and between the glide to a book and its unlock.</summary>
    public const float AnnouncementWaitSeconds = 1f;

    /// <summary>Speed multiplier per book of distance of the glide to a book being announced.</summary>
    public const float UnlockGlideSpeedPerBook = 0.0175f;

    /// <summary>Logged, with the dialogue scene's name, when an announcement or introduction plays.</summary>
    public const string AnnouncementLine = "Menu dialogue: ";

    /// <summary>Tag of the routine announcing episodes opened by the assist prices.</summary>
    public const string AssistUnlockTag = "unlockAssistUnlockedEpisodes";

    private static readonly WaitForSecondsRealtime s_coverToShelf = new(CoverToShelfSeconds);
    private static readonly WaitForSecondsRealtime s_announcementWait = new(AnnouncementWaitSeconds);

    /// <summary>Reads the unlock state, prepares every book and chooses the first view.</summary>
    public void SetUnlocks()
    {
        var progress = data;
        foreach (int episode in progress.UnlockedBonuses())
        {
            var book = GetBookScript(episode);
            if (progress.Queued(Messages.BonusUnlockString(episode)))
            {
                unlocking = true;
                bonusToUnlock = episode;
                book?.PrepareToUnlockRibbon();
            }
            else
            {
                book?.ShowRibbon();
            }
        }

        foreach (int episode in progress.UnlockedEpisodes())
        {
            if (episode == 1 || !progress.Queued(Messages.EpisodeUnlockString(episode)))
            {
                GetBookScript(episode)?.Unlock();
            }
            else
            {
                unlocking = true;
                episodeToUnlock = episode;
            }
        }

        if (DataManager.script is not { } manager || manager.initialLoad)
        {
            if (snap is not null)
            {
                // The shelf waits behind the cover with its books spread out.
                snap.JumpToPosition(0.5f);
                snap.SetAnchoredPositions(false);
            }

            return;
        }

        if (bonusToUnlock > 0 || episodeToUnlock > 0)
        {
            startClosed = true;
        }

        SetDefaultView(startClosed, manager.CurrentMarathon);
    }

    /// <summary>Shows the book of the last level played: open on its pages, or closed on the shelf.</summary>
    public void SetDefaultView(bool closed, MarathonData? fromMarathon)
    {
        var progress = data;
        int book = Math.Clamp(progress.currentEpisode, 1, Data.EpisodeCount);

        // A record may name an episode that is locked now (its keys spent elsewhere, a reset):
        // its pages stay shut and the shelf shows the closed book with its price.
        bool reachable = GetBookScript(book) is not { } script || script.isUnlocked;
        StartOnBook(book, progress.currentLevel > Data.RegularLevelCount, !closed && reachable, fromMarathon);
    }

    /// <summary>Puts the shelf on a book, and opens it on its level or bonus pages without animation.</summary>
    public void StartOnBook(int bookNumber, bool bonus, bool open, MarathonData? fromMarathon)
    {
        scroll?.gameObject.SetActive(true);
        inBonus = bonus;
        SetSelectedEpisode(bookNumber);
        snap?.JumpToBook(bookNumber);
        canOpenLevels = open;
        if (!open)
        {
            snap?.SetAnchoredPositions(false);
            OpenEpisodeSelect();
            return;
        }

        anim?.SetTrigger(ShowEpisodes);
        var book = GetBookScript(bookNumber);
        if (bonus)
        {
            book?.StaticOpenBonus();
            if (fromMarathon is not null)
            {
                OpenMarathonModal(fromMarathon.MultipleEpisodes);
                if (!fromMarathon.AnyKey)
                {
                    SwitchToThreeKey(); // back from a three-key marathon: its view
                }

                return;
            }
        }
        else
        {
            book?.StaticOpenLevel();
        }

        int level = Math.Clamp(data.currentLevel, 1, Data.LevelsPerEpisode);
        if (HasLevelModal)
        {
            OpenModal(level);
        }
        else
        {
            levelOnDeck = level;
        }
    }

    /// <summary>The opening iris's continuation: runs the announcements, then signs in (without waiting for them).</summary>
    public void StartAfterIris()
    {
        if (DataManager.script is { initialLoad: true })
        {
            CheckAssistModeAnimation();
            if (bonusToUnlock > 0 || episodeToUnlock > 0)
            {
                StartRoutine(_StartGameWithUnlock(), RoutinePhase.RealTime);
            }
        }

        if (bonusToUnlock > 0)
        {
            StartRoutine(_UnlockBonus(bonusToUnlock), RoutinePhase.RealTime);
        }
        else if (episodeToUnlock > 0)
        {
            StartRoutine(_UnlockEpisode(episodeToUnlock, false), RoutinePhase.RealTime);
        }
        else if (data.Queued(Messages.AllKeysCollected))
        {
            PlayDialogue(AllKeysCollectedScene, static () =>
            {
                data.MessageSent(Messages.AllKeysCollected, false);
                data.MessageSent(Messages.AllLevelsComplete, true);
            });
        }
        else if (data.Queued(Messages.AllLevelsComplete))
        {
            PlayDialogue(AllLevelsCompleteScene, static () => data.MessageSent(Messages.AllLevelsComplete, true));
        }

        StartAuthentication();
    }

    /// <summary>From the cover straight to the shelf, for an announcement on the first menu of a run.</summary>
    public IEnumerator _StartGameWithUnlock()
    {
        yield return s_coverToShelf;
        OpenEpisodeSelect();
    }

    /// <summary>Announces bonus section <paramref name="num"/>: its ribbon, then its dialogue (from the book).</summary>
    public IEnumerator _UnlockBonus(int num)
    {
        yield return s_announcementWait;
        GetBookScript(num)?.AnimateRibbon();
        Sound(MenuSounds.BonusUnlock);
    }

    /// <summary>After a bonus announcement: the pending episode, or the end of announcing.</summary>
    public void RibbonAnimationCallback()
    {
        if (episodeToUnlock > 0)
        {
            StartRoutine(_UnlockEpisode(episodeToUnlock, false), RoutinePhase.RealTime);
        }
        else
        {
            unlocking = false;
        }
    }

    /// <summary>Announces episode <paramref name="num"/>: the shelf glides to its book, which unlocks.</summary>
    public IEnumerator _UnlockEpisode(int num, bool skipInitialWait)
    {
        if (!skipInitialWait)
        {
            yield return s_announcementWait;
        }

        float speed = MathF.Max(Math.Abs(episodeToUnlock - bonusToUnlock) * UnlockGlideSpeedPerBook, UnlockGlideSpeedPerBook);
        snap?.LerpToBook(num, speed);
        yield return s_announcementWait;
        if (GetBookScript(num) is { } book)
        {
            book.Unlock();
        }
        else
        {
            unlocking = false;
        }
    }

    /// <summary>Reveals the cover's assist button after the first finished level.</summary>
    public void CheckAssistModeAnimation()
    {
        if (data.Queued(Messages.AssistModeAnimation))
        {
            anim?.SetBool(ShowAssistButton, true);
            data.MessageSent(Messages.AssistModeAnimation, true);
        }
    }

    /// <summary>
    /// Announces an episode that the assist prices opened, once the shelf is open; then marks the
    /// first level of every affordable episode unlocked.
    /// </summary>
    public IEnumerator _UnlockAssistUnlockedEpisodes(List<int> preUnlockCount)
    {
        while (_waitForAssistUnlocked)
        {
            yield return null;
        }

        var now = data.UnlockedEpisodes();
        if (now.Count != preUnlockCount.Count && now.Count > 0)
        {
            int n = now[^1];
            episodeToUnlock = n;
            bonusToUnlock = 0;
            StartRoutine(_UnlockEpisode(n, false), RoutinePhase.Frame);
        }

        if (DataManager.script is { } manager)
        {
            foreach (int episode in now)
            {
                var first = manager.LevelDataByEpisodeAndLevel(episode, 1);
                if (manager.LevelExists(first))
                {
                    first.unlocked = true;
                }
            }
        }
    }

    /// <summary>Plays a dialogue scene; without a player for it the scene counts as seen at once.</summary>
    public void PlayDialogue(string sceneName, Action ended)
    {
        Log.Info(AnnouncementLine + sceneName);
        if (dialogue is not null)
        {
            dialogue.Play(sceneName, ended);
        }
        else
        {
            ended();
        }
    }
}
