using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Motorman.Bench;

/// <summary>
/// What the edge filter's full-screen pass costs on this renderer, apart from any scene: a window of 1280x720,
/// uncapped, a picture of slanted edges and thin lines drawn each frame, put on screen three ways in turns (drawn
/// straight to the window; drawn off-screen and copied; off-screen and filtered; a multisampled window is not
/// here: that is a window of its own), a few hundred frames each, twice round, so that load shifts show:
/// `xvfb-run -a -s "-screen 0 1280x720x24" dotnet bench/Motorman.Bench/bin/Release/net10.0/Motorman.Bench.dll
/// edge-filter-cost [FRAMES] [--fragment FILE] [--picture PNG] [--save PNG]` (FILE: another fragment shader to time instead of the
/// game's; PNG: a picture of 1280x720, say a view of a run saved by run-fps --shots, drawn instead of the made-up one; --save: the filtered picture).
/// </summary>
public static class EdgeFilterCost
{
    public static void Report(string[] args)
    {
        int frames = args.Length > 1 && !args[1].StartsWith("--") ? int.Parse(args[1]) : 300;
        int fi = Array.IndexOf(args, "--fragment");
        string? fragment = fi >= 0 && fi + 1 < args.Length ? File.ReadAllText(args[fi + 1]) : null;
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("EDGE_COST_LOG") != null ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "edge filter cost");
        Raylib.SetTargetFPS(0);
        var target = Raylib.LoadRenderTexture(1280, 720);
        int si = Array.IndexOf(args, "--save");
        string? save = si >= 0 && si + 1 < args.Length ? args[si + 1] : null;
        int pi = Array.IndexOf(args, "--picture");
        Texture2D? picture = pi >= 0 && pi + 1 < args.Length ? Raylib.LoadTexture(args[pi + 1]) : null;
        var filter = Motorman.Desktop.EdgeFilter.TryLoad(fragment);
        if (filter == null)
        {
            Console.WriteLine("the fragment shader did not compile");
            Raylib.CloseWindow();
            return;
        }
        var plain = Raylib.LoadShaderFromMemory(null, "#version 330\nin vec2 fragTexCoord;\nuniform sampler2D texture0;\nout vec4 finalColor;\nvoid main() { finalColor = vec4(texelFetch(texture0, ivec2(gl_FragCoord.xy), 0).rgb, 1.0); }\n");
        Console.WriteLine($"1280x720, {frames} frames a turn; load average {File.ReadAllText("/proc/loadavg").Trim()}");
        string[] names = { "straight to the window", "off-screen, copied", "off-screen, filtered" };
        var sums = new double[3];
        var cpuSums = new double[3];
        var self = Process.GetCurrentProcess();
        for (int round = 0; round < 2; round++)
            for (int mode = 0; mode < 3; mode++)
            {
                self.Refresh();
                var cpu0 = self.TotalProcessorTime;
                var watch = Stopwatch.StartNew();
                for (int f = 0; f < frames; f++)
                {
                    Raylib.BeginDrawing();
                    if (mode == 1) Raylib.BeginTextureMode(target);
                    if (mode == 2) filter.Begin(1280, 720);
                    if (picture is { } pic)
                    {
                        Raylib.ClearBackground(Color.Black);
                        Raylib.DrawTexture(pic, 0, 0, Color.White);
                    }
                    else Picture(f);
                    if (mode == 1)
                    {
                        Raylib.EndTextureMode();
                        Raylib.BeginShaderMode(plain);
                        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, 1280, -720), Vector2.Zero, Color.White);
                        Raylib.EndShaderMode();
                    }
                    if (mode == 2) filter.End();
                    Raylib.EndDrawing();
                }
                double ms = watch.Elapsed.TotalMilliseconds / frames;
                if (mode == 2 && round == 0 && save != null) SaveScreen(save);
                self.Refresh();
                double cpu = (self.TotalProcessorTime - cpu0).TotalMilliseconds / frames;
                sums[mode] += ms;
                cpuSums[mode] += cpu;
                Console.WriteLine($"  round {round + 1}, {names[mode]}: {ms:0.00} ms a frame, {cpu:0.00} ms of processor time (all threads)");
            }
        Console.WriteLine($"filter pass: {(sums[2] - sums[1]) / 2:0.00} ms beyond a copy ({(cpuSums[2] - cpuSums[1]) / 2:0.00} ms of processor time), " +
                          $"the copy {(sums[1] - sums[0]) / 2:0.00} ms beyond drawing straight ({(cpuSums[1] - cpuSums[0]) / 2:0.00}); load average {File.ReadAllText("/proc/loadavg").Trim()}");
        Raylib.UnloadShader(plain);
        filter.Dispose();
        if (picture is { } loaded) Raylib.UnloadTexture(loaded);
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
    }

    // The last filtered frame, as the player saw it.
    private static void SaveScreen(string path)
    {
        Raylib.BeginDrawing();
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        // No game window here, so Raylib's own writer is not refused.
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
    }

    // Sky, ground, slanted edges and wires a pixel thin: what the filter has to find.
    private static void Picture(int f)
    {
        Raylib.ClearBackground(new Color(120, 160, 220, 255));
        Raylib.DrawRectangle(0, 400, 1280, 320, new Color(90, 110, 70, 255));
        for (int i = 0; i < 12; i++)
        {
            float x = 100 + i * 100 + (f % 50);
            Raylib.DrawTriangle(new Vector2(x, 380), new Vector2(x + 40, 700), new Vector2(x + 90, 380), new Color(60 + i * 10, 60, 50, 255));
            Raylib.DrawLineV(new Vector2(0, 200 + i * 9), new Vector2(1280, 230 + i * 11), Color.Black);
        }
    }
}
