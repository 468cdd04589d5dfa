using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.Video;
using Quibbet.Engine.Video.MotionComic;

namespace Quibbet.ClipTool;

/// <summary>
/// Draws frame after frame of a motion comic into a render texture the size of the clip and, at
/// the end of each frame, hands its pixels to ffmpeg's input; quits after the last frame.
/// </summary>
public sealed class ClipRecorder : Behaviour, IDrawSource
{
    public MotionComicClip? clip;
    public Camera? target;
    public Stream? encoder;
    public int frame;
    public bool done;

    public int drawLayer => gameObject.layer;

    public void Draw(DrawList list, Camera camera)
    {
        if (camera != target || clip == null)
        {
            return;
        }

        var p = camera.transform.position;
        float half = camera.orthographicSize;
        float scale = half * 2f / clip.height;
        var topLeft = new Vector2(p.X - (clip.width * scale * 0.5f), p.Y + half);
        clip.DrawFrame(frame, new VideoFrameTarget(list, topLeft, new Vector2(scale, scale), 0, 0, 0f));
    }

    protected override void OnEnable() => RenderSystem.current.AddSource(this);

    protected override void OnDisable() => RenderSystem.current.RemoveSource(this);

    protected override void Start() => StartRoutine(Record(), RoutinePhase.EndOfFrame);

    private IEnumerator Record()
    {
        for (frame = 0; frame < clip!.frameCount; frame++)
        {
            yield return null;
            var pixels = target!.targetTexture!.ReadPixels();
            encoder!.Write(pixels.rawData);
        }

        done = true;
        Application.Quit();
    }
}
