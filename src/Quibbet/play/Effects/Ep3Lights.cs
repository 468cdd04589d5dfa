using System.Collections;
using System.Numerics;
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;

namespace Quibbet.Play;

/// <summary>
/// Episode 3's beat light: a soft coloured light that jumps to another quarter of the view in
/// another colour whenever the music's sample position passes into a new flash period. It runs
/// on real time and the music, not on the game's clock, so it never touches the simulation; with
/// no music playing the position stays put and the light waits, doing nothing.
/// </summary>
public class Ep3Lights : Behaviour
{
    /// <summary>Alpha of the light's colour.</summary>
    public const float DefaultColorAlpha = 0.25f;

    /// <summary>Random pixels drawn before the light steps into the opposite quarter instead.</summary>
    public const int MaxLocationDraws = 64;

    /// <summary>Seed of the light's own random draws (the look, not the game, depends on them).</summary>
    public const int RandomSeed = 3;

    public Color[] colors = [];
    public float count;
    public float colorAlpha = DefaultColorAlpha;

    /// <summary>The screen centre in pixels.</summary>
    public Vector3 screenBase;

    /// <summary>Index of the colour in use; -1 before the first.</summary>
    public int lastColor = -1;

    /// <summary>Samples per beat.</summary>
    public int beat = 22050;

    public int beatsPerFlash = 1;

    /// <summary>Last position within the flash period.</summary>
    public int sampleMod;

    /// <summary>The flash period in samples.</summary>
    public int samples;

    public SpriteRenderer? rend;

    /// <summary>Where the music's position comes from; the music manager's current track unless set.</summary>
    public Func<int>? samplePosition;

    /// <summary>The random draws; seeded, so the light's dance repeats.</summary>
    public Random random = new(RandomSeed);

    protected override void Start()
    {
        count = colors.Length;
        if (Camera.main is { } camera)
        {
            transform.SetParent(camera.transform, true);
            screenBase = new Vector3(camera.pixelWidth * 0.5f, camera.pixelHeight * 0.5f, 0f);
        }

        samples = Math.Max(1, beat * beatsPerFlash);
        rend = GetComponent<SpriteRenderer>();
        StartRoutine(Watch(), RoutinePhase.RealTime);
    }

    /// <summary>The view's quarter a point lies in, relative to the light's reference point: 1 top-left … 4.</summary>
    public int GetQuadrant(Vector3 location)
    {
        var reference = QuadrantReference();
        float dx = location.X - reference.X;
        float dy = location.Y - reference.Y;
        if (dx < 0 && dy < 0)
        {
            return 1;
        }

        if (dx > 0 && dy < 0)
        {
            return 2;
        }

        return dx < 0 && dy > 0 ? 3 : 4;
    }

    /// <summary>A random point of the view, in a different quarter from the light's place.</summary>
    public Vector3 GetRandomLocation()
    {
        var camera = Camera.main;
        int width = Math.Max(1, camera?.pixelWidth ?? 1);
        int height = Math.Max(1, camera?.pixelHeight ?? 1);
        int current = GetQuadrant(transform.position);
        for (int i = 0; i < MaxLocationDraws; i++)
        {
            var pixel = new Vector3(random.Next(width), random.Next(height), 0f);
            var world = camera?.ScreenToWorldPoint(pixel) ?? pixel;
            if (GetQuadrant(world) != current)
            {
                return new Vector3(world.X, world.Y, 0f);
            }
        }

        // A view too small to draw from: one unit into the quarter diagonally opposite.
        var reference = QuadrantReference();
        var step = current switch
        {
            1 => new Vector3(1f, 1f, 0f),
            2 => new Vector3(-1f, 1f, 0f),
            3 => new Vector3(1f, -1f, 0f),
            _ => new Vector3(-1f, -1f, 0f),
        };
        return new Vector3(reference.X + step.X, reference.Y + step.Y, 0f);
    }

    /// <summary>A colour other than the one in use, with the light's alpha.</summary>
    public Color GetRandomColor()
    {
        if (colors.Length == 0)
        {
            return Color.clear;
        }

        int index = (int)(random.NextDouble() * count);
        while (colors.Length > 1 && index == lastColor)
        {
            index = (int)(random.NextDouble() * count);
        }

        lastColor = index;
        var c = colors[index];
        return new Color(c.r, c.g, c.b, colorAlpha);
    }

    /// <summary>Whether the music has passed into a new flash period since the last look.</summary>
    public bool IsOnBeat()
    {
        int position = samplePosition?.Invoke() ?? MusicManager.script?.GetCurrentTrack()?.CurrentSample ?? 0;
        int m = position % samples;
        bool onBeat = m < sampleMod;
        sampleMod = m;
        return onBeat;
    }

    public void ChangeLight()
    {
        if (rend is not null)
        {
            rend.color = GetRandomColor();
        }
        else
        {
            GetRandomColor();
        }

        MoveToRandom();
    }

    public void MoveToRandom() => transform.position = GetRandomLocation();

    /// <summary>
    /// The quarters' reference point: the world point under the screen centre, so the quarters are
    /// the view's own wherever the camera is (a reference off the view would leave every point of
    /// the view in one quarter, and the search for another quarter would never end).
    /// </summary>
    private Vector3 QuadrantReference() => Camera.main?.ScreenToWorldPoint(screenBase) ?? screenBase;

    private IEnumerator Watch()
    {
        while (true)
        {
            if (IsOnBeat())
            {
                ChangeLight();
            }

            yield return null;
        }
    }
}
