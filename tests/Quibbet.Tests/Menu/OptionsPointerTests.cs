using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Tests.Attempt;
using Quibbet.UI;

namespace Quibbet.Tests.Menu;

/// <summary>The option pages' switches and the assist speed slider, worked by the pointer and the keyboard as a player does.</summary>
public sealed class OptionsPointerTests
{
    private static AttemptGame OpenAssistPage()
    {
        var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        menu.OpenAssistSettings();
        game.Tick(90);
        menu.dialogue?.Skip(); // the assist introduction of the first opening
        game.Tick(30);
        Assert.Equal(MenuScreen.AssistSettings, menu.screen);
        return game;
    }

    /// <summary>The point at <paramref name="share"/> of the way along the slider's track, on its middle line.</summary>
    private static Vector2 AlongTrack(Slider slider, float share)
    {
        Rect r = ((RectTransform)slider.transform).worldRect;
        return new Vector2(r.xMin + (r.width * share), r.center.Y);
    }

    [Theory]
    // where on the track the click lands → the speed stored and what the page shows
    [InlineData(0.02f, 5, "50%", "ON")]
    [InlineData(0.5f, 8, "80%", "ON")] // 7.5 rounds to the nearer whole step
    [InlineData(0.98f, 10, "OFF", "OFF")]
    public void A_click_on_the_speed_track_sets_the_speed_there(float share, int speed, string speedText, string assist)
    {
        using var game = OpenAssistPage();
        var menu = DataManager.mainMenu!;
        if (speed == SettingsData.AssistSpeedMax)
        {
            menu.assistSpeedSlider!.value = SettingsData.AssistSpeedMin; // so the click has something to change
        }

        game.Click(AlongTrack(menu.assistSpeedSlider!, share));

        Assert.Equal(speed, Storage.GameSettings.AssistSpeed);
        Assert.Equal(speedText, menu.assistSpeedIndicator!.text);
        Assert.Equal(assist, menu.assistModeIndicator!.text);
    }

    [Fact]
    public void Dragging_the_handle_walks_the_speed_through_each_step_and_back()
    {
        using var game = OpenAssistPage();
        var menu = DataManager.mainMenu!;
        var slider = menu.assistSpeedSlider!;
        var seen = new List<int>();
        slider.onValueChanged.AddListener(_ => seen.Add(Storage.GameSettings.AssistSpeed));

        // Pressed on the handle's inner half at the right end, dragged to the left end and halfway back.
        Rect knob = slider.handleRect!.worldRect;
        Vector2 handle = new(knob.xMin + (knob.width * 0.25f), knob.center.Y);
        double now = game.host.time.realtimeSinceStartup;
        game.host.input.Enqueue(InputEvent.PointerDown(now, handle));
        game.Tick(1);
        Vector2 start = AlongTrack(slider, 0f), end = AlongTrack(slider, 1f);
        float step = (end.X - start.X) / 20f;
        for (int i = 1; i <= 20; i++)
        {
            game.host.input.Enqueue(InputEvent.PointerMove(game.host.time.realtimeSinceStartup, handle - new Vector2(step * i, 0f)));
            game.Tick(1);
        }

        Assert.Equal(SettingsData.AssistSpeedMin, Storage.GameSettings.AssistSpeed);
        Assert.Equal("50%", menu.assistSpeedIndicator!.text);
        Vector2 back = handle - new Vector2(step * 10, 0f);
        game.host.input.Enqueue(InputEvent.PointerMove(game.host.time.realtimeSinceStartup, back));
        game.host.input.Enqueue(InputEvent.PointerUp(game.host.time.realtimeSinceStartup, back));
        game.Tick(1);

        Assert.Equal([9, 8, 7, 6, 5, 8], seen);
        Assert.Equal("80%", menu.assistSpeedIndicator.text);
        Assert.True(Storage.GameSettings.UsingAssist);
    }

    [Fact]
    public void The_switches_flip_under_a_click_and_under_Enter_with_the_focus()
    {
        using var game = OpenAssistPage();
        var menu = DataManager.mainMenu!;
        var bigKeys = menu.assistBigKeysToggle!;
        game.Click(((RectTransform)bigKeys.transform).worldRect.center);
        Assert.True(Storage.GameSettings.AssistBigKeys);
        Assert.Equal("ON", menu.assistModeIndicator!.text);

        EventSystem.current.SetSelectedGameObject(bigKeys.gameObject);
        game.Press(KeyCode.Enter);
        game.Tick(1);
        Assert.False(Storage.GameSettings.AssistBigKeys);
        Assert.Equal("OFF", menu.assistModeIndicator.text);

        menu.OpenSettings();
        game.Tick(60);
        Assert.True(Storage.GameSettings.ShowTutorials);
        game.Click(((RectTransform)menu.tutorialToggle!.transform).worldRect.center);
        Assert.False(Storage.GameSettings.ShowTutorials);
        EventSystem.current.SetSelectedGameObject(menu.tutorialToggle.gameObject);
        game.Press(KeyCode.Space);
        game.Tick(1);
        Assert.True(Storage.GameSettings.ShowTutorials);
    }
}
