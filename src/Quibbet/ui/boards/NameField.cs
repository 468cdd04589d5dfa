using Quibbet.Engine;
using Quibbet.Engine.UI;

namespace Quibbet.UI;

/// <summary>
/// A display-name box in the comic style: while it has the focus the typed letters go into it
/// and Backspace takes the last one away; Enter (or a click, or pad A) confirms through
/// <see cref="Button.onClick"/>. Only letters, digits, spaces and a few marks are taken, up to
/// <see cref="MaxLength"/> characters, so what is sent is always a name the boards accept.
/// </summary>
public sealed class NameField : ComicButton
{
    /// <summary>Longest display name, characters.</summary>
    public const int MaxLength = 20;

    /// <summary>Marks a name may hold besides letters, digits and spaces.</summary>
    public const string AllowedMarks = "-_.'";

    /// <summary>Shown after the typed name while the box has the focus.</summary>
    public const string Caret = "_";

    private string _text = "";

    /// <summary>The name typed so far.</summary>
    public string text
    {
        get => _text;
        set
        {
            _text = Clean(value);
            Redraw();
        }
    }

    /// <summary>The name to send: the typed text without spaces at its ends (empty when none).</summary>
    public string displayName => _text.Trim();

    /// <summary>Whether a character may be typed into a name.</summary>
    public static bool Allowed(char c) => char.IsLetterOrDigit(c) || c == ' ' || AllowedMarks.Contains(c, StringComparison.Ordinal);

    /// <summary>The name with only allowed characters, cut to the longest length.</summary>
    public static string Clean(string? value)
    {
        var kept = new System.Text.StringBuilder();
        foreach (char c in value ?? "")
        {
            if (kept.Length < MaxLength && Allowed(c))
            {
                kept.Append(c);
            }
        }

        return kept.ToString();
    }

    protected override void Update()
    {
        base.Update();
        if (EventSystem.current.currentSelectedGameObject != gameObject)
        {
            return;
        }

        bool changed = false;
        foreach (var e in EngineHost.Current.input.events)
        {
            if (e.kind == InputEventKind.Text && _text.Length < MaxLength && Allowed(e.character))
            {
                _text += e.character;
                changed = true;
            }
            else if (e.kind == InputEventKind.KeyDown && e.key == KeyCode.Backspace && _text.Length > 0)
            {
                _text = _text[..^1];
                changed = true;
            }
        }

        if (changed)
        {
            Redraw();
        }
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        Redraw();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        Redraw();
    }

    private void Redraw()
    {
        if (label is not null)
        {
            bool focused = EventSystem.current.currentSelectedGameObject == gameObject;
            label.text = _text + (focused ? Caret : "");
        }
    }
}
