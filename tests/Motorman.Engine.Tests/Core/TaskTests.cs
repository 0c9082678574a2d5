/*
 * Checks the engine's tasks, iterators that yield a Wait and are resumed by the frame loop. Setup
 * gives a host and a started Runner to own the tasks; a test then starts a task, steps whole
 * frames with RunFrames and compares counters. Starting a task already runs it to its first wait,
 * so a loop that counts once per frame shows 1 + n after n frames. The later tests cover how tasks
 * end, through handles, groups, owners or exceptions, and how ended tasks' bookkeeping is used
 * again.
 */
using Motorman.Engine;

namespace Motorman.Engine.Tests.Core;

public class TaskTests
{
    /// <summary>
    /// An operation that the test completes by hand.
    /// </summary>
    private sealed class Op : IWaitable { public bool IsDone { get; set; } }

    /// <summary>
    /// Runs one frame so that the runner is fully set up before a test starts counting. The host
    /// comes back undisposed, so each caller puts it in a using.
    /// </summary>
    private static (HeadlessHost host, Runner runner) Setup(EngineOptions? o = null)
    {
        var host = new HeadlessHost(o);
        var runner = new GameObject("runner").AddComponent<Runner>();
        host.RunFrames(1);
        return (host, runner);
    }

    [Fact]
    public void Starting_a_task_runs_it_synchronously_to_its_first_wait()
    {
        var (host, r) = Setup();
        using var _ = host;
        var steps = new List<string>();
        IEnumerator<Wait> Inner() { steps.Add("inner first"); yield return Wait.NextFrame; steps.Add("inner second"); }
        IEnumerator<Wait> Outer() { steps.Add("outer first"); r.StartTask(Inner()); steps.Add("outer after start"); yield return Wait.NextFrame; }
        r.StartTask(Outer());
        // "inner second" is absent because no frame has run since Inner reached its wait.
        Assert.Equal(new[] { "outer first", "inner first", "outer after start" }, steps);
    }

    /// <summary>
    /// Expected frames at 60 per second: 0.05 s is 3 frames and 0.5 s is 30. The zero cases differ:
    /// Seconds(0) still costs one frame, while Frames(0) goes on in the frame it was yielded.
    /// </summary>
    public static IEnumerable<object[]> FrameCounts() => new[]
    {
        new object[] { "NextFrame", 1 },
        new object[] { "Frames(1)", 1 },
        new object[] { "Frames(4)", 4 },
        new object[] { "Frames(0)", 0 },
        new object[] { "Seconds(1)", 60 },
        new object[] { "Seconds(0.05)", 3 },
        new object[] { "Seconds(0)", 1 },
        new object[] { "RealSeconds(0.5)", 30 },
    };

    [Theory]
    [MemberData(nameof(FrameCounts))]
    public void Waits_resume_after_exact_frame_counts_at_60fps(string wait, int frames)
    {
        var (host, r) = Setup();
        using var _ = host;
        Wait w = wait switch
        {
            "NextFrame" => Wait.NextFrame,
            "Frames(1)" => Wait.Frames(1),
            "Frames(4)" => Wait.Frames(4),
            "Frames(0)" => Wait.Frames(0),
            "Seconds(1)" => Wait.Seconds(1),
            "Seconds(0.05)" => Wait.Seconds(0.05f),
            "Seconds(0)" => Wait.Seconds(0),
            _ => Wait.RealSeconds(0.5f),
        };
        // The -1 stays if the task never resumes, so that failure looks different from resuming on
        // the wrong frame.
        int start = Time.frameCount, resumedAt = -1;
        IEnumerator<Wait> T() { yield return w; resumedAt = Time.frameCount; }
        r.StartTask(T());
        // Two frames more than needed, so a wait that is slightly late reports its real frame.
        host.RunFrames(frames + 2);
        Assert.Equal(start + frames, resumedAt);
    }

