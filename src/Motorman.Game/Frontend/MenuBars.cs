using Motorman.Engine.UI;

namespace Motorman.Frontend;

/// <summary>The bar over every screen but the main menu: the way back.</summary>
public sealed class TopBar : Component
{
    public const string ObjectName = "TopBar";
    public Button? back;

    /// <summary>Back now runs <paramref name="handler"/> alone.</summary>
    public void ConnectBack(Action handler) => MenuWidgets.Connect(back, handler);

    public void Show(bool on) => gameObject.SetActive(on);
}

/// <summary>
/// The bar under the set-up screens: the screen's line of text, its select (next, download, play) and back
/// buttons, and the advert mark. Each screen connects its own handlers when drawn; a connect replaces the
/// button's earlier handlers.
/// </summary>
public sealed class BottomBar : Component
{
    public const string ObjectName = "BottomBar";
    public Button? select;
    public Button? back;
    public Button? play;
    public Text? bottomBarText;
    public GameObject? adIcon;

    public void ConnectSelect(Action handler) => MenuWidgets.Connect(select, handler);
    public void ConnectBack(Action handler) => MenuWidgets.Connect(back, handler);
    public void ConnectPlay(Action handler) => MenuWidgets.Connect(play, handler);

    /// <summary>Shows the bar with <paramref name="text"/>; <paramref name="selectCaption"/> null hides select. The bar is
    /// shared by the screens: a select shown is pressable until the screen showing it says otherwise.</summary>
    public void Show(string text, string? selectCaption = null, bool showPlay = false)
    {
        gameObject.SetActive(true);
        MenuWidgets.SetText(bottomBarText, text);
        MenuWidgets.SetActive(select, selectCaption != null);
        if (selectCaption != null)
        {
            MenuWidgets.SetCaption(select, selectCaption);
            if (select != null) select.interactable = true;
        }
        MenuWidgets.SetActive(play, showPlay);
        if (adIcon != null) adIcon.SetActive(false);
    }

    public void Hide() => gameObject.SetActive(false);
}

/// <summary>The menus' background: the title of the screen over it and the base the loading panel sits on.</summary>
public sealed class BackgroundController : Component
{
    public const string ObjectName = "Background";
    public GameObject? loadingBase;
    /// <summary>The screen's title.</summary>
    public Text? lable;

    public void SetTitle(string title) => MenuWidgets.SetText(lable, title);
}
