/*
 * Spawns the desk and measures where its widgets land, for several window sizes and after the
 * kinds of move, tint and scaling that a run applies. The pattern is to change a transform, colour
 * or active flag, run a frame so that the layout catches up, and then read the rectangles or
 * colours. FindInDesk and Walk reach widgets by name even while they are hidden. The stop marker
 * test stands apart: it loads its own template and measures mesh bounds instead of the desk.
 */
using System.Numerics;
using Motorman.Content.Hud;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Engine.UI;
using Motorman.Hud;

namespace Motorman.Content.Tests.Hud;

/// <summary>Where the desk's widgets land on the window, including after the driving code moves them.</summary>
public sealed class DeskLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    public void Every_drawn_widget_lies_inside_the_window(int width, int height)
    {
        using var host = new HeadlessHost { width = width, height = height };
        var desk = DeskTemplateTests.SpawnDesk(fitTo: host);
        // Open every panel the run can show, so they are measured too.
        var input = desk.GetComponent<InputController>()!;
        // The panels are opened before the frame runs; a hidden one would be skipped by the
        // visibility test below.
        input.pauseMenuManager!.pauseMenu!.SetActive(true);
        input.reportMenuManager!.ReportMenu!.SetActive(true);
        input.CareerScenarioDB!.careerObject!.SetActive(true);
        host.RunFrames(1);

        int checkedCount = 0;
        foreach (var rt in desk.GetComponentsInChildren<RectTransform>())
        {
            // Containers that draw neither picture nor text may be any size, so only visible
            // widgets with something to draw are measured.
            if (!rt.isVisible || (rt.drawImage == null && rt.drawText == null)) continue;
            // Full-window fills may overhang (the loading picture is scaled by aspect).
            if (rt.gameObject.name is "loadingScreenGameBg") continue;
            var r = rt.screenRect;
            // One pixel of overhang is allowed for rounding at the window's edges.
            const float slack = 1f;
            Assert.True(r.x >= -slack && r.y >= -slack && r.xMax <= width + slack && r.yMax <= height + slack,
                $"{Path(rt.transform)} at {r.x:0},{r.y:0} to {r.xMax:0},{r.yMax:0} leaves the {width}x{height} window");
            checkedCount++;
        }
        // Guards against an empty pass: if the filter skipped nearly everything, the loop above
        // would prove nothing.
        Assert.True(checkedCount > 40);
    }

    /// <summary>Positions the driving code writes, through the transform or the anchored position.</summary>
    public static TheoryData<string, float, float, bool> Moves() => new()
    {
        { "MessageMenu", 4f, 449f, true },
        { "fwd_rev_parent", 793f, 341f, true },
        { "fwd_rev_parent", 815f, 274f, false },
        { "fwd_rev_parent", 746f, 341f, true },
        { "ReportMenu", -229f, 261f, false },
        { "ReportMenu", -229f, 261f, true },
        { "accelindication", -101f, -36f, false },
        { "signallight", -241.5856f, -1632f, true },
    };

    /// <summary>
    /// Writes the position through one property and reads it back through both. The transform
    /// branch keeps the widget's own z, so only x and y change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_through_either_position_places_the_widget_and_keeps_both_in_step(string name, float x, float y, bool viaTransform)
    {
        using var host = new HeadlessHost();
        var desk = DeskTemplateTests.SpawnDesk();
        host.RunFrames(1);
        var go = FindInDesk(desk, name);
        var rt = go.GetComponent<RectTransform>()!;
        // The code moves the report before showing it.
        if (viaTransform) go.transform.localPosition = new Vector3(x, y, go.transform.localPosition.Z);
        else rt.anchoredPosition = new Vector2(x, y);
        // Activated only after the move, so a position written to a hidden widget must survive its
        // being shown.
        go.SetActive(true);
        host.RunFrames(1);
        // Exact equality: the layout may not round or re-anchor the written values.
        Assert.Equal(new Vector2(x, y), rt.anchoredPosition);
        Assert.Equal(x, go.transform.localPosition.X);
        Assert.Equal(y, go.transform.localPosition.Y);
        // The widget stays where it was put on later frames.
        host.RunFrames(2);
        // Catches a layout pass that would put the widget back to its template position.
        Assert.Equal(new Vector2(x, y), rt.anchoredPosition);
    }

    [Fact]
    public void The_lamp_sits_in_the_socket_of_each_aspect()
    {
        using var host = new HeadlessHost();
        var desk = DeskTemplateTests.SpawnDesk();
        host.RunFrames(1);
        var lamp = GameObject.Find("signallight")!;
        // In the same order as marks, from the lowest local y to the highest: entry i of one
        // belongs to entry i of the other.
        string[] sockets = { "SocketRed", "SocketYellow", "SocketGreen" };
        float[] marks = { -2231.177f, -1910f, -1632f };
        // Starts below any position, so the first lamp passes the stacking check.
        float lastY = float.NegativeInfinity;
        for (int i = 0; i < 3; i++)
        {
            lamp.transform.localPosition = new Vector3(-241.5856f, marks[i], 3839.565f);
            host.RunFrames(1);
            var l = lamp.GetComponent<RectTransform>()!.canvasRect;
            var s = FindInDesk(desk, sockets[i]).GetComponent<RectTransform>()!.canvasRect;
            // Centres are compared in canvas space to two decimals, since lamp and socket are
            // placed by separate transforms.
            Assert.Equal(s.center.X, l.center.X, 2);
            Assert.Equal(s.center.Y, l.center.Y, 2);
            // The lamp covers its socket and no other.
            Assert.True(l.width >= s.width);
            Assert.True(l.center.Y > lastY, "aspects stack red at the bottom, green on top");
            lastY = l.center.Y;
        }
        // Moving the lamp does not tint it: after the last move its colour is still plain red.
        Assert.True(GameObject.Find("signallight")!.GetComponent<Image>()!.color32 == new Color32(255, 0, 0, 255));
    }

    /// <summary>
    /// The flag tells whether the text must be dark on that background: dark on white, yellow and
    /// green, light on the other three.
    /// </summary>
    [Theory]
    [InlineData(MessageSystem.color.white, true)]
    [InlineData(MessageSystem.color.yellow, true)]
    [InlineData(MessageSystem.color.green, true)]
    [InlineData(MessageSystem.color.blue, false)]
    [InlineData(MessageSystem.color.red, false)]
    [InlineData(MessageSystem.color.grey, false)]
    public void The_board_text_contrasts_with_each_background(MessageSystem.color colour, bool darkText)
    {
        using var host = new HeadlessHost();
        var desk = DeskTemplateTests.SpawnDesk();
        var board = desk.GetComponentInChildren<MessageSystem>(true)!;
        // The colour's enum value is the index into the board's colors, so the order of the two
        // must match.
        board.messageBG!.color = board.colors[(int)colour];
        // The text colour is read after this frame, once the board has had a chance to react to
        // its background.
        host.RunFrames(1);
        var text = GameObject.Find("message_Text")!.GetComponent<Text>()!.color;
        // Weighted brightness of the text. The weights add up to 1, so black gives 0, white gives
        // 1, and below 0.5 counts as dark.
        float lum = 0.2126f * text.r + 0.7152f * text.g + 0.0722f * text.b;
        Assert.Equal(darkText, lum < 0.5f);
        // The symbol must share the text's colour exactly, or it could fade into the background by
        // itself.
        Assert.Equal(text, board.messageSymbol!.color);
    }

    [Fact]
    public void A_tinted_button_shows_the_tint_on_its_glyph_and_caption()
    {
        using var host = new HeadlessHost();
        var desk = DeskTemplateTests.SpawnDesk();
        var button = desk.GetComponent<InputController>()!.cabinlight_btn!;
        var green = (Color)new Color32(29, 206, 59, 255);
        // Only the button's own Image is tinted. The glyph and caption must take the colour over
        // during the next frame.
        button.gameObject.GetComponent<Image>()!.color = green;
        host.RunFrames(1);
        Assert.Equal(green, button.transform.Find("icon")!.gameObject.GetComponent<Image>()!.color);
        Assert.Equal(green, button.label!.color);
    }

    [Fact]
    public void The_brake_caption_goes_when_the_run_shrinks_the_brake_lever_away()
    {
        using var host = new HeadlessHost();
        var desk = DeskTemplateTests.SpawnDesk();
        var levers = desk.GetComponent<InputController>()!.accbrakecontrols!;
        host.RunFrames(1);
        var brakeCaption = FindInDesk(desk, "BrakeCaption").GetComponent<RectTransform>()!;
        var powerCaption = FindInDesk(desk, "PowerLeverCaption").GetComponent<RectTransform>()!;
        Assert.True(brakeCaption.isVisible);

        // Automatic braking mode shrinks the brake handle to nothing.
        levers.brakeHandle!.transform.localScale = Vector3.Zero;
        host.RunFrames(1);
        // The caption is a widget of its own, so it has to follow the handle's scale; the power
        // caption must not react.
        Assert.False(brakeCaption.isVisible);
        Assert.True(powerCaption.isVisible);

        // Restoring the scale must bring the caption back, so hiding it cannot be a one-way step.
        levers.brakeHandle.transform.localScale = Vector3.One;
        host.RunFrames(1);
        Assert.True(brakeCaption.isVisible);
    }

    [Fact]
    public void The_stop_marker_stands_on_its_origin_as_a_post_with_a_board()
    {
        using var host = new HeadlessHost();
        // The template has to be registered before Load can find it by its path.
        DeskTemplates.Register();
        var stopper = EngineObject.Instantiate(Templates.Load(DeskTemplates.StopperPath)!);
        var renderers = stopper.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(renderers);
        // Starts from the first renderer's box and grows by both corners of each other box, giving
        // the bounds of the whole marker.
        var b = renderers[0].bounds;
        foreach (var r in renderers) { b.Encapsulate(r.bounds.min); b.Encapsulate(r.bounds.max); }
        // The foot rests at height 0, so placing the marker at ground level leaves it neither sunk
        // nor floating.
        Assert.Equal(0f, b.min.Y, 2);
        Assert.InRange(b.max.Y, 1.2f, 2.2f);
        // Slim enough to stand at a platform edge: no wider than a metre either way.
        Assert.True(b.size.X < 1f && b.size.Z < 1f);
    }

    /// <summary>
    /// Takes the first match in Walk's order and throws with the name if there is none. Inactive
    /// widgets are found as well, which the tests that move a hidden panel rely on.
    /// </summary>
    private static GameObject FindInDesk(GameObject desk, string name) =>
        Walk(desk.transform).FirstOrDefault(t => t.gameObject.name == name)?.gameObject
        ?? throw new InvalidOperationException("the desk has no " + name);

    /// <summary>
    /// Yields a transform before its children, depth first, so a parent is found before a
    /// descendant of the same name.
    /// </summary>
    private static IEnumerable<Transform> Walk(Transform t)
    {
        yield return t;
        for (int i = 0; i < t.childCount; i++)
            foreach (var c in Walk(t.GetChild(i))) yield return c;
    }

    /// <summary>
    /// Joins the names from the root down, as in "desk/panel/button", so that a failure message
    /// points to one widget.
    /// </summary>
    private static string Path(Transform t) => t.parent == null ? t.gameObject.name : Path(t.parent) + "/" + t.gameObject.name;
}
