using System.Runtime.InteropServices;
using Motorman.Engine;
using Raylib_cs;

namespace Motorman.Desktop;

public sealed class DesktopHostOptions
{
    public int width = 1280;
    public int height = 720;
    /// <summary>The size is a wish: a window that would not fit the screen's work area is made smaller, of the
    /// same shape. Off: exactly <see cref="width"/> by <see cref="height"/> (a size the player asked for, pictures).</summary>
    public bool fitToScreen;
    public bool fullscreen;
    public string title = "Motorman";
    /// <summary>
    /// The window's anti-aliasing, fixed for its life; null: as the current graphics preset says
    /// (<see cref="QualityPreset.antiAliasing"/>), the edge filter following a switch of preset from one frame to
    /// the next, multisampling read only when the window is made.
    /// </summary>
    public AntiAliasing? antiAliasing;
    public int targetFps = 60;
    public EngineOptions? engine;
}

/// <summary>
/// The game window: a Raylib window driving one engine runtime at up to 60 frames a second. Each
/// frame: window size to <see cref="Screen"/>, passes' BeforeFrame, the engine frame (whose draw step
/// renders every camera, then the passes' overlays), the finished frame shown, passes' AfterFrame.
/// Escape never closes the window; F11 toggles full screen; F12 saves a screenshot (and only that one: see
/// <see cref="RaylibHooks"/>).
/// </summary>
public sealed unsafe class DesktopHost : IFrameCapture, IDisposable
{
    [ThreadStatic] private static DesktopHost? current;
    /// <summary>The host whose window is open on this thread, if any.</summary>
    public static DesktopHost? Current => current;

    private readonly DesktopHostOptions options;
    private readonly List<IHostPass> passes = new();
    private readonly Action drawAction;
    private readonly LoadingCard loadingCard = new();
    private SceneRenderer? renderer;
    private EdgeFilter? edgeFilter;
    private bool multisampled, edgeFilterFailed;
    private bool open, frameOpen, screenshotRequested, closeRequested;
    private byte[]? lastCapture;
    private int lastCaptureW, lastCaptureH;

    public EngineRuntime runtime { get; }
    public int framesRun { get; private set; }

    /// <summary>
    /// What went wrong when a scene could not be built (a damaged route, say): from then on the window shows
    /// it on an error screen instead of stepping the broken scene, and closes after <see cref="errorSeconds"/>
    /// or at a key. Null while all is well.
    /// </summary>
    public string? failure { get; private set; }
    /// <summary>How long the error screen stays up when nobody presses a key.</summary>
    public float errorSeconds = 15f;
    private double errorShownAt;

    public DesktopHost(DesktopHostOptions? options = null, EngineRuntime? runtime = null)
    {
        this.options = options ?? new DesktopHostOptions();
        this.runtime = runtime ?? new EngineRuntime(this.options.engine);
        drawAction = Draw;
        // Before anything of Raylib's opens: the passes added next open the sound device.
        RaylibHooks.Install();
    }

    /// <summary>Ends <see cref="Run"/> or <see cref="RunFrames"/> after the current frame, as closing the window does.</summary>
    public void RequestClose() => closeRequested = true;

    public void AddPass(IHostPass pass) { if (!passes.Contains(pass)) passes.Add(pass); }
    public void RemovePass(IHostPass pass) => passes.Remove(pass);
    public bool HasPass(IHostPass pass) => passes.Contains(pass);

    /// <summary>Opens the window, loads <paramref name="firstScene"/> and runs until the window is closed.</summary>
    public void Run(string firstScene)
    {
        Open();
        try
        {
            runtime.LoadSceneNow(firstScene);
            while (!Raylib.WindowShouldClose() && !closeRequested)
            {
                if (Failed()) StepErrorScreen(false);
                else Step(false);
            }
        }
        finally { Close(); }
    }

