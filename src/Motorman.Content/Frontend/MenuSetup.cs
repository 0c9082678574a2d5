using Motorman.Content.Run;
using Motorman.Engine;
using Motorman.Frontend;
using Motorman.Run;

namespace Motorman.Content.Frontend;

/// <summary>
/// The "Menu" scene: the front end's menus over the catalogue, which the scene's start-up object
/// (<see cref="MenuInstantiator"/>) brings in with the consist builder and the run record.
/// </summary>
public static class MenuSetup
{
    public static void Register()
    {
        RunSetup.Register();
        MenuScene.RegisterBuiltInScreens();
        SceneManager.Register(GameScenes.Menu, Build);
    }

    private static void Build()
    {
        RunSetup.RegisterTemplates();
        MenuScene.Build();
        var place = GameObject.Find(MenuScene.MenuInstantiatorName) ?? new GameObject(MenuScene.MenuInstantiatorName);
        place.AddComponent<MenuInstantiator>();
    }
}
