using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.UI;

namespace Quibbet.Progress;

/// <summary>
/// The drawn low-storage warning: a shade over everything on screen with a comic panel that
/// says the game could not be saved and a button that tries again (Enter or pad A while it has
/// the focus, which it takes while shown; an ink ring shows it). <see cref="Storage"/>
/// drives it; it only shows what it is told.
/// </summary>
public class LowStoragePanel : Behaviour, ILowStoragePanel
{
    /// <summary>The panel draws above every other canvas.</summary>
    public const int SortingOrder = 1000;

    /// <summary>The panel's message when nothing else was told.</summary>
    public const string MessageText = Storage.LowStorageMessage;

    private static readonly Color ShadeColor = new(0f, 0f, 0f, 0.6f);
    private static readonly Color BoxColor = new(1f, 0.96f, 0.82f);
    private static readonly Color InkColor = new(0.08f, 0.08f, 0.1f);
    private static readonly Color ButtonColor = new(0.93f, 0.27f, 0.22f);
    private static readonly Vector2 BoxSize = new(860f, 600f);
    private static readonly Vector2 ButtonSize = new(460f, 140f);
    private const float MessageFontSize = 52f;
    private const float ButtonFontSize = 60f;
    private const float MessageTop = 60f;
    private const float ButtonBottom = 70f;
    private const float Margin = 50f;

    /// <summary>Everything shown while the warning is up.</summary>
    public GameObject? content;

    /// <summary>The button that retries.</summary>
    public Button? button;

    /// <summary>The button's label.</summary>
    public Text? warningButtonText;

    /// <summary>The message.</summary>
    public Text? message;

    private FocusLoan _focus;

    /// <summary>Whether the warning is up.</summary>
    public bool shown => content?.activeSelf ?? false;

    /// <summary>
    /// Builds the panel as a child of <paramref name="parent"/>, hidden, with its button wired to
    /// <see cref="Storage.AttemptSave"/> of the storage that is running.
    /// </summary>
    public static LowStoragePanel Create(Transform parent)
    {
        var root = new GameObject("Low Storage Panel");
        var rootRect = root.AddComponent<RectTransform>();
        rootRect.SetParent(parent, false);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        canvas.overrideSorting = true;
        root.AddComponent<CanvasScaler>();
        var panel = root.AddComponent<LowStoragePanel>();

        var content = Child("Content", rootRect);
        Stretch(content);
        panel.content = content.gameObject;

        var shade = Child("Shade", content);
        Stretch(shade);
        shade.gameObject.AddComponent<Image>().color = ShadeColor;

        var box = Child("Box", content);
        box.sizeDelta = BoxSize;
        box.gameObject.AddComponent<Image>().color = BoxColor;

        var messageRect = Child("Message", box);
        messageRect.anchorMin = new Vector2(0f, 0f);
        messageRect.anchorMax = new Vector2(1f, 1f);
        messageRect.offsetMin = new Vector2(Margin, ButtonBottom + ButtonSize.Y + Margin);
        messageRect.offsetMax = new Vector2(-Margin, -MessageTop);
        panel.message = messageRect.gameObject.AddComponent<Text>();
        panel.message.font = Font.comic;
        panel.message.fontSize = MessageFontSize;
        panel.message.color = InkColor;
        panel.message.alignment = TextAnchor.MiddleCenter;
        panel.message.horizontalOverflow = HorizontalWrapMode.Wrap;
        panel.message.text = MessageText;

        // The focus ring sits behind the button, a little larger.
        var ringRect = Child("Focus", box);
        Place(ringRect, ButtonSize + new Vector2(2f * UI.Views.ViewKit.FocusRim));
        ringRect.anchoredPosition -= new Vector2(0f, UI.Views.ViewKit.FocusRim);
        var ring = ringRect.gameObject.AddComponent<Image>();
        ring.color = InkColor;
        ring.raycastTarget = false;
        ringRect.gameObject.SetActive(false);

        var buttonRect = Child("Button", box);
        Place(buttonRect, ButtonSize);
        var buttonImage = buttonRect.gameObject.AddComponent<Image>();
        buttonImage.color = ButtonColor;
        var button = buttonRect.gameObject.AddComponent<UI.ComicButton>();
        button.focusRing = ringRect.gameObject;
        panel.button = button;
        panel.button.targetGraphic = buttonImage;
        panel.button.onClick.AddListener(static () => Storage.Manager?.AttemptSave());

        var labelRect = Child("Label", buttonRect);
        Stretch(labelRect);
        panel.warningButtonText = labelRect.gameObject.AddComponent<Text>();
        panel.warningButtonText.font = Font.comic;
        panel.warningButtonText.fontSize = ButtonFontSize;
        panel.warningButtonText.color = Color.white;
        panel.warningButtonText.alignment = TextAnchor.MiddleCenter;
        panel.warningButtonText.raycastTarget = false;
        panel.warningButtonText.text = Storage.TryAgainText;

        content.gameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Shows or hides the warning. Shown, it takes the keyboard and gamepad focus (its canvas is
    /// over every other, so it takes the pointer too); hidden, it gives the focus back to whatever
    /// had it before, if that is still there.
    /// </summary>
    public void SetLowStorage(bool shown)
    {
        if (content is null || content.activeSelf == shown)
        {
            return;
        }

        content.SetActive(shown);
        var events = EventSystem.current;
        if (shown)
        {
            _focus.Take(events, button?.gameObject);
        }
        else
        {
            _focus.GiveBack(events);
        }
    }

    /// <summary>While a retry is under way the button does not take another press.</summary>
    public void SetSaving(bool saving)
    {
        if (button is not null)
        {
            button.interactable = !saving;
        }
    }

    public void SetMessage(string text)
    {
        if (message is not null)
        {
            message.text = text;
        }
    }

    public void SetButtonText(string text)
    {
        if (warningButtonText is not null)
        {
            warningButtonText.text = text;
        }
    }

    /// <summary>Centred at the bottom of its parent, <see cref="ButtonBottom"/> up.</summary>
    private static void Place(RectTransform rect, Vector2 size)
    {
        rect.anchorMin = new Vector2(0.5f, 0f);
        rect.anchorMax = new Vector2(0.5f, 0f);
        rect.pivot = new Vector2(0.5f, 0f);
        rect.anchoredPosition = new Vector2(0f, ButtonBottom);
        rect.sizeDelta = size;
    }

    private static RectTransform Child(string name, RectTransform parent)
    {
        var rect = new GameObject(name).AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        return rect;
    }

    private static void Stretch(RectTransform rect)
    {
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
    }
}
