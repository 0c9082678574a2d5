using System.Numerics;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Engine.UI;
using Motorman.Hud;
using Motorman.Run;

namespace Motorman.Content.Hud;

internal static partial class DeskBuilder
{
    /// <summary>Scale of "SignalDisp": its children are authored in the lamp's units (aspect marks about 300 apart).</summary>
    internal const float SignalPanelScale = 0.15f;

    /// <summary>The signal panel's position from the window's top left corner: puts the lamp column at the card's left.</summary>
    internal static readonly Vector2 SignalPanelPosition = new(117f, 154f);

    internal static readonly Color32[] AspectColours = { new(255, 0, 0, 255), Color.yellow, Color.green };

    // ---------------------------------------------------------------- signal card (top left)

    private static void BuildSignalPanel(Transform hud)
    {
        var panel = Rect(hud, SceneNames.SignalDisplay, new Vector2(0f, 1f), SignalPanelPosition, Vector2.Zero, new Vector2(0.5f, 0.5f));
        panel.transform.localScale = new Vector3(SignalPanelScale, SignalPanelScale, 1f);
        var p = panel.transform;
        float k = 1f / SignalPanelScale;
        // The card behind the lamp head and the distance, in canvas units converted to the panel's.
        var cardCentre = new Vector2(198f, -132f);
        var cardSize = new Vector2(340f, 210f);
        Picture(p, "SignalCard", DeskArt.PanelSprite((int)cardSize.X, (int)cardSize.Y, 18f, PanelTop, PanelBottom, PanelRim, 2f),
            Color.white, (cardCentre - SignalPanelPosition) * k, cardSize * k);

        // The lamp head: a black housing with three sockets at the aspect marks, green on top.
        var marks = DeskTemplates.LampMarks;
        float headX = marks[0].X;
        float headY = (marks[0].Y + marks[2].Y) * 0.5f;
        var headSize = new Vector2(300f, marks[2].Y - marks[0].Y + 300f);
        Picture(p, "SignalHead", DeskArt.PanelSprite(40, (int)(40 * headSize.Y / headSize.X), 18f,
            new Color32(20, 21, 24, 255), new Color32(8, 8, 10, 255), new Color32(90, 94, 102, 255), 2f),
            Color.white, new Vector2(headX, headY), headSize);
        var socket = DeskArt.Lamp(64, lit: false);
        string[] socketNames = { "SocketRed", "SocketYellow", "SocketGreen" };
        for (int i = 0; i < 3; i++)
        {
            var dim = (Color)AspectColours[i] * 0.32f;
            Picture(p, socketNames[i], socket, new Color(dim.r, dim.g, dim.b, 1f), new Vector2(marks[i].X, marks[i].Y), new Vector2(230f, 230f));
        }
        var lamp = Picture(p, SceneNames.SignalLight, DeskArt.Lamp(64, lit: true), new Color32(255, 0, 0, 255),
            new Vector2(marks[0].X, marks[0].Y), new Vector2(236f, 236f));
        lamp.transform.localPosition = marks[0];
        Movable(lamp.gameObject);

        var reading = Readout(hud, "upcoming_signal", "NEXT SIGNAL", "60", "M", new Vector2(265f, -132f), new Vector2(190f, 150f), 56, ValueWhite);
        reading.Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), new Vector2(265f, -132f), new Vector2(190f, 150f));
    }

    // ---------------------------------------------------------------- dash (bottom centre): limit, speed, next limit

    private static GameObject BuildDash(Transform hud)
    {
        var dash = Rect(hud, "Dash", new Vector2(0.5f, 0f), new Vector2(-228f, 82f), new Vector2(784f, 150f), new Vector2(0.5f, 0.5f));
        Plate(dash.transform, "DashPlate", Vector2.Zero, new Vector2(784f, 150f), 20f);
        var d = dash.transform;
        Readout(d, "speedlimit", "LIMIT", DeskPresenter.Unknown, "KM/H", new Vector2(-272f, 0f), new Vector2(220f, 130f), 50, ValueWhite);
        Divider(d, -158f);
        Readout(d, "trainspeed", "SPEED", "0", "KM/H", new Vector2(2f, 0f), new Vector2(300f, 140f), 86, DeskTemplates.SpeedYellow);
        Divider(d, 158f);

        // The next limit: its value, and below it the distance to it, shown while one lies ahead.
        var next = Centred(d, "upcoming_speedlimit_number", new Vector2(272f, 14f), new Vector2(220f, 100f));
        Label(next.transform, "NextLimitCaption", "NEXT LIMIT", 18, TextAnchor.UpperCenter, CaptionGrey,
            new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(204f, 24f), new Vector2(0.5f, 1f)).fontStyle = FontStyle.Bold;
        var n = Label(next.transform, SceneNames.UpcomingSpeedLimitText, "", 40, TextAnchor.LowerRight, ValueWhite,
            new Vector2(0f, 0f), new Vector2(14f, 4f), new Vector2(106f, 46f), new Vector2(0f, 0f));
        n.fontStyle = FontStyle.Bold;
        Label(next.transform, "NextLimitUnit", "KM/H", 18, TextAnchor.LowerLeft, CaptionGrey,
            new Vector2(0f, 0f), new Vector2(126f, 10f), new Vector2(80f, 24f), new Vector2(0f, 0f));
        var dist = Centred(d, "upcoming_speedlimit_dist", new Vector2(272f, -50f), new Vector2(220f, 34f));
        Label(dist.transform, "upcoming_speedlimit_dist_Label", "IN", 18, TextAnchor.LowerRight, CaptionGrey,
            new Vector2(0f, 0f), new Vector2(14f, 4f), new Vector2(50f, 24f), new Vector2(0f, 0f));
        var dt = Label(dist.transform, "upcoming_speedlimit_dist_Text", "", 26, TextAnchor.LowerRight, ValueWhite,
            new Vector2(0f, 0f), new Vector2(64f, 2f), new Vector2(56f, 30f), new Vector2(0f, 0f));
        dt.fontStyle = FontStyle.Bold;
        Label(dist.transform, "upcoming_speedlimit_dist_Unit", "M", 18, TextAnchor.LowerLeft, CaptionGrey,
            new Vector2(0f, 0f), new Vector2(126f, 4f), new Vector2(60f, 24f), new Vector2(0f, 0f));
        return dash.gameObject;
    }

    private static void Divider(Transform parent, float x) =>
        Picture(parent, "Divider", null, new Color32(255, 255, 255, 36), new Vector2(x, 0f), new Vector2(2f, 104f));

    // ---------------------------------------------------------------- the route strip: next station and track changer

    private static GameObject BuildBottomStrip(Transform hud)
    {
        var strip = Rect(hud, SceneNames.TextBottom, new Vector2(0.5f, 0f), new Vector2(402f, 82f), new Vector2(452f, 150f), new Vector2(0.5f, 0.5f));
        Plate(strip.transform, "StripPlate", Vector2.Zero, new Vector2(452f, 150f), 20f);
        var station = Readout(strip.transform, "next_station", "NEXT STATION", DeskPresenter.NoRouteYet, "M", new Vector2(-112f, 0f), new Vector2(216f, 130f), 46, DeskTemplates.SpeedYellow);
        // The station's name under the caption, above its distance.
        Label(station.transform, SceneNames.NextStationName, "", 17, TextAnchor.UpperCenter, ValueWhite,
            new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(204f, 24f), new Vector2(0.5f, 1f)).fontStyle = FontStyle.Bold;
        Divider(strip.transform, 0f);
        Readout(strip.transform, "upcoming_trackchange", "TRACK CHANGE", "", "M", new Vector2(112f, 0f), new Vector2(216f, 130f), 46, ValueWhite);
        return strip.gameObject;
    }

    // ---------------------------------------------------------------- side buttons (left edge, slide out to x -180)

    private static void BuildSideButtons(Transform canvas, InputController input)
    {
        // The bar's anchor sits a little below the middle, so that on the widest windows (935 units high) it
        // clears the signal card above; the bar's own position stays at its origin, where the auto-hide returns it.
        var bar = Rect(canvas, "SideButtonParent", new Vector2(0f, 0.44f), Vector2.Zero, new Vector2(150f, 520f), new Vector2(0f, 0.5f));
        input.SideButtonParent = bar.gameObject;
        Movable(bar.gameObject);
        AutoHideFields(bar.gameObject);
        var b = bar.transform;
        Picture(b, "SideBarPlate", DeskArt.PanelSprite(150, 520, 22f, PanelTop, PanelBottom, PanelRim, 2f), Color.white, Vector2.Zero, new Vector2(150f, 520f));
        var size = new Vector2(122f, 92f);
        input.camera_btn = Button(b, "camera_btn", "CAMERA", DeskArt.ButtonGlyph("camera"), new Vector2(0f, 200f), size, 16);
        input.horn_btn = Button(b, "horn_btn", "HORN", DeskArt.ButtonGlyph("horn"), new Vector2(0f, 100f), size, 16);
        input.brake_btn = Button(b, "brake_btn", "EMERGENCY", DeskArt.ButtonGlyph("brake"), new Vector2(0f, 0f), size, 15);
        input.cabinlight_btn = Button(b, "cabinlight_btn", "CABIN LIGHT", DeskArt.ButtonGlyph("cabinlight"), new Vector2(0f, -100f), size, 14);
        input.headlight_btn = Button(b, "headlight_btn", "HEADLIGHT", DeskArt.ButtonGlyph("headlight"), new Vector2(0f, -200f), size, 15);
        // The emergency brake reads red at a glance.
        var brakeGlyph = input.brake_btn.transform.Find("icon")!.gameObject.GetComponent<Image>()!;
        brakeGlyph.gameObject.GetComponent<RectTransform>()!.sizeDelta = new Vector2(56f, 56f);
        // Resting the pointer on a button names its key; the bar is at the left edge, so the names go right.
        Tip(input.camera_btn, DrivingControls.CameraView, TooltipSide.Right);
        Tip(input.horn_btn, DrivingControls.Horn, TooltipSide.Right);
        Tip(input.brake_btn, DrivingControls.EmergencyBrake, TooltipSide.Right);
        Tip(input.cabinlight_btn, DrivingControls.CabinLight, TooltipSide.Right);
        Tip(input.headlight_btn, DrivingControls.HeadLight, TooltipSide.Right);
    }

    /// <summary>Canvas units of a button's tooltip: a little larger than the captions.</summary>
    internal const int TooltipFontSize = 24;

    private static void Tip(Button button, DrivingControl control, TooltipSide side) =>
        Tooltip.Attach(button.gameObject, control.tooltip, side, TooltipFontSize);

    /// <summary>The bar slides to x -180 when hidden and back to its origin.</summary>
    internal const float SideBarLeft = -180f, SideBarRight = 0f;

    private static void AutoHideFields(GameObject bar)
    {
        var hide = bar.AddComponent<AutoHide>();
        hide.left = SideBarLeft;
        hide.right = SideBarRight;
    }

    // ---------------------------------------------------------------- forward / reverse (above the levers)

    /// <summary>Above the levers on a 21:9 window; the driving code moves the pair for narrower ones.</summary>
    internal static readonly Vector2 ForwardReversePosition = new(890f, 330f);

    private static void BuildForwardReverse(Transform canvas, InputController input)
    {
        // Compact: on a 5:4 window the code puts the pair 30 units from the right edge.
        var size = new Vector2(76f, 76f);
        var pair = Centred(canvas, "fwd_rev_parent", ForwardReversePosition, size);
        input.fwd_rev_parent = pair.gameObject;
        Movable(pair.gameObject);
        input.fwd_btn = Button(pair.transform, "fwd_btn", "FWD", DeskArt.ButtonGlyph("forward"), Vector2.Zero, size, 15);
        input.rev_btn = Button(pair.transform, "rev_btn", "REV", DeskArt.ButtonGlyph("reverse"), Vector2.Zero, size, 15);
        Tip(input.fwd_btn, DrivingControls.Direction, TooltipSide.Left);
        Tip(input.rev_btn, DrivingControls.Direction, TooltipSide.Left);
    }

    // ---------------------------------------------------------------- message board (top centre)

    private static void BuildMessageBoard(Transform canvas, PauseMenuManager pause)
    {
        // The board hangs from its top edge, so at (4, 449) it stays inside even the widest window.
        var menu = Rect(canvas, SceneNames.MessageMenu, new Vector2(0.5f, 0.5f), new Vector2(4f, 449f), new Vector2(940f, 96f), new Vector2(0.5f, 1f));
        Movable(menu.gameObject);
        pause.messagemenu = menu.gameObject;
        var board = menu.gameObject.AddComponent<MessageSystem>();
        var lable = Stretch(menu.transform, "messageLable");
        board.messageLable = lable.gameObject;
        var l = lable.transform;
        var bg = Picture(l, "messageBG", DeskArt.PanelSprite(940, 96, 26f, new Color32(255, 255, 255, 240), new Color32(196, 200, 208, 240),
            new Color32(255, 255, 255, 255), 2f), MessageBoardPalette.Of(MessageSystem.color.blue), Vector2.Zero, new Vector2(940f, 96f));
        board.messageBG = bg;
        // The category symbol sits in a dark badge at the left end.
        Picture(l, "symbolBadge", DeskArt.Lamp(64, lit: true), new Color32(16, 18, 24, 170), new Vector2(-422f, 0f), new Vector2(76f, 76f));
        var symbol = Picture(l, "messageSymbol", null, Color.white, new Vector2(-422f, 0f), new Vector2(56f, 56f));
        board.messageSymbol = symbol;
        var text = Label(l, SceneNames.MessageText, "APPROACHING STATION", 34, TextAnchor.MiddleCenter, Color.white, new Vector2(40f, 0f), new Vector2(800f, 84f));
        text.fontStyle = FontStyle.Bold;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        var contrast = lable.gameObject.AddComponent<BannerContrast>();
        contrast.background = bg;
        contrast.text = text;
        contrast.symbol = symbol;

        board.categorySymbols = DeskArt.CategoryGlyphs();
        symbol.sprite = board.categorySymbols[(int)MessageSystem.categories.station];
        board.colors = MessageBoardPalette.Copy();

        // The help overlay: an arrow that points at the control a hint is about, and its panel.
        var arrowParent = Centred(menu.transform, SceneNames.ArrowParent, new Vector2(0f, -200f), new Vector2(80f, 80f));
        Picture(arrowParent.transform, SceneNames.HelpArrow, new Sprite(DeskArt.Glyph(96, (x, y) => DeskArt.Union(
            DeskArt.Segment(x, y, 0.5f, 0.1f, 0.5f, 0.6f, 0.08f),
            DeskArt.Triangle(x, y, new Vector2(0.2f, 0.55f), new Vector2(0.8f, 0.55f), new Vector2(0.5f, 0.92f))))), Accent,
            Vector2.Zero, new Vector2(80f, 80f));
        Movable(arrowParent.gameObject);
        arrowParent.gameObject.SetActive(false);
        var help = Centred(menu.transform, SceneNames.HelpMenu, new Vector2(0f, -120f), new Vector2(600f, 60f));
        Plate(help.transform, "HelpPlate", Vector2.Zero, new Vector2(600f, 60f), 16f);
        Label(help.transform, SceneNames.HelpText, "HINT", 22, TextAnchor.MiddleCenter, ValueWhite, Vector2.Zero, new Vector2(580f, 50f));
        help.gameObject.SetActive(false);
        var skip = Button(menu.transform, SceneNames.SkipHelp, "SKIP HINTS", null, new Vector2(420f, -120f), new Vector2(170f, 56f), 18);
        skip.gameObject.SetActive(false);
        // The board's arrow targets are ours: the controls the hints are about, in the board's units.
        for (int i = 0; i < MessageSystem.arrowPositions.Length; i++) MessageSystem.arrowPositions[i] = ArrowTargets[i];
        for (int i = 0; i < MessageSystem.arrowAngles.Length; i++) MessageSystem.arrowAngles[i] = MathX.Euler(0f, 0f, ArrowTurns[i]);
    }

    /// <summary>Help arrow spots below the board: route watch, track change readout, accelerator, speed, signal,
    /// station distance, station readout, emergency brake, reverse button, reverse button.</summary>
    private static readonly Vector3[] ArrowTargets =
    {
        new(700f, -300f, 0f), new(250f, -750f, 0f), new(690f, -700f, 0f), new(-230f, -750f, 0f), new(-600f, -40f, 0f),
        new(150f, -750f, 0f), new(150f, -750f, 0f), new(-780f, -449f, 0f), new(660f, -108f, 0f), new(660f, -108f, 0f),
    };

    /// <summary>Arrow turns for up, down, left and right (the arrow is drawn pointing up).</summary>
    private static readonly float[] ArrowTurns = { 0f, 180f, 90f, -90f };

    // ---------------------------------------------------------------- pause menu

    /// <summary>The pause panel: the menu's buttons on the left, the key legend on the right.</summary>
    internal static readonly Vector2 PausePanelSize = new(1440f, 700f);

    private static void BuildPauseMenu(Transform canvas, PauseMenuManager pause)
    {
        pause.pause_btn = Button(canvas, "pause_btn", "", DeskArt.ButtonGlyph("pause"), Vector2.Zero, new Vector2(84f, 84f));
        var pr = pause.pause_btn.rectTransform;
        pr.Set(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(84f, 84f));
        Tip(pause.pause_btn, DrivingControls.Pause, TooltipSide.Below);

        var menu = Stretch(canvas, "pauseMenu");
        pause.pauseMenu = menu.gameObject;
        var dim = menu.gameObject.AddComponent<Image>();
        dim.color = new Color32(4, 6, 10, 150);
        pause.pausebg = dim;
        var m = menu.transform;
        Plate(m, "PausePanel", Vector2.Zero, PausePanelSize, 26f);
        const float menuX = -530f;
        var title = Label(m, "PauseTitle", "PAUSED", 48, TextAnchor.MiddleCenter, ValueWhite, new Vector2(menuX, 170f), new Vector2(340f, 70f));
        title.fontStyle = FontStyle.Bold;
        Picture(m, "PauseRule", null, Accent, new Vector2(menuX, 126f), new Vector2(120f, 4f));
        pause.resume_btn = Button(m, "resume_btn", "RESUME", null, new Vector2(menuX, 10f), new Vector2(320f, 90f), 28);
        pause.exit_btn = Button(m, "exit_btn", "EXIT RUN", null, new Vector2(menuX, -115f), new Vector2(320f, 90f), 28);
        Picture(m, "PauseDivider", null, new Color32(255, 255, 255, 36), new Vector2(-330f, 0f), new Vector2(2f, PausePanelSize.Y - 80f));
        BuildKeyLegend(m);
        menu.gameObject.SetActive(false);
    }

    /// <summary>Left edges of the legend's columns and their widths, in the pause panel's units.</summary>
    private static readonly (float x, float width)[] LegendColumns = { (-290f, 250f), (-20f, 280f), (280f, 390f) };
    private const float LegendTop = 262f, LegendRowHeight = 42f;

    /// <summary>
    /// The driving keys and pad controls, one line each, written from <see cref="DrivingControls.Legend"/>: the
    /// same table the controls read their keys from. Lines "LegendRow0".. with "keys", "pad" and "action" labels.
    /// </summary>
    private static void BuildKeyLegend(Transform panel)
    {
        var legend = Centred(panel, "KeyLegend", Vector2.Zero, PausePanelSize);
        var l = legend.transform;
        LegendLine(l, "LegendHeader", LegendTop + 8f, "KEY", "PAD", "ACTION", 18, CaptionGrey, bold: true);
        var rows = DrivingControls.Legend;
        for (int i = 0; i < rows.Length; i++)
        {
            float y = LegendTop - 36f - i * LegendRowHeight;
            if (i % 2 == 0)
                Picture(l, "LegendStripe" + i, null, new Color32(255, 255, 255, 10), new Vector2(190f, y), new Vector2(1000f, LegendRowHeight));
            var line = LegendLine(l, "LegendRow" + i, y, rows[i].keys, rows[i].pad, rows[i].action, 23, ValueWhite, bold: false);
            line.keys.color = Accent;
            line.keys.fontStyle = FontStyle.Bold;
        }
        float mouseY = LegendTop - 36f - rows.Length * LegendRowHeight - 24f;
        var mouse = Label(l, "LegendMouse", DrivingControls.MouseLegend, 19, TextAnchor.UpperLeft, CaptionGrey,
            new Vector2(0.5f, 0.5f), new Vector2(LegendColumns[0].x, mouseY), new Vector2(960f, 56f), new Vector2(0f, 1f));
        mouse.horizontalOverflow = HorizontalWrapMode.Wrap;
    }

    private static (Text keys, Text pad, Text action) LegendLine(Transform parent, string name, float y, string keys, string pad,
        string action, int size, Color colour, bool bold)
    {
        var line = Centred(parent, name, new Vector2(190f, y), new Vector2(1000f, LegendRowHeight));
        Text Cell(string cell, string text, int column)
        {
            var (x, width) = LegendColumns[column];
            // Cells hang from the line's middle at their column's left edge (the line's centre is x 190).
            var t = Label(line.transform, cell, text, size, TextAnchor.MiddleLeft, colour, new Vector2(0.5f, 0.5f),
                new Vector2(x - 190f, 0f), new Vector2(width, LegendRowHeight), new Vector2(0f, 0.5f));
            if (bold) t.fontStyle = FontStyle.Bold;
            return t;
        }
        return (Cell("keys", keys, 0), Cell("pad", pad, 1), Cell("action", action, 2));
    }

    // ---------------------------------------------------------------- run report

    /// <summary>The report's anchored position for a 21:9 window; the driving code moves it per aspect band.</summary>
    internal static readonly Vector2 ReportPosition = new(-229f, 261f);

    private static void BuildReport(Transform canvas, ReportMenuManager report)
    {
        // The panel is drawn centred on the window while the report object sits at (-229, 222): its children are
        // offset back by that much. The title's anchor sits on the report's right edge for the same reason.
        var menu = Centred(canvas, "ReportMenu", ReportPosition, new Vector2(691.6f, 0f));
        Movable(menu.gameObject);
        report.ReportMenu = menu.gameObject;
        var m = menu.transform;
        var back = -ReportPosition;
        var bgRect = Rect(m, "reportbg", new Vector2(0.5f, 0.5f), back + new Vector2(0f, 200f), new Vector2(160f, 120f), new Vector2(0.5f, 1f));
        bgRect.transform.localScale = new Vector3(5f, 3f, 1f);
        var bg = bgRect.gameObject.AddComponent<Image>();
        bg.sprite = DeskArt.PanelSprite(800, 360, 26f, new Color32(30, 34, 43, 246), new Color32(14, 16, 21, 250), PanelRim, 2f);
        bg.color = Color.white;
        report.reportbg = bg;

        var title = Rect(m, "gametitle", new Vector2(1f, 0.5f), new Vector2(-116.8f, -123f), new Vector2(700f, 60f), new Vector2(0.5f, 0.5f));
        Movable(title.gameObject);
        report.gametitle = title.gameObject;
        var tt = Label(title.transform, "gametitleText", "RUN REPORT", 40, TextAnchor.MiddleCenter, ValueWhite, new Vector2(0f, 8f), new Vector2(700f, 60f));
        tt.fontStyle = FontStyle.Bold;
        Picture(title.transform, "TitleRule", null, Accent, new Vector2(0f, -28f), new Vector2(140f, 4f));

        Label(m, "CompletedCaption", "SIMULATIONS COMPLETED", 24, TextAnchor.MiddleCenter, CaptionGrey, back + new Vector2(0f, 58f), new Vector2(600f, 36f));
        var value = Label(m, "simulationCompletedValue", "0", 72, TextAnchor.MiddleCenter, Accent, back + new Vector2(0f, -5f), new Vector2(400f, 90f));
        value.fontStyle = FontStyle.Bold;
        report.simulationCompletedValue = value;
        var level = Label(m, "levelCompletion", "", 22, TextAnchor.MiddleCenter, CaptionGrey, back + new Vector2(0f, -62f), new Vector2(600f, 30f));
        report.levelCompletion = level;
        report.ok_btn = Button(m, "ok_btn", "OK", null, back + new Vector2(0f, -106f), new Vector2(260f, 76f), 30);
        menu.gameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- loading screen of the run

    private static void BuildLoadingScreen(Transform canvas, InputController input)
    {
        var screen = Stretch(canvas, "loadingScreenGame");
        input.loadingScreenGame = screen.gameObject;
        var s = screen.transform;
        var bg = Picture(s, "loadingScreenGameBg", DeskArt.PanelSprite(64, 64, 0f, new Color32(28, 34, 46, 255), new Color32(8, 10, 14, 255),
            new Color32(8, 10, 14, 255), 0f), Color.white, Vector2.Zero, new Vector2(100f, 100f));
        bg.transform.localScale = new Vector3(22.94601f, 12.45221f, 1.163812f);
        input.loadingScreenGameBg = bg.gameObject;
        var text = Label(s, "loadingText", "LOADING", 40, TextAnchor.MiddleCenter, ValueWhite, new Vector2(0f, -40f), new Vector2(800f, 60f));
        text.fontStyle = FontStyle.Bold;
        input.loadingText = text.gameObject;
        var assets = Centred(s, "loadingAssetsScreen", new Vector2(0f, -120f), new Vector2(800f, 50f));
        Label(assets.transform, "loadingAssetsText", "PREPARING THE ROUTE", 24, TextAnchor.MiddleCenter, CaptionGrey, Vector2.Zero, new Vector2(800f, 40f));
        input.loadingAssetsScreen = assets.gameObject;
        screen.gameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- career scenario board

    private static CareerScenario BuildCareerBoard(Transform canvas)
    {
        var holder = Stretch(canvas, "CareerScenarioDB");
        var career = holder.gameObject.AddComponent<CareerScenario>();
        var board = Centred(holder.transform, "careerObject", new Vector2(0f, 60f), new Vector2(900f, 420f));
        career.careerObject = board.gameObject;
        var bg = Picture(board.transform, "careerBg", DeskArt.PanelSprite(900, 420, 26f, PanelTop, PanelBottom, PanelRim, 2f), Color.white, Vector2.Zero, new Vector2(900f, 420f));
        career.bg = bg;
        var image = Picture(board.transform, "careerImage", DeskArt.CategoryGlyph((int)MessageSystem.categories.experience, 128), Accent,
            new Vector2(-330f, 40f), new Vector2(150f, 150f));
        career.careerImage = image;
        var text = Label(board.transform, "careerText", "", 28, TextAnchor.MiddleLeft, ValueWhite, new Vector2(90f, 40f), new Vector2(600f, 300f));
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        career.careerText = text;
        board.gameObject.SetActive(false);
        return career;
    }
}
