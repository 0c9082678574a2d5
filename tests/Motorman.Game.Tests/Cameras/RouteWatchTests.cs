/*
 * Exercises RenderCamScript, the window that shows the train the player's train is waiting for.
 * The nested Fixture sets up the player's train, a second train and the window's objects,
 * publishes those through static Game fields, then adds the component and lets it start. Most
 * tests then set or clear finder.dependantTrain, run the host for a while and read the window, its
 * texts and the driving controls. The naming, chain and red signal rules are checked by calling
 * the static helpers directly.
 */
using System.Numerics;
using Motorman.AI;
using Motorman.Cameras;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Engine.UI;
using Motorman.Game.Tests.Driving;
using Motorman.Game.Tests.Routing;
using Motorman.Motion;
using Motorman.Routing;
using Motorman.Track;
using GameStatics = Motorman.Run.Game;

namespace Motorman.Game.Tests.Cameras;

public sealed class RouteWatchTests
{
    /// <summary>The player's train standing on a line with another train ahead, and the watch view built as the run builds it.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly SupervisionRig rig = new(StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla, StationEnum.Dadar);
        public readonly RenderCamScript watch;
        public readonly GameObject camera;
        public readonly Text caption, count;
        public readonly TrainPathFinder finder;
        public readonly TrainController other;

        public Fixture(string otherName = "Fast 1 ")
        {
            var ptm = rig.Spawn(102, null);
            // With the player's train's own tasks stopped, they cannot alter the state that the
            // tests set by hand.
            ptm.StopAllTasks();
            finder = RouteNet.Finder(rig.train);
            other = rig.net.Train("Fast 1", rig.main, 900, (int)StationEnum.Dadar);
            var ai = other.gameObject.AddComponent<AITrainManager>();
            ai.enabled = false;
            // The display name is separate from the object's name "Fast 1". The default ends in a
            // space so that the tests also see the end mark being dropped.
            ai.expressName = otherName;

            var root = new GameObject("RenderTrainCam");
            camera = SupervisionRig.Child("Camera", root);
            camera.AddComponent<Camera>();
            camera.AddComponent<SmoothFollow>();
            var mark = SupervisionRig.Child("RenderCamTarget", camera);
            caption = SupervisionRig.Child("RenderCamText", root).AddComponent<Text>();
            count = new GameObject("caption").AddComponent<Text>();
            // The statics have to be filled before the frames below run, since the watch works
            // with the target mark found through them.
            GameStatics.RenderTrainCamParent = root;
            GameStatics.RenderCamTarget = mark;
            GameStatics.RenderCamText = caption;
            GameStatics.camTargetCount = count;
            watch = root.AddComponent<RenderCamScript>();
            watch.rendercam = camera;
            watch.captionObject = caption.gameObject;
            watch.RenderCamButton = SupervisionRig.Child("RenderCamButton", root);
            // Speed is static and may hold a value from elsewhere; zero makes the train count as
            // standing.
            PlayerTrainManager.speed = 0f;
            // The component needs some frames to start its loop. The assertion stops a test from
            // passing merely because the watch was not running.
            rig.host.RunFrames(5);
            Assert.True(watch.isRunning);
        }

        public bool ControlsShown => rig.levers.accelerator!.activeSelf;

