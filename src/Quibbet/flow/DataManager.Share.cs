using System.Collections;
using System.Globalization;
using Quibbet.Engine;
using Quibbet.Platform;
using Quibbet.Progress;
using Quibbet.UI;

namespace Quibbet.Flow;

/// <summary>Sharing a result: the share picture's name, its capture from the share card, the share texts and the hand-over.</summary>
public partial class DataManager
{
    public const string ShareTag = "share";
    public const string ScreenshotTag = "screenshot";

    /// <summary>A level's share picture: the data folder, episode and level number.</summary>
    public const string LevelScreenshotFormat = "{0}/QuibbetScoreShare_{1}-{2}.png";

    /// <summary>A marathon's share picture: the data folder, the marathon type's name and its episode.</summary>
    public const string MarathonScreenshotFormat = "{0}/QuibbetMarathonShare_{1}_{2}.png";

    /// <summary>Inserted into a share text for a new best.</summary>
    public const string NewBestSuffix = " new best";

    /// <summary>A level's share text: the new-best suffix, the score, episode and level.</summary>
    public const string LevelShareTextFormat = "I just got a{0} score of {1} on Level {2}-{3} in Quibbet! ";

    public const string ShareChooserTitle = "Select App To Share With";
    public const string ShareContentType = "image/*";

    /// <summary>Seconds between two looks for the share picture.</summary>
    public const float SharePollInterval = 0.25f;

    /// <summary>Ending of a share picture while it is being written: the picture's name appears only once it is whole.</summary>
    public const string ScreenshotTemporarySuffix = ".part";

    // Real time: the picture is written whatever the game's time scale (slow motion at the finish).
    private static readonly WaitForSecondsRealtime SharePollWait = new(SharePollInterval);

    // The capture under way gave up: sharing stops waiting for its picture.
    private bool _screenshotFailed;

    /// <summary>Where shares go; the HUD's share panel unless another was set.</summary>
    public static IShareSheet? nativeSharing
    {
        get => Run.nativeSharing ?? SharePanel.Script;
        set => Run.nativeSharing = value;
    }

    /// <summary>A level's share text.</summary>
    public static string LevelShareText(bool newBest, int score, int episode, int number) =>
        string.Format(CultureInfo.InvariantCulture, LevelShareTextFormat, newBest ? NewBestSuffix : "", score, episode, number);

    /// <summary>A marathon's share text.</summary>
    public static string MarathonShareText(bool newBest, float time, string title) =>
        "I just got a" + (newBest ? NewBestSuffix : "") + " time of " + FormatTime(time, timeType.min) + " on Speedrun " + title + " in Quibbet! ";

    /// <summary>Names the share picture of a level.</summary>
    public void SetScreenshot(int episode, int number) =>
        screenshot = string.Format(CultureInfo.InvariantCulture, LevelScreenshotFormat, DataFolder(), episode, number);

    /// <summary>Names the share picture of a marathon.</summary>
    public void SetScreenshot(MarathonData m) =>
        screenshot = string.Format(CultureInfo.InvariantCulture, MarathonScreenshotFormat, DataFolder(), m.Type.ToString(), m.episode);

    /// <summary>Draws the share card and writes it as PNG to <see cref="screenshot"/> over the next frames.</summary>
    public void TakeScreenshot()
    {
        Routines.Kill(ScreenshotTag);
        string? path = screenshot;
        DeleteScreenshotFile();
        _screenshotFailed = false;
        if (path is null || Run.shareCamera?.cam is not { targetTexture: { } } cam)
        {
            Log.Error(path is null ? "No share picture is named: nothing to capture." : "This scene has no share card: the share picture cannot be made.");
            _screenshotFailed = true;
            return;
        }

        cam.enabled = true;
        StartRoutine(CaptureScreenshot(cam, path), RoutinePhase.EndOfFrame, ScreenshotTag);
    }

    /// <summary>Shares the finished level's or marathon's result from the completion panel.</summary>
    public void ShareLevelComplete(bool ignoreBest)
    {
        if (_sharing || currentLevel is null)
        {
            return;
        }

        _sharing = true;
        bool newBest;
        string text;
        if (CurrentMarathon is { } marathon)
        {
            newBest = !ignoreBest && (previousBestMarathonTime == 0f || marathonTime < previousBestMarathonTime);
            text = MarathonShareText(newBest, marathonTime, marathon.Title);
            Run.dataGetter?.SetMarathonShareInfo(marathon, marathonMedal, marathonTime, previousBestMarathonTime);
        }
        else
        {
            newBest = !ignoreBest && previousBest < currentLevel.bestScore;
            text = LevelShareText(newBest, score, currentLevel.episode, currentLevel.number);
            Run.dataGetter?.UpdateShareKeys(levelKeys);
            Run.dataGetter?.SetLevelShareInfo(currentLevel, score, finishedTime, currentLevel.fastestTime, previousBest);
        }

        Share(text);
    }

    /// <summary>Captures the share picture and hands it with <paramref name="text"/> to the share sheet once it is written.</summary>
    public void Share(string text)
    {
        _sharing = true;
        Routines.Kill(ShareTag);
        StartRoutine(ShareWhenWritten(text), RoutinePhase.Frame, ShareTag);
    }

    private IEnumerator ShareWhenWritten(string text)
    {
        LevelUI.Script?.ShowWaitingIndicator();
        TakeScreenshot();
        string? path = screenshot;
        while (path is null || !File.Exists(path))
        {
            if (_screenshotFailed)
            {
                // Waiting on would keep the indicator up for ever: say so instead.
                LevelUI.Script?.HideWaitingIndicator();
                _sharing = false;
                SharePanel.Script?.ShowFailure(SharePanel.NoPictureText);
                yield break;
            }

            yield return SharePollWait;
        }

        yield return null;
        if (nativeSharing is { } sheet)
        {
            sheet.Share(text, path, true, ShareChooserTitle, ShareContentType);
        }
        else
        {
            Log.Error("There is no share panel to share with.");
        }

        LevelUI.Script?.HideWaitingIndicator();
        _sharing = false;
    }

    private IEnumerator CaptureScreenshot(Engine.Rendering.Camera cam, string path)
    {
        // At the end of this frame the card has been drawn into the camera's picture.
        yield return null;
        Engine.Rendering.Texture2D picture;
        try
        {
            picture = cam.targetTexture!.ReadPixels();
        }
        finally
        {
            cam.enabled = false;
        }

        yield return null;
        string temporary = path + ScreenshotTemporarySuffix;
        try
        {
            File.WriteAllBytes(temporary, picture.EncodeToPNG());
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Writing the share picture failed: {e.Message}");
            _screenshotFailed = true;
            TryDelete(temporary);
        }

        yield return null;
    }

    private static string DataFolder() => Application.persistentDataPath.TrimEnd('/', '\\');

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale partial picture is replaced by the next capture.
        }
    }
}
