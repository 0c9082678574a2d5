/*
 * Checks the driving desk's readouts and the side bar that hides itself. ReadoutTests calls init
 * on a rig's readouts and checks that slots are matched to scene objects by the names of
 * AlertType, and what they show before anything is known. AutoHideTests builds a bar with the
 * AutoHide component, then steps frames and sends touches to see it slide away and return. Both
 * work on a headless host, and in both the setup has to be in place before init or the first frame
 * reads it.
 */
using System.Numerics;
using Motorman.Engine;
using Motorman.Engine.UI;
using Motorman.Game.Tests.Driving;
using Motorman.Hud;

namespace Motorman.Game.Tests.Hud;

public sealed class ReadoutTests
{
    [Fact]
    public void Init_finds_every_slot_by_name_and_starts_blank_but_for_the_signal()
    {
        using var rig = new ControlsRig();
        var nextStation = GameObject.Find("next_station_Text")!.GetComponent<Text>()!;
        // A placeholder is planted before init so that the later check for DeskPresenter.Unknown
        // proves init overwrote it.
        nextStation.text = "TDB";
        rig.readouts.init();
        var r = rig.readouts;

        // The enum member's name is also the scene object's name, and its value is the array
        // index. Renaming a member or an object breaks the lookup, and reordering members changes
        // which slots these loops cover.
        for (int slot = 0; slot <= (int)AlertType.upcoming_speedlimit_number; slot++)
            Assert.Equal(((AlertType)slot).ToString(), r.text_parent[slot]!.name);
        for (int slot = 0; slot <= (int)AlertType.upcoming_speedlimit_dist; slot++)
        {
            string name = ((AlertType)slot).ToString();
            Assert.Equal((name + "_Text", name + "_Label", name + "_Unit"),
                (r.alertText[slot]!.name, r.alertLabel[slot]!.name, r.alertUnit[slot]!.name));
        }
        Assert.Equal("acceleration_Text", r.alertText[(int)AlertType.acceleration]!.name);
        Assert.Null(r.alertLabel[(int)AlertType.acceleration]);
        Assert.Equal("message_Text", r.alertText[(int)AlertType.message]!.name);

        // The signal reads 60 while its card stays hidden until a signal is in range; nothing else is known
        // yet, and the desk says so rather than show its placeholders.
        Assert.Equal("60", r.alertText[(int)AlertType.upcoming_signal]!.text);
        Assert.False(r.text_parent[(int)AlertType.upcoming_signal]!.activeSelf);
        Assert.False(r.SignalDisplay!.activeSelf);
        Assert.Equal(DeskPresenter.Unknown, nextStation.text);
        Assert.Equal(DeskPresenter.Unknown, r.alertText[(int)AlertType.speedlimit]!.text);
        Assert.False(r.text_parent[(int)AlertType.upcoming_speedlimit_number]!.activeSelf);
        Assert.False(r.text_parent[(int)AlertType.upcoming_speedlimit_dist]!.activeSelf);
        Assert.Equal(new Color32(255, 0, 0, 255), r.SignalLight!.GetComponent<Image>()!.color32);
        Assert.False(r.textBottom!.activeSelf);
        r.PathFound(true);
        Assert.True(r.textBottom.activeSelf);
        r.PathFound(false);
        Assert.False(r.textBottom.activeSelf);
    }
}

public sealed class AutoHideTests
{
    private static (HeadlessHost host, GameObject bar) SideBar(int gameplay3)
    {
        // The width fixes the touch edge, 1280 / 8 = 160. The preference is written before the one
        // frame that starts the component. The host is handed back for the caller to dispose.
        var host = new HeadlessHost { width = 1280, height = 720 };
        Prefs.SetInt("gameplay3", gameplay3);
        var bar = new GameObject("SideButtons");
        bar.AddComponent<AutoHide>();
        host.RunFrames(1);
        return (host, bar);
    }

    [Fact]
    public void With_auto_hide_off_the_bar_never_moves()
    {
        var (host, bar) = SideBar(0);
        using (host)
        {
            // 900 frames is more than twice the hiding delay. With the setting off the component
            // has also removed itself from the bar, so nothing is left to move it.
            host.RunFrames(900);
            Assert.Equal(Vector3.Zero, bar.transform.localPosition);
            Assert.Null(bar.GetComponent<AutoHide>());
        }
    }

    [Fact]
    public void The_bar_hides_after_400_untouched_frames_and_a_touch_at_the_left_edge_brings_it_back()
    {
        var (host, bar) = SideBar(1);
        using (host)
        {
            // With the frame run by SideBar this makes 391, just short of 400. The next 60 reach
            // 451, which leaves about 50 frames for the full slide of 180 units.
            host.RunFrames(390);
            Assert.Equal(0f, bar.transform.localPosition.X);
            host.RunFrames(60);
            Assert.Equal(new Vector3(-180f, 0f, 0f), bar.transform.localPosition);

            // Exactly one eighth of the width is not the edge.
            host.input.TouchDown(0, new Vector2(160f, 300f));
            host.RunFrames(30);
            host.input.TouchUp(0);
            host.RunFrames(1);
            Assert.Equal(-180f, bar.transform.localPosition.X);

            // One pixel inside the edge: 159 is less than 160, so the test is a strict comparison.
            // Thirty frames are enough for the bar to slide all the way back to zero.
            host.input.TouchDown(0, new Vector2(159f, 300f));
            host.RunFrames(30);
            host.input.TouchUp(0);
            host.RunFrames(1);
            Assert.Equal(Vector3.Zero, bar.transform.localPosition);
        }
    }
}
