/*
 * Builds the settings screen's widgets and hands them to an OptionsMenu component, which runs them
 * afterwards. Make adds the component, lists the tab buttons and calls one builder per page; the
 * builders put the widgets that change later into the component's fields and return the page's
 * root. No handler is connected here: OptionsMenu.Init does that, so Make has to run before it.
 * Captions and widgets meet by array position, and the same positions pick the settings keys and
 * support entries in OptionsMenu, so the arrays on both sides must keep one order.
 */
using Motorman.Engine.UI;

namespace Motorman.Frontend;

/// <summary>The settings screen's widgets: the tab column on the left, one page per tab in a card beside it.</summary>
public static class OptionsLayout
{
    /// <summary>
    /// The page builders measure from the card's middle with y growing upwards, so the heading sits
    /// at PageH / 2 - 34 = 221 and the notes at the foot at -PageH / 2 + 40 = -215.
    /// </summary>
    public const float PageW = 980f, PageH = 510f, PageX = 115f, PageY = 3f;

    /// <summary>The tabs in the order they are listed, with their captions.</summary>
    public static readonly (OptionsMenuType tab, string caption)[] TabOrder =
    {
        (OptionsMenuType.GamePlay, "GAMEPLAY"),
        (OptionsMenuType.Camera, "CAMERA"),
        (OptionsMenuType.Graphics, "GRAPHICS"),
        (OptionsMenu.Audio, "SOUND & WINDOW"),
        (OptionsMenu.Controls, "CONTROLS"),
        (OptionsMenuType.Support, "SUPPORT"),
        (OptionsMenuType.Bulletin, "NEWS"),
        (OptionsMenuType.CloudSave, "CLOUD SAVE"),
    };

    /// <summary>
    /// Caption k labels the switch stored under OptionsMenu.GameplayKeys[k]. Gameplay loops over
    /// this array and fills advanced_btns1, which has six slots, so a seventh caption needs a
    /// larger array and another key.
    /// </summary>
    public static readonly string[] GameplayCaptions =
    {
        "Work the brake lever myself (off: automatic braking)",
        "Hints on the message board",
        "Tutorial on the next run",
        "Side bar hides itself",
        "Speeds in miles per hour",
        "Show signals and limits from far ahead",
    };

    /// <summary>
    /// Caption i belongs to the view stored under SettingsKeys.CameraKey(i). Camera loops over the
    /// toggles, not over this array, so it needs at least CameraControls.CycledViews entries or
    /// building the page throws.
    /// </summary>
    public static readonly string[] ViewCaptions =
    {
        "Driver's seat", "Cab", "Front", "Rear", "Signal", "Chase", "Orbit", "Engine", "Passenger", "Coach side", "Coach back", "In the coach",
    };

    /// <summary>
    /// The position is the graphics level itself: 0, 1 or 2 is what gets stored and passed to the
    /// quality settings.
    /// </summary>
    public static readonly string[] GraphicsCaptions = { "LOW", "MEDIUM", "HIGH" };
    public static readonly string[] GraphicsLines =
    {
        "Near scenery, few people: for slow machines",
        "More scenery and crowds, fog",
        "Everything, with shadows and smooth edges",
    };

    /// <summary>
    /// The position is the case number in OptionsMenu.SupportSelectBtn, and support_btns has nine
    /// slots to match. Moving a caption without moving its case makes the button open something
    /// else.
    /// </summary>
    public static readonly string[] SupportCaptions =
    {
        "RATE THE GAME", "COMMUNITY", "MORE GAMES", "REPORT A PROBLEM", "TEST PROGRAMME", "VIDEOS", "PICTURES", "NEWS PAGE", "PRIVACY POLICY",
    };

    /// <summary>The menus' own keys, listed under the driving controls.</summary>
    public static readonly (string action, string keys, string pad)[] MenuControls =
    {
        ("Menus: move between choices", "Arrows, Tab", "D-pad, left stick"),
        ("Menus: select", "Enter", "A"),
        ("Menus: back", "Esc", "B"),
        ("Full screen on / off", "F11", "-"),
        ("Save a screenshot", "F12", "-"),
    };