        public void Dispose() => rig.Dispose();
    }

    [Fact]
    public void Standing_for_another_train_opens_the_watch_on_it_and_a_clear_route_closes_it_and_gives_the_controls_back()
    {
        using var f = new Fixture();
        Assert.False(f.watch.isRenderCamActive);
        Assert.False(f.camera.activeSelf);
        Assert.True(f.ControlsShown, "the set-up's first aim must not hide the controls");
        // The mark was built under the camera, so finding it under the watch's root shows that the
        // set-up has already run and parked it there.
        Assert.True(GameStatics.RenderCamTarget!.transform.parent == f.watch.transform);

        f.finder.dependantTrain = f.other;
        // 130 frames are a little over 2 s at 60 frames a second. The wait ends as soon as the
        // window opens.
        Assert.True(f.rig.host.RunUntil(() => f.watch.isRenderCamActive, 130), "the window did not open within 2 s");
        Assert.True(f.camera.activeSelf);
        Assert.False(f.ControlsShown);
        Assert.True(TrackManager.isRouteWatchActive!());
        Assert.Equal("waiting for Fast 1", f.count.text);
        // About 2.43 s (1.6 + 50/60). The window opens before its target is settled, so target,
        // caption and mark are read only after this wait.
        f.rig.host.RunSeconds(1.6f + 25 * 2 / 60f);
        Assert.Same(f.other.gameObject, f.watch.currentTarget);
        Assert.Equal("Aerial view - Fast 1", f.caption.text);
        Assert.Same(f.other.transform, GameStatics.RenderCamTarget!.transform.parent);

        // Minimised: the picture goes, the controls stay hidden, the view still counts as open.
        f.watch.Minimise();
        // The camera's component is switched off here, while isRenderCamActive stays true; code
        // that asks whether the watch is open must not take a missing picture for a closed window.
        Assert.False(f.camera.GetComponent<Camera>()!.enabled);
        Assert.True(f.watch.RenderCamButton!.activeSelf);
        Assert.True(f.watch.isRenderCamActive);
        f.watch.Rendercam_btns();
        Assert.True(f.camera.GetComponent<Camera>()!.enabled);

        f.finder.dependantTrain = null;
        // Up to 240 frames, or 4 s, which leaves room for the delay before a close takes effect.
        Assert.True(f.rig.host.RunUntil(() => !f.watch.isRenderCamActive, 4 * 60), "the window did not close");
        Assert.False(f.camera.activeSelf);
        Assert.True(f.ControlsShown);
        Assert.Equal("", f.count.text);
    }

    [Fact]
    public void A_close_under_way_does_not_fire_once_the_watch_has_reopened()
    {
        using var f = new Fixture();
        // Otherwise the loop could call WatchCheck between the steps and change the timing under
        // test. Tasks that a later WatchCheck starts still run with the host.
        f.watch.StopAllTasks(); // the turns of the loop are taken by hand
        f.finder.dependantTrain = f.other;
        f.watch.WatchCheck();
        f.rig.host.RunSeconds(3f);
        Assert.True(f.watch.isRenderCamActive);

        f.finder.dependantTrain = null;
        f.watch.WatchCheck(); // the close waits 1.5 s
        f.rig.host.RunSeconds(0.5f);
        f.finder.dependantTrain = f.other;
        f.watch.WatchCheck();
        // The abandoned close was 0.5 s into its 1.5 s wait, so it would fall due about 1 s from
        // here. Running 3 s goes well past that moment and would show the window closing.
        f.rig.host.RunSeconds(3f);
        Assert.True(f.watch.isRenderCamActive);
        Assert.True(f.camera.activeSelf);
        Assert.False(f.ControlsShown);
    }

    /// <summary>
    /// One final space, line end or full stop is dropped, as in "Up 12." to "Up 12", while a name
    /// ending in a letter stays whole. The one-character and empty rows guard the lengths at which
    /// cutting the end could go wrong.
    /// </summary>
    [Theory]
    [InlineData("Mumbai Local", "Mumbai Local")]
    [InlineData("Fast 1 ", "Fast 1")]
    [InlineData("Deccan Queen\n", "Deccan Queen")]
    [InlineData("Up 12.", "Up 12")]
    [InlineData("A", "A")]
    [InlineData(" ", "")]
    [InlineData("", "")]
    public void The_caption_shows_a_trains_name_without_its_end_mark_and_a_plain_name_whole(string expressName, string shown)
    {
        Assert.Equal(shown, RenderCamScript.DisplayName(expressName));
    }

    [Fact]
    public void A_train_with_an_empty_name_leaves_the_caption_as_it_is()
    {
        using var f = new Fixture(otherName: "");
        // A marker text: if the watch wrote an empty or partial caption for the nameless train,
        // this would be gone. The window must open all the same.
        f.caption.text = "before";
        f.finder.dependantTrain = f.other;
        f.rig.host.RunSeconds(5f);
        Assert.True(f.watch.isRenderCamActive);
        Assert.Equal("before", f.caption.text);
    }

    [Fact]
    public void A_circle_of_waiting_trains_is_listed_once_each()
    {
        using var f = new Fixture();
        var b = f.rig.net.Train("B", f.rig.main, 1500, (int)StationEnum.Dadar);
        var c = f.rig.net.Train("C", f.rig.main, 2000, (int)StationEnum.Dadar);
        f.rig.net.Settle();
        RouteNet.Finder(f.other).dependantTrain = b;
        RouteNet.Finder(b).dependantTrain = c;
        RouteNet.Finder(c).dependantTrain = f.other;
        var list = new List<GameObject>();
        // The links run Fast 1, B, C and back to Fast 1, so the walk has to stop at a train
        // already in the list or it would not end. The list starts with the train passed in.
        RenderCamScript.FollowChain(f.other, list);
        Assert.Equal(new[] { "Fast 1", "B", "C" }, list.Select(g => g.name));
    }

    /// <summary>
    /// The first row meets every condition, and each later row breaks one: too far at 320, a
    /// distance of 0, a yellow aspect, no route selected. A distance of 0 does not block, although
    /// it is below 300.
    /// </summary>
    [Theory]
    [InlineData(SignalState.Red, 250f, true, true)]
    [InlineData(SignalState.Red, 320f, true, false)]
    [InlineData(SignalState.Red, 0f, true, false)]
    [InlineData(SignalState.Yellow, 250f, true, false)]
    [InlineData(SignalState.Red, 250f, false, false)]
    public void A_route_is_blocked_by_a_red_signal_of_it_within_300(SignalState aspect, float distance, bool routeSelected, bool blocked)
    {
        using var f = new Fixture();
        var signal = f.rig.net.Signal(f.rig.main, 600, "S");
        f.rig.net.Settle();
        signal.GetComponent<SignalController>()!.changeSignalState(aspect, "test", null);
        Assert.Equal(blocked, RenderCamScript.BlockedAtRed(routeSelected, signal, distance));
    }
}
