namespace Motorman.Frontend;

/// <summary>The quick play, custom drive and store screens, each in its menu slot.</summary>
public static class QuickDriveScreens
{
    public static void Register()
    {
        MenuScreens.Register(MenuType.Playnow, PlayNow.Make);
        MenuScreens.Register(MenuType.TrainSelectionMenu, EngineSelectionLayout.Make);
        MenuScreens.Register(MenuType.RouteSelectionMenu, RouteSelectionLayout.Make);
        MenuScreens.Register(MenuTypes.Weather, WeatherLayout.Make);
        MenuScreens.Register(MenuTypes.Store, StoreLayout.Make);
    }
}