    /// <summary>
    /// Returns the menu with its pages hidden and its buttons still without handlers; DrawScreen
    /// connects them and opens the first page.
    /// </summary>
    public static MenuScreen Make(MenuBuildContext c)
    {
        var m = c.panel.AddComponent<OptionsMenu>();
        m.title = OptionsMenu.Title;
        var root = c.panel.transform;
        for (int i = 0; i < TabOrder.Length; i++)
        {
            // The height comes from the place in TabOrder, not from the tab's number: the first
            // button is at 210, the eighth at 210 - 7 * 58 = -196. Cloud save is listed last, so
            // hiding its button leaves no gap in the column.
            var (tab, caption) = TabOrder[i];
            var b = MenuLook.Button(root, "Tab" + tab, caption, 210f, 50f, -505f, 210f - i * 58f, MenuLook.SmallSize);
            b.targetGraphic!.color = MenuLook.TabClosed;
            // Stored by tab number, because OptionsMenu looks buttons up that way. "SOUND &
            // WINDOW" is at list position 3 but goes into slot 7.
            m.main_btns[(int)tab] = b;
        }
        // Keeps the visible order beside the numbered slots, so that keyboard and pad navigation
        // can follow the column from top to bottom.
        m.tabOrder = TabOrder.Select(t => (int)t.tab).ToArray();
        var card = MenuLook.Card(root, "Page", PageW, PageH, PageX, PageY);
        // The pages share one card and lie on top of each other, so only one of them may be active
        // at a time.
        m.menus[(int)OptionsMenuType.GamePlay] = Gameplay(card.transform, m);
        m.menus[(int)OptionsMenuType.Camera] = Camera(card.transform, m);
        m.menus[(int)OptionsMenuType.Graphics] = Graphics(card.transform, m);
        m.menus[(int)OptionsMenu.Audio] = Sound(card.transform, m);
        m.menus[(int)OptionsMenu.Controls] = ControlsPage(card.transform);
        m.menus[(int)OptionsMenuType.Support] = Support(card.transform, m);
        m.menus[(int)OptionsMenuType.Bulletin] = News(card.transform, m);
        m.menus[(int)OptionsMenuType.CloudSave] = Page(card.transform, "CloudSave", "Cloud save");
        // OptionsMenuType.Main has neither button nor page, so its slot is null and has to be
        // skipped. Hiding the rest leaves it to ActivateScreen to show one.
        foreach (var page in m.menus) if (page != null) page.SetActive(false);
        return m;
    }

    private static GameObject Page(Transform card, string name, string heading)
    {
        var page = MenuLook.Fill(card, name);
        MenuLook.Label(page.transform, "heading", heading, 24, PageW - 60f, 40f, 0f, PageH / 2f - 34f, MenuLook.Accent, TextAnchor.MiddleLeft, bold: true);
        return page.gameObject;
    }

    private static GameObject Gameplay(Transform card, OptionsMenu m)
    {
        var page = Page(card, "GamePlay", "Gameplay");
        // Six rows, 70 apart, run from 170 down to 170 - 5 * 70 = -180.
        for (int k = 0; k < GameplayCaptions.Length; k++)
            m.advanced_btns1[k] = MenuLook.Switch(page.transform, "gameplay" + k, GameplayCaptions[k], 900f, 56f, 0f, 170f - k * 70f);
        return page;
    }

