using Quibbet.Engine.Animation;
using Quibbet.Engine.Audio;

namespace Quibbet.Engine.Tests.Core;

/// <summary>
/// A host that does not present (a headless game) leaves out only the work that is seen or heard:
/// presentation behaviours live their lives but get no per-frame calls, animators that call no
/// methods stand still, and sound sources play nothing; everything else runs as in a host that
/// presents.
/// </summary>
public sealed class PresentationTests
{
    public static TheoryData<bool, string[]> Lives => new()
    {
        {
            true,
            ["game.Awake", "game.OnEnable", "look.Awake", "look.OnEnable", "game.Start", "look.Start",
             "game.FixedUpdate", "look.FixedUpdate", "game.Update", "look.Update", "game.LateUpdate", "look.LateUpdate",
             "look.OnDisable", "look.OnEnable", "game.FixedUpdate", "look.FixedUpdate", "game.Update", "look.Update", "game.LateUpdate", "look.LateUpdate",
             "game.Update", "look.Update", "game.LateUpdate", "look.LateUpdate",
             "game.OnDisable", "look.OnDisable", "game.OnDestroy", "look.OnDestroy"]
        },
        {
            // The look's own lifecycle is kept (its Awake may build what the game refers to).
            false,
            ["game.Awake", "game.OnEnable", "look.Awake", "look.OnEnable", "game.Start", "look.Start",
             "game.FixedUpdate", "game.Update", "game.LateUpdate",
             "look.OnDisable", "look.OnEnable", "game.FixedUpdate", "game.Update", "game.LateUpdate",
             "game.Update", "game.LateUpdate",
             "game.OnDisable", "look.OnDisable", "game.OnDestroy", "look.OnDestroy"]
        },
    };

    [Theory]
    [MemberData(nameof(Lives))]
    public void Presentation_behaviours_get_no_frame_calls_in_a_host_that_does_not_present(bool presents, string[] expected)
    {
        using var host = new EngineHost { presents = presents };
        var journal = new List<string>();
        var go = new GameObject("piece");
        using (host.BeginBuild())
        {
            var game = go.AddComponent<CallRecorder>();
            game.journal = journal;
            game.label = "game";

            // A subclass of a presentation type is one too.
            var look = go.AddComponent<PictureRecorder>();
            look.journal = journal;
            look.label = "look";
        }

        host.Tick(0.02);
        var picture = go.GetComponent<PictureRecorder>()!;
        picture.enabled = false;
        picture.enabled = true;
        host.Tick(0.02);
        EngineObject.Destroy(go);
        host.Tick(0.0);

        Assert.Equal(expected, journal);
    }

    [Theory]
    [InlineData(true, 1, 0.5f, 0.5f)]
    [InlineData(false, 1, 0f, 0.5f)] // only the animator whose clip calls a method moves
    public void A_host_that_does_not_present_steps_only_the_animators_that_call_methods(bool presents, int calls, float lookOnly, float withEvent)
    {
        using var host = new EngineHost { presents = presents };
        var slide = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        var looks = new AnimatorControllerBuilder("looks").State("Slide", new AnimationClip("slide").SetCurve("", typeof(Transform), "localPosition.x", slide)).Build();
        var acts = new AnimatorControllerBuilder("acts").State("Slide", new AnimationClip("slide and act")
            .SetCurve("", typeof(Transform), "localPosition.x", slide)
            .AddEvent(0.25f, nameof(EventCounter.Act))).Build();
        var lookObject = new GameObject("look");
        lookObject.AddComponent<Animator>().controller = looks;
        var actObject = new GameObject("act");
        var counter = actObject.AddComponent<EventCounter>();
        actObject.AddComponent<Animator>().controller = acts;

        for (int i = 0; i < 5; i++)
        {
            host.Tick(0.1);
        }

        Assert.Equal(calls, counter.calls);
        Assert.Equal(lookOnly, lookObject.transform.localPosition.X, 1e-4f);
        Assert.Equal(withEvent, actObject.transform.localPosition.X, 1e-4f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sound_source_in_a_host_that_does_not_present_plays_nothing_and_keeps_its_settings(bool presents)
    {
        using var host = new EngineHost { presents = presents };
        var capture = new CaptureAudioOutput();
        var mixer = host.AddSystem(new AudioSystem(AudioMixer.CreateDefault(), capture)).mixer;
        var tone = Tests.Audio.AudioTestKit.Constant(0.5f, AudioFormat.SampleRate);
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = tone;
        source.volume = 0.25f;
        source.Play();
        source.PlayOneShot(tone);
        host.Tick(0.1);

        Assert.Equal(presents, source.isPlaying);
        Assert.Equal(0.25f, source.volume);
        Assert.Equal(presents, capture.samples.ToArray().Any(s => s != 0f));
        Assert.Equal(presents, capture.frames > 0); // nothing is even mixed for nobody

        // The mixer still takes every change, frame after frame, so none is ever dropped.
        string parameter = mixer.exposedParameters.First();
        for (int frame = 0; frame < 100; frame++)
        {
            for (int i = 0; i < 100; i++)
            {
                mixer.SetFloat(parameter, -i);
            }

            host.Tick(0.02);
        }

        Assert.Equal(0, mixer.droppedCommands);
    }

    /// <summary>A journal of callbacks, of a presentation type.</summary>
    [Presentation]
    public class PresentationRecorder : CallRecorder
    {
    }

    /// <summary>A presentation type through its base class.</summary>
    public sealed class PictureRecorder : PresentationRecorder
    {
    }

    public sealed class EventCounter : Behaviour
    {
        public int calls;

        public void Act() => calls++;
    }
}
