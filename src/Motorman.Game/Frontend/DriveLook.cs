using Motorman.Engine.UI;

namespace Motorman.Frontend;

/// <summary>What the set-up screens share: station names as players read them, button colouring, the bars.</summary>
public static class DriveLook
{
    /// <summary>A station object's name as the menus show it ("Chhatrapati_Shivaji_Terminus" reads with spaces).</summary>
    public static string StationName(CityClass? c) => c == null ? "" : c.gameObject.name.Replace('_', ' ');

    /// <summary>Colours every button unselected and the one at <paramref name="selected"/> selected.</summary>
    public static void Colour(IReadOnlyList<Button?> buttons, int selected)
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            var g = buttons[i]?.targetGraphic;
            if (g != null) g.color = i == selected ? MenuLook.Selected : MenuLook.Unselected;
        }
    }

    /// <summary>The set-up screens show their own title in the band, not the game's name.</summary>
    public static void HideGameTitle(UIManager ui)
    {
        var t = ui.mainmenu != null ? ui.mainmenu.gameTitles : null;
        if (t != null) t.SetActive(false);
    }

    /// <summary>A line of small capitals over a group of widgets.</summary>
    public static Text Heading(Transform parent, string name, string text, float w, float x, float y) =>
        MenuLook.Label(parent, name, text, MenuLook.SmallSize, w, 26f, x, y, MenuLook.Accent, TextAnchor.MiddleLeft, bold: true);

    /// <summary>Puts the bottom bar's back and select buttons at the end of a screen's keyboard order.</summary>
    public static void AddBarButtons(List<Selectable> navigation, BottomBar? bar)
    {
        if (bar?.back != null) navigation.Add(bar.back);
        if (bar?.select != null) navigation.Add(bar.select);
    }
}
