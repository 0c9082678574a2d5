using System.Globalization;
using Motorman.Content.Run;
using Motorman.Content.Sim;
using Motorman.Engine;

namespace Motorman.Bench;

/// <summary>
/// `dotnet run -c Release --project bench/Motorman.Bench -- drive-alloc [SECONDS]`: the default Mumbai run
/// driven by the autopilot among the five computer trains, headless; after a minute of start-up, the bytes
/// each component type allocates per frame (its updates and the tasks it owns), from the engine's
/// allocation meter. The player's train and the driving desk are listed first.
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

    public static void Report(string[] args)
    {
        float seconds = args.Length > 1 && float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 600f;
        var o = new SimOptions { run = RunOptions.Default(), seed = 1, simSeconds = 60f + seconds, autopilot = true, noTiming = true };
        using var runner = new SimRunner(o);
        runner.Start();
        int warm = (int)(60f / o.frameTime), frames = (int)(seconds / o.frameTime);
        for (int i = 0; i < warm; i++) runner.Step();

        var meter = new AllocationMeter();
        runner.host.runtime.allocationMeter = meter;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) runner.Step();
        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        runner.host.runtime.allocationMeter = null;

        Console.WriteLine($"drive-alloc: Mumbai, autopilot, {seconds.ToString(CultureInfo.InvariantCulture)} simulated s after 60 s of start-up");
        Console.WriteLine($"  whole frame: {total / (double)frames,8:0.00} bytes per frame");
        Console.WriteLine("  the player's train and its desk (per frame, updates and owned tasks):");
        long players = 0;
        foreach (var t in PlayersTrainAndDesk)
        {
            long b = meter.BytesOf(t);
            players += b;
            Console.WriteLine($"    {t.Name,-24} {b / (double)frames,8:0.00}");
        }
        Console.WriteLine($"    {"together",-24} {players / (double)frames,8:0.00}");
        Console.WriteLine("  every type that allocated, most first (each its own bytes: a task step run inside an update counts for the task's owner):");
        foreach (var kv in meter.Ranked())
            Console.WriteLine($"    {kv.Key.Name,-24} {kv.Value / (double)frames,8:0.00}");
        Console.WriteLine("  by task routine (its steps only, most first):");
        foreach (var kv in meter.RankedRoutines())
            Console.WriteLine($"    {RoutineName(kv.Key),-48} {kv.Value / (double)frames,8:0.00}");
    }

    // An iterator's generated type is nested in the type that declares it: "Outer.<Method>d__12".
    private static string RoutineName(Type t) => t.DeclaringType != null ? t.DeclaringType.Name + "." + t.Name : t.Name;
}
