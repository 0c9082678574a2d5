/*
 * Runs the desktop's adverts in two layers: one keeps the advert state and raises events, the
 * other is a canvas component that draws the panels and counts down a reward. A show call takes
 * the next notice, hands it to the panels and posts its opening events; when the panel closes or
 * the countdown ends, the panels call back their owner, which posts the closing ones.
 * Interstitials and banners must be loaded before they show, and rewarded adverts need
 * initialising first. One panel serves both interstitials and rewarded adverts, and a playing flag
 * tells which of them is open.
 */
using Motorman.Engine.UI;

namespace Motorman.Platform;

/// <summary>
/// The desktop's adverts: the game's own notices about itself (the Chennai route, the career), drawn in
/// the window. Nothing is fetched, nothing is tracked and nothing about the player is kept. A banner sits
/// at the bottom of the window; an interstitial is a panel with a close button; a rewarded advert plays
/// for <see cref="RewardSeconds"/> real seconds and then grants its reward. Every answer is raised on the
/// main thread at the start of the next frame, as a mediation would.
/// </summary>
public sealed class HouseAdverts : IAdMediation
{
    public const float RewardSeconds = 5f;
    private readonly EngineRuntime runtime;
    private bool initialised, bannerLoaded, interstitialLoaded;
    /// <summary>
    /// Counts the panel adverts taken so far and is reduced by the length of Adverts at each use.
    /// Interstitials and rewarded adverts advance it; a banner only reads it.
    /// </summary>
    private int nextAdvert;

    public HouseAdverts(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        this.runtime = runtime;
    }

    /// <summary>The adverts are the game's own: there is nothing to reach.</summary>
    public bool reachable => true;

    public event Action<AdEvent, AdEventArgs>? AdRaised;

    public bool isInterstitialReady => interstitialLoaded;
    /// <summary>
    /// Stays true once initialised, since a rewarded advert needs no load and can be shown again
    /// after each close.
    /// </summary>
    public bool isRewardedAvailable => initialised;
    public bool bannerShowing => panels.bannerShowing;

    /// <summary>What the house adverts say, in turn: (heading, text).</summary>
    public static readonly (string heading, string text)[] Adverts =
    {
        ("Drive to Chennai", "The Chennai route runs from Chennai Beach down the coast. Download it from Drive and take the local south."),
        ("Career", "Rush hour, ladies only, match day and more: climb each experience's ladder of levels in Career."),
        ("Custom drive", "Pick the engine, the stations, the time of day and the weather, and drive the run you want."),
    };

    /// <summary>
    /// Reading this builds the canvas if the runtime has no live one yet, so even asking whether
    /// the banner shows can create it.
    /// </summary>
    internal HouseAdvertPanels panels => HouseAdvertPanels.For(runtime, this);

    public void Initialize(string applicationKey)
    {
        // House adverts need no key; it is taken only so that every mediation starts the same way.
        initialised = true;
        Raise(AdEvent.RewardedAvailabilityChanged, new AdEventArgs(available: true));
    }

    public void LoadInterstitial()
    {
        // A second load before a show is ignored and raises no further ready event.
        if (interstitialLoaded) return;
        interstitialLoaded = true;
        Raise(AdEvent.InterstitialReady);
    }

    public void ShowInterstitial()
    {
        if (!interstitialLoaded)
        {
            Raise(AdEvent.InterstitialShowFailed, new AdEventArgs(errorCode: AdEventArgs.NoAdvertCode));
            return;
        }
        // Spent before showing, so one load pays for one show; showing again without another load
        // ends in InterstitialShowFailed.
        interstitialLoaded = false;
        var (heading, text) = Next();
        panels.ShowInterstitial(heading, text);
        Raise(AdEvent.InterstitialOpened);
        Raise(AdEvent.InterstitialShown);
    }

    public void LoadBanner()
    {
        bannerLoaded = true;
        Raise(AdEvent.BannerLoaded);
    }

    public void DisplayBanner()
    {
        // A banner that was not loaded is skipped silently, with no failure event.
        if (!bannerLoaded) return;
        // Peeks without advancing, so the banner carries the text the next panel advert will use:
        // at 4, 4 % 3 = 1 picks "Career".
        var (_, text) = Adverts[nextAdvert % Adverts.Length];
        panels.ShowBanner(text);
    }

    public void HideBanner() => panels.HideBanner();