    [Fact]
    public void While_paused_second_waits_freeze_and_frame_and_real_waits_go_on()
    {
        var (host, r) = Setup();
        using var _ = host;
        bool secondsDone = false, framesDone = false, realDone = false;
        IEnumerator<Wait> S() { yield return Wait.Seconds(0.5f); secondsDone = true; }
        IEnumerator<Wait> F() { yield return Wait.Frames(100); framesDone = true; }
        IEnumerator<Wait> R() { yield return Wait.RealSeconds(0.5f); realDone = true; }
        r.StartTask(S()); r.StartTask(F()); r.StartTask(R());
        Time.timeScale = 0f;
        // 120 frames are 2 real seconds, well past both the 100 frames and the 0.5 real seconds
        // (30 frames), while scaled time has not moved at all.
        host.RunFrames(120);
        Assert.Equal(0f, Time.deltaTime);
        Assert.False(secondsDone);
        Assert.True(framesDone);
        Assert.True(realDone);
        Time.timeScale = 1f;
        // The frozen wait still needs its whole 0.5 s, 30 frames, and gets one to spare.
        host.RunFrames(31);
        Assert.True(secondsDone);
    }

    [Fact]
    public void Delta_time_is_clamped_and_unscaled_time_is_not()
    {
        // A frame of 2 seconds is longer than the allowed maximum, so deltaTime is cut to it while
        // the unscaled value keeps the full 2. The fixed step does not depend on the frame length.
        using var host = new HeadlessHost(frameTime: 2f);
        host.RunFrames(1);
        Assert.Equal(Time.maximumDeltaTime, Time.deltaTime);
        Assert.Equal(2f, Time.unscaledDeltaTime);
        Assert.Equal(0.02f, Time.fixedDeltaTime);
    }

    [Fact]
    public void Until_is_tested_at_once_then_once_per_frame()
    {
        var (host, r) = Setup();
        using var _ = host;
        int evaluations = 0;
        bool flag = true, passed = false;
        IEnumerator<Wait> T() { yield return Wait.Until(() => { evaluations++; return flag; }); passed = true; }
        r.StartTask(T());
        // The condition already held, so the task went on inside StartTask without waiting for a
        // frame.
        Assert.True(passed);
        Assert.Equal(1, evaluations);

        flag = false; passed = false; evaluations = 0;
        r.StartTask(T());
        Assert.Equal(1, evaluations);
        host.RunFrames(3);
        // One test at the start plus one in each of 3 frames makes 4.
        Assert.Equal(4, evaluations);
        flag = true;
        host.RunFrames(1);
        Assert.True(passed);
    }

    [Fact]
    public void End_of_frame_resumes_after_drawing_and_for_waits_on_an_operation()
    {
        var (host, r) = Setup();
        using var _ = host;
        var order = new List<string>();
        // The host calls this hook when it draws, which gives the end-of-frame wait something to
        // be ordered against.
        host.draw = () => order.Add("draw");
        IEnumerator<Wait> T() { yield return Wait.EndOfFrame; order.Add("end of frame"); }
        r.StartTask(T());
        host.RunFrames(1);
        Assert.Equal(new[] { "draw", "end of frame" }, order);

        var op = new Op();
        bool done = false;
        IEnumerator<Wait> W() { yield return Wait.For(op); done = true; }
        r.StartTask(W());
        host.RunFrames(3);
        Assert.False(done);
        // Nothing resumes the task from here; the flag is noticed when the next frame polls it.
        op.IsDone = true;
        host.RunFrames(1);
        Assert.True(done);
    }

    [Fact]
    public void Handles_report_running_and_a_stopped_task_never_resumes()
    {
        var (host, r) = Setup();
        using var _ = host;
        int steps = 0;
        IEnumerator<Wait> T() { while (true) { steps++; yield return Wait.NextFrame; } }
        var h = r.StartTask(T());
        Assert.True(h.isRunning);
        host.RunFrames(2);
        h.Stop();
        int at = steps;
        host.RunFrames(3);
        Assert.Equal(at, steps);
        Assert.False(h.isRunning);
        IEnumerator<Wait> Short() { yield return Wait.NextFrame; }
        var s = r.StartTask(Short());
        // The single wait ends in this frame, the iterator runs out, and the handle reports done
        // without a Stop.
        host.RunFrames(1);
        Assert.False(s.isRunning);
        Assert.True(s.IsDone);
    }

