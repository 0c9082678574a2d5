using Motorman.Engine.UI;

namespace Motorman.Frontend;

/// <summary>
/// The end of every set-up path: silences the menus, shows a short progress bar and loads the game scene of
/// the chosen route. A run whose content is not in the cache never starts: the volume comes back, the player
/// is told, and the screen goes back to where it came from.
/// </summary>
public sealed class LoadingScreen : MenuScreen
{
    public const string Title = "Loading";
    public const string ContentMissing = "The route or engine of this run is not downloaded yet. Download it and try again.";

    public Image? progressBar;
    public Text? percentage;
    /// <summary>The route's name and the run's stations.</summary>
    public Text? routeText;
    public Text? stationsText;
    public Routeinfo? routeinfo;
    public EngineInfo? engineInfo;

    /// <summary>The scene the last start loaded (for tests and the log).</summary>
    [NonSerialized] public string? loadedScene;
    /// <summary>Checks whether the run's content is at hand; the bundle cache unless a test says otherwise.</summary>
    [NonSerialized] public Func<GameData, bool>? contentReady;

    public override void DrawScreen()
    {
        title = Title;
        ui.bgScreen?.SetTitle("");
        ui.bottomBar?.Hide();
        ui.topBar?.Show(false);
        ShowScreen();
        var manager = MenuDovrane.allAssetManager;
        routeinfo = manager?.routeInfo;
        engineInfo = manager != null ? DriveContent.Holder<EngineInfo>(manager, CatalogueSlots.Engine) : null;
        // The catalogue, the sign-in object and the game's information outlive the scene change.
        if (manager != null) EngineObject.DontDestroyOnLoad(manager.gameObject);
        var signIn = GameObject.Find(GooglePlayService.ObjectName);
        if (signIn != null) EngineObject.DontDestroyOnLoad(signIn);
        if (manager?.gameInfo != null && EngineObject.IsAlive(manager.gameInfo)) EngineObject.DontDestroyOnLoad(manager.gameInfo);
        Describe();
        SetProgress(0);
        AudioListener.volume = 0f;
        StartTask(Progress());
    }

    private void Describe()
    {
        var data = Game.gameData;
        if (data == null || !EngineObject.IsAlive(data)) return;
        MenuWidgets.SetText(routeText, data.route.ToString().ToUpperInvariant());
        var names = new System.Text.StringBuilder();
        for (int i = 0; i < data.stationId.Count; i++)
        {
            if (i > 0) names.Append("  >  ");
            names.Append(StationIds.NameOf(data.stationId[i]).Replace('_', ' '));
        }
        MenuWidgets.SetText(stationsText, names.ToString());
    }

    private void SetProgress(int step)
    {
        if (progressBar != null) progressBar.fillAmount = step * 0.1f;
        MenuWidgets.SetText(percentage, MenuText.Percent(step * 0.1f));
    }

    private IEnumerator<Wait> Progress()
    {
        yield return Wait.NextFrame;
        var data = Game.gameData;
        if (data == null || !EngineObject.IsAlive(data) || !(contentReady ?? ContentInCache)(data))
        {
            AudioListener.volume = Prefs.GetFloat("sound1", 0f);
            MenuDovrane.MessageToast(ContentMissing);
            ClearScreen();
            // Back where the run was chosen; quick play has no screen of its own to go back to.
            var back = ui.previousMenu is MenuType.LoadingScreen or MenuType.Playnow ? MenuType.MainMenu : ui.previousMenu;
            ui.DrawMenu(back);
            yield break;
        }
        int n = Rng.RangeInclusive(8, 10);
        for (int i = 0; i < n; i++)
        {
            SetProgress(i);
            if (i == 5)
            {
                loadedScene = GameScenes.RunSceneFor(data.route);
                Log.Info("loading " + loadedScene);
                SceneManager.LoadScene(loadedScene);
            }
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Whether the route's and the engine's entries are built in or in the bundle cache.</summary>
    public static bool ContentInCache(GameData data)
    {
        var manager = MenuDovrane.allAssetManager;
        if (manager == null) return false;
        var service = MenuDovrane.assetBundleDownload;
        var route = manager.routeInfo?.EntryOf((int)data.route);
        var engine = manager.GetAssetFromID(data.train.ID);
        return Ready(route, service) && Ready(engine, service);
    }

    private static bool Ready(AssetBundleClass? entry, AssetBundleDownload? service) =>
        entry == null || entry.isBuiltIn || (service != null && service.checkIfLocal(entry));

    /// <summary>Nothing to go back to once the scene is loading.</summary>
    public override void OnBackKey() { }
}
