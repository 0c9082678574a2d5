/*
 * Checks signals and the lamps that show them. A signal changes through changeSignalState and
 * repeats its current state through signalStateChangedEvent at irregular intervals. A
 * ChangingSignal finds the signal on its signalitem object and, on a broadcast, puts the matching
 * material from the published InputController on its lamp child. The timings rest on the longest
 * interval, 3.2 seconds: running 3.3 seconds is sure to contain a broadcast.
 */
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Track;
using RunGame = Motorman.Run.Game;

namespace Motorman.Game.Tests.Track;

public class SignalTests
{
    [Fact]
    public void A_new_signal_broadcasts_red_and_then_every_1_5_to_3_2_seconds()
    {
        using var net = new TrackNet(publish: false);
        var (item, signal) = net.Signal(net.Track("T"), 10f);
        var heard = new List<(float time, SignalState state)>();
        signal.signalStateChangedEvent += s => heard.Add((Time.time, s));
        // Done before the first frame, so that set-up has something to undo. Otherwise a signal
        // that was red from the start would pass as well.
        signal.changeSignalState(SignalState.Green, "");   // the set-up must put it back to red

        net.host.RunSeconds(20f);

        Assert.Same(item, signal.track_item);
        // Even if each wait took the full 3.2 seconds, 20 / 3.2 = 6.25, so six broadcasts fit.
        Assert.True(heard.Count >= 6, $"{heard.Count} broadcasts in 20 s");
        Assert.All(heard, h => Assert.Equal(SignalState.Red, h.state));
        float frame = net.host.frameTime;
        for (int i = 1; i < heard.Count; i++)
        {
            float gap = heard[i].time - heard[i - 1].time;
            // A wait can end only on a frame, so a gap may run over by a few frames. It cannot end
            // early, so the lower bound has no allowance.
            Assert.InRange(gap, 1.5f, 3.2f + 2.5f * frame);
        }
    }

    [Fact]
    public void The_broadcast_reports_the_current_state_changed_or_not()
    {
        using var net = new TrackNet(publish: false);
        var (_, signal) = net.Signal(net.Track("T"), 10f);
        var heard = new List<SignalState>();
        signal.signalStateChangedEvent += heard.Add;
        // Lets set-up finish first, because it puts the signal to red and would undo the change to
        // yellow.
        net.host.RunFrames(3);
        signal.changeSignalState(SignalState.Yellow, "");
        // Drops what was heard up to the change, so the count below covers the repeated broadcasts
        // alone. Two of the longest waits take 6.4 seconds and fit in the 7 that follow.
        heard.Clear();
        net.host.RunSeconds(7f);
        Assert.True(heard.Count >= 2);
        Assert.All(heard, s => Assert.Equal(SignalState.Yellow, s));
    }

    [Fact]
    public void Writing_the_state_property_changes_nothing_but_a_log_line()
    {
        using var net = new TrackNet(publish: false);
        using var log = new LogCapture();
        var (_, signal) = net.Signal(net.Track("T"), 10f);
        signal.changeSignalState(SignalState.Yellow, "");
        // The setter does not store the value. A state has to go through changeSignalState.
        signal.state = SignalState.Green;
        Assert.Equal(SignalState.Yellow, signal.state);
        Assert.True(log.Count("CANT SET SIGNAL THIS WAY") >= 1);
    }

    [Theory]
    [InlineData(true, "Local:S1", new[] { "Local:S1" })]
    [InlineData(true, "", new string[0])]
    [InlineData(false, "Local", new string[0])]
    public void Names_passed_with_a_change_are_kept_only_while_logging(bool isLog, string name, string[] kept)
    {
        using var net = new TrackNet(publish: false);
        var (_, signal) = net.Signal(net.Track("T"), 10f);
        signal.isLog = isLog;
        signal.changeSignalState(SignalState.Green, name);
        // Holds for each row: isLog affects whether the name is kept, not whether the signal
        // changes.
        Assert.Equal(SignalState.Green, signal.actualState);
        Assert.Equal(kept, signal.trains);
    }

    /// <summary>A signal, its model with a lamp child "SignalRed", and lamp materials per state.</summary>
    private sealed class Lamp
    {
        public readonly SignalController signal;
        public readonly ChangingSignal shown;
        public readonly MeshRenderer renderer;
        /// <summary>
        /// Indexed by the number of the state: yellow takes element 1, green element 2.
        /// </summary>
        public readonly Material[] mats = { new() { name = "red" }, new() { name = "yellow" }, new() { name = "green" } };

        public Lamp(TrackNet net)
        {
            signal = net.Signal(net.Track("T"), 10f).signal;
            var model = new GameObject("SignalModel");
            shown = model.AddComponent<ChangingSignal>();
            // The link from the model to its signal. The two are separate objects, and the lamp
            // looks for the SignalController here.
            shown.signalitem = signal.gameObject;
            // The child is found by this name. Renaming it leaves the model without a lamp.
            var lamp = new GameObject("SignalRed");
            lamp.transform.SetParent(model.transform);
            renderer = lamp.AddComponent<MeshRenderer>();
            // Starts with two materials, so a result with just one shows that the whole array was
            // replaced and not only its first element.
            renderer.sharedMaterials = new[] { new Material { name = "content" }, new Material() };
        }

