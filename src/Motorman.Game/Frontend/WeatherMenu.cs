using Motorman.Engine.UI;

namespace Motorman.Frontend;

/// <summary>
/// The custom drive's last screen: the time of day and the weather, each a row of pictures, then PLAY. While
/// it shows, a network watch asks the adverts for a rewarded advert as soon as the network is there.
/// </summary>
public sealed class WeatherMenu : MenuScreen
{
    public const string Title = "Time and Weather";
    public const string BarText = "Time and Weather";
    public const string Play = "PLAY";

    /// <summary>In <see cref="TimeOfDay"/> order.</summary>
    public Button?[] time = Array.Empty<Button?>();
    /// <summary>In <see cref="Weather"/> order.</summary>
    public Button?[] weather = Array.Empty<Button?>();

    [NonSerialized] private TaskHandle? networkWatch;

    public override void DrawScreen()
    {
        title = Title;
        ui.bgScreen?.SetTitle(title);
        DriveLook.HideGameTitle(ui);
        ui.topBar?.Show(false);
        networkWatch = StartTask(NetworkWatch());
        GameAnalytics.Send("menu", "drive", "weatherselection");
        var bar = ui.bottomBar;
        if (bar != null)
        {
            bar.Show(BarText, Play);
            if (bar.adIcon != null) bar.adIcon.SetActive(Prefs.GetInt("WatchInterAds", 0) != 0);
        }
        Init();
        ShowScreen();
        SelectTime(Prefs.GetInt(DriveSetUp.TimeKey));
        SelectWeather(Prefs.GetInt(DriveSetUp.WeatherKey));
    }

    public override void Init()
    {
        for (int i = 0; i < time.Length; i++)
        {
            int k = i;
            MenuWidgets.Connect(time[i], () => SelectTime(k));
        }
        for (int i = 0; i < weather.Length; i++)
        {
            int k = i;
            MenuWidgets.Connect(weather[i], () => SelectWeather(k));
        }
        var bar = ui.bottomBar;
        bar?.ConnectSelect(OnSelect);
        bar?.ConnectBack(BackButton);

        // A grid of four: the times, the weathers, then back and play at the row's ends.
        navigation.Clear();
        navigationColumns = WeatherChoices.TimeCount;
        for (int i = 0; i < time.Length; i++) navigation.Add(time[i]!);
        for (int i = 0; i < WeatherChoices.TimeCount; i++) navigation.Add(i < weather.Length ? weather[i]! : null!);
        navigation.Add(bar?.back!);
        navigation.Add(null!);
        navigation.Add(null!);
        navigation.Add(bar?.select!);
    }

    public void SelectTime(int k)
    {
        k = WeatherChoices.Clamp(k, time.Length);
        DriveLook.Colour(time, k);
        Prefs.SetInt(DriveSetUp.TimeKey, k);
    }

    public void SelectWeather(int k)
    {
        k = WeatherChoices.Clamp(k, weather.Length);
        DriveLook.Colour(weather, k);
        Prefs.SetInt(DriveSetUp.WeatherKey, k);
    }

    /// <summary>PLAY: the time and weather go into the run, and the run starts (after a rewarded advert when
    /// one is owed and can be shown).</summary>
    public void OnSelect()
    {
        var data = DriveSetUp.EnsureGameData();
        DriveSetUp.TakeTimeAndWeather(MenuDovrane.allAssetManager, data);
        var ads = AdScript.instance;
        if (ads != null) ads.OfferRewardedOrContinue(DriveCalled);
        else DriveCalled();
    }

    public void DriveCalled()
    {
        var data = DriveSetUp.EnsureGameData();
        DriveSetUp.SettleRoute(MenuDovrane.allAssetManager, MenuDovrane.assetBundleDownload, data);
        ClearScreen();
        ui.bottomBar?.Hide();
        ui.DrawMenu(MenuType.LoadingScreen);
        GameAnalytics.Send("drive", "played", "sucess");
    }

