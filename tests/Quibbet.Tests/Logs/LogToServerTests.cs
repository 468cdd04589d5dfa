/*
 * Checks that log entries reach the log server as posted forms, that they stay back when
 * forwarding is switched off, and that a dead server causes no further logging. Start hands
 * LogToServer a sender built on the recording handler, so the tests read what would have been
 * posted from that handler's bodies. Sending finishes in the background, so a test logs first,
 * then polls with WaitFor or sleeps, and only then asserts.
 */
using Quibbet.Engine;
using Quibbet.Services.Logs;

namespace Quibbet.Tests.Logs;

public sealed class LogToServerTests : IDisposable
{
    private readonly GameFixture _game = new();
    private readonly RecordingHandler _handler = new();

    public void Dispose() => _game.Dispose();

    // Waits on this thread: the engine host belongs to it, so a test here never awaits.
    private static void WaitFor(Func<bool> condition)
    {
        // The limit turns a lost request into a failed test after ten seconds instead of an
        // endless loop.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting");
            Thread.Sleep(20);
        }
    }

    private LogToServer Start(LogServerSettings? settings = null, bool standalone = true)
    {
        // Must come before the component is activated below. The factory keeps the real LogSender
        // but gives it a fixed clock and the recording handler, so nothing goes over the network.
        LogToServer.UseSettings(
            settings ?? LogServerSettings.Default with { secretKey = "kept-secret" },
            (s, identity) => new LogSender(new Uri(s.server), identity, () => 1_798_000_000, _handler));
        var obj = new GameObject("logs");
        // Kept inactive while the component is added, so that enableForStandalone already has its
        // value when activation starts the component.
        obj.SetActive(false);
        var logs = obj.AddComponent<LogToServer>();
        logs.enableForStandalone = standalone;
        obj.SetActive(true);
        return logs;
    }

    [Fact]
    public void Every_kind_of_log_entry_is_forwarded_with_its_type_number_and_one_session_key()
    {
        var logs = Start();
        Log.Info("plain");
        Log.Warning("careful");
        Log.Error("broken");
        Log.Exception(new InvalidOperationException("thrown"));

        // The four forms may arrive in any order, so they are looked up by message below; two
        // forms with the same message would make ToDictionary throw.
        WaitFor(() => _handler.bodies.Count == 4);
        var byMessage = _handler.bodies.ToDictionary(b => b["l"]);
        Assert.Equal("3", byMessage["plain"]["t"]);
        Assert.Equal("2", byMessage["careful"]["t"]);
        Assert.Equal("0", byMessage["broken"]["t"]);
        Assert.Equal("4", byMessage["InvalidOperationException: thrown"]["t"]);
        Assert.All(_handler.bodies, b => Assert.Equal(logs.UniqueSessionKey, b["i"]));
        Assert.All(_handler.bodies, b => Assert.Equal("5", b["p"]));
        Assert.All(_handler.bodies, b => Assert.Equal("kept-secret", b["k"]));
        Assert.All(_handler.bodies, b => Assert.Equal("test-device", b["d"]));
    }

    [Fact]
    public void The_session_key_is_ten_characters_of_the_device_and_ten_of_a_new_guid()
    {
        var guid = Guid.Parse("0f1e2d3c-4b5a-6978-8796-a5b4c3d2e1f0");
        // The first ten characters of the device are "device-abc" and those of the guid
        // "0f1e2d3c-4", its hyphen counted. A device shorter than ten, such as "short", is used
        // whole.
        Assert.Equal("device-abc0f1e2d3c-4", LogToServer.MakeSessionKey("device-abcdef-123", guid));
        Assert.Equal("short0f1e2d3c-4", LogToServer.MakeSessionKey("short", guid));

        // The same device with two new guids must keep the first half of the key and change the
        // second.
        var first = LogToServer.MakeSessionKey("device-abcdef-123", Guid.NewGuid());
        var second = LogToServer.MakeSessionKey("device-abcdef-123", Guid.NewGuid());
        Assert.NotEqual(first, second);
        Assert.Equal(first[..10], second[..10]);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]$", first[10..]);
    }

    [Fact]
    public void An_empty_entry_is_dropped_and_an_empty_message_with_a_stack_trace_is_sent_with_the_placeholder()
    {
        var logs = Start();
        logs.HandleLog("", "", LogKind.Error);
        logs.HandleLog("", "at Somewhere()", LogKind.Error);
        // A third entry that is certain to be sent: together with the stack-only one it makes the
        // two forms waited for.
        Log.Info("marker");

        WaitFor(() => _handler.bodies.Count == 2);
        // Gives a wrongly sent empty entry time to turn up as a third form before the count is
        // checked again.
        Thread.Sleep(100);
        Assert.Equal(2, _handler.bodies.Count);
        var stackOnly = _handler.bodies.Single(b => b["s"] == "at Somewhere()");
        Assert.Equal("No log string available.", stackOnly["l"]);
    }

    [Fact]
    public void Nothing_is_sent_when_the_platform_flag_is_off_disabled_in_the_settings_or_the_component_inactive()
    {
        var off = Start(standalone: false);
        Assert.False(off.platformEnabled);
        Log.Info("flag off");

        // Takes the first component out, so the next entry tests only the one started with
        // disabled settings.
        off.gameObject.SetActive(false);
        var disabled = Start(LogServerSettings.Default with { enabled = false });
        Assert.False(disabled.platformEnabled);
        Log.Info("settings off");

        var on = Start();
        on.gameObject.SetActive(false);
        Log.Info("inactive");

        // An absence can't be waited for, so this allows time for a stray form from the three
        // entries to arrive.
        Thread.Sleep(150);
        Assert.Empty(_handler.bodies);
    }

    [Fact]
    public void A_failing_server_never_writes_to_the_log_and_the_key_is_never_logged()
    {
        // No sender factory is passed here, so the recording handler plays no part and the posts
        // really fail to connect.
        LogToServer.UseSettings(LogServerSettings.Default with { server = "http://127.0.0.1:1/v1/logs", secretKey = "kept-secret" });
        var obj = new GameObject("logs");
        var logs = obj.AddComponent<LogToServer>();
        // Counted after the component is added, so entries written while it starts don't disturb
        // the sum below.
        int before = _game.host.log.entries.Count;
        for (int i = 0; i < 5; i++)
        {
            Log.Warning($"warning {i}");
        }

        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Leaves quietly at the deadline; the assertion on the failed count then reports how many
        // failures were seen.
        while (logs.sender!.failed < 5 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }

        Assert.Equal(5, logs.sender.failed);
        // Exactly the five warnings were added. A failure that logged itself would raise the
        // count, and could be forwarded and fail in turn.
        Assert.Equal(before + 5, _game.host.log.entries.Count);
        Assert.DoesNotContain(_game.host.log.entries, e => e.text.Contains("kept-secret", StringComparison.Ordinal));
    }

    [Fact]
    public void The_device_identifier_label_shows_the_identifier_the_reports_carry()
    {
        _game.platform.deviceUniqueIdentifier = "0123456789abcdef";
        var obj = new GameObject("device");
        obj.AddComponent<Quibbet.Engine.UI.RectTransform>();
        var label = obj.AddComponent<Quibbet.Engine.UI.Text>();
        obj.AddComponent<Quibbet.UI.DeviceIdentifier>().text = label;
        // One frame of a sixtieth of a second is enough for the component to fill its label.
        _game.host.Tick(1 / 60.0);
        Assert.Equal("0123456789abcdef", label.text);
    }
}
