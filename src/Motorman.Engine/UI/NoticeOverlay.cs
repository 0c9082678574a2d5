/*
 * Keeps one reusable notice per runtime and times it out. Show finds or builds the overlay through
 * GetOrCreate, then Display sets the text, fits the panel's height to it and starts the countdown
 * that Update runs down until Hide. The countdown and the panel's active flag change together, so
 * a new message simply overwrites the old text and time.
 */
using System.Numerics;

namespace Motorman.Engine.UI;

/// <summary>
/// A canvas above everything else showing one short message in the middle of the screen for a number
/// of real seconds (pausing the game does not freeze it). One per runtime; it survives scene loads.
/// </summary>
public sealed class NoticeOverlay : Component
{
    public const int SortingOrder = 30000;
    public Image? panel;
    public Text? messageText;
    public float padding = 16f;
    [NonSerialized] private float remaining;

    public bool isShowing => panel != null && panel.gameObject.activeSelf;
    public string message => messageText?.text ?? "";

    private sealed class Holder { public NoticeOverlay? overlay; }

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> real seconds, replacing any message on screen.</summary>
    public static NoticeOverlay Show(string text, float seconds = 2.5f)
    {
        var rt = EngineRuntime.Current ?? throw new InvalidOperationException("no engine runtime on this thread");
        var o = GetOrCreate(rt);
        o.Display(text, seconds);
        return o;
    }

    public static NoticeOverlay GetOrCreate(EngineRuntime rt)
    {
        var h = rt.GetService<Holder>();
        if (h == null) { h = new Holder(); rt.SetService(h); }
        // A destroyed overlay can still be referenced by the holder, so liveness is checked too; a
        // dead one is replaced below.
        if (h.overlay != null && EngineObject.IsAlive(h.overlay)) return h.overlay;

        var canvas = UiFactory.CreateCanvas("NoticeOverlay", SortingOrder);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var o = canvas.gameObject.AddComponent<NoticeOverlay>();
        var panel = UiFactory.CreateImage(canvas.transform, "Panel", new Vector2(900f, 80f), new Color32(0, 0, 0, 190));
        panel.raycastTarget = false;
        var text = UiFactory.CreateText(panel.transform, "Message", "", 28, Vector2.Zero);
        // Anchored to the panel's corners and shrunk by the padding on both sides, so the text
        // follows the panel when Display changes its height.
        text.rectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2f * o.padding, -2f * o.padding));
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Color.white;
        panel.gameObject.SetActive(false);
        o.panel = panel;
        o.messageText = text;
        h.overlay = o;
        return o;
    }

    public void Display(string text, float seconds)
    {
        if (panel == null || messageText == null) return;
        messageText.text = text;
        var prt = panel.rectTransform;
        float innerW = prt.sizeDelta.X - 2f * padding;
        // Measured after the text is assigned, at the width inside the padding: 900 - 2 * 16 =
        // 868. One line of 33.6 units gives a height of 65.6.
        float h = MathF.Max(messageText.preferredHeightFor(innerW), messageText.fontSize) + 2f * padding;
        prt.sizeDelta = new Vector2(prt.sizeDelta.X, h);
        remaining = MathF.Max(0f, seconds);
        // Zero or negative seconds hide the panel at once.
        panel.gameObject.SetActive(remaining > 0f);
    }

    public void Hide()
    {
        remaining = 0f;
        if (panel != null) panel.gameObject.SetActive(false);
    }

    protected internal override void Update()
    {
        if (remaining <= 0f) return;
        remaining -= Time.unscaledDeltaTime;
        if (remaining <= 0f) Hide();
    }
}
