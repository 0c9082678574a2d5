namespace Motorman.Frontend;

/// <summary>
/// The menu scene's root: makes the front end's services and holds them for the rest of the game. The scene is
/// built again after every run; every persistent service is made only while its place is empty, so a return
/// from a run never makes a second one. What it holds lives in the runtime's <see cref="FrontEndState"/>.
/// </summary>
public sealed class MenuDovrane : Component
{
    public const string ObjectName = "MenuDovrane";
    public const string TierDataName = "TierData";
    public const string BaseDataName = "BaseData";
    public const string CommonMenuName = "CommonMenu";

    private static FrontEndState fe => FrontEndState.Current;

    public static UIManager? uiManager { get => Alive(fe.uiManager); set => fe.uiManager = value; }
    public static TierData? tierData { get => Alive(fe.tierData); set => fe.tierData = value; }
    public static BaseData? baseData { get => Alive(fe.baseData); set => fe.baseData = value; }
    public static AllAssetManager? allAssetManager
    {
        get => Alive(fe.menuAssetManager) ?? EngineObject.FindObjectOfType<AllAssetManager>();
        set => fe.menuAssetManager = value;
    }
    public static AssetBundleClass? GameInfoAssetBundle { get => Alive(fe.gameInfoAssetBundle); set => fe.gameInfoAssetBundle = value; }
    /// <summary>The quick drive's shared pop-ups and lists (its component on "CommonMenu").</summary>
    public static Component? commonItemsInMenu { get => Alive(fe.commonItemsInMenu); set => fe.commonItemsInMenu = value; }
    public static AssetBundleDownload? assetBundleDownload { get => Alive(fe.assetBundleDownload); set => fe.assetBundleDownload = value; }
    public static AssetInstaller? assetInstaller { get => Alive(fe.assetInstaller); set => fe.assetInstaller = value; }
    public static GameAnalytics? gameAnalytics { get => Alive(fe.gameAnalytics) ?? GameAnalytics.instance; set => fe.gameAnalytics = value; }
    /// <summary>The text of the alert last shown.</summary>
    public static string? message { get => fe.menuMessage; set => fe.menuMessage = value; }
    public static ComingSoonData? csd_global { get => fe.csd_global; set => fe.csd_global = value; }
    public static VersionData? vd_global { get => fe.vd_global; set => fe.vd_global = value; }

    private static T? Alive<T>(T? c) where T : Component => c != null && EngineObject.IsAlive(c) ? c : null;

    protected override void Start()
    {
        try { SetUp(); }
        catch (Exception e) { FeatureManager.handleException(e.ToString()); }
    }

    /// <summary>The set-up, in order: analytics, the menu switcher, the tiers, the base data, the quick drive's
    /// shared items, the installer and bundle service, the adverts.</summary>
    public void SetUp()
    {
        // 1. Analytics, on its persistent object.
        if (gameAnalytics == null)
        {
            var go = new GameObject(PlatformServices.AnalyticsObjectName);
            EngineObject.DontDestroyOnLoad(go);
            var a = go.AddComponent<GameAnalytics>();
            EngineRuntime.Current!.SetService(a);
            gameAnalytics = a;
        }

        // 2. The menu switcher, which draws the first screen.
        var ui = Find<UIManager>(UIManager.ObjectName);
        uiManager = ui;
        ui?.Init();

        // 3, 4. The tiers and the base data of the scene.
        var tiers = Find<TierData>(TierDataName);
        tiers?.Init();
        tierData = tiers;
        baseData = Find<BaseData>(BaseDataName);

        // 5. The quick drive's shared items.
        var common = GameObject.Find(CommonMenuName);
        if (common != null)
        {
            foreach (var c in common.GetComponents<Component>())
            {
                if (c is not IMenuInit init) continue;
                commonItemsInMenu = c;
                init.init();
                break;
            }
        }

        // 6. The installer and the bundle service, once for the game.
        var service = assetBundleDownload ?? EngineRuntime.Current!.GetService<AssetBundleDownload>();
        if (service == null || !EngineObject.IsAlive(service)) service = AssetBundleDownload.Create();
        assetBundleDownload = service;
        var installer = assetInstaller ?? EngineObject.FindObjectOfType<AssetInstaller>();
        if (installer == null) installer = AssetInstaller.Create(service);
        assetInstaller = installer;

        // 7. Adverts.
        ui?.AdScriptInit();
    }

    private static T? Find<T>(string name) where T : Component
    {
        var go = GameObject.Find(name);
        return go != null ? go.GetComponent<T>() : null;
    }

    /// <summary>The alert with the message and "Okay".</summary>
    public static void MessageToast(string text)
    {
        message = text;
        Notices.Current?.ShowAlert("", text ?? "", NoticeDialog.DefaultButton);
        if (Notices.Current == null) Log.Info("notice: " + text);
    }
}

/// <summary>A menu scene object that the menu's root sets up when the scene starts (the quick drive's shared items).</summary>
public interface IMenuInit
{
    void init();
}
