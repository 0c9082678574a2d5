using Motorman.Engine.UI;

namespace Motorman.Catalogue;

/// <summary>
/// The bundle test console's panel: three rows of <see cref="total_packages"/> buttons across the screen (download
/// bundle i, open it from the cache, delete it) and a label with the progress and the console's status. The
/// buttons work only once the console has read its versions list.
/// </summary>
public sealed class WrapperClass : Component
{
    public int total_packages = 3;
    /// <summary>Seconds between the console's set-up and the panel asking for the versions list.</summary>
    public float delayseconds = 0.5f;
    public AssetsManager? assetsManager;

    public readonly List<Button> buttons = new();
    public Text? label;
    /// <summary>What the panel last did, for the log and tests.</summary>
    public string lastMessage = "";

    [NonSerialized] private float shownPercentage = -1f;
    [NonSerialized] private string? shownStatus;
    [NonSerialized] private bool shownInitialized;

    public static string WebCaption(int i) => "Asset " + i + "from web";
    public static string LocalCaption(int i) => "Asset " + i + "from local";
    public static string DeleteCaption(int i) => "Delete Asset " + i;

    protected override void Start()
    {
        assetsManager ??= GetComponent<AssetsManager>() ?? FindObjectOfType<AssetsManager>();
        build();
        StartTask(fetchList());
    }

    private IEnumerator<Wait> fetchList()
    {
        yield return Wait.Seconds(delayseconds);
        if (assetsManager != null) assetsManager.StartDownloadWhatsRequired();
    }

    private void build()
    {
        var canvas = UiFactory.CreateCanvas("BundleConsolePanel", 10);
        canvas.transform.SetParent(transform, false);
        float width = 1280f;
        int n = Math.Max(1, total_packages);
        float cell = width / n;
        for (int row = 0; row < 3; row++)
        {
            for (int i = 0; i < n; i++)
            {
                int index = i;
                string caption = row == 0 ? WebCaption(i) : row == 1 ? LocalCaption(i) : DeleteCaption(i);
                var position = new Vector2(-width * 0.5f + cell * (i + 0.5f), 250f - row * 90f);
                var button = UiFactory.CreateButton(canvas.transform, caption, caption, new Vector2(cell - 20f, 70f), position);
                Action press = row == 0 ? () => fromWeb(index) : row == 1 ? () => fromLocal(index) : () => delete(index);
                button.onClick.AddListener(press);
                button.interactable = false;
                buttons.Add(button);
            }
        }
        label = UiFactory.CreateText(canvas.transform, "Status", "", 20, new Vector2(width - 40f, 360f), new Vector2(0f, -160f));
        label.alignment = TextAnchor.UpperLeft;
        label.color = Color.white;
    }

    protected override void Update()
    {
        var console = assetsManager;
        if (console == null) return;
        if (console.isInitialized != shownInitialized)
        {
            shownInitialized = console.isInitialized;
            for (int i = 0; i < buttons.Count; i++) buttons[i].interactable = shownInitialized;
        }
        // Rewritten only when something changed: the console's status grows by a line now and then.
        if (label == null || (console.percentage == shownPercentage && ReferenceEquals(console.status, shownStatus))) return;
        shownPercentage = console.percentage;
        shownStatus = console.status;
        label.text = console.percentage.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\nStatus:" + console.status;
    }

    private void fromWeb(int i)
    {
        if (assetsManager == null) return;
        assetsManager.downloadResultEvent += onResult;
        assetsManager.StartLoadAsset(i);
    }

    private void fromLocal(int i)
    {
        if (assetsManager == null) return;
        if (!assetsManager.checkIfExists(i)) { say("Does not exist"); return; }
        assetsManager.downloadResultEvent += onResult;
        assetsManager.StartLoadAssetFromLocal(i);
    }

    private void delete(int i)
    {
        if (assetsManager == null) return;
        if (!assetsManager.checkIfExists(i)) { say("Does not exist"); return; }
        say(assetsManager.deleteLocalData(i) ? "deleted " + i : "could not delete " + i);
    }

    private void onResult(DownloadResultData data)
    {
        if (assetsManager != null) assetsManager.downloadResultEvent -= onResult;
        if (!data.success || data.asset == null) { say("download failure"); return; }
        EngineObject.Instantiate(data.asset);
        say("download success");
    }

    private void say(string text)
    {
        lastMessage = text;
        Log.Info(text);
    }

    /// <summary>Presses button <paramref name="row"/>, <paramref name="column"/> as the pointer would (tests, scripts).</summary>
    public void Press(int row, int column)
    {
        var button = buttons[row * Math.Max(1, total_packages) + column];
        if (button.interactable) button.onClick.Invoke();
    }
}
