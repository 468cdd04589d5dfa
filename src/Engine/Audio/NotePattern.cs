using System.Globalization;

namespace Quibbet.Engine.Audio;

/// <summary>
/// Reads the pattern text of a music track (see <see cref="SynthTrackDescription"/>) into
/// notes: pitch, start and length in beats, and velocity.
/// </summary>
internal static class NotePattern
{
    private const int SemitonesPerOctave = 12;
    private const int ReferenceNote = 69; // A4
    private const float ReferenceFrequency = 440f;
    private const int LowestOctave = -1;
    private const int HighestOctave = 9;

    /// <summary>One parsed note (or chord member).</summary>
    public readonly record struct Entry(int MidiNote, float StartBeat, float Beats, float Velocity);

    /// <summary>
    /// Parses <paramref name="text"/> into <paramref name="entries"/> and returns the pattern's
    /// length in beats; a bad token gives a message in <paramref name="error"/> and −1.
    /// </summary>
    public static float Parse(string text, float step, int transpose, List<Entry> entries, out string? error)
    {
        error = null;
        float beat = 0f;
        foreach (string token in (text ?? "").Split((char[])[' ', '\t', '\n', '\r', ','], StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                continue;
            }

            string[] parts = token.Split(':');
            float beats = step;
            float velocity = 1f;
            if (parts.Length > 3
                || (parts.Length > 1 && !TryNumber(parts[1], out beats))
                || (parts.Length > 2 && !TryNumber(parts[2], out velocity))
                || !(beats > 0f) || velocity < 0f || velocity > 1f)
            {
                error = $"\"{token}\" is not PITCH[:BEATS[:VELOCITY]] with BEATS above 0 and VELOCITY 0 to 1";
                return -1f;
            }

            if (parts[0] is not ("r" or "-"))
            {
                foreach (string pitch in parts[0].Split('+'))
                {
                    if (!TryMidiNote(pitch, out int note))
                    {
                        error = $"\"{pitch}\" in \"{token}\" is not a note name such as C4, F#3 or Bb2";
                        return -1f;
                    }

                    entries.Add(new Entry(note + transpose, beat, beats, velocity));
                }
            }

            beat += beats;
        }

        return beat;
    }

    /// <summary>Frequency in Hz of a MIDI note number (A4 = 69 = 440 Hz).</summary>
    public static float Frequency(int midiNote) =>
        ReferenceFrequency * MathF.Pow(2f, (midiNote - ReferenceNote) / (float)SemitonesPerOctave);

    /// <summary>Reads a note name: letter A–G, optional # or b, octave −1 to 9 (C4 = 60).</summary>
    public static bool TryMidiNote(string name, out int note)
    {
        note = 0;
        if (name.Length < 2)
        {
            return false;
        }

        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -100,
        };
        if (semitone < 0)
        {
            return false;
        }

        int at = 1;
        if (name[at] == '#')
        {
            semitone++;
            at++;
        }
        else if (name[at] == 'b')
        {
            semitone--;
            at++;
        }

        if (!int.TryParse(name.AsSpan(at), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave)
            || octave < LowestOctave || octave > HighestOctave)
        {
            return false;
        }

        note = ((octave + 1) * SemitonesPerOctave) + semitone;
        return true;
    }

    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
