using System.Globalization;
using Motorman.Content.Run;
using Motorman.Content.Sim;
using Motorman.Engine;

namespace Motorman.Bench;

/// <summary>
/// `dotnet run -c Release --project bench/Motorman.Bench -- drive-alloc [SECONDS] [--graphics N] [--route-watch]`: the default Mumbai run
/// driven by the autopilot among the five computer trains, headless; after a minute of start-up, SECONDS
/// (default an hour) of simulated time in ten-minute windows. For each window the bytes per frame the game
/// allocated and, apart, what the simulation's own watchers did (the autopilot, the invariant checks and the
/// recorder of arrivals, which keep a record of every arrival by design); then, over the whole time, the
/// bytes each component type and each task routine allocated (the engine's allocation meter: each owner
/// its own bytes). The player's train and the driving desk are listed first. The player's run ends at its
/// last station after about a quarter of an hour; the computer trains go on.
/// </summary>
public static class DriveAllocation
{
    // The per-frame work of the player's train and its desk: the supervision (speed model, move, watch
    // ahead), the run object that works the levers and the pause menu, the board, the readouts, the views.
    private static readonly Type[] PlayersTrainAndDesk =
    {
        typeof(Motorman.Driving.PlayerTrainManager), typeof(Motorman.Motion.CompartmentController),
        typeof(Motorman.Run.Game), typeof(Motorman.Driving.AccBrakeControls), typeof(Motorman.Driving.InputController),
        typeof(Motorman.Driving.PauseMenuManager), typeof(Motorman.Hud.MessageSystem), typeof(Motorman.Hud.MessagingSystem),
        typeof(Motorman.Hud.AutoHide), typeof(Motorman.Cameras.CameraControls), typeof(Motorman.Motion.DoorScript),
        typeof(Motorman.Motion.PhysicalPosition),
    };

    private const float WindowSeconds = 600f;

    // The simulation's own watchers and driver: not the game.
    private static bool IsHarness(Type t)
    {
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.Namespace == typeof(SimRunner).Namespace) return true;
        return false;
    }

    public static void Report(string[] args)
    {
        float seconds = args.Length > 1 && float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 3600f;
        var o = new SimOptions { run = RunOptions.Default(), seed = 1, simSeconds = 60f + seconds, autopilot = true, noTiming = true };
        using var runner = new SimRunner(o);
        runner.Start();
        // The platform crowds and their walks run from graphics level 1 on; the headless store starts at 0.
        int gi = Array.IndexOf(args, "--graphics");
        int graphics = gi >= 0 && gi + 1 < args.Length ? int.Parse(args[gi + 1], CultureInfo.InvariantCulture) : 0;
        Prefs.SetInt("graphics", graphics);
        int warm = (int)(60f / o.frameTime), frames = (int)(seconds / o.frameTime), window = (int)(WindowSeconds / o.frameTime);
        for (int i = 0; i < warm; i++) runner.Step();
        if (Array.IndexOf(args, "--route-watch") >= 0)
        {
            // The route-watch window held open on a computer train (its watch loop stopped, which would close
            // it), as if the player waited behind that train the whole time; a few seconds to open and swoop.
            var watch = Motorman.Run.Game.renderCamScript;
            var ai = EngineObject.FindObjectOfType<Motorman.AI.AITrainManager>();
            if (watch != null && ai != null)
            {
                watch.StopAllTasks();
                watch.dependantTrainsList.Clear();
                watch.dependantTrainsList.Add(ai.gameObject);
                watch.StartTask(watch.SetTarget(ai.gameObject, true));
                for (int i = 0; i < (int)(4f / o.frameTime); i++) runner.Step();
                Console.WriteLine($"  route watch open on {ai.name}: {watch.isRenderCamActive}");
            }
            else Console.WriteLine("  no route watch or no computer train: measured without the window");
        }

        var meter = new AllocationMeter();
        runner.host.runtime.allocationMeter = meter;
        Console.WriteLine($"drive-alloc: Mumbai, autopilot, five computer trains, graphics {graphics}, {seconds.ToString(CultureInfo.InvariantCulture)} simulated s after 60 s of start-up");
        Console.WriteLine("  bytes per frame in each ten-minute window: the game (everything but the simulation's watchers), the watchers");

        long total = 0, windowBytes = 0, harnessBefore = 0;
        int inWindow = 0, windowNo = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            runner.Step();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            total += b;
            windowBytes += b;
            if (++inWindow == window || i == frames - 1)
            {
                long harness = HarnessBytes(meter);
                long watchers = harness - harnessBefore;
                windowNo++;
                double from = (windowNo - 1) * WindowSeconds / 60.0, to = from + inWindow * o.frameTime / 60.0;
                Console.WriteLine($"    {from,3:0}-{to,3:0} min   game {(windowBytes - watchers) / (double)inWindow,8:0.000}   watchers {watchers / (double)inWindow,8:0.000}");
                harnessBefore = harness;
                windowBytes = 0;
                inWindow = 0;
            }
        }
        runner.host.runtime.allocationMeter = null;

        long harnessTotal = HarnessBytes(meter);
        Console.WriteLine($"  whole time: game {(total - harnessTotal) / (double)frames:0.000} bytes per frame, watchers {harnessTotal / (double)frames:0.000}");
        Console.WriteLine("  the player's train and its desk (bytes per frame, updates and owned tasks):");
        long players = 0;
        foreach (var t in PlayersTrainAndDesk)
        {
            long bytes = meter.BytesOf(t);
            players += bytes;
            Console.WriteLine($"    {t.Name,-24} {bytes / (double)frames,8:0.000}");
        }
        Console.WriteLine($"    {"together",-24} {players / (double)frames,8:0.000}");
        Console.WriteLine("  every type that allocated, most first (each its own bytes: a task step run inside an update counts for the task's owner):");
        foreach (var kv in meter.Ranked())
            Console.WriteLine($"    {kv.Key.Name + (IsHarness(kv.Key) ? " (watcher)" : ""),-36} {kv.Value / (double)frames,8:0.000}");
        Console.WriteLine("  by task routine (its steps only, most first):");
        foreach (var kv in meter.RankedRoutines())
            Console.WriteLine($"    {RoutineName(kv.Key),-52} {kv.Value / (double)frames,8:0.000}");
    }

    private static long HarnessBytes(AllocationMeter meter)
    {
        long sum = 0;
        foreach (var kv in meter.Ranked()) if (IsHarness(kv.Key)) sum += kv.Value;
        return sum;
    }

    // An iterator's generated type is nested in the type that declares it: "Outer.<Method>d__12".
    private static string RoutineName(Type t) => t.DeclaringType != null ? t.DeclaringType.Name + "." + t.Name : t.Name;
}
