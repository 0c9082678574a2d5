using Motorman.Engine.UI;

namespace Motorman.Frontend;

/// <summary>
/// What every menu screen is: drawn by <see cref="DrawScreen"/> when the menu switcher opens it, set up by
/// <see cref="Init"/>, shown and hidden with <see cref="ShowScreen"/> and <see cref="ClearScreen"/>, left with
/// <see cref="BackButton"/>. The component sits on the screen's own panel (<see cref="canvas"/>), a full-size
/// child of the menu canvas. Keyboard and pad move among <see cref="NavigationTargets"/>, in reading order,
/// <see cref="NavigationColumns"/> to a row.
/// </summary>
public abstract class MenuScreen : Component
{
    /// <summary>The screen's panel; enabled while the screen shows.</summary>
    public GameObject? canvas;
    /// <summary>The title the background shows over the screen.</summary>
    public string title = "";
    /// <summary>Set by the menu scene when the screen is made.</summary>
    [NonSerialized] public UIManager? uiManager;
    /// <summary>The widgets keyboard and pad move among, in reading order.</summary>
    [NonSerialized] public readonly List<Selectable> navigation = new();
    public int navigationColumns = 1;

    /// <summary>Whether the game's big title shows over the screen (the main menu's); others have the title band.</summary>
    public virtual bool showsGameTitle => false;

    public UIManager ui => uiManager ?? throw new InvalidOperationException($"{GetType().Name} was not made by the menu scene");

    /// <summary>Opens the screen: called by <see cref="UIManager.DrawMenu"/> after it made this the current menu.</summary>
    public abstract void DrawScreen();

    /// <summary>Connects the screen's widgets; every connect first clears the widget's handlers (<see cref="MenuWidgets"/>).</summary>
    public virtual void Init() { }

    public virtual void ShowScreen()
    {
        if (canvas != null) canvas.SetActive(true);
    }

    public virtual void ClearScreen()
    {
        if (canvas != null) canvas.SetActive(false);
    }

    /// <summary>Leaves the screen for the main menu; screens with another way back override it.</summary>
    public virtual void BackButton()
    {
        ClearScreen();
        ui.DrawMenu(MenuType.MainMenu);
    }

    /// <summary>Escape, the pad's B or the platform's back key, once per frame.</summary>
    public virtual void OnBackKey() => BackButton();

    /// <summary>What keyboard and pad move among now: a pop-up's buttons while it shows, else the screen's.</summary>
    public virtual IReadOnlyList<Selectable> NavigationTargets => navigation;

    public virtual int NavigationColumns => navigationColumns;

    /// <summary>Whether the screen shows now.</summary>
    public bool isShowing => canvas != null && canvas.activeInHierarchy;
}

/// <summary>
/// Connecting handlers to the shared widgets. A screen connects its handlers every time it is drawn; each
/// connect first removes the widget's earlier handlers, so a press runs one handler however often the screen
/// was drawn.
/// </summary>
public static class MenuWidgets
{
    public static void Connect(Button? button, Action handler)
    {
        if (button == null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(handler);
    }

    public static void Connect(Toggle? toggle, Action<bool> handler)
    {
        if (toggle == null) return;
        toggle.onValueChanged.RemoveAllListeners();
        toggle.onValueChanged.AddListener(handler);
    }

    public static void SetText(Text? text, string value)
    {
        if (text != null) text.text = value;
    }

    public static void SetCaption(Button? button, string caption)
    {
        var label = button != null ? button.label : null;
        if (label != null) label.text = caption;
    }

    public static void SetActive(Component? c, bool on)
    {
        if (c != null) c.gameObject.SetActive(on);
    }
}

/// <summary>What a screen's maker is given: the panel to build on and the menu it belongs to.</summary>
public sealed class MenuBuildContext
{
    /// <summary>The screen's panel: full size, under the menu canvas, named after the slot, inactive.</summary>
    public required GameObject panel;
    public required UIManager uiManager;
    /// <summary>The slot: a <see cref="MenuType"/> name, or one of the extra slots of <see cref="MenuTypes"/>.</summary>
    public required string slot;
}

/// <summary>
/// The makers of the menu screens by slot. The menu scene asks for each slot's maker when it is built; a slot
/// with none gets a placeholder screen. A screen owner registers its maker once at start-up (registering a
/// slot again replaces its maker).
/// </summary>
public static class MenuScreens
{
    private static readonly Dictionary<string, Func<MenuBuildContext, MenuScreen>> Makers = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static void Register(MenuType type, Func<MenuBuildContext, MenuScreen> make) => Register(type.ToString(), make);

    public static void Register(string slot, Func<MenuBuildContext, MenuScreen> make)
    {
        ArgumentException.ThrowIfNullOrEmpty(slot);
        ArgumentNullException.ThrowIfNull(make);
        lock (Gate) Makers[slot] = make;
    }

    public static bool IsRegistered(string slot)
    {
        lock (Gate) return Makers.ContainsKey(slot);
    }

    internal static Func<MenuBuildContext, MenuScreen>? Find(string slot)
    {
        lock (Gate) return Makers.TryGetValue(slot, out var m) ? m : null;
    }
}
