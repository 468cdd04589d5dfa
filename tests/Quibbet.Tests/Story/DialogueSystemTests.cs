/*
 * Plays short dialogue scenes on a story stage and checks what the dialogue system shows, which
 * input moves it on and what it leaves behind when it ends. Tests build their scenes with Line and
 * Scene, hand them to the system through System, then start one and advance it with Tap or with
 * queued input. The system is reached through a static, so the stage has to be created first.
 * Effects that take time, such as the cooldown and the music fades, are awaited by ticking the
 * stage frame by frame.
 */
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Story;

namespace Quibbet.Tests.Story;

public class DialogueSystemTests
{
    /// <summary>
    /// Character numbers that the lines use to name their speaker; they must match the characters
    /// registered in System.
    /// </summary>
    private const int A = 10, B = 11;

    /// <summary>
    /// Builds one line of dialogue; the defaults are a neutral face in an elliptical bubble without
    /// interjection, so a test names only what it is about.
    /// </summary>
    private static DialogueEntry Line(int who, string text = "line", DialogueSystem.InterjectionType side = DialogueSystem.InterjectionType.None,
        DialogueSystem.BubbleShape shape = DialogueSystem.BubbleShape.Ellipse, DialogueCharacter.Emotion emotion = DialogueCharacter.Emotion.Neutral) =>
        new() { character = who, message = text, interjection = side, bubbleShape = shape, emotion = emotion };

    private static DialogueScene Scene(string name, bool music, params DialogueEntry[] lines) =>
        new() { sceneName = name, useDialogueMusic = music, entryList = [.. lines] };

    /// <summary>The stage's dialogue system with two characters and the given scenes.</summary>
    private static DialogueSystem System(StoryStage stage, params DialogueScene[] scenes)
    {
        // Script is static and is read here, which is why callers pass the stage: it must exist
        // before this call.
        var system = DialogueSystem.Script!;
        // B is listed before A, so a lookup that took the position in the list for the character's
        // number would find the wrong speaker.
        system.SetData(scenes, [
            new DialogueCharacter { characterNumber = B, key = "b", look = PortraitArt.MagnetLook },
            new DialogueCharacter { characterNumber = A, key = "a", look = PortraitArt.BallLook },
        ]);
        _ = stage;
        return system;
    }

    /// <summary>A tap on the background, then a frame (the advance cooldown lasts at least until the next frame).</summary>
    private static void Tap(StoryStage stage, DialogueSystem system)
    {
        system.BackgroundButtonClick();
        stage.host.Tick(StoryStage.Frame);
    }

    /// <summary>
    /// Reads an animator parameter as a flag; a missing animator throws and so fails the test.
    /// </summary>
    private static bool Trigger(Engine.Animation.Animator? anim, int id) => anim!.GetBool(id);

    [Fact]
    public void A_one_line_scene_shows_the_end_button_at_once_and_one_tap_ends_it_with_the_callback_once()
    {
        using var stage = new StoryStage();
        var system = System(stage, Scene("ONE", false, Line(A)));
        int called = 0;
        system.StartScene("ONE", () => called++);
        Assert.True(system.running);
        Assert.True(Trigger(system.anim, DialogueSystem.SystemEndButton));
        Tap(stage, system);
        Assert.False(system.running);
        Assert.Equal(1, called);
        // With the scene over, a further tap must neither reopen it nor run the callback again.
        Tap(stage, system);
        Assert.Equal(1, called);
    }