    private static GameObject Camera(Transform card, OptionsMenu m)
    {
        var page = Page(card, "Camera", "Views the camera button goes through");
        for (int i = 0; i < m.camera_toggles.Length; i++)
        {
            // Fills rows of three from the left: view 7 gets row 2, column 1, which puts it at x =
            // -306 + 306 = 0 and y = 160 - 148 = 12.
            int row = i / 3, col = i % 3;
            m.camera_toggles[i] = MenuLook.Switch(page.transform, "camera" + i, ViewCaptions[i], 296f, 56f, -306f + col * 306f, 160f - row * 74f);
        }
        MenuLook.Label(page.transform, "note", "At least one view stays on. In the coach is used by the career's experiences.",
            MenuLook.SmallSize, PageW - 60f, 30f, 0f, -PageH / 2f + 40f, MenuLook.TextDim);
        return page;
    }

    private static GameObject Graphics(Transform card, OptionsMenu m)
    {
        var page = Page(card, "Graphics", "Graphics level");
        for (int k = 0; k < 3; k++)
        {
            // The centres are -310, 0 and 310; at 280 wide the buttons keep gaps of 30.
            var b = MenuLook.Button(page.transform, "level" + k, GraphicsCaptions[k], 280f, 150f, -310f + k * 310f, 60f, MenuLook.HeadingSize);
            // Starts as not chosen; GraphicSelectionBtn colours the stored level when the page
            // opens.
            b.targetGraphic!.color = MenuLook.TabClosed;
            m.graphicsObject[k] = b;
            MenuLook.Label(page.transform, "line" + k, GraphicsLines[k], MenuLook.SmallSize, 280f, 50f, -310f + k * 310f, -50f, MenuLook.TextDim);
        }
        MenuLook.Label(page.transform, "note", "The level applies at once; lower levels draw less scenery and fewer people on the platforms.",
            MenuLook.SmallSize, PageW - 60f, 30f, 0f, -PageH / 2f + 40f, MenuLook.TextDim);
        return page;
    }

    private static GameObject Sound(Transform card, OptionsMenu m)
    {
        var page = Page(card, "Sound", "Sound and window");
        (m.masterDown, m.masterUp, m.masterBar, m.masterValue) = Volume(page.transform, "master", "Master volume", 160f);
        (m.effectsDown, m.effectsUp, m.effectsBar, m.effectsValue) = Volume(page.transform, "effects", "Train sounds", 90f);
        MenuLook.Label(page.transform, "windowLabel", "Window", MenuLook.BodySize, 260f, 50f, -330f, 0f, MenuLook.TextBright, TextAnchor.MiddleLeft);
        m.windowed = MenuLook.Button(page.transform, "windowed", "WINDOWED", 200f, 50f, -60f, 0f, MenuLook.SmallSize);
        m.fullscreen = MenuLook.Button(page.transform, "fullscreen", "FULL SCREEN", 200f, 50f, 160f, 0f, MenuLook.SmallSize);
        MenuLook.Label(page.transform, "sizeLabel", "Window size", MenuLook.BodySize, 260f, 50f, -330f, -80f, MenuLook.TextBright, TextAnchor.MiddleLeft);
        // Button k stands for entry k of this list. OptionsMenu reads the list again to connect
        // the buttons and to mark the chosen size, so both places rely on the same order.
        var choices = MenuHost.Current.WindowSizes;
        // The number of sizes is known only from the host, so the array is made here instead of
        // with a fixed length in OptionsMenu.
        m.sizes = new Button?[choices.Count];
        for (int k = 0; k < choices.Count; k++)
        {
            var (w, h) = choices[k];
            m.sizes[k] = MenuLook.Button(page.transform, "size" + k, w + " x " + h, 170f, 50f, -80f + k * 185f, -80f, MenuLook.SmallSize);
        }
        // Empty until ShowWindow writes to it in full screen mode.
        m.windowNote = MenuLook.Label(page.transform, "windowNote", "", MenuLook.SmallSize, 600f, 30f, 100f, -130f, MenuLook.TextDim);
        MenuLook.Label(page.transform, "hint", "F11 switches full screen on and off at any time.", MenuLook.SmallSize, PageW - 60f, 30f, 0f,
            -PageH / 2f + 40f, MenuLook.TextDim);
        return page;
    }

