/*
 * Paints a character's portrait from plain shapes and hands it out as a sprite. Portrait calls
 * Draw, which paints the body for the look and gets from it a face centre and a scale; DrawFace
 * then adds eyes, lids, brows, mouth and sign around that point. Later shapes cover earlier ones,
 * so the order of calls is part of the picture. Offsets are pixels from the canvas centre or the
 * face centre. No sprite is kept here, so a caller that wants to reuse a portrait must hold on to
 * it.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Play.Art;

namespace Quibbet.Story;

/// <summary>
/// Draws the dialogue portraits in the game's comic look: flat colours, bold ink, halftone shade.
/// A character's look gives the body (the ball, a horseshoe magnet, the professor's head); the
/// emotion gives the eyes, brows, mouth and a sign (a sweat drop, sparkles, shrug marks).
/// Portraits are <see cref="Size"/> pixels square, y up, and drawn once per character.
/// </summary>
public static class PortraitArt
{
    public const string BallLook = "ball";
    public const string MagnetLook = "magnet";
    public const string ProfessorLook = "professor";

    /// <summary>The looks a character may have.</summary>
    public static readonly string[] Looks = [BallLook, MagnetLook, ProfessorLook];

    /// <summary>Side of a portrait in pixels.</summary>
    public const int Size = 256;

    /// <summary>Portrait pixels per world unit.</summary>
    public const float PixelsPerUnit = 128f;

    private static readonly Color Skin = new(1f, 0.84f, 0.7f);
    private static readonly Color White = new(1f, 1f, 1f);
    private static readonly Color Sweat = new(0.55f, 0.85f, 1f);
    private static readonly Color Blush = new(1f, 0.45f, 0.5f, 0.55f);

    /// <summary>The portrait of <paramref name="character"/> making the face of <paramref name="emotion"/>.</summary>
    public static Sprite Portrait(DialogueCharacter character, DialogueCharacter.Emotion emotion)
    {
        var painter = Draw(character.look, character.mainColour, emotion);
        string name = $"portrait-{character.key}-{emotion}";
        var texture = painter.ToTexture(name);
        // The whole texture becomes the sprite, with its pivot in the middle; 256 pixels at 128
        // per unit make it 2 world units wide.
        return Sprite.Create(texture, new Rect(0f, 0f, texture.width, texture.height), new Vector2(0.5f, 0.5f), PixelsPerUnit, default, name);
    }

    /// <summary>One portrait.</summary>
    public static Painter Draw(string look, Color main, DialogueCharacter.Emotion emotion)
    {
        var p = new Painter(Size, Size);
        var c = p.center;
        Vector2 face;
        float scale;
        switch (look)
        {
            case MagnetLook:
                DrawMagnet(p, c, main);
                // The face sits up on the arch, since the space between the legs is empty. The
                // scale of 0.8 shrinks offsets and radii alike: the eyes land 34 * 0.8 = 27.2 to
                // each side. The highest sparkle tip then reaches 52 + 86 * 0.8 = 120.8 above the
                // centre, within the 128 available.
                face = c + new Vector2(0f, 52f);
                scale = 0.8f;
                break;
            case ProfessorLook:
                DrawProfessor(p, c, main);
                face = c + new Vector2(0f, -4f);
                scale = 1f;
                break;
            // Takes the ball look and also a look that matches neither case above, so an unknown
            // name still gives a portrait.
            default:
                DrawBall(p, c, main);
                face = c + new Vector2(0f, -2f);
                scale = 1f;
                break;
        }

        // The last argument affects the eyelid colour alone: opaque skin for the professor, a dark
        // tint for the other bodies.
        DrawFace(p, face, scale, emotion, look == ProfessorLook);
        return p;
    }

    private static void DrawBall(Painter p, Vector2 c, Color main)
    {
        var body = Painter.Circle(c, 104f);
        p.Fill(body, main);
        p.Halftone(body, Shade(main));
        // The highlight goes on after the halftone so that no dots cover it, and it stays inside
        // the ball: its far edge is about 72 + 16 = 88 from the centre, against a radius of 104.
        p.Fill(Painter.Circle(c + new Vector2(-48f, 54f), 16f), new Color(1f, 1f, 1f, 0.85f));
        // Ink comes last, to cover the edges of the fill and the halftone.
        p.Outline(body, 9f);
    }

    private static void DrawMagnet(Painter p, Vector2 c, Color main)
    {
        // A horseshoe opening downwards: a thick half ring on top of two legs with steel tips.
        var arch = Painter.Subtract(Painter.Ring(c + new Vector2(0f, 30f), 70f, 62f), Painter.Box(c + new Vector2(0f, -40f), new Vector2(120f, 70f)));
        // Box sizes are half extents: the legs are 62 wide, like the arch, and run from -90 to 30,
        // the height where the box subtracted above cuts the ring. Move one of these and the joint
        // opens.
        var left = Painter.Box(c + new Vector2(-70f, -30f), new Vector2(31f, 60f));
        var right = Painter.Box(c + new Vector2(70f, -30f), new Vector2(31f, 60f));
        var body = Painter.Union(arch, Painter.Union(left, right));
        p.Fill(body, main);
        p.Halftone(body, Shade(main));
        // The tips share the legs' width and span -94 to -62, so they cover the leg ends and stand
        // out 4 pixels below them.
        var tips = Painter.Union(Painter.Box(c + new Vector2(-70f, -78f), new Vector2(31f, 16f)), Painter.Box(c + new Vector2(70f, -78f), new Vector2(31f, 16f)));
        p.Fill(tips, ComicArt.Steel);
        p.Outline(tips, 6f);
        p.Outline(body, 9f);
    }

    private static void DrawProfessor(Painter p, Vector2 c, Color main)
    {
        // Lab coat collar, head, a cloud of white hair, goggles pushed up on the forehead.
        var coat = Painter.Polygon(c + new Vector2(-110f, -128f), c + new Vector2(110f, -128f), c + new Vector2(70f, -70f), c + new Vector2(-70f, -70f));
        p.Fill(coat, White);
        p.Outline(coat, 7f);
        var tie = Painter.Polygon(c + new Vector2(-14f, -76f), c + new Vector2(14f, -76f), c + new Vector2(0f, -124f));
        p.Fill(tie, main);
        p.Outline(tie, 5f);
        // Painted before the head, so only the hair outside the head's circle stays visible. Its
        // top is at 74 + 52 = 126, close to the canvas edge at 128, which leaves no room to move
        // it up.
        var hair = Painter.Union(Painter.Circle(c + new Vector2(-70f, 40f), 40f), Painter.Union(Painter.Circle(c + new Vector2(70f, 40f), 40f), Painter.Circle(c + new Vector2(0f, 74f), 52f)));
        p.Fill(hair, White);
        p.Halftone(hair, ComicArt.Steel, 0.6f);
        p.Outline(hair, 7f);
        // The head reaches down to -80 and so hides the coat's top edge at -70 and the tie's at
        // -76; neck and knot need no drawing.
        var head = Painter.Circle(c + new Vector2(0f, 0f), 80f);
        p.Fill(head, Skin);
        p.Halftone(head, new Color(0.85f, 0.6f, 0.45f), 0.5f);
        p.Outline(head, 8f);
        var strap = Painter.Box(c + new Vector2(0f, 52f), new Vector2(78f, 7f));
        p.Fill(strap, Painter.Ink);
        foreach (float x in (ReadOnlySpan<float>)[-28f, 28f])
        {
            var lens = Painter.Circle(c + new Vector2(x, 56f), 20f);
            p.Fill(lens, main);
            // The glint is shifted left in both lenses, not mirrored, as if from one light.
            // DrawFace runs later, so eyes and brows paint over the goggles where they meet.
            p.Fill(Painter.Circle(c + new Vector2(x - 6f, 62f), 6f), White);
            p.Outline(lens, 6f);
        }
    }

    private static void DrawFace(Painter p, Vector2 f, float s, DialogueCharacter.Emotion emotion, bool skin)
    {
        var eyeL = f + (new Vector2(-34f, 22f) * s);
        var eyeR = f + (new Vector2(34f, 22f) * s);
        float eye = 19f * s;
        float pupil = 8f * s;
        // These are the common values; the switch changes them only for emotions that need it. The
        // same shift is added to both pupils, so the eyes look in one direction. The largest
        // shift, (6, -2), is about 6.3 long, and with a pupil of 8 that makes 14.3, still inside
        // the eye's 19.
        var look = Vector2.Zero;
        switch (emotion)
        {
            case DialogueCharacter.Emotion.Scared:
                eye = 23f * s;
                pupil = 4f * s;
                break;
            case DialogueCharacter.Emotion.Smug:
            case DialogueCharacter.Emotion.Annoyed:
                look = new Vector2(6f, -2f) * s;
                break;
            case DialogueCharacter.Emotion.NeutralAlt:
                look = new Vector2(-6f, 4f) * s;
                break;
            case DialogueCharacter.Emotion.Eager:
                pupil = 10f * s;
                break;
        }

        foreach (var at in (ReadOnlySpan<Vector2>)[eyeL, eyeR])
        {
            var white = Painter.Circle(at, eye);
            p.Fill(white, White);
            p.Fill(Painter.Circle(at + look, pupil), Painter.Ink);
            p.Fill(Painter.Circle(at + look + (new Vector2(-3f, 3f) * s), pupil * 0.35f), White);
            // Outlined after the pupil and glint, so the rim stays whole.
            p.Outline(white, 5f * s);
        }

        // Lids: half-closed for smug and annoyed, drawn as a band of the body over the eye's top half.
        if (emotion is DialogueCharacter.Emotion.Smug or DialogueCharacter.Emotion.Annoyed)
        {
            foreach (var at in (ReadOnlySpan<Vector2>)[eyeL, eyeR])
            {
                // The subtracted box has its top edge at the eye's centre and is wider than the
                // circle, so exactly the upper half remains. The extra 2 pixels of radius let the
                // lid cover the rim of the white.
                var lid = Painter.Subtract(Painter.Circle(at, eye + (2f * s)), Painter.Box(at + new Vector2(0f, -eye), new Vector2(eye * 1.5f, eye)));
                // The skin lid hides what is under it; the translucent black only darkens the
                // white and pupil, whatever the body colour.
                p.Fill(lid, skin ? new Color(1f, 0.84f, 0.7f) : new Color(0f, 0f, 0f, 0.55f));
                p.Outline(Painter.Box(at, new Vector2(eye + (2f * s), 2.5f * s)), 4f * s);
            }
        }

        // The eye radius is passed on so that the brows rise with widened eyes.
        Brows(p, eyeL, eyeR, eye, s, emotion);
        Mouth(p, f + (new Vector2(0f, -38f) * s), s, emotion);
        Sign(p, f, s, emotion);
    }

    private static void Brows(Painter p, Vector2 l, Vector2 r, float eye, float s, DialogueCharacter.Emotion emotion)
    {
        // Inner and outer ends of each brow above the eye, as heights; angry brows slope to the middle.
        (float inner, float outer) = emotion switch
        {
            DialogueCharacter.Emotion.Annoyed => (4f, 18f),
            DialogueCharacter.Emotion.Scared => (22f, 10f),
            DialogueCharacter.Emotion.Confident => (10f, 16f),
            DialogueCharacter.Emotion.Eager => (22f, 20f),
            DialogueCharacter.Emotion.Shrug => (20f, 12f),
            DialogueCharacter.Emotion.Smug => (8f, 14f),
            _ => (14f, 14f),
        };
        // Brow heights count from 6 pixels above the eye's rim. At scale 1 an annoyed brow has y =
        // 19 + 6 = 25, so it falls from 43 at the outer end to 29 at the inner; a scared one has y
        // = 29 and climbs from 39 to 51.
        float y = eye + (6f * s);
        float w = 6f * s;
        p.Fill(Painter.Segment(l + new Vector2(-18f * s, y + (outer * s)), l + new Vector2(14f * s, y + (inner * s)), w), Painter.Ink);
        // Mirrors the left brow by flipping the x offsets, which keeps both inner ends towards the
        // nose.
        p.Fill(Painter.Segment(r + new Vector2(18f * s, y + (outer * s)), r + new Vector2(-14f * s, y + (inner * s)), w), Painter.Ink);
    }

    private static void Mouth(Painter p, Vector2 m, float s, DialogueCharacter.Emotion emotion)
    {
        float w = 6f * s;
        switch (emotion)
        {
            case DialogueCharacter.Emotion.Scared:
                {
                    var o = Painter.Circle(m + (new Vector2(0f, -4f) * s), 14f * s);
                    p.Fill(o, new Color(0.45f, 0.05f, 0.1f));
                    p.Outline(o, w);
                    break;
                }

            case DialogueCharacter.Emotion.Eager:
            case DialogueCharacter.Emotion.Confident:
                {
                    // An open grin: a half disc under a straight top lip.
                    var grin = Painter.Subtract(Painter.Circle(m + (new Vector2(0f, 8f) * s), 28f * s), Painter.Box(m + (new Vector2(0f, 30f) * s), new Vector2(40f * s, 22f * s)));
                    p.Fill(grin, new Color(0.45f, 0.05f, 0.1f));
                    // The teeth lie between -1 and 7, just under the lip, and their half width of
                    // 20 fits inside the disc, which is still about 26 wide to each side at -1.
                    p.Fill(Painter.Box(m + (new Vector2(0f, 3f) * s), new Vector2(20f * s, 4f * s)), White);
                    p.Outline(grin, w);
                    break;
                }

            case DialogueCharacter.Emotion.Annoyed:
                p.Fill(Painter.Segment(m + (new Vector2(-22f, -6f) * s), m + (new Vector2(22f, 2f) * s), w), Painter.Ink);
                break;
            case DialogueCharacter.Emotion.Smug:
                // The two strokes share the point (8, -4) so they join; only the right end rises,
                // which makes the smile one-sided.
                p.Fill(Painter.Segment(m + (new Vector2(-20f, 0f) * s), m + (new Vector2(8f, -4f) * s), w), Painter.Ink);
                p.Fill(Painter.Segment(m + (new Vector2(8f, -4f) * s), m + (new Vector2(24f, 8f) * s), w), Painter.Ink);
                break;
            case DialogueCharacter.Emotion.Shrug:
                p.Fill(Painter.Segment(m + (new Vector2(-20f, 0f) * s), m + (new Vector2(-6f, 5f) * s), w), Painter.Ink);
                p.Fill(Painter.Segment(m + (new Vector2(-6f, 5f) * s), m + (new Vector2(8f, -3f) * s), w), Painter.Ink);
                p.Fill(Painter.Segment(m + (new Vector2(8f, -3f) * s), m + (new Vector2(20f, 2f) * s), w), Painter.Ink);
                break;
            case DialogueCharacter.Emotion.NeutralAlt:
                p.Fill(Painter.Segment(m + (new Vector2(-16f, 0f) * s), m + (new Vector2(16f, 0f) * s), w), Painter.Ink);
                break;
            default:
                {
                    // A small smile: the lower part of a ring.
                    var smile = Painter.Subtract(Painter.Ring(m + (new Vector2(0f, 14f) * s), 24f * s, w), Painter.Box(m + (new Vector2(0f, 26f) * s), new Vector2(40f * s, 22f * s)));
                    // Also the mouth for an emotion without a case above. The box removes the ring
                    // from 26 - 22 = 4 upwards, leaving an arc whose lowest point is around 14 -
                    // 24 = -10.
                    p.Fill(smile, Painter.Ink);
                    break;
                }
        }
    }

    private static void Sign(Painter p, Vector2 f, float s, DialogueCharacter.Emotion emotion)
    {
        // There is no default: an emotion not listed gets no sign.
        switch (emotion)
        {
            case DialogueCharacter.Emotion.Scared:
                {
                    // The triangle's base corners, 11 to each side and 3 above the circle's
                    // centre, lie just inside the radius of 12, so the union has no step at the
                    // sides.
                    var drop = Painter.Union(Painter.Circle(f + (new Vector2(72f, 26f) * s), 12f * s), Painter.Polygon(f + (new Vector2(61f, 29f) * s), f + (new Vector2(83f, 29f) * s), f + (new Vector2(72f, 56f) * s)));
                    p.Fill(drop, Sweat);
                    p.Outline(drop, 4f * s);
                    break;
                }

            case DialogueCharacter.Emotion.Eager:
                Sparkle(p, f + (new Vector2(-86f, 70f) * s), 16f * s);
                Sparkle(p, f + (new Vector2(90f, 60f) * s), 12f * s);
                break;
            case DialogueCharacter.Emotion.Shrug:
                p.Fill(Painter.Segment(f + (new Vector2(-96f, 10f) * s), f + (new Vector2(-110f, 30f) * s), 5f * s), Painter.Ink);
                p.Fill(Painter.Segment(f + (new Vector2(96f, 10f) * s), f + (new Vector2(110f, 30f) * s), 5f * s), Painter.Ink);
                break;
            case DialogueCharacter.Emotion.Annoyed:
                // The comic vein: four little arcs in a cross.
                var at = f + (new Vector2(66f, 62f) * s);
                foreach (var d in (ReadOnlySpan<Vector2>)[new(1f, 1f), new(-1f, 1f), new(1f, -1f), new(-1f, -1f)])
                {
                    // Each stroke starts on a diagonal and bends outwards: for d = (1, 1) at scale
                    // 1 it runs from (4, 4) to (16, 8). The other three mirror it.
                    p.Fill(Painter.Segment(at + (d * 4f * s), at + (d * 12f * s) + (new Vector2(d.X, -d.Y) * 4f * s), 4f * s), ComicArt.Red);
                }

                break;
            case DialogueCharacter.Emotion.Confident:
            case DialogueCharacter.Emotion.Smug:
                // Blush is translucent, so the body shows through. At scale 1 its top is at -3,
                // clear of the eye's lower rim at 3.
                p.Fill(Painter.Circle(f + (new Vector2(-52f, -14f) * s), 11f * s), Blush);
                p.Fill(Painter.Circle(f + (new Vector2(52f, -14f) * s), 11f * s), Blush);
                break;
        }
    }

    private static void Sparkle(Painter p, Vector2 at, float r)
    {
        // Long tips at r alternate with inner corners at a quarter of it, listed in order around
        // the star so that its edges do not cross. An r of 16 puts the first inner corner at (4,
        // 4).
        var star = Painter.Polygon(at + new Vector2(0f, r), at + new Vector2(r * 0.25f, r * 0.25f), at + new Vector2(r, 0f), at + new Vector2(r * 0.25f, -r * 0.25f),
            at + new Vector2(0f, -r), at + new Vector2(-r * 0.25f, -r * 0.25f), at + new Vector2(-r, 0f), at + new Vector2(-r * 0.25f, r * 0.25f));
        p.Fill(star, ComicArt.Gold);
        // This width does not shrink with r, so small sparkles look bolder.
        p.Outline(star, 3f);
    }

    /// <summary>
    /// Darkens the body colour for its halftone, keeping slightly more blue for a cool shadow: (1,
    /// 1, 1) gives (0.55, 0.55, 0.6). The alpha of the input is not read.
    /// </summary>
    private static Color Shade(Color c) => new(c.r * 0.55f, c.g * 0.55f, c.b * 0.6f);
}