    [Fact]
    public void Enter_Space_and_pad_A_go_on_like_a_tap_and_never_press_the_menu_control_beneath()
    {
        using var stage = new StoryStage();
        var system = System(stage, Scene("KEYS", false, Line(A, "one"), Line(B, "two"), Line(A, "three")));
        var canvas = UI.Views.ViewKit.Canvas("Menu", null, 0);
        var beneath = UI.Views.ViewKit.Button(UI.Views.ViewKit.Area("Start", canvas.transform, 0.2f, 0.4f, 0.8f, 0.6f), Color.white, "START", 30f);
        int pressed = 0;
        beneath.onClick.AddListener(() => pressed++);
        var events = Engine.UI.EventSystem.current;
        // The button beneath has the focus before the scene starts, so an Enter that the dialogue
        // let through would press it and raise the count.
        events.SetSelectedGameObject(beneath.gameObject);
        stage.host.Tick(StoryStage.Frame);

        system.StartScene("KEYS");
        stage.host.Tick(StoryStage.Frame);
        var seen = new List<int>();
        foreach (var key in (KeyCode[])[KeyCode.Enter, KeyCode.Space, KeyCode.GamepadA])
        {
            stage.host.input.Enqueue(InputEvent.KeyDown(stage.host.time.realtimeSinceStartup, key));
            stage.host.Tick(StoryStage.Frame);
            stage.host.input.Enqueue(InputEvent.KeyUp(stage.host.time.realtimeSinceStartup, key));
            stage.host.Tick(StoryStage.Frame);
            // Records the index of the line on show after each press, or -1 once the scene is
            // over. The index starts at 0, so three presses on three lines give 1, 2 and -1.
            seen.Add(system.running ? system.currentEntryIndex : -1);
        }

        Assert.Equal([1, 2, -1], seen); // the last press closes the scene
        Assert.Equal(0, pressed);
        stage.host.Tick(StoryStage.Frame);
        Assert.Same(beneath.gameObject, events.currentSelectedGameObject); // the focus is back where it was
        stage.host.input.Enqueue(InputEvent.KeyDown(stage.host.time.realtimeSinceStartup, KeyCode.Enter));
        stage.host.Tick(StoryStage.Frame);
        // The same button answers Enter now, which shows that the count of 0 above came from the
        // dialogue holding the keys back and not from a button that never worked.
        Assert.Equal(1, pressed);

        // Escape skips a scene to its end, and reaches nothing beneath either.
        system.StartScene("KEYS");
        stage.host.Tick(StoryStage.Frame);
        stage.host.input.Enqueue(InputEvent.KeyDown(stage.host.time.realtimeSinceStartup, KeyCode.Escape));
        stage.host.Tick(StoryStage.Frame);
        // The scene has three lines and was still on its first, so one Escape has to end it
        // without passing through the others.
        Assert.False(system.running);
        stage.host.Tick(StoryStage.Frame);
        Assert.Same(beneath.gameObject, events.currentSelectedGameObject);
    }

    [Fact]
    public void The_same_speaker_twice_bounces_keeps_the_side_and_ignores_the_second_interjection()
    {
        using var stage = new StoryStage();
        // The second line asks for the right side, but its speaker is already on the left and
        // stays there, because sides are chosen only when the speaker changes.
        var system = System(stage, Scene("S", false, Line(A), Line(A, side: DialogueSystem.InterjectionType.Right), Line(A)));
        system.StartScene("S");
        Assert.False(system.speakerOnRight);
        Assert.True(system.bubbleAnim!.GetBool(DialogueSystem.NewSpeaker));
        Tap(stage, system);
        // The flag was set for the first line and must be cleared when the same speaker goes on;
        // the character bounces instead.
        Assert.False(system.bubbleAnim.GetBool(DialogueSystem.NewSpeaker));
        Assert.True(Trigger(system.leftCharAnim, DialogueSystem.CharacterBounce));
        Assert.False(system.speakerOnRight);
    }

    // Sides of each speaker change: the first speaker on the left unless it interjects; changes alternate; an interjection does not move the alternation.
    [Theory]
    [InlineData(new[] { A, B, A }, new[] { 0, 2, 0 }, new[] { false, true, true })]
    [InlineData(new[] { A, B, A }, new[] { 0, 0, 0 }, new[] { false, true, false })]
    [InlineData(new[] { A, B }, new[] { 2, 0 }, new[] { true, false })]
    [InlineData(new[] { B, A, B, A }, new[] { 0, 1, 0, 0 }, new[] { false, false, true, false })]
    public void Speakers_take_sides_by_alternation_and_interjection(int[] speakers, int[] sides, bool[] onRight)
    {
        using var stage = new StoryStage();
        // The numbers stand for no interjection (0), left (1) and right (2). In the first row A
        // takes the left, B interjects on the right, and the next A still gets the right, because
        // the alternation had only A's turn on the left behind it. In the third row A interjects
        // on the right, so B takes the left as the first in the alternation.
        var lines = speakers.Select((s, i) => Line(s, side: (DialogueSystem.InterjectionType)sides[i])).ToArray();
        var system = System(stage, Scene("S", false, lines));
        system.StartScene("S");
        for (int i = 0; i < lines.Length; i++)
        {
            Assert.True(onRight[i] == system.speakerOnRight, $"line {i + 1}");
            // The bubble's container is mirrored for a speaker on the right by a horizontal scale
            // of -1.
            Assert.Equal(onRight[i] ? -1f : 1f, system.dialogueBubbleContainer!.localScale.X);
            Assert.Equal(onRight[i], system.rightCharAnim!.GetBool(DialogueSystem.CharacterShow));
            Assert.Equal(!onRight[i], system.leftCharAnim!.GetBool(DialogueSystem.CharacterShow));
            Assert.Same(system.currentCharacter, system.GetCharacter(speakers[i]));
            // The frame within Tap lets the cooldown pass, so the next tap counts. The tap after
            // the last line ends the scene, when its checks are already done.
            Tap(stage, system);
        }
    }

