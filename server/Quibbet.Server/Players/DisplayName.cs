using System.Text;

namespace Quibbet.Server.Players;

/// <summary>
/// The rule for a player's display name: 3 to 24 characters after trimming, letters and digits of
/// any script with single spaces, '-', '_' and '.' between them, no control or formatting
/// characters. Names are stored in Unicode normal form C.
/// </summary>
public static class DisplayName
{
    public const int MinLength = 3;
    public const int MaxLength = 24;

    /// <summary>The punctuation a name may hold besides letters, digits and spaces.</summary>
    public const string Punctuation = "-_.";

    /// <summary>The name as it is stored, or null with <paramref name="reason"/> saying what is wrong.</summary>
    public static string? Validate(string? name, out string reason)
    {
        reason = "";
        if (name is null)
        {
            reason = "a display name is required";
            return null;
        }

        if (name.Length > MaxLength * 4)
        {
            reason = $"the display name is longer than {MaxLength} characters";
            return null;
        }

        string text;
        try
        {
            text = name.Trim().Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            reason = "the display name is not valid Unicode";
            return null;
        }

        if (text.Length < MinLength || text.Length > MaxLength)
        {
            reason = $"the display name must be {MinLength} to {MaxLength} characters long";
            return null;
        }

        Rune previous = new(' ');
        bool first = true;
        foreach (Rune r in text.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(r);
            if (Rune.IsControl(r) || category == System.Globalization.UnicodeCategory.Format)
            {
                reason = "the display name holds a control character";
                return null;
            }

            bool letter = Rune.IsLetterOrDigit(r);
            if (!letter && r.Value != ' ' && (r.Value > 127 || !Punctuation.Contains((char)r.Value)))
            {
                reason = $"the display name may hold only letters, digits, spaces and {Punctuation}";
                return null;
            }

            if (first && !letter)
            {
                reason = "the display name must start with a letter or a digit";
                return null;
            }

            if (r.Value == ' ' && previous.Value == ' ')
            {
                reason = "the display name may not hold two spaces in a row";
                return null;
            }

            previous = r;
            first = false;
        }

        return text;
    }
}