    [Fact]
    public void A_group_stops_every_member_whoever_owns_it()
    {
        var (host, r) = Setup();
        using var _ = host;
        var other = new GameObject("manager").AddComponent<Runner>();
        host.RunFrames(1);
        var group = new TaskGroup("train 7 search");
        int a = 0, b = 0, c = 0;
        IEnumerator<Wait> Loop(Action tick) { while (true) { tick(); yield return Wait.NextFrame; } }
        var h1 = r.StartTask(Loop(() => a++), group);
        var h2 = other.StartTask(Loop(() => b++), group);
        var h3 = other.StartTask(Loop(() => c++)); // not in the group
        host.RunFrames(2);
        group.Stop();
        int a0 = a, b0 = b, c0 = c;
        host.RunFrames(2);
        // Two frames went by after the stop: both members stand still although they have different
        // owners, and the task outside the group gains exactly 2.
        Assert.Equal(a0, a); Assert.Equal(b0, b); Assert.Equal(c0 + 2, c);
        Assert.False(h1.isRunning || h2.isRunning);
        Assert.True(h3.isRunning);
    }

    [Fact]
    public void Destroying_or_deactivating_the_owner_ends_its_tasks_for_good()
    {
        var (host, r) = Setup();
        using var _ = host;
        int steps = 0;
        IEnumerator<Wait> T() { while (true) { steps++; yield return Wait.EndOfFrame; } }
        var h = r.StartTask(T());
        EngineObject.Destroy(r.gameObject);
        int at = steps;
        host.RunFrames(2); // not even the end-of-frame wait of the destroying frame resumes it
        Assert.Equal(at, steps);
        Assert.False(h.isRunning);

        var parent = new GameObject("p");
        var child = new GameObject("c"); child.transform.SetParent(parent.transform);
        var owner = child.AddComponent<Runner>();
        host.RunFrames(1);
        var h2 = owner.StartTask(T());
        // The runner sits on the child, so this shows that switching off a parent ends the tasks
        // below it, and does so at once, with no frame in between.
        parent.SetActive(false);
        Assert.False(h2.isRunning);
        parent.SetActive(true);
        host.RunFrames(2);
        Assert.False(h2.isRunning); // ended tasks do not come back
    }

    [Fact]
    public void A_task_started_on_an_inactive_object_is_refused_and_logged()
    {
        var (host, r) = Setup();
        using var _ = host;
        using var log = new LogCapture();
        r.gameObject.SetActive(false);
        bool ran = false;
        IEnumerator<Wait> T() { ran = true; yield break; }
        // A refused start still returns a handle, one that is not running, and the body is not
        // entered even up to its first wait.
        var h = r.StartTask(T());
        Assert.False(ran);
        Assert.False(h.isRunning);
        Assert.True(log.Has(LogLevel.Warning, "task refused"));
    }

    [Fact]
    public void An_exception_ends_only_its_own_task()
    {
        var (host, r) = Setup();
        using var _ = host;
        using var log = new LogCapture();
        int good = 0;
        IEnumerator<Wait> Bad() { yield return Wait.NextFrame; throw new InvalidOperationException("task boom"); }
        IEnumerator<Wait> Good() { while (true) { good++; yield return Wait.NextFrame; } }
        var hb = r.StartTask(Bad());
        r.StartTask(Good());
        host.RunFrames(3);
        Assert.False(hb.isRunning);
        // One step at the start plus 3 frames. A lower count would mean that the exception in Bad
        // had cost the other task a step.
        Assert.Equal(4, good);
        Assert.True(log.Has(LogLevel.Error, "task boom"));
    }

