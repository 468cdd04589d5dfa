using System.Diagnostics;
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Animation;

namespace Quibbet.Bench;

/// <summary>
/// 500 animators playing a looping clip (position x and y, angle, a colour's alpha, one event per
/// loop) against hand-written loops that evaluate the same curves: once into an array (the curve
/// cost alone), and once writing the same members directly (what a component doing it by hand pays).
/// Prints ns per animator step (best of several batches), the ratios and the bytes allocated per frame.
/// </summary>
public sealed class AnimationBench : IBenchmark
{
    private const int Animators = 500;
    private const double WarmupSeconds = 2.0; // lets tiered compilation swap in optimized code
    private const int Batches = 9;
    private const int FramesPerBatch = 300;
    private const int MeasuredFrames = Batches * FramesPerBatch;
    private const float FrameTime = 1f / 60f;
    private const float ClipLength = 2f;
    private const float BeatTime = 1f;

    public string Name => "animation";

    public void Run(TextWriter output)
    {
        using var host = new EngineHost();
        var x = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.7f, 3f, 1f, 1f), new Keyframe(ClipLength, 0f));
        var y = AnimationCurve.EaseInOut(0f, -1f, ClipLength, 1f);
        var angle = AnimationCurve.Linear(0f, 0f, ClipLength, 360f);
        var alpha = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 0.2f), new Keyframe(ClipLength, 1f));
        var clip = new AnimationClip("bob") { isLooping = true }
            .SetCurve("", typeof(Transform), "localPosition.x", x)
            .SetCurve("", typeof(Transform), "localPosition.y", y)
            .SetCurve("", typeof(Transform), "localAngle", angle)
            .SetCurve("", typeof(Tint), "color.a", alpha)
            .AddEvent(BeatTime, nameof(Tint.Beat));
        var controller = new AnimatorControllerBuilder("bob").Bool("fast").State("Bob", clip).Build();

        var objects = new GameObject[Animators];
        var tints = new Tint[Animators];
        for (int i = 0; i < Animators; i++)
        {
            objects[i] = new GameObject($"piece {i}");
            tints[i] = objects[i].AddComponent<Tint>();
            objects[i].AddComponent<Animator>().controller = controller;
        }

        host.Tick(FrameTime); // binds every animator and plugs in the system
        var system = host.GetSystem<AnimationSystem>()!;

        int systemFrames = 1; // the Tick above
        double ours = Measure(
            () =>
            {
                system.Frame();
                systemFrames++;
            },
            out long oursBytes);

        var times = new float[Animators];
        var values = new float[Animators * 4];
        double curvesOnly = Measure(
            () =>
            {
                for (int i = 0; i < Animators; i++)
                {
                    float t = times[i] = (times[i] + FrameTime) % ClipLength;
                    values[(i * 4) + 0] = x.Evaluate(t);
                    values[(i * 4) + 1] = y.Evaluate(t);
                    values[(i * 4) + 2] = angle.Evaluate(t);
                    values[(i * 4) + 3] = alpha.Evaluate(t);
                }
            },
            out long curvesBytes);

        double byHand = Measure(
            () =>
            {
                for (int i = 0; i < Animators; i++)
                {
                    float t = times[i] = (times[i] + FrameTime) % ClipLength;
                    var tr = objects[i].transform;
                    var p = tr.localPosition;
                    tr.localPosition = new Vector3(x.Evaluate(t), y.Evaluate(t), p.Z);
                    tr.localAngle = angle.Evaluate(t);
                    tints[i].color = tints[i].color with { a = alpha.Evaluate(t) };
                }
            },
            out long handBytes);

        double perAnimator = ours / Animators;
        output.WriteLine($"   {Animators} animators, 4 curves and 1 event each, {MeasuredFrames} frames");
        output.WriteLine($"   animation system: {perAnimator,8:F1} ns per animator step, {oursBytes / (double)MeasuredFrames:F1} bytes per frame");
        output.WriteLine($"   curves into array:{curvesOnly / Animators,8:F1} ns per animator, {curvesBytes / (double)MeasuredFrames:F1} bytes per frame  (ours {ours / curvesOnly:F2}x)");
        output.WriteLine($"   written by hand:  {byHand / Animators,8:F1} ns per animator, {handBytes / (double)MeasuredFrames:F1} bytes per frame  (ours {ours / byHand:F2}x)");
        // One beat at 1 s into each 2 s loop.
        double played = systemFrames * (double)FrameTime;
        long expectedBeats = played < BeatTime ? 0 : (long)Math.Floor((played - BeatTime) / ClipLength) + 1;
        output.WriteLine($"   events delivered: {tints[0].beats} per animator over {played:F0} s of clip time (expected {expectedBeats})");
    }

    /// <summary>
    /// ns per call of <paramref name="frame"/>: the best batch mean of several batches after two
    /// seconds of warm-up (the machine is shared, so the best batch is the least disturbed one), and the bytes
    /// allocated over all measured frames.
    /// </summary>
    private static double Measure(Action frame, out long allocatedBytes)
    {
        long warmup = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(warmup).TotalSeconds < WarmupSeconds)
        {
            frame();
        }

        double best = double.MaxValue;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int batch = 0; batch < Batches; batch++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < FramesPerBatch; i++)
            {
                frame();
            }

            double ns = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1e6;
            best = Math.Min(best, ns / FramesPerBatch);
        }

        allocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return best;
    }

    /// <summary>A component with a colour, standing in for a sprite renderer.</summary>
    private sealed class Tint : Behaviour
    {
        public Color color = Color.white;
        public int beats;

        public void Beat() => beats++;
    }
}