    /// <summary>
    /// Unlike HideBanner, this also drops the loaded state, so LoadBanner is needed before the
    /// banner can be displayed again.
    /// </summary>
    public void DestroyBanner()
    {
        bannerLoaded = false;
        panels.HideBanner();
    }

    public void ShowRewarded()
    {
        if (!initialised)
        {
            Raise(AdEvent.RewardedShowFailed, new AdEventArgs(errorCode: AdEventArgs.NoAdvertCode));
            return;
        }
        var (heading, text) = Next();
        panels.PlayRewarded(heading, text, RewardSeconds);
        Raise(AdEvent.RewardedOpened);
        Raise(AdEvent.RewardedStarted);
    }

    internal void InterstitialClosed() => Raise(AdEvent.InterstitialClosed);

    /// <summary>
    /// Called by the panels when a rewarded advert ends. Watched to the end, it posts ended,
    /// rewarded, closed and then availability; left early, only the last two, so listeners can
    /// grant the reward on RewardedRewarded alone.
    /// </summary>
    internal void RewardedFinished(bool watched)
    {
        if (watched)
        {
            Raise(AdEvent.RewardedEnded);
            Raise(AdEvent.RewardedRewarded);
        }
        Raise(AdEvent.RewardedClosed);
        Raise(AdEvent.RewardedAvailabilityChanged, new AdEventArgs(available: true));
    }

    /// <summary>
    /// The increment comes after the read, so successive calls give entries 0, 1, 2 and then 0
    /// again.
    /// </summary>
    private (string, string) Next() => Adverts[nextAdvert++ % Adverts.Length];

    /// <summary>
    /// The handlers are looked up when the posted action runs, not when it is queued, so a listener
    /// added in between still hears the event.
    /// </summary>
    private void Raise(AdEvent e, AdEventArgs args = default) =>
        runtime.mainThread.Post(() => AdRaised?.Invoke(e, args));
}

/// <summary>The house adverts' panels: one persistent canvas per runtime, above the game's screens.</summary>
public sealed class HouseAdvertPanels : Component
{
    public const int SortingOrder = NoticeDialog.SortingOrder - 500;

    public Image? banner;
    public Text? bannerText;
    public Image? shade;
    public Text? heading, body, countdown;
    public Button? close;

    /// <summary>
    /// Set only when the panels are made; it receives the outcome of each panel.
    /// </summary>
    [NonSerialized] internal HouseAdverts? owner;
    /// <summary>
    /// Seconds left, meaningful only while rewardPlaying is true.
    /// </summary>
    [NonSerialized] private float rewardLeft;
    [NonSerialized] private bool rewardPlaying;
    [NonSerialized] private Action? onClose;

    public bool bannerShowing => banner != null && banner.gameObject.activeSelf;
    public bool panelShowing => shade != null && shade.gameObject.activeSelf;
    public bool rewardedPlaying => rewardPlaying;

    /// <summary>
    /// The type under which the runtime stores its panels, which keeps them separate for each
    /// runtime without a static field.
    /// </summary>
    private sealed class Holder { public HouseAdvertPanels? panels; }

    /// <summary>The runtime's advert panels if they were made, else null.</summary>
    public static HouseAdvertPanels? Existing(EngineRuntime? rt)
    {
        // Only looks, never builds; panels that were destroyed count as absent.
        var p = rt?.GetService<Holder>()?.panels;
        return p != null && EngineObject.IsAlive(p) ? p : null;
    }

