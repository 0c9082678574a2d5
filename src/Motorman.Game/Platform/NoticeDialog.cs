using Motorman.Engine.UI;

namespace Motorman.Platform;

/// <summary>
/// The game's alert dialog: a modal panel in the middle of the window with an optional title, the text and
/// one button, over a shade that takes every press meant for what lies under it. One per runtime, on a
/// canvas of its own that outlives scene loads, above the game's screens and below the short overlay
/// notices. A timed dialog hides itself after its real seconds, so a paused run does not hold it open.
/// </summary>
public sealed class NoticeDialog : Component
{
    public const int SortingOrder = NoticeOverlay.SortingOrder - 500;
    public const string DefaultButton = "Okay";

    public Image? shade;
    public Image? panel;
    public Text? titleText;
    public Text? messageText;
    public Button? button;
    public Text? buttonText;
    public float padding = 24f;

    [NonSerialized] private float remaining;
    [NonSerialized] private Action? onPressed;

    public bool isShowing => shade != null && shade.gameObject.activeSelf;
    public string title => titleText?.text ?? "";
    public string message => messageText?.text ?? "";
    public string buttonLabel => buttonText?.text ?? "";

    private sealed class Holder { public NoticeDialog? dialog; }

    /// <summary>The runtime's dialog if one was made, else null (nothing is made).</summary>
    public static NoticeDialog? Existing(EngineRuntime? rt)
    {
        var d = rt?.GetService<Holder>()?.dialog;
        return d != null && EngineObject.IsAlive(d) ? d : null;
    }

    /// <summary>The runtime's dialog, made on first use.</summary>
    public static NoticeDialog For(EngineRuntime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var h = rt.GetService<Holder>();
        if (h == null) { h = new Holder(); rt.SetService(h); }
        if (h.dialog != null && EngineObject.IsAlive(h.dialog)) return h.dialog;

        var canvas = UiFactory.CreateCanvas("NoticeDialog", SortingOrder);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var d = canvas.gameObject.AddComponent<NoticeDialog>();
        var shade = UiFactory.CreateImage(canvas.transform, "Shade", Vector2.Zero, new Color32(0, 0, 0, 120));
        shade.rectTransform.Stretch();
        var panel = UiFactory.CreateImage(shade.transform, "Panel", new Vector2(720f, 260f), new Color32(250, 250, 250, 255));
        var title = UiFactory.CreateText(panel.transform, "Title", "", 30, new Vector2(720f - 2f * d.padding, 40f), new Vector2(0f, 90f));
        title.alignment = TextAnchor.MiddleLeft;
        title.color = new Color32(33, 33, 33, 255);
        var text = UiFactory.CreateText(panel.transform, "Message", "", 26, new Vector2(720f - 2f * d.padding, 120f), new Vector2(0f, 10f));
        text.alignment = TextAnchor.MiddleLeft;
        text.color = new Color32(66, 66, 66, 255);
        var button = UiFactory.CreateButton(panel.transform, "Button", DefaultButton, new Vector2(160f, 56f), new Vector2(250f, -90f));
        if (button.targetGraphic is Image bg) bg.color = new Color32(0, 150, 136, 255);
        var label = button.GetComponentInChildren<Text>();
        if (label != null) label.color = Color.white;
        d.onPressed = d.Hide;
        button.onClick.AddListener(d.onPressed);
        shade.gameObject.SetActive(false);
        d.shade = shade;
        d.panel = panel;
        d.titleText = title;
        d.messageText = text;
        d.button = button;
        d.buttonText = label;
        h.dialog = d;
        return d;
    }

    /// <summary>Shows the dialog, replacing whatever it showed; <paramref name="hideAfterSeconds"/> 0 waits for the button.</summary>
    public void Show(string? heading, string text, string? buttonText = DefaultButton, float hideAfterSeconds = 0f)
    {
        if (shade == null || messageText == null || titleText == null || panel == null) return;
        heading ??= "";
        titleText.text = heading;
        titleText.gameObject.SetActive(heading.Length > 0);
        messageText.text = text ?? "";
        if (this.buttonText != null) this.buttonText.text = string.IsNullOrEmpty(buttonText) ? DefaultButton : buttonText;
        // The panel grows with a long text; the title and button keep their places from its edges.
        float innerW = panel.rectTransform.sizeDelta.X - 2f * padding;
        float textH = MathF.Max(messageText.preferredHeightFor(innerW), messageText.fontSize);
        messageText.rectTransform.sizeDelta = new Vector2(innerW, textH);
        float h = textH + 2f * padding + 56f + padding + (heading.Length > 0 ? 40f + padding : 0f);
        panel.rectTransform.sizeDelta = new Vector2(panel.rectTransform.sizeDelta.X, h);
        float top = h * 0.5f - padding;
        if (heading.Length > 0)
        {
            titleText.rectTransform.anchoredPosition = new Vector2(0f, top - 20f);
            top -= 40f + padding;
        }
        messageText.rectTransform.anchoredPosition = new Vector2(0f, top - textH * 0.5f);
        if (button != null)
        {
            var brt = button.GetComponent<RectTransform>();
            if (brt != null) brt.anchoredPosition = new Vector2(panel.rectTransform.sizeDelta.X * 0.5f - padding - 80f, -h * 0.5f + padding + 28f);
        }
        remaining = MathF.Max(0f, hideAfterSeconds);
        shade.gameObject.SetActive(true);
    }

    public void Hide()
    {
        remaining = 0f;
        if (shade != null) shade.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (remaining <= 0f) return;
        remaining -= Time.unscaledDeltaTime;
        if (remaining <= 0f) Hide();
    }
}

/// <summary>
/// The notices of a window: a toast is the dialog with no title and "Okay" that hides itself after
/// <see cref="ToastSeconds"/>; an alert waits for its button.
/// </summary>
public sealed class DialogNoticeService : INoticeService
{
    public const float ToastSeconds = 2f;
    private readonly EngineRuntime runtime;

    public DialogNoticeService(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        this.runtime = runtime;
    }

    public NoticeDialog dialog => NoticeDialog.For(runtime);

    public void ShowToast(string text) => dialog.Show("", text ?? "", NoticeDialog.DefaultButton, ToastSeconds);

    public void ShowAlert(string title, string message, string button) => dialog.Show(title, message ?? "", button, 0f);
}
