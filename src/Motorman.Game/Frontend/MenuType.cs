namespace Motorman.Frontend;

/// <summary>The screens of the menu switcher; each names its slot of <see cref="UIManager.MenuList"/>.</summary>
public enum MenuType
{
    MainMenu = 0,
    TrainSelectionMenu = 1,
    Playnow = 2,
    OptionsMenu = 3,
    CarrierSelectionMenu = 4,
    CareerLevelSelection = 5,
    RouteSelectionMenu = 6,
    LoadingScreen = 7,
}

/// <summary>The tabs of the settings screen.</summary>
public enum OptionsMenuType
{
    GamePlay = 0,
    Camera = 1,
    Graphics = 2,
    CloudSave = 3,
    Support = 4,
    Bulletin = 5,
    Main = 6,
}

public static class MenuTypes
{
    public const int Count = 8;

    /// <summary>Screens the menus have beside the eight of <see cref="MenuType"/>, by slot name.</summary>
    public const string Store = "Store";
    public const string Weather = "Weather";
}