    [Fact]
    public void A_line_without_text_clears_the_labels_and_every_bubble_flag_and_still_takes_a_tap()
    {
        using var stage = new StoryStage();
        // The line without text stands between two with different bubble shapes, so a flag left
        // over from the first and a missing one on the third would both show.
        var system = System(stage, Scene("S", false, Line(A, "Hi", shape: DialogueSystem.BubbleShape.Burst), Line(A, ""), Line(A, "Bye", shape: DialogueSystem.BubbleShape.Cloud)));
        system.StartScene("S");
        Assert.True(system.bubbleAnim!.GetBool(DialogueSystem.Burst));
        Assert.Equal(0.8f * DialogueSystem.FontSizeFactor * DialogueSystem.FontUnit, system.dialogueTexts[0].fontSize, 3);
        Tap(stage, system);
        Assert.Equal("", system.dialogueTexts[0].text);
        // No shape may stay set here, whichever shape the textless line names; Line gives it the
        // ellipse.
        Assert.False(system.bubbleAnim.GetBool(DialogueSystem.Burst) || system.bubbleAnim.GetBool(DialogueSystem.Ellipse) || system.bubbleAnim.GetBool(DialogueSystem.Cloud));
        Tap(stage, system);
        Assert.Equal("Bye", system.dialogueTexts[0].text);
        Assert.True(system.bubbleAnim.GetBool(DialogueSystem.Cloud));
    }

    [Fact]
    public void Names_are_found_ignoring_case_and_unknown_names_and_numbers_are_logged_with_nothing_changed()
    {
        using var stage = new StoryStage();
        var system = System(stage, Scene("ISSUE 1 INTRO", false, Line(A)));
        system.StartScene("issue 1 intro");
        Assert.True(system.running);
        // Ends the scene so that the check below for a system at rest is about the failed starts
        // alone.
        system.EndScene();

        int called = 0;
        system.StartScene("NO SUCH SCENE", () => called++);
        // The system holds a single scene, number 0, so 5 is past the end and -1 is before the
        // start; both are to be logged, not thrown.
        system.StartScene(5);
        system.StartScene(-1);
        Assert.False(system.running);
        Assert.Contains(stage.host.log.entries, e => e.text == "Dialogue scene name (NO SUCH SCENE) does not exist!");
        Assert.Contains(stage.host.log.entries, e => e.text == "Dialogue scene number (5) does not exist!");
        Assert.Contains(stage.host.log.entries, e => e.text == "Dialogue scene number (-1) does not exist!");

        // The callback stored by the failed start runs with the next scene's end.
        system.StartScene("ISSUE 1 INTRO");
        Tap(stage, system);
        Assert.Equal(1, called);
    }

    [Fact]
    public void Taps_during_the_cooldown_are_ignored_but_a_tap_on_the_last_line_ends_the_scene()
    {
        using var stage = new StoryStage();
        var system = System(stage, Scene("S", false, Line(A, "1"), Line(A, "2"), Line(A, "3")));
        // Half a second lasts over several frames, so a tap after a single frame is still inside
        // the cooldown. It is set before the start because the first tap already uses it.
        system.advanceButtonCooldownTimer = 0.5f;
        system.StartScene("S");
        // Starting a scene sets off no cooldown, so this first tap is accepted at once; it is the
        // tap that begins the wait.
        system.BackgroundButtonClick();
        Assert.Equal(1, system.currentEntryIndex);
        stage.host.Tick(StoryStage.Frame);
        system.BackgroundButtonClick(); // inside the cooldown
        Assert.Equal(1, system.currentEntryIndex);
        Assert.True(stage.TickUntil(() => !system.advanceCooldown, 60));
        system.BackgroundButtonClick();
        Assert.Equal(2, system.currentEntryIndex);
        // Taken in the same frame as the tap before it, so the cooldown is certainly running.
        // Closing the last line does not wait for it, whereas going on to another line does.
        system.BackgroundButtonClick(); // the last line, cooldown running
        Assert.False(system.running);
    }

