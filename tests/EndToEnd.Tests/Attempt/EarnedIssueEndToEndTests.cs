using System.Globalization;
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Raylib;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;
using Quibbet.Play.Art;
using Quibbet.Progress;
using Quibbet.UI;
using Quibbet.UI.Views;

namespace Quibbet.EndToEnd.Tests;

/// <summary>A record that has just earned the second issue, on the real executable: its announcement plays once. A class of its own, so it runs beside the other end-to-end walks.</summary>
public sealed class EarnedIssueEndToEndTests : AttemptEndToEndTests
{
    [Fact]
    public void A_record_that_has_just_earned_the_second_issue_sees_its_announcement_once()
    {
        string data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        var record = new Data();
        foreach (var info in LevelInfoFromContent())
        {
            record.levels.Add(new LevelData(info.level) { episode = info.episode, unlocked = info.episode == 1, completed = info.episode == 1 && info.level <= Data.RegularLevelCount, maxKeysCollected = info.episode == 1 ? Data.KeysPerLevel : 0 });
        }

        record.SentMessages.Add(Messages.IntroCutscene); // a player this far has seen the intro
        record.SentMessages.Add(Message1);
        record.MessageQueue.Add(Messages.EpisodeUnlockString(2));
        File.WriteAllBytes(Path.Combine(data, "save.dat"), RecordSerializer.Serialize(record));

        using var game = new GameProcess(_screen, ["--data-dir", data]);
        string line = MainMenu.AnnouncementLine + MainMenu.IssueIntroString(2);
        Assert.True(WaitFor(game, line, 1), "no announcement of the second issue\n" + game.errors);
        Thread.Sleep(StepMs);
        Key("Escape"); // skip the dialogue to its end, as read
        Assert.False(WaitFor(game, line, 2, StepMs), "announced twice\n" + game.errors);
        Key("Escape");
        Thread.Sleep(StepMs);
        Key("Escape");
        Assert.Equal(0, game.WaitForExit());
        var saved = RecordSerializer.DeserializeData(File.ReadAllBytes(Path.Combine(data, "save.dat")));
        Assert.True(saved.Sent(Messages.EpisodeUnlockString(2)));
        Assert.False(saved.Queued(Messages.EpisodeUnlockString(2)));
    }
}