    /// <summary>
    /// Makes one volume row at height y. Sound unpacks the tuple straight into the menu's fields,
    /// and both buttons have the same type, so swapping down and up would compile and reverse them.
    /// </summary>
    private static (Button down, Button up, Image bar, Text value) Volume(Transform page, string name, string caption, float y)
    {
        MenuLook.Label(page, name + "Label", caption, MenuLook.BodySize, 260f, 50f, -330f, y, MenuLook.TextBright, TextAnchor.MiddleLeft);
        var down = MenuLook.Button(page, name + "Down", "-", 60f, 50f, -130f, y, MenuLook.HeadingSize);
        // The track has the bar's size and place and is added before it, so it shows where the bar
        // is not filled.
        MenuLook.Box(page, name + "Track", 300f, 18f, 70f, y, new Color32(50, 56, 72, 255));
        var bar = MenuLook.Box(page, name + "Bar", 300f, 18f, 70f, y, MenuLook.Accent);
        // A filled image is cut by its fillAmount, so the level can change without resizing the
        // box: 0.3 shows 90 of the 300 units.
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        var up = MenuLook.Button(page, name + "Up", "+", 60f, 50f, 270f, y, MenuLook.HeadingSize);
        var value = MenuLook.Label(page, name + "Value", "", MenuLook.BodySize, 100f, 50f, 370f, y, MenuLook.TextBright);
        return (down, up, bar, value);
    }

    /// <summary>
    /// Takes no menu, since nothing on this page changes after it is built.
    /// </summary>
    private static GameObject ControlsPage(Transform card)
    {
        var page = Page(card, "Controls", "Controls");
        var t = page.transform;
        float y = 186f;
        Row(t, "header", "ACTION", "KEYBOARD", "PAD", y, MenuLook.TextDim, true);
        // The rows come from the driving code's own legend, so the page follows it without a
        // second list to maintain.
        var legend = Motorman.Driving.DrivingControls.Legend;
        for (int i = 0; i < legend.Length; i++)
        {
            y -= 25f;
            Row(t, "row" + i, legend[i].action, legend[i].keys, legend[i].pad, y, MenuLook.TextBright, false);
        }
        // y carries on from the legend's last row, so these rows move down by 25 for each entry
        // the legend gains.
        for (int i = 0; i < MenuControls.Length; i++)
        {
            y -= 25f;
            Row(t, "menu" + i, MenuControls[i].action, MenuControls[i].keys, MenuControls[i].pad, y, MenuLook.TextBright, false);
        }
        return page;
    }

    /// <summary>
    /// The fixed centres and widths line the columns up across rows: their left edges are at -450,
    /// -60 and 235, for the header as well.
    /// </summary>
    private static void Row(Transform page, string name, string action, string keys, string pad, float y, Color32 colour, bool bold)
    {
        MenuLook.Label(page, name + "Action", action, MenuLook.SmallSize, 360f, 26f, -270f, y, colour, TextAnchor.MiddleLeft, bold);
        MenuLook.Label(page, name + "Keys", keys, MenuLook.SmallSize, 300f, 26f, 90f, y, colour, TextAnchor.MiddleLeft, bold);
        MenuLook.Label(page, name + "Pad", pad, MenuLook.SmallSize, 240f, 26f, 355f, y, colour, TextAnchor.MiddleLeft, bold);
    }

    private static GameObject Support(Transform card, OptionsMenu m)
    {
        var page = Page(card, "Support", "Support and links");
        for (int k = 0; k < SupportCaptions.Length; k++)
        {
            // Three to a row: entry 8 gets row 2, column 2, so x = 305 and y = 120 - 220 = -100.
            int row = k / 3, col = k % 3;
            m.support_btns[k] = MenuLook.Button(page.transform, "support" + k, SupportCaptions[k], 290f, 76f, -305f + col * 305f, 120f - row * 110f, MenuLook.SmallSize);
        }
        MenuLook.Label(page.transform, "note", "Links open in your browser or mail program.", MenuLook.SmallSize, PageW - 60f, 30f, 0f,
            -PageH / 2f + 40f, MenuLook.TextDim);
        return page;
    }

