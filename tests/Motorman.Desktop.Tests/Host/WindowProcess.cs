using System.Diagnostics;
using Raylib_cs;
using Xunit.Abstractions;

namespace Motorman.Desktop.Tests.Host;

/// <summary>
/// Runs a window in a child process (Raylib keeps one window and native state per process) on the current
/// display or on an Xvfb of its own, and reads the pictures it saved.
/// </summary>
internal sealed class WindowProcess : IDisposable
{
    private readonly Process? xvfb;
    public readonly string? display;
    /// <summary>Why no window can be opened here, or null.</summary>
    public readonly string? skipReason;
    /// <summary>The folder the child runs in (the test runner's when null).</summary>
    public string? workingDirectory;
    /// <summary>What the last child wrote, its standard output then its standard error.</summary>
    public string lastOutput { get; private set; } = "";

    /// <param name="screen">The size of the screen, as Xvfb takes it ("1024x600x24"): the test then always draws on
    /// an Xvfb of its own, never on the display it was started from. Null: the current display, else a 1280x720 Xvfb.</param>
    public WindowProcess(string? screen = null)
    {
        xvfb = StartDisplay(screen, out display, out skipReason);
    }

    /// <summary>A display to draw on: the current one, or an Xvfb we start; null with the reason when neither.</summary>
    private static Process? StartDisplay(string? screen, out string? display, out string? skipReason)
    {
        skipReason = null;
        display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display) && screen == null) return null;
        string? xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null)
        {
            skipReason = screen != null ? "the test needs an Xvfb of its own, and none is installed" : "no DISPLAY and no Xvfb installed";
            display = null;
            return null;
        }
        // Xvfb picks a free display itself and writes its number once it accepts connections: window tests run in
        // parallel, and two of them choosing a number each could end up sharing one server (and one screen size).
        var p = Process.Start(new ProcessStartInfo(xvfb, $"-displayfd 1 -screen 0 {screen ?? "1280x720x24"} -nolisten tcp")
        { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
        var number = p.StandardOutput.ReadLineAsync();
        if (number.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(number.Result, out int n) && !p.HasExited)
        {
            display = $":{n}";
            return p;
        }
        try { p.Kill(); } catch { }
        p.Dispose();
        skipReason = "Xvfb would not start";
        display = null;
        return null;
    }

    /// <summary>Runs this test assembly's <see cref="WindowChild"/> with <paramref name="args"/>; returns its exit code.</summary>
    public async Task<int> RunChild(ITestOutputHelper output, string home, TimeSpan timeout, params string[] args)
    {
        string self = typeof(WindowChild).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(self);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display!;
        psi.Environment["MOTORMAN_HOME"] = home;
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        using var child = Process.Start(psi)!;
        var so = child.StandardOutput.ReadToEndAsync();
        var se = child.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(timeout);
        try { await child.WaitForExitAsync(cancel.Token); }
        catch (OperationCanceledException)
        {
            child.Kill(entireProcessTree: true);
            output.WriteLine(await so);
            output.WriteLine(await se);
            throw new TimeoutException($"the window child did not finish within {timeout}");
        }
        lastOutput = await so + await se;
        output.WriteLine(lastOutput);
        return child.ExitCode;
    }

    public void Dispose()
    {
        if (xvfb == null) return;
        try { xvfb.Kill(); xvfb.WaitForExit(5000); } catch { }
        xvfb.Dispose();
    }
}

/// <summary>A decoded PNG, top row first.</summary>
internal sealed class Picture
{
    public readonly int width, height;
    private readonly (byte r, byte g, byte b)[] px;

    private Picture(int w, int h, (byte, byte, byte)[] px) { width = w; height = h; this.px = px; }

    public static unsafe Picture Load(string path)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            if (img.Width == 0) throw new InvalidDataException($"{path} is not a picture");
            var colours = Raylib.LoadImageColors(img);
            try
            {
                var px = new (byte, byte, byte)[img.Width * img.Height];
                for (int i = 0; i < px.Length; i++) px[i] = (colours[i].R, colours[i].G, colours[i].B);
                return new Picture(img.Width, img.Height, px);
            }
            finally { Raylib.UnloadImageColors(colours); }
        }
        finally { Raylib.UnloadImage(img); }
    }

    public (byte r, byte g, byte b) At(int x, int yTop) => px[yTop * width + x];

    /// <summary>Distinct colours among every 97th pixel: a blank or single-colour frame has one or two.</summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < px.Length; i += 97) set.Add(px[i].r << 16 | px[i].g << 8 | px[i].b);
        return set.Count;
    }

    /// <summary>Mean absolute channel difference to <paramref name="other"/> over a box given in engine pixels
    /// (origin bottom-left), clipped to the picture.</summary>
    public double Difference(Picture other, int x, int yUp, int w, int h)
    {
        double sum = 0;
        int n = 0;
        for (int y = Math.Max(0, yUp); y < Math.Min(height, yUp + h); y++)
            for (int xx = Math.Max(0, x); xx < Math.Min(width, x + w); xx++)
            {
                var a = At(xx, height - 1 - y);
                var b = other.At(xx, height - 1 - y);
                sum += Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);
                n++;
            }
        return n == 0 ? 0 : sum / (3.0 * n);
    }
}