    internal static HouseAdvertPanels For(EngineRuntime rt, HouseAdverts owner)
    {
        var h = rt.GetService<Holder>();
        if (h == null) { h = new Holder(); rt.SetService(h); }
        if (h.panels != null && EngineObject.IsAlive(h.panels)) return h.panels;

        var canvas = UiFactory.CreateCanvas("HouseAdverts", SortingOrder);
        // The canvas has to outlive scene changes, because the runtime's holder keeps handing out
        // the same panels.
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var p = canvas.gameObject.AddComponent<HouseAdvertPanels>();
        p.owner = owner;

        var banner = UiFactory.CreateImage(canvas.transform, "Banner", new Vector2(728f, 90f), new Color32(20, 60, 110, 235));
        banner.rectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(728f, 90f));
        // Lets pointer input pass through the banner to whatever lies beneath.
        banner.raycastTarget = false;
        var bannerText = UiFactory.CreateText(banner.transform, "Text", "", 22, Vector2.Zero);
        bannerText.rectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-24f, -12f));
        bannerText.alignment = TextAnchor.MiddleCenter;
        bannerText.color = Color.white;
        banner.gameObject.SetActive(false);

        // Parent of the whole advert panel: switching it on or off shows or hides everything in
        // it, and its active state is what panelShowing reads.
        var shade = UiFactory.CreateImage(canvas.transform, "Advert", Vector2.Zero, new Color32(0, 0, 0, 200));
        shade.rectTransform.Stretch();
        var panel = UiFactory.CreateImage(shade.transform, "Panel", new Vector2(900f, 480f), new Color32(20, 60, 110, 255));
        var head = UiFactory.CreateText(panel.transform, "Heading", "", 44, new Vector2(820f, 70f), new Vector2(0f, 150f));
        head.alignment = TextAnchor.MiddleCenter;
        head.color = new Color32(255, 174, 0, 255);
        var body = UiFactory.CreateText(panel.transform, "Body", "", 28, new Vector2(820f, 180f), new Vector2(0f, 10f));
        body.alignment = TextAnchor.MiddleCenter;
        body.color = Color.white;
        var count = UiFactory.CreateText(panel.transform, "Countdown", "", 24, new Vector2(500f, 40f), new Vector2(-150f, -180f));
        count.alignment = TextAnchor.MiddleLeft;
        count.color = new Color32(223, 223, 223, 255);
        var close = UiFactory.CreateButton(panel.transform, "Close", "Close", new Vector2(180f, 60f), new Vector2(320f, -180f));
        p.onClose = p.Close;
        close.onClick.AddListener(p.onClose);
        shade.gameObject.SetActive(false);

        p.banner = banner;
        p.bannerText = bannerText;
        p.shade = shade;
        p.heading = head;
        p.body = body;
        p.countdown = count;
        p.close = close;
        h.panels = p;
        return p;
    }

    internal void ShowBanner(string text)
    {
        if (banner == null || bannerText == null) return;
        bannerText.text = text;
        banner.gameObject.SetActive(true);
    }

    internal void HideBanner()
    {
        if (banner != null) banner.gameObject.SetActive(false);
    }

    internal void ShowInterstitial(string title, string text)
    {
        // Makes Close report an interstitial and keeps Update from counting down.
        rewardPlaying = false;
        Open(title, text, "");
    }

    internal void PlayRewarded(string title, string text, float seconds)
    {
        rewardPlaying = true;
        rewardLeft = seconds;
        Open(title, text, "");
        // Must follow Open, which blanks the countdown text; with 5 seconds it writes "Reward in 5
        // s" at once.
        WriteCountdown();
    }

    private void Open(string title, string text, string count)
    {
        if (shade == null) return;
        if (heading != null) heading.text = title;
        if (body != null) body.text = text;
        if (countdown != null) countdown.text = count;
        shade.gameObject.SetActive(true);
    }

    /// <summary>The close button: an interstitial just goes; a rewarded advert left early grants nothing.</summary>
    public void Close()
    {
        // A press with the panel already hidden must not report a second close.
        if (!panelShowing) return;
        shade!.gameObject.SetActive(false);
        if (rewardPlaying)
        {
            // Cleared before the callback, so Update cannot also finish this advert as watched.
            rewardPlaying = false;
            owner?.RewardedFinished(watched: false);
        }
        else owner?.InterstitialClosed();
    }

    protected override void Update()
    {
        if (!rewardPlaying) return;
        int before = (int)MathF.Ceiling(rewardLeft);
        // Unscaled time keeps the countdown running in real seconds whatever the game's time
        // scale.
        rewardLeft -= Time.unscaledDeltaTime;
        if (rewardLeft <= 0f)
        {
            rewardPlaying = false;
            // Hidden directly instead of through Close, which would now report an interstitial
            // closing.
            if (shade != null) shade.gameObject.SetActive(false);
            owner?.RewardedFinished(watched: true);
            return;
        }
        // Going from 4.01 to 3.99 changes the ceiling from 5 to 4 and rewrites the text; 4.99 to
        // 4.97 leaves it at 5.
        if ((int)MathF.Ceiling(rewardLeft) != before) WriteCountdown();
    }

    // "Reward in N s", rewritten only when the whole second changes.
    private void WriteCountdown()
    {
        if (countdown == null) return;
        int n = Math.Max(0, (int)MathF.Ceiling(rewardLeft));
        countdown.text = "Reward in " + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
    }
}
