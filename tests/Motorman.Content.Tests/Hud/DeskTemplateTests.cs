/*
 * Checks a spawned copy of the desk template against what other code expects of it: object names
 * that can be found, components on set children, filled fields, and fixed values such as colours
 * and lever factors. Each test opens a HeadlessHost first, then calls SpawnDesk, which registers,
 * loads and copies the template into that host's scene. Where a result depends on frame work, the
 * test runs frames before it reads. Reflection drives the field check, with AssertInside walking
 * up the parents to prove that a reference belongs to the copy. Prefs and the static members of
 * MessageSystem are shared state outside the desk.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Motorman.Cameras;
using Motorman.Content.Hud;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Engine.UI;
using Motorman.Hud;
using Motorman.Run;

namespace Motorman.Content.Tests.Hud;

/// <summary>The "InputController" template: the names and fields the driving code relies on.</summary>
public sealed class DeskTemplateTests
{
    /// <summary>A copy of the desk in the host's scene, fitted to the host's window as the run's set-up fits it.</summary>
    internal static GameObject SpawnDesk(float scale = 1f, HeadlessHost? fitTo = null)
    {
        // Registration has to precede the load, which finds the template by its scene name.
        DeskTemplates.Register();
        var template = Templates.Load(SceneNames.InputController)!;
        var desk = EngineObject.Instantiate(template);
        desk.transform.localScale = new Vector3(scale);
        // Without a host the desk keeps its unfitted layout, which is enough for tests of names
        // and fields. The fit runs after the scale is set, so it sees the final scale.
        if (fitTo != null)
        {
            // The host takes its window size at the next frame.
            fitTo.RunFrames(1);
            desk.GetComponent<InputController>()!.AspectRatioInit();
        }
        return desk;
    }

    /// <summary>Names looked up across the scene: each must be found, be unique and be active.</summary>
    public static TheoryData<string> GlobalNames()
    {
        var names = new TheoryData<string>
        {
            "MessageMenu", "message_Text", "logtext", "SignalDisp", "signallight", "textBottom", "CameraControls",
            "acceleration", "acceleration_Text", "upcoming_speedlimit_number", "upcoming_speedlimit_number_Text",
        };
        // Each slot here yields four names: "speedlimit" gives "speedlimit", "speedlimit_Text",
        // "speedlimit_Label" and "speedlimit_Unit". With the 11 fixed names that makes 11 + 6 * 4
        // = 35 cases. The acceleration and speed limit number entries stay in the fixed list
        // because no label or unit is expected of them.
        foreach (var slot in new[] { "upcoming_signal", "upcoming_trackchange", "speedlimit", "trainspeed", "next_station", "upcoming_speedlimit_dist" })
        {
            names.Add(slot);
            names.Add(slot + "_Text");
            names.Add(slot + "_Label");
            names.Add(slot + "_Unit");
        }
        return names;
    }

    [Theory]
    [MemberData(nameof(GlobalNames))]
    public void Every_globally_found_name_is_unique_and_active_even_at_zero_scale(string name)
    {
        using var host = new HeadlessHost();
        // Scale 0 shrinks the desk to a point, yet the lookup has to go by active flags and not by
        // size.
        var desk = SpawnDesk(scale: 0f);
        host.RunFrames(1);

        var found = GameObject.Find(name);
        Assert.NotNull(found);
        Assert.True(found!.activeInHierarchy);
        // Find returns a single object and cannot reveal a duplicate, so the copy's tree is
        // counted as well. The count ignores active flags, so a switched-off namesake fails too.
        Assert.Equal(1, CountNamed(desk.transform, name));
    }

    [Fact]
    public void The_board_finds_its_help_overlay_switched_off_under_it_and_a_hint_brings_it_up()
    {
        using var host = new HeadlessHost();
        SpawnDesk();
        // The counter is stored before init runs, since the test expects help to be required when
        // it stands at 0.
        Prefs.SetInt("helpCounter", 0);
        var board = GameObject.Find(SceneNames.MessageMenu)!.GetComponent<MessageSystem>()!;
        board.init();
        Assert.True(MessageSystem.helpRequired);
        Assert.NotNull(MessageSystem.arrowParent);
        Assert.NotNull(MessageSystem.helpArrow);
        Assert.NotNull(MessageSystem.HelpMenu);
        Assert.False(MessageSystem.HelpMenu!.activeSelf);

        // 53 is an index into board.kind, and the phrase stored there must turn up in a Text under
        // the help menu. The two frames let the queued message reach the screen before the overlay
        // is checked.
        board.messageQueue(53);
        host.RunFrames(2);
        Assert.True(MessageSystem.HelpMenu.activeInHierarchy && MessageSystem.arrowParent!.activeInHierarchy);
        Assert.Contains(MessageSystem.HelpMenu.GetComponentsInChildren<Text>(true), t => t.text == board.kind[53].phrase);
    }

    [Fact]
    public void Readout_values_have_text_widgets_and_the_speed_starts_in_the_readout_yellow()
    {
        using var host = new HeadlessHost();
        SpawnDesk();
        foreach (var name in new[] { "trainspeed_Text", "message_Text", "logtext", "acceleration_Text", "upcoming_speedlimit_number_Text" })
            Assert.NotNull(GameObject.Find(name)!.GetComponent<Text>());
        var speed = GameObject.Find("trainspeed_Text")!.GetComponent<Text>()!;
        // The comparison is exact in all four bytes, so even a slight change of tint fails.
        Assert.Equal(new Color32(255, 209, 0, 255), speed.color32);
    }

    [Theory]
    [InlineData("MessagingSystem", typeof(MessagingSystem))]
    [InlineData("CameraControls", typeof(CameraControls))]
    [InlineData("Camera_HUD", typeof(Camera))]
    [InlineData("gamemenu_Component", typeof(AccBrakeControls))]
    public void Direct_children_the_start_up_takes_carry_their_component(string child, Type component)
    {
        using var host = new HeadlessHost();
        var desk = SpawnDesk();
        // The search starts from the desk's transform and not from the scene, so an object
        // elsewhere with the same name cannot satisfy it.
        var t = desk.transform.Find(child);
        Assert.NotNull(t);
        Assert.NotNull(t!.gameObject.GetComponent(component));
    }

    /// <summary>Fields the run fills itself (scene objects made by code, runtime handles, camera targets found at set-up).</summary>
    private static readonly HashSet<string> FilledByTheRun = new()
    {
        "InputController.stopper", "InputController.checkframerate", "ReportMenuManager.autoExitRoutine",
        "MessageSystem.kind",
    };

    public static TheoryData<Type> FilledComponents() => new()
    {
        typeof(InputController), typeof(AccBrakeControls), typeof(PauseMenuManager), typeof(ReportMenuManager),
        typeof(MessageSystem), typeof(CareerScenario),
    };

    [Theory]
    [MemberData(nameof(FilledComponents))]
    public void Every_reference_field_is_filled_and_points_into_the_copy(Type type)
    {
        using var host = new HeadlessHost();
        var desk = SpawnDesk();
        var component = desk.GetComponentInChildrenOf(type);
        // Only public instance fields are visited, inherited ones included; private and static
        // fields go unchecked.
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // The key uses the name of the type under test, so an inherited field would be listed
            // under that type and not under the one that declares it.
            if (FilledByTheRun.Contains(type.Name + "." + f.Name)) continue;
            var value = f.GetValue(component);
            // Value types cannot be null, and strings are passed over even when null.
            if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
            Assert.True(value != null, $"{type.Name}.{f.Name} is not set");
            // Arrays and lists both arrive here. An empty one fails, and its elements are tested
            // one by one so that the message can name the index.
            if (value is IList list)
            {
                Assert.True(list.Count > 0, $"{type.Name}.{f.Name} is empty");
                for (int i = 0; i < list.Count; i++)
                {
                    Assert.True(list[i] != null, $"{type.Name}.{f.Name}[{i}] is not set");
                    AssertInside(desk, list[i]!, $"{type.Name}.{f.Name}[{i}]");
                }
            }
            else AssertInside(desk, value!, $"{type.Name}.{f.Name}");
        }
    }

    [Fact]
    public void The_readout_slots_hold_the_widgets_the_start_up_finds_by_name()
    {
        using var host = new HeadlessHost();
        var desk = SpawnDesk();
        host.RunFrames(1);
        var messaging = desk.GetComponentInChildren<MessagingSystem>()!;
        Assert.Same(GameObject.Find("SignalDisp"), messaging.SignalDisplay);
        Assert.Same(GameObject.Find("signallight"), messaging.SignalLight);
        Assert.Same(GameObject.Find("textBottom"), messaging.textBottom);
        // The arrays run parallel to AlertType, and the enum's order decides what is checked: text
        // up to and including message, parents up to just before it, labels and units only up to
        // upcoming_speedlimit_dist. That last slot, for example, looks up
        // "upcoming_speedlimit_dist_Text", "_Label" and "_Unit". Reordering the enum shifts the
        // expected slots.
        for (int slot = 0; slot <= (int)AlertType.message; slot++)
        {
            var name = (AlertType)slot == AlertType.message ? "message" : ((AlertType)slot).ToString();
            Assert.Same(GameObject.Find(name + "_Text")!.GetComponent<Text>(), messaging.alertText[slot]);
            if (slot <= (int)AlertType.upcoming_speedlimit_dist)
            {
                Assert.Same(GameObject.Find(name + "_Label")!.GetComponent<Text>(), messaging.alertLabel[slot]);
                Assert.Same(GameObject.Find(name + "_Unit")!.GetComponent<Text>(), messaging.alertUnit[slot]);
            }
            if (slot < (int)AlertType.message) Assert.Same(GameObject.Find(name), messaging.text_parent[slot]);
        }
        Assert.All(messaging.signaltex, t => Assert.NotNull(t));
    }

    [Fact]
    public void Lever_factors_signal_materials_and_board_symbols_have_their_values()
    {
        using var host = new HeadlessHost();
        var desk = SpawnDesk();
        var input = desk.GetComponent<InputController>()!;
        var levers = input.accbrakecontrols!;
        // The ranges mirror each other around zero, so swapped factors or a lost sign would fail.
        Assert.InRange(levers.accLeverFactor, 150f, 250f);
        Assert.InRange(levers.brakingFactor, -250f, -150f);

        Assert.Equal(3, input.signal_mat.Length);
        // The order matters as well as the names, because the lamp checks below take index 0 as
        // red, 1 as yellow and 2 as green.
        Assert.Equal(new[] { "Red", "Yellow", "Green" }, input.signal_mat.Select(m => m.name));
        // Converting to Color32 puts the channels on a 0 to 255 scale, which the thresholds below
        // assume.
        var lamp = input.signal_mat.Select(m => (Color32)m.color).ToArray();
        Assert.True(lamp[0].r > 200 && lamp[0].g < 80, "red lamp");
        Assert.True(lamp[1].r > 200 && lamp[1].g > 150 && lamp[1].b < 80, "yellow lamp");
        Assert.True(lamp[2].g > 200 && lamp[2].r < 80, "green lamp");

        var board = desk.GetComponentInChildren<MessageSystem>(true)!;
        Assert.Equal(9, board.categorySymbols.Length);
        // A symbol used twice would bring the distinct count below 9.
        Assert.Equal(9, board.categorySymbols.Distinct().Count());
        Assert.Equal(11, board.colors.Length);
        Assert.Equal(new Color32(50, 83, 159, 255), (Color32)board.colors[(int)MessageSystem.color.blue]);
        Assert.Equal(new Color32(255, 235, 0, 255), (Color32)board.colors[(int)MessageSystem.color.yellow2]);
    }

    [Fact]
    public void Side_bar_hides_at_minus_180_and_returns_to_its_origin()
    {
        using var host = new HeadlessHost();
        var desk = SpawnDesk();
        var bar = desk.GetComponent<InputController>()!.SideButtonParent!;
        var autoHide = bar.GetComponent<AutoHide>();
        Assert.NotNull(autoHide);
        Assert.Equal(-180f, autoHide!.left);
        Assert.Equal(0f, autoHide.right);
        Assert.Equal(Vector3.Zero, bar.transform.localPosition);

        // At x -180 the whole bar is off the window's left edge; at its origin it touches the edge.
        host.RunFrames(1);
        // The test moves the bar itself instead of waiting for AutoHide, and runs a frame after
        // each move before reading the screen rectangle.
        bar.transform.localPosition = new Vector3(-180f, 0f, 0f);
        host.RunFrames(1);
        Assert.True(bar.GetComponent<RectTransform>()!.screenRect.xMax <= 0f);
        bar.transform.localPosition = Vector3.Zero;
        host.RunFrames(1);
        Assert.Equal(0f, bar.GetComponent<RectTransform>()!.screenRect.x, 3);
    }

    /// <summary>
    /// Counts the transform itself and its whole subtree. A root that doesn't match, with two
    /// matching descendants, gives 2.
    /// </summary>
    private static int CountNamed(Transform t, string name)
    {
        int n = t.gameObject.name == name ? 1 : 0;
        for (int i = 0; i < t.childCount; i++) n += CountNamed(t.GetChild(i), name);
        return n;
    }

    /// <summary>
    /// Passes when the value's object is the desk or lies below it. A reference left pointing at
    /// the template climbs to a root without meeting the desk, and fails with the field's name.
    /// </summary>
    private static void AssertInside(GameObject desk, object value, string what)
    {
        var go = value switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go == null) return; // assets (materials, sprites) are shared, not copied
        for (var t = go.transform; t != null; t = t.parent)
            if (t == desk.transform) return;
        Assert.Fail($"{what} points outside the copy ({go.name})");
    }
}

/// <summary>
/// Lets a component be fetched by a runtime Type, as the reflection test needs. It gathers the
/// components under the root, inactive ones included, and returns the first that is of the type or
/// derives from it; First throws if there is none.
/// </summary>
internal static class DeskTestExtensions
{
    internal static Component GetComponentInChildrenOf(this GameObject root, Type type)
    {
        var all = new List<Component>();
        root.GetComponentsInChildren(all, includeInactive: true);
        return all.First(type.IsInstanceOfType);
    }
}