    private static GameObject News(Transform card, OptionsMenu m)
    {
        var page = Page(card, "Bulletin", "News");
        var t = page.transform;
        // The status line hangs on the page and not in the container below, so it can be read
        // while the container is hidden.
        m.newsStatus = MenuLook.Label(t, "status", "", MenuLook.BodySize, 800f, 40f, 0f, 20f, MenuLook.TextDim);
        var box = MenuLook.Fill(t, "cominSoon_container");
        m.cominSoon_container = box.gameObject;
        MenuLook.Label(box.transform, "nextLabel", "Coming next", MenuLook.SmallSize, 300f, 26f, -300f, 180f, MenuLook.TextDim, TextAnchor.MiddleLeft);
        m.update_text = MenuLook.Label(box.transform, "update_text", "", MenuLook.HeadingSize, 420f, 44f, -240f, 146f, MenuLook.TextBright, TextAnchor.MiddleLeft, bold: true);
        MenuLook.Label(box.transform, "whenLabel", "Expected", MenuLook.SmallSize, 300f, 26f, 200f, 180f, MenuLook.TextDim, TextAnchor.MiddleLeft);
        m.release_text = MenuLook.Label(box.transform, "release_text", "", MenuLook.HeadingSize, 380f, 44f, 260f, 146f, MenuLook.TextBright, TextAnchor.MiddleLeft, bold: true);

        // The features scroll in a frame of their own.
        var frame = MenuLook.Box(box.transform, "ScrollBackground", 900f, 250f, 0f, -20f, new Color32(20, 24, 34, 255), catchesPointer: true);
        m.ScrollBackground = frame.rectTransform;
        // The scroll component sits on the frame, the box that was made to catch the pointer.
        var scroll = frame.gameObject.AddComponent<ScrollRect>();
        var viewport = MenuLook.Fill(frame.transform, "Viewport");
        // Leaves a margin inside the frame, so the text ends before the scroll bar at x = 440.
        viewport.sizeDelta = new Vector2(-40f, -20f);
        viewport.gameObject.AddComponent<RectMask>();
        var content = UiFactory.CreateRect(viewport.transform, "ScrollImage", Vector2.Zero);
        // Anchored and pivoted at the top edge, so a greater height grows downwards and the first
        // line stays in place. The height of 200 only holds until OnNews measures the text.
        content.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 200f));
        m.ScrollImage = content;
        var features = UiFactory.CreateText(content.transform, "features_text", "", MenuLook.BodySize, Vector2.Zero);
        features.rectTransform.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 200f));
        features.color = MenuLook.TextBright;
        features.alignment = TextAnchor.UpperLeft;
        // The text comes from outside the game, so tags in it must show as plain characters.
        features.supportsMarkup = false;
        m.features_text = features;
        var bar = MenuLook.Box(frame.transform, "scrollBar", 10f, 230f, 440f, 0f, new Color32(60, 66, 84, 255));
        var handle = MenuLook.Box(bar.transform, "Handle", 10f, 80f, 0f, 0f, MenuLook.Accent);
        handle.rectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.verticalScrollbar = bar.gameObject;
        scroll.verticalScrollbarHandle = handle.rectTransform;
        m.scrollBar = bar.gameObject;
        m.newsScroll = scroll;
        // Stays hidden until OnNews finds the text taller than the frame.
        bar.gameObject.SetActive(false);
        box.gameObject.SetActive(false);
        // Placed on the page and not in the container, so it can still be pressed when no news
        // came.
        m.newsRefresh = MenuLook.Button(t, "refresh", "REFRESH", 200f, 50f, 360f, -PageH / 2f + 40f, MenuLook.SmallSize);
        return page;
    }
}
