using System.Globalization;
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.Audio;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Services;
using Quibbet.UI.Views;

namespace Quibbet.UI;

/// <summary>
/// Fills the menu's statistics panel and the completion panel's rank, and carries the scene's
/// volume sliders; found on the main camera object at each scene load.
/// </summary>
public class MenuDataGetter : Behaviour
{
    /// <summary>The share card's type line of a three-key marathon.</summary>
    public const string ThreeKeyText = "100% Completion";

    /// <summary>The share card's type line of an any-key marathon.</summary>
    public const string AnyKeyText = "Any% Completion";

    /// <summary>The rank last shown, and whether it was a marathon's.</summary>
    public LeaderboardRank? shownRank;

    public bool shownRankIsMarathon;

    /// <summary>The music volume slider (0 to 100) of the sound settings, when the scene has one.</summary>
    public Slider? musicSlider;

    /// <summary>The effects volume slider (0 to 100); an audio source on its object plays the test sound.</summary>
    public Slider? sfxSlider;

    /// <summary>The level's comic frame on the main camera, shown when this is created; its two pictures are scaled up on a thin screen by the level camera.</summary>
    public GameObject? comicFrame;

    /// <summary>The frame's shade along the view's top and bottom edges.</summary>
    public SpriteRenderer? comicFrameBlackTintSprite;

    /// <summary>The frame's ink rules along the view's top and bottom edges.</summary>
    public SpriteRenderer? comicFrameSprite;

    protected override void Awake()
    {
        if (comicFrame != null)
        {
            comicFrame.SetActive(true);
        }
    }

    /// <summary>Shows the player's rank on the completion panel.</summary>
    public virtual void SetRankInfo(LeaderboardRank rank, bool inMarathon)
    {
        shownRank = rank;
        shownRankIsMarathon = inMarathon;
    }

    /// <summary>
    /// Sets the sliders to run from 0 to 100 and to hand every change to the sound manager
    /// (the music slider to <see cref="SoundManager.UpdateMusicVolume"/>, the effects slider to
    /// <see cref="SoundManager.UpdateSFXVolume"/>), and gives the effects slider its test sound
    /// when it has none. The sound-settings panel calls this once its sliders are made.
    /// </summary>
    public void BindVolumeSliders()
    {
        Bind(musicSlider, static _ => SoundManager.Script?.UpdateMusicVolume());
        Bind(sfxSlider, static _ => SoundManager.Script?.UpdateSFXVolume());
        if (sfxSlider != null && sfxSlider.GetComponent<AudioSource>() == null && SoundManager.Script?.sfx?.menuGeneric is { } sample)
        {
            // The test sound: the generic menu tap, through the effects group like every effect.
            var test = sfxSlider.gameObject.AddComponent<AudioSource>();
            test.playOnAwake = false;
            test.clip = sample.clip;
            test.outputAudioMixerGroup = sample.outputAudioMixerGroup;
            test.volume = sample.volume;
        }
    }

    /// <summary>Fills the share card for a level: number and name, score and time, and the bests when there are any.</summary>
    public void SetLevelShareInfo(LevelData level, int shareScore, float shareTime, float shareFastestTime, int shareBestScore)
    {
        if (DataManager.shareCamera is not { } share)
        {
            return;
        }

        ViewKit.Show(share.regularContainer, true);
        ViewKit.Show(share.marathonContainer, false);
        Color color = level.number > Data.RegularLevelCount ? share.red : share.blue;
        SetText(share.levelNumber, string.Format(CultureInfo.InvariantCulture, "{0}-{1}", level.episode, level.number));
        if (share.levelNumber is not null)
        {
            share.levelNumber.color = color;
        }

        if (share.backgroundColor is not null)
        {
            share.backgroundColor.color = color;
        }

        SetText(share.levelName, LevelInfo.LevelInformationByEpisodeAndLevel(level.episode, level.number)?.Name ?? "");
        SetEnabled(share.fastestTimeHeader, shareFastestTime != 0f);
        SetEnabled(share.bestScoreHeader, shareBestScore != 0);
        SetText(share.bestScore, shareBestScore != 0 ? Math.Max(shareScore, shareBestScore).ToString(CultureInfo.InvariantCulture) : "");
        SetText(share.score, shareScore.ToString(CultureInfo.InvariantCulture));
        SetText(share.time, DataManager.FormatTime(shareTime, DataManager.timeType.sec));
        SetText(share.fastestTime, shareFastestTime != 0f ? DataManager.FormatTime(shareFastestTime, DataManager.timeType.sec) : "");
    }

    /// <summary>Fills the share card for a marathon: type, issues, time, best and medal, on red.</summary>
    public void SetMarathonShareInfo(MarathonData marathon, DataManager.Medal medal, float shareTime, float shareFastestTime)
    {
        if (DataManager.shareCamera is not { } share)
        {
            return;
        }

        ViewKit.Show(share.regularContainer, false);
        ViewKit.Show(share.marathonContainer, true);
        if (share.backgroundColor is not null)
        {
            share.backgroundColor.color = share.red;
        }

        SetText(share.marathonTime, DataManager.FormatTime(shareTime, DataManager.timeType.min));
        SetText(share.marathonFastestTime, shareFastestTime != 0f ? DataManager.FormatTime(shareFastestTime, DataManager.timeType.min) : "");
        SetEnabled(share.marathonFastestTimeHeader, shareFastestTime != 0f);
        ViewKit.Show(share.marathonIssue, !marathon.MultipleEpisodes);
        ViewKit.Show(share.marathonIssues, marathon.MultipleEpisodes);
        for (int i = 0; i < share.marathonEpisodeNumbers.Length; i++)
        {
            ViewKit.Show(share.marathonEpisodeNumbers[i], i == marathon.episode - 1);
        }

        SetText(share.marathonTypeText, marathon.AnyKey ? AnyKeyText : ThreeKeyText);
        if (share.marathonMedal is not null)
        {
            int m = (int)medal;
            share.marathonMedal.color = m >= 1 && m <= share.medalColors.Length ? share.medalColors[m - 1] : Color.clear;
        }
    }

    /// <summary>Shows the first <paramref name="keyCount"/> keys of the share card in white and hides the rest.</summary>
    public void UpdateShareKeys(int keyCount)
    {
        if (DataManager.shareCamera is not { } share)
        {
            return;
        }

        for (int i = 0; i < share.keys.Length; i++)
        {
            share.keys[i].color = Color.white;
            ViewKit.Show(share.keys[i].gameObject, i < keyCount);
        }
    }

    private static void SetText(Text? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }

    private static void SetEnabled(Text? label, bool on)
    {
        if (label is not null)
        {
            label.enabled = on;
        }
    }

    private static void Bind(Slider? slider, Action<float> handler)
    {
        if (slider == null)
        {
            return;
        }

        slider.minValue = 0f;
        slider.maxValue = SoundManager.MaxPercent;
        slider.onValueChanged.AddListener(handler);
    }
}