        /// <summary>
        /// Kept apart from the constructor so that a test can leave the input controller out or
        /// publish it late.
        /// </summary>
        public InputController Publish()
        {
            var input = new GameObject("InputController").AddComponent<InputController>();
            input.signal_mat = mats;
            RunGame.inputController = input;
            return input;
        }
    }

    [Fact]
    public void The_lamp_follows_the_signal_within_one_broadcast()
    {
        using var net = new TrackNet(publish: false);
        var lamp = new Lamp(net);
        lamp.Publish();
        // The lamp must have found its signal before the change, and the signal must be past its
        // own set-up.
        net.host.RunFrames(3);
        lamp.signal.changeSignalState(SignalState.Green, "");
        net.host.RunSeconds(3.3f);
        Assert.Equal(new[] { lamp.mats[2] }, lamp.renderer.sharedMaterials);
        Assert.Equal((int)SignalState.Green, lamp.shown.current_state);
    }

    [Fact]
    public void The_same_state_twice_changes_the_lamp_once()
    {
        using var net = new TrackNet(publish: false);
        var lamp = new Lamp(net);
        lamp.Publish();
        lamp.shown.changeSignal(SignalState.Yellow);
        Assert.Equal(new[] { lamp.mats[1] }, lamp.renderer.sharedMaterials);

        var marker = new Material { name = "marker" };
        // Serves as a trace: if the second call painted the lamp again, the marker would be gone.
        lamp.renderer.sharedMaterials = new[] { marker };
        lamp.shown.changeSignal(SignalState.Yellow);
        Assert.Same(marker, lamp.renderer.sharedMaterials[0]);
    }

    [Fact]
    public void Without_the_input_controller_the_lamp_waits_and_the_next_broadcast_retries()
    {
        using var net = new TrackNet(publish: false);
        var lamp = new Lamp(net);
        var content = lamp.renderer.sharedMaterials;
        net.host.RunFrames(3);
        lamp.signal.changeSignalState(SignalState.Green, "");
        net.host.RunSeconds(7f);
        Assert.Same(content, lamp.renderer.sharedMaterials);
        // The state is not recorded while the lamp cannot be painted. If it were, the next green
        // broadcast would count as no change and the lamp would stay as it was.
        Assert.Equal((int)SignalState.Red, lamp.shown.current_state);

        lamp.Publish();
        net.host.RunSeconds(3.3f);
        Assert.Equal(new[] { lamp.mats[2] }, lamp.renderer.sharedMaterials);
        Assert.Equal((int)SignalState.Green, lamp.shown.current_state);
    }

    [Theory]
    [InlineData(true)]   // no material for the state
    [InlineData(false)]  // no lamp child
    public void A_lamp_that_cannot_change_records_nothing(bool missingMaterial)
    {
        using var net = new TrackNet(publish: false);
        var lamp = new Lamp(net);
        var input = lamp.Publish();
        // One material leaves no element 2 for green.
        if (missingMaterial) input.signal_mat = new[] { lamp.mats[0] };
        else lamp.renderer.gameObject.name = "Other";
        lamp.shown.changeSignal(SignalState.Green);
        Assert.Equal(0, lamp.shown.current_state);
    }

    [Fact]
    public void A_lamp_waits_until_its_signal_object_carries_a_signal()
    {
        using var net = new TrackNet(publish: false);
        var model = new GameObject("SignalModel");
        var shown = model.AddComponent<ChangingSignal>();
        var lampGo = new GameObject("SignalRed");
        lampGo.transform.SetParent(model.transform);
        var renderer = lampGo.AddComponent<MeshRenderer>();
        var mats = new[] { new Material(), new Material(), new Material() };
        var input = new GameObject("InputController").AddComponent<InputController>();
        input.signal_mat = mats;
        RunGame.inputController = input;
        var post = new GameObject("Post");
        shown.signalitem = post;
        // The object named by signalitem has no signal yet. The lamp has to go on looking, not
        // give up after its first try.
        net.host.RunSeconds(2f);

        var signal = post.AddComponent<SignalController>();
        net.host.RunFrames(3);
        signal.changeSignalState(SignalState.Yellow, "");
        net.host.RunSeconds(3.3f);
        Assert.Same(mats[1], renderer.sharedMaterials[0]);
    }

    [Fact]
    public void A_blinking_lamp_alternates_grey_and_white_every_half_second()
    {
        // With frames of 0.05 seconds, ten frames make exactly one half-second phase.
        using var host = new HeadlessHost(frameTime: 0.05f);
        var go = new GameObject("Blink");
        var renderer = go.AddComponent<MeshRenderer>();
        // Red is neither of the blinking colours, so both grey and white must come from RedLight.
        renderer.sharedMaterials = new[] { new Material { color = new Color(1, 0, 0, 1) } };
        go.AddComponent<RedLight>();
        var white = new Color32(255, 255, 255, 255);
        var grey = new Color32(133, 133, 133, 255);

        var seen = new List<Color32>();
        for (int i = 0; i < 4; i++)
        {
            // The first sample is taken one frame in, and the others half a second apart, at about
            // 0.05, 0.55, 1.05 and 1.55 seconds. Each falls early in its phase, away from the
            // moment of change.
            host.RunFrames(i == 0 ? 1 : 10);
            seen.Add(renderer.material.color);
        }
        Assert.Equal(new[] { grey, white, grey, white }, seen);
    }
}
