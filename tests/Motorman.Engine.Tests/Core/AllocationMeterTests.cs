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
}