    public override void BackButton()
    {
        ClearScreen();
        ui.DrawMenu(MenuType.RouteSelectionMenu);
    }

    public override void ClearScreen()
    {
        StopWatch();
        if (ui.bottomBar?.adIcon != null) ui.bottomBar.adIcon.SetActive(false);
        base.ClearScreen();
    }

    private void StopWatch()
    {
        if (networkWatch != null) StopTask(networkWatch);
        networkWatch = null;
    }

    private IEnumerator<Wait> NetworkWatch()
    {
        while (!Reachability.IsReachable) yield return Wait.NextFrame;
        AdScript.instance?.LoadRewardsAds();
        networkWatch = null;
    }
}

/// <summary>The time-and-weather screen's widgets: two rows of picture buttons.</summary>
public static class WeatherLayout
{
    public const float TileW = 250f, TileH = 170f, Gap = 24f;

    public static MenuScreen Make(MenuBuildContext c)
    {
        var s = c.panel.AddComponent<WeatherMenu>();
        s.title = WeatherMenu.Title;
        var root = c.panel.transform;
        var art = DriveArt.For(EngineRuntime.Current);
        float rowW = WeatherChoices.TimeCount * TileW + (WeatherChoices.TimeCount - 1) * Gap;
        DriveLook.Heading(root, "timeHeading", "TIME OF DAY", rowW, 0f, 232f);
        s.time = new Button?[WeatherChoices.TimeCount];
        for (int i = 0; i < s.time.Length; i++)
            s.time[i] = Tile(root, "time" + i, WeatherChoices.TimeNames[i], art.Sky((TimeOfDay)i), -rowW / 2f + TileW / 2f + i * (TileW + Gap), 122f);
        DriveLook.Heading(root, "weatherHeading", "WEATHER", rowW, 0f, 8f);
        s.weather = new Button?[WeatherChoices.WeatherCount];
        for (int i = 0; i < s.weather.Length; i++)
        {
            float weatherW = WeatherChoices.WeatherCount * TileW + (WeatherChoices.WeatherCount - 1) * Gap;
            s.weather[i] = Tile(root, "weather" + i, WeatherChoices.WeatherNames[i], art.WeatherLook((Weather)i), -weatherW / 2f + TileW / 2f + i * (TileW + Gap), -102f);
        }
        return s;
    }

    private static Button Tile(Transform parent, string name, string caption, Sprite picture, float x, float y)
    {
        var b = MenuLook.Button(parent, name, "", TileW, TileH, x, y);
        var pic = UiFactory.CreateImage(b.transform, "picture", new Vector2(TileW - 12f, TileH - 52f), Color.white, new Vector2(0f, 20f));
        pic.sprite = picture;
        pic.raycastTarget = false;
        MenuLook.Label(b.transform, "caption", caption, MenuLook.BodySize, TileW - 12f, 36f, 0f, -TileH / 2f + 22f, MenuLook.TextDark, bold: true);
        return b;
    }
}

/// <summary>
/// Quick play: the run drawn at random and written into the run record; the main menu then opens the loading
/// screen. When no run can be drawn the player is told and stays on the main menu.
/// </summary>
public sealed class PlayNow : MenuScreen
{
    public const string Title = "Quick Play";

    public override void DrawScreen()
    {
        title = Title;
        ui.bgScreen?.SetTitle(title);
        var notice = QuickPlay.SetUp(MenuDovrane.allAssetManager, DriveSetUp.EnsureGameData());
        if (notice == null)
        {
            ShowScreen();
            return;
        }
        MenuDovrane.MessageToast(notice);
        ClearScreen();
        ui.DrawMenu(MenuType.MainMenu);
    }

    public static MenuScreen Make(MenuBuildContext c)
    {
        var s = c.panel.AddComponent<PlayNow>();
        s.title = Title;
        return s;
    }
}
