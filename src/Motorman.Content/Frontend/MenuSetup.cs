using Motorman.Content.Run;
using Motorman.Engine;
using Motorman.Frontend;
using Motorman.Run;

namespace Motorman.Content.Frontend;

/// <summary>
/// The "Menu" scene: the front end's menus over the catalogue. Until the catalogue start-up object of the menu
/// scene does it, the scene makes whatever of the catalogue, the consist builder and the run record is missing
/// as it is built, so that the menus can start runs.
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
        RunSetup.EnsureCatalogue();
        MenuScene.Build();
    }
}
