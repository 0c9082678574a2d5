using Motorman.Engine;

namespace Motorman.Engine.Tests.Core;

public class AllocationMeterTests
{
    public static object? sink;

    // Allocates 1 KB a frame in its update and, on its first frame, starts a task on the worker that
    // allocates 8 KB in each step, its first step running inside this update.
    private sealed class Spender : Component
    {
        public Worker? worker;
        private bool started;
        protected internal override void Update()
        {
            sink = new byte[1024];
            if (started || worker == null) return;
            started = true;
            worker.RunTask(worker.Spend());
        }
    }

    private sealed class Worker : Component
    {
        public IEnumerator<Wait> Spend()
        {
            for (int i = 0; i < 4; i++)
            {
                sink = new byte[8192];
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void Each_owner_and_routine_counts_only_its_own_bytes_even_when_a_task_starts_inside_an_update()
    {
        using var host = new HeadlessHost();
        var worker = new GameObject("worker").AddComponent<Worker>();
        var spender = new GameObject("spender").AddComponent<Spender>();
        spender.worker = worker;
        var meter = new AllocationMeter();
        host.runtime.allocationMeter = meter;
        host.RunFrames(10);
        host.runtime.allocationMeter = null;

        long updates = meter.BytesOf(typeof(Spender)), steps = meter.BytesOf(typeof(Worker));
        // Ten 1 KB arrays and small change for the update; four 8 KB arrays for the task's steps, the
        // first of them taken inside the spender's update and counted for the worker alone.
        Assert.InRange(updates, 10 * 1024, 10 * 1024 + 4096);
        Assert.InRange(steps, 4 * 8192, 4 * 8192 + 4096);
        var routine = Assert.Single(meter.RankedRoutines());
        Assert.Equal(steps, routine.Value);
        Assert.Contains("Spend", routine.Key.Name);
        Assert.Equal(new[] { typeof(Worker), typeof(Spender) }, meter.Ranked().Select(kv => kv.Key));
    }

    // Spends about 1 ms of its own in each update, and starts a task on the idler inside its first one.
    private sealed class Busy : Component
    {
        public Idler? idler;
        private bool started;
        protected internal override void Update()
        {
            var until = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 1000;
            while (System.Diagnostics.Stopwatch.GetTimestamp() < until) { }
            if (started || idler == null) return;
            started = true;
            idler.RunTask(idler.Wait10());
        }
    }

    private sealed class Idler : Component
    {
        // Its first step spends 100 ms inside the busy update that started it: counted for the idler alone.
        public IEnumerator<Wait> Wait10()
        {
            var until = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 10;
            while (System.Diagnostics.Stopwatch.GetTimestamp() < until) { }
            yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void With_time_on_each_owner_counts_its_own_time_and_a_nested_task_step_is_not_counted_twice()
    {
        using var host = new HeadlessHost();
        var idler = new GameObject("idler").AddComponent<Idler>();
        var busy = new GameObject("busy").AddComponent<Busy>();
        busy.idler = idler;
        var meter = new AllocationMeter { measureTime = true };
        host.runtime.allocationMeter = meter;
        host.RunFrames(5);
        host.runtime.allocationMeter = null;

        double own = meter.SecondsOf(typeof(Busy)), nested = meter.SecondsOf(typeof(Idler));
        // Five 1 ms updates of its own; counted with the idler's 100 ms it would be 105 ms or more. The
        // bounds leave room for a busy machine stretching the busy waits (a loaded machine took them past 50 ms).
        Assert.True(own >= 0.005 && own < 0.1, "the busy updates counted " + own + " s");
        Assert.True(nested >= 0.1, "the idler's step counted " + nested + " s");
        Assert.Contains("Wait10", Assert.Single(meter.RankedRoutineTime()).Key.Name);
    }
}