    /// <summary>
    /// Runs <paramref name="n"/> frames (fewer if the window is closed), saves the last one as a PNG
    /// to <paramref name="screenshotPath"/> when given, then closes. The last frame stays readable
    /// through <see cref="CaptureFrame"/>. Returns false if the screenshot could not be written or a scene could
    /// not be built (the frames left then show the error screen, so the picture shows it too).
    /// </summary>
    public bool RunFrames(int n, string? screenshotPath, string? firstScene = null)
    {
        Open();
        bool ok = true;
        try
        {
            if (firstScene != null) runtime.LoadSceneNow(firstScene);
            // The second half of a scripted run, before the last frame is captured, is the steady state:
            // report what it allocates.
            long allocatedAtHalf = 0, allocatedBeforeLast = 0;
            int half = n / 2, ran = 0;
            for (int i = 0; i < n && !Raylib.WindowShouldClose() && !closeRequested; i++)
            {
                if (i == half) allocatedAtHalf = GC.GetAllocatedBytesForCurrentThread();
                if (i == n - 1) allocatedBeforeLast = GC.GetAllocatedBytesForCurrentThread();
                if (Failed()) StepErrorScreen(captureLast: i == n - 1);
                else Step(captureLast: i == n - 1);
                ran = i + 1;
            }
            if (failure != null) ok = false;
            else if (ran == n && n - 1 - half >= 10)
                Log.Info($"frames {half}..{n - 1}: {(allocatedBeforeLast - allocatedAtHalf) / (double)(n - 1 - half):0.#} bytes allocated per frame");
            if (screenshotPath != null)
            {
                if (lastCapture == null) { Log.Error("no frame was drawn, so there is no screenshot"); ok = false; }
                else ok &= SavePng(screenshotPath, lastCapture, lastCaptureW, lastCaptureH);
            }
        }
        finally { Close(); }
        return ok;
    }

    private void Open()
    {
        if (open) return;
        // A window to be fitted opens hidden, so that it never shows at a size that does not fit.
        var baseFlags = ConfigFlags.ResizableWindow | (options.fitToScreen ? ConfigFlags.HiddenWindow : 0);
        var flags = baseFlags;
        runtime.MakeCurrent();
        bool msaa = (options.antiAliasing ?? QualitySettings.current.antiAliasing) == AntiAliasing.Multisample4x;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        multisampled = msaa;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.width, options.height, options.title);
        if (!Raylib.IsWindowReady() && msaa)
        {
            Log.Warning("the window could not be made with anti-aliasing; trying without");
            multisampled = false;
            Raylib.SetConfigFlags(baseFlags);
            Raylib.InitWindow(options.width, options.height, options.title);
        }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("could not open a window (is there a display?)");
        if (options.fitToScreen)
        {
            var fitted = FitToScreen();
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            // The new size reaches Raylib's framebuffer size and viewport with the window's events, which a busy
            // display server may send a while later; a window manager may also settle on another size.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            Raylib.PollInputEvents();
            while (fitted is { } f && (Raylib.GetRenderWidth() != f.width || Raylib.GetRenderHeight() != f.height)
                   && waited.ElapsedMilliseconds < 1000)
            {
                Thread.Sleep(5);
                Raylib.PollInputEvents();
            }
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.targetFps);
        if (options.fullscreen && !Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        renderer = new SceneRenderer();
        open = true;
        current = this;
        runtime.SetService<IFrameCapture>(this);
        runtime.MakeCurrent();
        Screen.Configure(runtime, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 96f, Raylib.IsWindowFullscreen());
    }

    /// <summary>Makes the window smaller, and centres it, when it does not fit the work area of its monitor; the new
    /// place, or null when it fits as it is.</summary>
    private ScreenRect? FitToScreen()
    {
        int m = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(m);
        var monitor = new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        var (area, framed) = WorkArea.Of(monitor);
        if (WindowFit.Fit(options.width, options.height, area, framed) is not { } place) return null;
        Raylib.SetWindowSize(place.width, place.height);
        Raylib.SetWindowPosition(place.x, place.y);
        Log.Debug($"window {place.width}x{place.height} at {place.x},{place.y}: {options.width}x{options.height} does not fit " +
                  $"the screen's work area of {area.width}x{area.height}");
        return place;
    }

