/*
 * Pins down when component callbacks run: set-up, updates, enabling and disabling, destruction,
 * and what follows an exception. Make attaches a Probe that appends "name:Callback" to a journal,
 * and the tests step a headless host and compare that list. Several clear the journal after the
 * first frame, so that later assertions see only what their own actions caused. The last test uses
 * plain delegates and no host.
 */
using Motorman.Engine;

namespace Motorman.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The journal and label are assigned after AddComponent, which works only because set-up waits
    /// for the next frame; if Awake ran inside AddComponent it would find neither.
    /// </summary>
    private static Probe Make(string name, List<string> journal, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent.transform);
        var p = go.AddComponent<Probe>();
        p.journal = journal;
        p.label = name;
        return p;
    }

    [Fact]
    public void Set_up_is_deferred_to_the_next_frame_and_the_first_update_follows_it()
    {
        var j = new List<string>();
        using var host = new HeadlessHost();
        Make("a", j);
        Assert.Empty(j); // nothing runs inside the code that added it
        host.RunFrames(1);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }, j);
        host.RunFrames(1);
        // Set-up does not repeat: the first frame made five entries, and the second adds only
        // Update and LateUpdate.
        Assert.Equal(7, j.Count);
    }

    [Fact]
    public void Inactive_objects_keep_their_set_up_until_active()
    {
        var j = new List<string>();
        using var host = new HeadlessHost();
        var p = Make("a", j);
        p.gameObject.SetActive(false);
        host.RunFrames(3);
        Assert.Empty(j);
        p.gameObject.SetActive(true);
        // Activation alone runs nothing; the pending set-up still waits for the next frame.
        Assert.Empty(j);
        host.RunFrames(1);
        Assert.Equal("a:Awake", j[0]);
    }

    [Fact]
    public void A_component_destroyed_before_set_up_never_runs_anything()
    {
        var j = new List<string>();
        using var host = new HeadlessHost();
        var p = Make("a", j);
        EngineObject.Destroy(p);
        host.RunFrames(2);
        Assert.Empty(j);
        Assert.False(EngineObject.IsAlive(p));
        // Only the component was destroyed, so its game object can still be asked and no longer
        // finds it.
        Assert.Null(p.gameObject.GetComponent<Probe>());
    }

    [Fact]
    public void Enable_and_disable_follow_the_effective_state_and_repeats_do_nothing()
    {
        var j = new List<string>();
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var p = Make("c", j, parent);
        host.RunFrames(1);
        j.Clear();

        parent.SetActive(false);
        parent.SetActive(false);
        // Two calls but one entry, because the second does not change the state.
        Assert.Equal(new[] { "c:OnDisable" }, j);
        p.gameObject.SetActive(false); // already off in the hierarchy: nothing changes
        // The parent is on again, but the child's own flag is still off, so its effective state
        // does not change and no callback is due.
        parent.SetActive(true);
        Assert.Equal(new[] { "c:OnDisable" }, j);
        // Now both flags are on, and only this step brings OnEnable.
        p.gameObject.SetActive(true);
        Assert.Equal(new[] { "c:OnDisable", "c:OnEnable" }, j);
        p.enabled = false;
        host.RunFrames(1);
        Assert.Equal(new[] { "c:OnDisable", "c:OnEnable", "c:OnDisable" }, j);
        // The frame ran with the component disabled, so no update was logged since the journal was
        // cleared.
        Assert.DoesNotContain("c:Update", j);
    }

    [Fact]
    public void A_throwing_update_is_reported_the_next_component_runs_and_it_is_called_again()
    {
        var j = new List<string>();
        using var log = new LogCapture();
        // Shuffling is on so the result does not rest on the throwing component coming before or
        // after the good one.
        using var host = new HeadlessHost(new EngineOptions { shuffleOrder = true });
        var reports = 0;
        host.runtime.ExceptionCaught += (_, _) => reports++;
        var bad = Make("bad", j);
        bad.throwInUpdate = true;
        var good = Make("good", j);
        host.RunFrames(2);
        Assert.Equal(2, bad.updates);
        Assert.Equal(2, good.updates);
        // One report for each of the two frames: the exception neither stops the component from
        // being called again nor is swallowed after the first time.
        Assert.Equal(2, reports);
        Assert.True(log.Has(LogLevel.Error, "boom from bad"));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_the_whole_subtree()
    {
        var j = new List<string>();
        using var host = new HeadlessHost();
        var root = Make("root", j);
        var child = Make("child", j, root.gameObject);
        // A bare child without a Probe, so its removal can be checked only through Find.
        var unsetChild = new GameObject("late");
        unsetChild.transform.SetParent(root.transform);
        host.RunFrames(1);
        j.Clear();

        EngineObject.Destroy(root.gameObject);
        EngineObject.Destroy(root.gameObject); // repeats do nothing
        EngineObject.Destroy(null);
        // Destruction is only requested so far; until the frame has run, the object is alive and
        // can be found.
        Assert.True(EngineObject.IsAlive(root.gameObject));
        Assert.Same(root.gameObject, GameObject.Find("root"));
        host.RunFrames(1);
        Assert.False(EngineObject.IsAlive(root.gameObject));
        Assert.False(EngineObject.IsAlive(child));
        Assert.Null(GameObject.Find("root"));
        Assert.Null(GameObject.Find("late"));
        Assert.Contains("root:OnDestroy", j);
        Assert.Contains("child:OnDestroy", j);
        Assert.DoesNotContain("root:Update", j); // no updates once destruction is asked for
        Assert.DoesNotContain(root.gameObject, host.runtime.sceneRoots);
    }

    [Fact]
    public void Set_up_order_is_shuffled_when_asked_so_nothing_comes_to_rely_on_it()
    {
        // Collects the distinct Awake orders as joined strings. Different seeds may produce the
        // same order, so the test asks only for more than one among six runs.
        var orders = new HashSet<string>();
        for (int seed = 1; seed <= 6; seed++)
        {
            // A new journal and host for each seed, so a run starts from an empty scene and logs
            // only its own five probes.
            var j = new List<string>();
            using var host = new HeadlessHost(new EngineOptions { shuffleOrder = true, shuffleSeed = seed });
            for (int i = 0; i < 5; i++) Make("p" + i, j);
            host.RunFrames(1);
            orders.Add(string.Join(",", j.FindAll(s => s.EndsWith(":Awake"))));
        }
        Assert.True(orders.Count > 1);
    }

    [Fact]
    public void Multicast_events_are_raised_over_a_snapshot()
    {
        var calls = new List<string>();
        Action? evt = null;
        Action? self = null;
        // Declared as null first so the lambda can refer to itself. Delegates are immutable: -=
        // and += store a new list in evt, while the call in progress goes on with the old one.
        self = () => { calls.Add("self"); evt -= self; evt += () => calls.Add("late"); };
        evt += self;
        evt += () => calls.Add("second");
        evt?.Invoke();
        Assert.Equal(new[] { "self", "second" }, calls);
        calls.Clear();
        evt?.Invoke();
        // The second call reads the updated list: self has gone, and the handler added during the
        // first call now runs last.
        Assert.Equal(new[] { "second", "late" }, calls);
    }
}