    [Fact]
    public void Handle_free_tasks_run_like_others_and_reuse_their_bookkeeping_without_touching_live_tasks()
    {
        var (host, r) = Setup();
        using var _ = host;
        var rt = host.runtime;
        int done = 0, ticks = 0;
        IEnumerator<Wait> Short() { yield return Wait.Frames(2); done++; }
        IEnumerator<Wait> Long() { while (true) { ticks++; yield return Wait.NextFrame; } }

        var groupA = new TaskGroup("a");
        var groupB = new TaskGroup("b");
        r.RunTask(Short(), groupA);
        r.RunTask(Short(), groupA);
        // Short waits 2 frames, so after 3 both tasks have ended and their two records lie in the
        // spare store.
        host.RunFrames(3);
        Assert.Equal(2, done);
        Assert.Equal(2, rt.tasks.spareCount);

        // The ended tasks' bookkeeping now carries a long task of another group: stopping the first group
        // must not reach it, and the store does not grow while tasks keep ending and starting.
        r.RunTask(Long(), groupB);
        // The long task took one of the two spares instead of making a new record.
        Assert.Equal(1, rt.tasks.spareCount);
        groupA.Stop();
        host.RunFrames(3);
        // One tick at the start and one in each of 3 frames gives 4, so stopping group a did not
        // touch the task.
        Assert.True(ticks >= 4);
        // Each round takes the one spare and gives it back before the next begins, so done goes
        // from 2 to 7 while the spare count returns to 1.
        for (int i = 0; i < 5; i++) { r.RunTask(Short()); host.RunFrames(3); }
        Assert.Equal(7, done);
        Assert.Equal(1, rt.tasks.spareCount);

        int before = ticks;
        groupB.Stop();
        host.RunFrames(2);
        Assert.Equal(before, ticks);
        // The long task's record joins the one already spare: 1 + 1 = 2.
        Assert.Equal(2, rt.tasks.spareCount);

        // On an inactive owner the task is refused as StartTask refuses it, and nothing leaks.
        r.gameObject.SetActive(false);
        r.RunTask(Short());
        Assert.Equal(2, rt.tasks.spareCount);
    }

    [Fact]
    public void A_kept_handle_is_restarted_for_the_next_task_and_a_running_one_is_never_taken()
    {
        var (host, r) = Setup();
        using var _ = host;
        var ticks = new int[3];
        // Ticks once per step and ends on the resume after its last tick, so Count(0, 1) is over
        // after a single frame.
        IEnumerator<Wait> Count(int k, int frames) { for (int i = 0; i < frames; i++) { ticks[k]++; yield return Wait.NextFrame; } }

        // Ended in this frame, restarted at once (still in the task list): the new task steps once a frame.
        var groupA = new TaskGroup("a");
        var h = r.StartTask(Count(0, 1), groupA);
        host.RunFrames(1);
        Assert.False(h.isRunning);
        var again = r.RestartTask(h, Count(1, 100), new TaskGroup("b"));
        Assert.Same(h, again);
        host.RunFrames(5);
        // One tick when restarted plus 5 frames makes 6. A task listed twice would step twice a
        // frame and give more.
        Assert.Equal(6, ticks[1]);

        // Stopping the group the old task ran in does not reach the new one.
        groupA.Stop();
        host.RunFrames(1);
        Assert.True(h.isRunning);
        Assert.Equal(7, ticks[1]);

        // A running handle is not taken: the task gets its own and both run.
        var other = r.RestartTask(h, Count(2, 100));
        // Both tasks go on from here: over the next 2 frames the first rises from 7 to 9, and the
        // second from 1 to 3.
        Assert.NotSame(h, other);
        host.RunFrames(2);
        Assert.Equal(9, ticks[1]);
        Assert.Equal(3, ticks[2]);
        // The kept handle now controls the task it was restarted with, so Stop ends that one and
        // the count stays at 9.
        h.Stop();
        host.RunFrames(1);
        Assert.Equal(9, ticks[1]);
    }

    [Fact]
    public void A_delayed_call_happens_once_after_its_time_each_call_its_own_and_not_after_its_owner_is_deactivated()
    {
        var (host, r) = Setup();
        using var _ = host;
        int calls = 0;
        Action call = () => calls++;

        r.RunAfter(0.5f, call);
        // Half a second is 30 frames, so the call must still be pending after 29 and come on the
        // next one.
        host.RunFrames(29);
        Assert.Equal(0, calls);
        host.RunFrames(1);
        Assert.Equal(1, calls);
        host.RunFrames(60);
        Assert.Equal(1, calls);

        // Two calls in flight at once, the second scheduled while the first waits: two calls.
        r.RunAfter(0.5f, call);
        host.RunFrames(10);
        r.RunAfter(0.5f, call);
        // The first call is due at frame 30 and the second at 10 + 30 = 40; by frame 50 both have
        // come, and the total goes from 1 to 3.
        host.RunFrames(40);
        Assert.Equal(3, calls);

        r.RunAfter(0.5f, call);
        r.gameObject.SetActive(false);
        host.RunFrames(60);
        // Switching the owner back on must not revive the pending call, even after another full
        // second.
        r.gameObject.SetActive(true);
        host.RunFrames(60);
        Assert.Equal(3, calls);
    }
}