    private void Close()
    {
        if (!open) return;
        try { runtime.Shutdown(); }
        catch (Exception e) { Log.Exception(e, "shutting down"); }
        renderer?.Dispose();
        renderer = null;
        edgeFilter?.Dispose();
        edgeFilter = null;
        edgeFilterFailed = false;
        // Passes hold GPU fonts and textures and the audio stream: free them while the context lives.
        for (int i = passes.Count - 1; i >= 0; i--)
        {
            if (passes[i] is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { Log.Exception(e, "closing a host pass"); }
        }
        Raylib.CloseWindow();
        open = false;
        if (current == this) current = null;
    }

    /// <summary>
    /// Runs the game ahead of the clock: while above 1, each frame advances a fixed 1/60 s and only every
    /// <c>fastForward</c>-th frame is drawn and shown, with no frame cap. Scripted runs use it for stretches
    /// of which no picture is wanted; a frame whose picture is asked for is always drawn.
    /// </summary>
    public int fastForward
    {
        get => fastForwardFrames;
        set
        {
            int v = Math.Max(1, value);
            if (v == fastForwardFrames) return;
            fastForwardFrames = v;
            if (open) Raylib.SetTargetFPS(v > 1 ? 0 : options.targetFps);
        }
    }
    private int fastForwardFrames = 1;

    private void Step(bool captureLast)
    {
        if (fastForwardFrames > 1 && !captureLast && !screenshotRequested && framesRun % fastForwardFrames != 0)
        {
            // A frame with nothing drawn still reads the devices, so the window stays responsive.
            Raylib.PollInputEvents();
            runtime.MakeCurrent();
            for (int i = 0; i < passes.Count; i++)
            {
                try { passes[i].BeforeFrame(runtime); }
                catch (Exception e) { Log.Exception(e, $"host pass {passes[i].GetType().Name}"); }
            }
            runtime.Frame(1f / 60f, null);
            framesRun++;
            for (int i = 0; i < passes.Count; i++)
            {
                try { passes[i].AfterFrame(runtime); }
                catch (Exception e) { Log.Exception(e, $"host pass {passes[i].GetType().Name}"); }
            }
            return;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) screenshotRequested = true;
        runtime.MakeCurrent();
        Screen.Configure(runtime, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 96f, Raylib.IsWindowFullscreen());
        for (int i = 0; i < passes.Count; i++)
        {
            try { passes[i].BeforeFrame(runtime); }
            catch (Exception e) { Log.Exception(e, $"host pass {passes[i].GetType().Name}"); }
        }
        float dt = fastForwardFrames > 1 ? 1f / 60f : framesRun == 0 ? 1f / Math.Max(1, options.targetFps) : Raylib.GetFrameTime();
        runtime.Frame(dt, drawAction);
        if (!frameOpen) { Raylib.BeginDrawing(); frameOpen = true; }
        if (captureLast || screenshotRequested)
        {
            var rgb = CaptureRgb24(out lastCaptureW, out lastCaptureH);
            lastCapture = rgb;
            if (screenshotRequested)
            {
                screenshotRequested = false;
                SaveScreenshot(rgb, lastCaptureW, lastCaptureH);
            }
        }
        Raylib.EndDrawing();
        frameOpen = false;
        framesRun++;
        for (int i = 0; i < passes.Count; i++)
        {
            try { passes[i].AfterFrame(runtime); }
            catch (Exception e) { Log.Exception(e, $"host pass {passes[i].GetType().Name}"); }
        }
    }

    private Motorman.Desktop.Ui.UiFont? FindUiFont()
    {
        for (int i = 0; i < passes.Count; i++)
            if (passes[i] is Motorman.Desktop.Ui.UiRenderer ui) return ui.font;
        return null;
    }

    /// <summary>Whether a scene could not be built; the first time, the error screen starts.</summary>
    private bool Failed()
    {
        if (failure != null) return true;
        var f = runtime.sceneBuildFailure;
        if (f == null) return false;
        failure = f.message;
        errorShownAt = Raylib.GetTime();
        return true;
    }

    private static readonly Raylib_cs.Color ErrorBackground = new(28, 30, 36, 255);
    private static readonly Raylib_cs.Color ErrorHeading = new(255, 196, 64, 255);
    private static readonly Raylib_cs.Color ErrorText = new(235, 235, 235, 255);
    private static readonly Raylib_cs.Color ErrorHint = new(150, 150, 160, 255);

    /// <summary>One frame of the error screen: what went wrong, and how to leave. A key, a click or the time
    /// running out closes the window.</summary>
    private void StepErrorScreen(bool captureLast)
    {
        double shown = Raylib.GetTime() - errorShownAt;
        if (framesRun > 0 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left) || shown >= errorSeconds))
            closeRequested = true;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        int margin = Math.Max(24, w / 16), size = Math.Clamp(h / 30, 14, 28);
        Raylib.BeginDrawing();
        frameOpen = true;
        Raylib.ClearBackground(ErrorBackground);
        int y = h / 5;
        Raylib.DrawText("Motorman could not start", margin, y, size * 2, ErrorHeading);
        y += size * 3;
        foreach (var line in Wrap(failure ?? "", w - 2 * margin, size))
        {
            Raylib.DrawText(line, margin, y, size, ErrorText);
            y += size + size / 2;
        }
        y += size;
        int left = Math.Max(0, (int)Math.Ceiling(errorSeconds - shown));
        Raylib.DrawText($"Press any key to close (it closes by itself in {left} s).", margin, y, size, ErrorHint);
        // The frame that closes the window is the last one whatever the count said.
        if (captureLast || closeRequested) lastCapture = CaptureRgb24(out lastCaptureW, out lastCaptureH);
        Raylib.EndDrawing();
        frameOpen = false;
        framesRun++;
    }

    /// <summary>Words to lines no wider than <paramref name="width"/> pixels; a word wider than that (a long path) is cut.</summary>
    private static List<string> Wrap(string text, int width, int size)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string w = word;
                string tried = line.Length == 0 ? w : line + " " + w;
                if (Raylib.MeasureText(tried, size) <= width) { line = tried; continue; }
                if (line.Length > 0) lines.Add(line);
                while (w.Length > 1 && Raylib.MeasureText(w, size) > width)
                {
                    int cut = w.Length - 1;
                    while (cut > 1 && Raylib.MeasureText(w[..cut], size) > width) cut--;
                    lines.Add(w[..cut]);
                    w = w[cut..];
                }
                line = w;
            }
            if (line.Length > 0) lines.Add(line);
        }
        return lines;
    }

    // The engine's draw step: the drawing stays open after it, so end-of-frame waits can still read it back.
    private void Draw()
    {
        Raylib.BeginDrawing();
        frameOpen = true;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        bool filtered = BeginEdgeFilter(w, h);
        edgeFiltered = filtered;
        // The filter's pass covers the whole window: only an unfiltered frame needs it cleared.
        if (!filtered) Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer!.BeginFrame();
        try { renderer.DrawCameras(runtime, w, h); }
        // Back to the window whatever happened, or the overlays and every later frame would go off-screen.
        finally { if (filtered) edgeFilter!.End(); }
        for (int i = 0; i < passes.Count; i++)
        {
            try { passes[i].DrawOverlay(runtime); }
            catch (Exception e) { Log.Exception(e, $"host pass {passes[i].GetType().Name}"); }
        }
        // Over everything, the scene and its desk alike, while a run starts.
        loadingCard.font ??= FindUiFont();
        loadingCard.Draw(w, h);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Whether this frame's cameras draw off-screen for the edge filter (see <see cref="EdgeFilter"/>).</summary>
    private bool BeginEdgeFilter(int w, int h)
    {
        if (!EdgeFilter.Wanted(options.antiAliasing, multisampled, QualitySettings.current))
        {
            edgeFilter?.ReleaseTarget();
            return false;
        }
        if (edgeFilter == null && !edgeFilterFailed)
        {
            edgeFilter = EdgeFilter.TryLoad();
            edgeFilterFailed = edgeFilter == null;
        }
        return edgeFilter != null && edgeFilter.Begin(w, h);
    }

    /// <summary>Whether the last frame drawn went through the edge filter (for tests and the benchmarks).</summary>
    public bool edgeFiltered { get; private set; }

    /// <summary>The last frame's scene as drawn before the edge filter, without the overlays; null when it was not filtered.</summary>
    internal byte[]? CaptureUnfiltered(out int width, out int height)
    {
        width = height = 0;
        return edgeFiltered ? edgeFilter?.CaptureUnfiltered(out width, out height) : null;
    }

    /// <summary>
    /// The frame as RGB 8-bit, rows bottom-up. Inside a frame (after drawing, e.g. from an end-of-frame
    /// wait) it reads the frame being finished; outside, it returns the last frame captured by
    /// <see cref="RunFrames"/> or a screenshot.
    /// </summary>
    public byte[] CaptureFrame(out int width, out int height)
    {
        if (!frameOpen)
        {
            if (lastCapture == null) throw new InvalidOperationException("no frame has been captured yet");
            width = lastCaptureW; height = lastCaptureH;
            return lastCapture;
        }
        return CaptureRgb24(out width, out height);
    }

    public byte[] CaptureRgb24(out int width, out int height)
    {
        if (!frameOpen || !open)
        {
            if (lastCapture != null) { width = lastCaptureW; height = lastCaptureH; return lastCapture; }
            width = Screen.width; height = Screen.height;
            return new byte[width * height * 3];
        }
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            width = img.Width; height = img.Height;
            var rgb = new byte[width * height * 3];
            // The screen image comes top row first as RGBA; the capture is bottom row first as RGB.
            var src = (byte*)img.Data;
            for (int y = 0; y < height; y++)
            {
                byte* row = src + (height - 1 - y) * width * 4;
                int o = y * width * 3;
                for (int x = 0; x < width; x++)
                {
                    rgb[o + x * 3] = row[x * 4];
                    rgb[o + x * 3 + 1] = row[x * 4 + 1];
                    rgb[o + x * 3 + 2] = row[x * 4 + 2];
                }
            }
            return rgb;
        }
        finally { Raylib.UnloadImage(img); }
    }

    private static void SaveScreenshot(byte[] rgb, int w, int h)
    {
        string path = Path.Combine(Folders.Pictures, $"motorman-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        if (SavePng(path, rgb, w, h)) Log.Info($"screenshot saved to {path}");
    }

    /// <summary>
    /// Writes a bottom-up RGB frame as a PNG (top row first, as image files are), making its folder if need be.
    /// False, with the reason logged, when the folder cannot be made or the file cannot be written: a picture
    /// that cannot be saved never ends the game.
    /// </summary>
    public static bool SavePng(string path, byte[] rgbBottomUp, int w, int h)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"could not save the picture {path}: its folder cannot be made ({e.Message})");
            return false;
        }
        var topDown = new byte[rgbBottomUp.Length];
        int stride = w * 3;
        for (int y = 0; y < h; y++) Buffer.BlockCopy(rgbBottomUp, (h - 1 - y) * stride, topDown, y * stride, stride);
        // Encoded by Raylib, written here: Raylib's own file writer refuses everything (see RaylibHooks).
        byte* png;
        int size = 0;
        fixed (byte* p = topDown)
        fixed (byte* type = ".png\0"u8)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 };
            png = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
        }
        if (png == null || size <= 0)
        {
            if (png != null) Raylib.MemFree(png);
            Log.Error($"could not save the picture {path}: it could not be encoded as a PNG");
            return false;
        }
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
            file.Write(new ReadOnlySpan<byte>(png, size));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"could not save the picture {path}: the file cannot be written ({e.Message})");
            return false;
        }
        finally { Raylib.MemFree(png); }
    }

    public void Dispose() => Close();
}
