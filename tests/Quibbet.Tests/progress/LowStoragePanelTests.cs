/*
 * Follows the low-storage warning from a failed save, through the retry, to its closing. Free
 * space is set on the fixture's platform, Storage reacts to each save, and RunFrames moves the
 * game's clock through its two waits: one before the retry saves and one before the panel goes
 * away. A recording panel captures what Storage tells the display, and the last test uses the
 * drawn panel instead. During closing, lowStorageShown is already false while lowStorageFlag stays
 * true.
 */
using Quibbet.Engine;
using Quibbet.Progress;

namespace Quibbet.Tests.Progress;

public sealed class LowStoragePanelTests : IDisposable
{
    private const string Shown = "Low memory - space needed";
    private const string Retry = "Attempting to save after storage change.";
    private const string Freed = "Enough storage freed up, save successful.";

    private readonly GameFixture _game = new();
    private readonly Storage _storage;
    private readonly RecordingPanel _panel = new();

    public LowStoragePanelTests()
    {
        _storage = new GameObject("Storage").AddComponent<Storage>();
        _storage.panel = _panel;
        // Cleared after Storage has started, so messages from setup cannot upset the log counts
        // and the empty-log check.
        _game.host.log.Clear();
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_successful_save_while_the_panel_is_hidden_logs_and_changes_nothing()
    {
        Assert.True(Storage.SaveData());
        _game.host.RunFrames(60);

        Assert.Empty(_game.host.log.entries);
        Assert.Empty(_panel.calls);
        Assert.False(_storage.lowStorageShown);
    }

    [Fact]
    public void Too_little_space_shows_the_panel_with_try_again()
    {
        // Throughout these tests 5 MB is too little to save and 500 MB is enough.
        _game.platform.freeMegabytes = 5;
        Storage.SaveData();

        Assert.True(_storage.lowStorageShown);
        Assert.Equal((true, false, "Try Again"), (_storage.lowStorageFlag, _storage.savingFlag, _storage.warningButtonText));
        // The order matters here: message and button text are set before the panel is shown, so it
        // does not appear with old wording.
        Assert.Equal([$"message {Storage.LowStorageMessage}", "text Try Again", "LowStorage True", "Saving False"], _panel.calls);
        Assert.Equal(1, _game.CountLogged(Shown));
    }

    [Fact]
    public void A_retry_after_freeing_space_waits_half_a_second_saves_both_and_closes_with_saved()
    {
        _game.platform.freeMegabytes = 5;
        Storage.SaveData();
        _game.platform.freeMegabytes = 500;

        _storage.AttemptSave();
        Assert.Equal((true, "Saving..."), (_storage.savingFlag, _storage.warningButtonText));
        // 20 frames are short of the half second, so nothing is written yet; the 15 after them
        // pass it.
        _game.host.RunFrames(20);
        Assert.False(File.Exists(_game.savePath));

        _game.host.RunFrames(15);
        Assert.True(File.Exists(_game.savePath));
        Assert.True(File.Exists(_game.settingsPath));
        Assert.Equal("Saved", _storage.warningButtonText);
        // The save has succeeded, but the flag holds the panel open with "Saved" until the second
        // wait ends.
        Assert.True(_storage.lowStorageFlag);
        Assert.False(_storage.lowStorageShown);

        _game.host.RunFrames(35);
        Assert.Equal((false, false), (_storage.lowStorageFlag, _storage.savingFlag));
        Assert.Equal(1, _game.CountLogged(Freed));
        Assert.Equal(1, _panel.calls.Count(c => c == "text Saved"));
    }

    [Fact]
    public void Pressing_the_button_twice_quickly_runs_one_retry()
    {
        _game.platform.freeMegabytes = 5;
        Storage.SaveData();
        int queries = _game.platform.freeSpaceQueries;

        _storage.AttemptSave();
        _game.host.RunFrames(10);
        _storage.AttemptSave();
        _game.host.RunFrames(60);

        // One retry saves progress and settings, which accounts for two log entries and two
        // free-space queries. If the second press had started its own retry, there would be four
        // of each.
        Assert.Equal(2, _game.CountLogged(Retry));
        Assert.Equal(queries + 2, _game.platform.freeSpaceQueries);
    }

    [Fact]
    public void A_retry_that_still_fails_shows_the_warning_again()
    {
        _game.platform.freeMegabytes = 5;
        Storage.SaveData();
        _storage.AttemptSave();
        _game.host.RunFrames(40);

        Assert.True(_storage.lowStorageShown);
        Assert.Equal((true, false, "Try Again"), (_storage.lowStorageFlag, _storage.savingFlag, _storage.warningButtonText));
        Assert.Equal(0, _game.CountLogged(Freed));
    }

    [Fact]
    public void A_save_that_fails_while_the_panel_is_closing_keeps_it_shown()
    {
        // Fail, succeed (the panel starts closing), fail again before it has gone.
        _game.platform.freeMegabytes = 5;
        Storage.SaveData();
        _game.platform.freeMegabytes = 500;
        Storage.SaveData();
        Assert.Equal("Saved", _storage.warningButtonText);
        // Ten frames are well inside the closing wait, so the next failure arrives while the close
        // is still pending.
        _game.host.RunFrames(10);
        _game.platform.freeMegabytes = 5;
        Storage.SaveData();

        // Runs well past the moment the pending close would have hidden the panel, so a close that
        // was not called off would show up here.
        _game.host.RunFrames(60);

        Assert.True(_storage.lowStorageShown);
        Assert.Equal((true, false, "Try Again"), (_storage.lowStorageFlag, _storage.savingFlag, _storage.warningButtonText));
        Assert.Equal("LowStorage True", _panel.calls.Last(c => c.StartsWith("LowStorage", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_panel_stays_while_a_record_is_still_unwritten()
    {
        // The progress file cannot be written; the settings file can.
        Directory.CreateDirectory(_game.savePath + AccessData.TemporarySuffix);
        Assert.False(Storage.SaveData());
        Assert.True(Storage.SaveSettings());
        // The settings save succeeded, but progress is still unwritten, so one good save is not
        // enough to dismiss the warning.
        Assert.True(_storage.lowStorageShown);

        Directory.Delete(_game.savePath + AccessData.TemporarySuffix);
        Assert.True(Storage.SaveData());
        Assert.False(_storage.lowStorageShown);
        // The success message appears once, for the save that cleared the last failure, and not
        // for the settings save before it.
        Assert.Equal(1, _game.CountLogged(Freed));
    }

    [Fact]
    public void Both_waits_count_game_time_and_stand_still_while_time_is_frozen()
    {
        _game.platform.freeMegabytes = 5;
        Storage.SaveData();
        _game.platform.freeMegabytes = 500;
        // With a time scale of zero, frames still run but game time stands still, so even 120 of
        // them finish neither wait.
        Time.timeScale = 0f;

        _storage.AttemptSave();
        _game.host.RunFrames(120);
        Assert.False(File.Exists(_game.savePath));

        // The retry's wait picks up again once time moves, and 35 frames complete it. Time is then
        // frozen a second time to test the closing wait in the same way.
        Time.timeScale = 1f;
        _game.host.RunFrames(35);
        Assert.True(File.Exists(_game.savePath));
        Assert.True(_storage.lowStorageFlag);

        Time.timeScale = 0f;
        _game.host.RunFrames(120);
        Assert.True(_storage.lowStorageFlag);
        Time.timeScale = 1f;
        _game.host.RunFrames(35);
        Assert.False(_storage.lowStorageFlag);
    }

    [Fact]
    public void The_drawn_panel_shows_the_warning_and_its_button_retries()
    {
        var drawn = LowStoragePanel.Create(_storage.transform);
        // Takes the place of the recording panel, so Storage now drives the real text and button.
        _storage.panel = drawn;
        Assert.False(drawn.shown);

        _game.platform.freeMegabytes = 5;
        Storage.SaveData();
        Assert.True(drawn.shown);
        Assert.Equal("Try Again", drawn.warningButtonText!.text);

        _game.platform.freeMegabytes = 500;
        drawn.button!.Press();
        Assert.Equal("Saving...", drawn.warningButtonText.text);
        // The button is disabled for the whole retry and usable again only after the panel has
        // closed.
        Assert.False(drawn.button.interactable);

        _game.host.RunFrames(35);
        Assert.Equal("Saved", drawn.warningButtonText.text);
        Assert.True(drawn.shown);
        _game.host.RunFrames(35);
        Assert.False(drawn.shown);
        Assert.True(drawn.button.interactable);
        Assert.True(File.Exists(_game.savePath));
    }

    /// <summary>
    /// Keeps each call as text in the order received, so tests can check both the values and their
    /// sequence. Booleans are written as "True" and "False".
    /// </summary>
    private sealed class RecordingPanel : ILowStoragePanel
    {
        public List<string> calls { get; } = [];

        public void SetLowStorage(bool shown) => calls.Add($"LowStorage {shown}");

        public void SetSaving(bool saving) => calls.Add($"Saving {saving}");

        public void SetButtonText(string text) => calls.Add($"text {text}");

        public void SetMessage(string text) => calls.Add($"message {text}");
    }
}
