using Motorman.Engine.UI;

namespace Motorman.Frontend;

/// <summary>
/// A slot whose screen is not in this build: says so and offers the way back, so the menus stay whole.
/// </summary>
public sealed class PlaceholderScreen : MenuScreen
{
    public Button? back;
    public Text? heading;

    public static MenuScreen Make(MenuBuildContext c, string title)
    {
        var s = c.panel.AddComponent<PlaceholderScreen>();
        s.title = title;
        var card = MenuLook.Card(c.panel.transform, "card", 620f, 300f, 0f, 10f);
        s.heading = MenuLook.Label(card.transform, "heading", title, MenuLook.HeadingSize, 560f, 60f, 0f, 80f, MenuLook.Accent, bold: true);
        MenuLook.Label(card.transform, "text", "This part of the game is not in this version yet.", MenuLook.BodySize, 560f, 60f, 0f, 10f, MenuLook.TextDim);
        s.back = MenuLook.Button(card.transform, "Back", "BACK", 220f, 56f, 0f, -90f);
        s.navigation.Add(s.back);
        return s;
    }

    public override void DrawScreen()
    {
        ui.bgScreen?.SetTitle(title);
        Init();
        ShowScreen();
        ui.bottomBar?.Hide();
    }

    public override void Init() => MenuWidgets.Connect(back, BackButton);
}