    [Fact]
    public void Lines_naming_a_missing_character_or_an_emotion_outside_the_eight_are_left_out_and_an_empty_scene_ends_at_once()
    {
        using var stage = new StoryStage();
        var system = System(stage,
            Scene("S", false, Line(A, "kept"), Line(99, "nobody"), Line(A, "odd face", emotion: (DialogueCharacter.Emotion)9)),
            Scene("EMPTY", false));
        // Checked before any scene starts: the lines are dropped when the data is set, not when
        // they would be shown. Of the three, one names character 99, who is not registered, and
        // one has emotion 9, so just the first is left.
        Assert.Single(system.GetSceneByName("S")!.entryList);
        Assert.Contains(stage.host.log.entries, e => e.kind == LogKind.Error && e.text.Contains("names character 99", StringComparison.Ordinal));
        Assert.Contains(stage.host.log.entries, e => e.kind == LogKind.Error && e.text.Contains("emotion 9", StringComparison.Ordinal));

        int called = 0;
        system.StartScene("EMPTY", () => called++);
        // No frame has run since the start, so the empty scene must end and call back within
        // StartScene itself; a caller waiting for the callback would otherwise be stuck.
        Assert.False(system.running);
        Assert.Equal(1, called); // the game goes on
    }

    [Fact]
    public void A_dialogue_scene_fades_the_menu_track_to_the_dialogue_music_and_back_to_where_it_was()
    {
        using var stage = new StoryStage();
        var music = MusicManager.script!;
        music.track = MusicManager.Tracks.Menu;
        var menu = music.GetTrack(MusicManager.Tracks.Menu)!;
        var system = System(stage, Scene("M", true, Line(A)), Scene("QUIET", false, Line(A)));
        // The condition is never met, so this simply runs 30 frames. They let the menu track play
        // on from its beginning, so that a restart could be told from a resume later.
        stage.TickUntil(() => false, 30);

        system.StartScene("M");
        Assert.True(stage.TickUntil(() => music.selectedTrack == MusicManager.Tracks.Dialogue, 120));
        Assert.False(menu.IsPlaying);
        // Noted while the menu track is silent; it is the place from which the track has to go on
        // after the scene.
        int pausedAt = menu.CurrentSample;
        // The dialogue track is selected first and may start some frames later, so its playing is
        // awaited separately.
        Assert.True(stage.TickUntil(() => music.TrackIsPlaying(MusicManager.Tracks.Dialogue), 60));

        // The scene has one line, so this tap ends it and starts the way back to the menu track.
        system.BackgroundButtonClick();
        Assert.True(stage.TickUntil(() => music.selectedTrack == MusicManager.Tracks.Menu && menu.IsPlaying, 180));
        Assert.False(music.TrackIsPlaying(MusicManager.Tracks.Dialogue));
        // A track started afresh would be below the lower bound, and one that had run on silently
        // would be beyond the upper one. The 4800 samples allow for what has played since the
        // track came back.
        Assert.InRange(menu.CurrentSample, pausedAt, pausedAt + 4800);

        // A scene without dialogue music changes nothing.
        system.StartScene("QUIET");
        // Runs 90 frames without a condition, time enough for an unwanted fade to show itself.
        stage.TickUntil(() => false, 90);
        Assert.Equal(MusicManager.Tracks.Menu, music.selectedTrack);
        Assert.True(menu.IsPlaying);
    }

    [Fact]
    public void Every_character_has_eight_different_portraits_in_every_look()
    {
        foreach (var look in PortraitArt.Looks)
        {
            // Each look gets the same colour, so within a look only the emotion can make the
            // portraits differ.
            var c = new DialogueCharacter { key = look, look = look, colour = "#3366cc" };
            // Hashes the pixels of each emotion's portrait into a set, where equal pictures fall
            // together and bring the count below eight. A texture of another kind counts as empty
            // data, so two of those would fall together as well. The global:: prefix is needed
            // because the method System in this class hides the namespace of that name.
            var hashes = Enumerable.Range(0, DialogueCharacter.EmotionCount)
                .Select(e => Convert.ToHexString(global::System.Security.Cryptography.SHA256.HashData(c.GetSprite((DialogueCharacter.Emotion)e).texture is Engine.Rendering.Texture2D t ? t.rawData : [])))
                .ToHashSet();
            Assert.Equal(DialogueCharacter.EmotionCount, hashes.Count);
        }
    }
}
