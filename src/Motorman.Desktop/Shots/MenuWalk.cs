using System.Globalization;
using System.Text;
using Motorman.Engine;
using Motorman.Engine.UI;
using Motorman.Frontend;

namespace Motorman.Desktop;

/// <summary>
/// Drives the program through its menus with scripted input, as a player would, for window tests: clicks on
/// widgets found by name, key, pad and stick presses, waits for a screen or scene, checks on the focus and the
/// settings, and pictures. A script is one step a line:
/// <code>
/// wait N                    frames
/// seconds S                 real seconds
/// click PATH                mouse moved to the widget and clicked (PATH: its name, or the end of its path, e.g. MainMenu/Settings)
/// hover PATH                mouse moved onto the widget
/// key KEY | hold KEY | release KEY     a key by its KeyCode name (Return, Escape, DownArrow, ...)
/// pad BUTTON                a pad button pressed (South = A, East = B, DpadDown, ...); the pad is connected first
/// stick AXIS VALUE          a pad axis held at VALUE (0 lets go)
/// screen SLOT [S]           until the menus show SLOT (a MenuType name or Store, Weather), at most S seconds (10)
/// scene NAME [S]            until the scene NAME is loaded, at most S seconds (60)
/// run [S]                   until a run shows the player's view, at most S seconds (120); logs its route and stations
/// focus PATH                the focused widget is PATH
/// int KEY VALUE             the setting KEY holds VALUE
/// float KEY VALUE           the setting KEY holds VALUE (to 0.01)
/// shot FILE                 the frame saved as FILE in the output folder
/// set KEY VALUE             the setting KEY written as a whole number (set up a case: "set popCount 12")
/// draw SLOT                 the menus open SLOT at once, as the screen before it would
/// allocations N             N frames waited, the bytes the game allocated in them written to the log
/// # ...                     a comment
/// </code>
/// Every step and its outcome go to "walk.txt" in the output folder; a step that fails stops the walk.
/// </summary>
public sealed class MenuWalk
{
    public const string LogFile = "walk.txt";
    public readonly InputScript script = new();
    public readonly List<string> log = new();
    public bool finished, failed;
    private readonly string[] steps;
    private readonly string folder;

    public MenuWalk(IEnumerable<string> lines, string folder)
    {
        steps = lines.Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
        this.folder = folder;
    }

    /// <summary>The program as a player starts it, with the walk's input in place of the devices:
    /// "menu-walk SCRIPT DIR [motorman options]" in a window test's child.</summary>
    public static int RunScript(string scriptFile, string folder, string[] options)
    {
        var o = CommandLine.Parse(options);
        CommandLine.CheckOutputs(o);
        Directory.CreateDirectory(folder);
        var walk = new MenuWalk(File.ReadAllLines(scriptFile), folder);
        Folders.Configure(o.dataDir);
        Folders.EnsureCreated();
        int code = Launcher.Play(o, walk.script, walk.Attach);
        File.WriteAllLines(Path.Combine(folder, LogFile), walk.log);
        foreach (var line in walk.log) Console.Out.WriteLine(line);
        if (!walk.finished) return 1;
        return walk.failed || code != 0 ? 1 : 0;
    }

    /// <summary>Starts the walk on <paramref name="host"/>'s runtime, on an object that outlives every scene.</summary>
    public void Attach(DesktopHost host)
    {
        var go = new GameObject("Menu walk");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<MenuWalker>().walk = this;
    }

    internal IEnumerator<Wait> Run()
    {
        // The first frames lay out the menus.
        yield return Wait.Frames(3);
        foreach (var step in steps)
        {
            log.Add("> " + step);
            var e = Perform(step).GetEnumerator();
            while (true)
            {
                bool more;
                try { more = e.MoveNext(); }
                catch (Exception x) { Fail(step, x.Message); break; }
                if (!more) break;
                yield return e.Current;
            }
            if (failed) break;
        }
        finished = true;
        log.Add(failed ? "walk failed" : "walk done");
        DesktopHost.Current?.RequestClose();
    }

    private void Fail(string step, string why)
    {
        failed = true;
        log.Add($"FAILED: {step}: {why}");
    }

    private IEnumerable<Wait> Perform(string step)
    {
        var parts = step.Split(' ', 2, StringSplitOptions.TrimEntries);
        string verb = parts[0], arg = parts.Length > 1 ? parts[1] : "";
        switch (verb)
        {
            case "wait":
                yield return Wait.Frames(Int(arg));
                break;
            case "seconds":
                yield return Wait.RealSeconds(Float(arg));
                break;
            case "click":
            case "hover":
            {
                var w = Widget(arg) ?? throw new InvalidOperationException($"no widget {arg} shows");
                var r = w.screenRect;
                var at = new System.Numerics.Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
                script.MoveMouse(at);
                // The pointer arrives a frame before it presses, as a hand's would.
                if (verb == "click") script.NextFrame().Click(at);
                yield return Wait.Frames(verb == "click" ? 4 : 2);
                break;
            }
            case "key":
                script.PressKey(Enum.Parse<KeyCode>(arg, true));
                yield return Wait.Frames(3);
                break;
            case "hold":
                script.HoldKey(Enum.Parse<KeyCode>(arg, true));
                yield return Wait.Frames(1);
                break;
            case "release":
                script.ReleaseKey(Enum.Parse<KeyCode>(arg, true));
                yield return Wait.Frames(1);
                break;
            case "pad":
                script.ConnectGamepad().PressGamepadButton(Enum.Parse<GamepadButton>(arg, true));
                yield return Wait.Frames(3);
                break;
            case "stick":
            {
                var p = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                script.ConnectGamepad().SetGamepadAxis(Enum.Parse<GamepadAxis>(p[0], true), Float(p[1]));
                yield return Wait.Frames(2);
                break;
            }
            case "screen":
            {
                var p = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                float limit = p.Length > 1 ? Float(p[1]) : 10f;
                float end = Time.realtimeSinceStartup + limit;
                while (ShowingSlot() != p[0] && Time.realtimeSinceStartup < end) yield return Wait.NextFrame;
                if (ShowingSlot() != p[0]) Fail(step, $"the menus show {ShowingSlot() ?? "nothing"}");
                else log.Add("  showing " + p[0]);
                break;
            }
            case "scene":
            {
                var p = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                float limit = p.Length > 1 ? Float(p[1]) : 60f;
                float end = Time.realtimeSinceStartup + limit;
                while (SceneManager.activeSceneName != p[0] && Time.realtimeSinceStartup < end) yield return Wait.NextFrame;
                if (SceneManager.activeSceneName != p[0]) Fail(step, $"the scene is {SceneManager.activeSceneName}");
                break;
            }
            case "run":
            {
                float limit = arg.Length > 0 ? Float(arg) : 120f;
                float end = Time.realtimeSinceStartup + limit;
                while (!RunViewUp() && Time.realtimeSinceStartup < end) yield return Wait.NextFrame;
                if (!RunViewUp()) { Fail(step, $"no run view in the scene {SceneManager.activeSceneName}"); break; }
                var data = Motorman.Run.Game.gameData;
                log.Add($"  run {data?.route} {string.Join(",", data?.stationId.Select(x => (int)x) ?? Array.Empty<int>())} {data?.time} {data?.weather} mode {Motorman.Run.Game.gamemode}");
                break;
            }
            case "focus":
            {
                var f = MenuDovrane.uiManager?.focused;
                if (f == null || !PathOf(f.transform).EndsWith(arg, StringComparison.Ordinal))
                    Fail(step, $"the focus is on {(f != null ? PathOf(f.transform) : "nothing")}");
                break;
            }
            case "int":
            {
                var p = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                int have = Prefs.GetInt(p[0], int.MinValue);
                if (have != Int(p[1])) Fail(step, $"{p[0]} is {have}");
                break;
            }
            case "float":
            {
                var p = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                float have = Prefs.GetFloat(p[0], float.NaN);
                if (!(MathF.Abs(have - Float(p[1])) <= 0.01f)) Fail(step, $"{p[0]} is {have.ToString(CultureInfo.InvariantCulture)}");
                break;
            }
            case "shot":
            {
                yield return Wait.EndOfFrame;
                var capture = EngineRuntime.Current?.GetService<IFrameCapture>();
                if (capture == null) { Fail(step, "no frame capture"); break; }
                var rgb = capture.CaptureRgb24(out int w, out int h);
                if (!DesktopHost.SavePng(Path.Combine(folder, arg), rgb, w, h)) Fail(step, "could not save the picture");
                break;
            }
            case "allocations":
            {
                int frames = Int(arg);
                long before = GC.GetAllocatedBytesForCurrentThread();
                yield return Wait.Frames(frames);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                log.Add($"  {bytes} bytes allocated in {frames} frames on {ShowingSlot() ?? SceneManager.activeSceneName}");
                break;
            }
            case "set":
            {
                var p = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                Prefs.SetInt(p[0], Int(p[1]));
                break;
            }
            case "draw":
            {
                var ui = MenuDovrane.uiManager ?? throw new InvalidOperationException("the menus have not started");
                if (Enum.TryParse<MenuType>(arg, out var type) && Enum.IsDefined(type)) ui.DrawMenu(type);
                else ui.DrawExtra(arg);
                yield return Wait.Frames(2);
                break;
            }
            default:
                Fail(step, "unknown step");
                break;
        }
    }

    private static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
    private static float Float(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Whether a run has put the player's view on the screen.</summary>
    public static bool RunViewUp()
    {
        var input = Motorman.Run.Game.inputController;
        var cameras = input != null && EngineObject.IsAlive(input) ? input.cameracontrols : null;
        return cameras != null && EngineObject.IsAlive(cameras) && cameras.ViewPlaced;
    }

    /// <summary>The slot of the screen the menus show now, or null.</summary>
    public static string? ShowingSlot()
    {
        var s = MenuDovrane.uiManager?.activeScreen;
        return s != null && EngineObject.IsAlive(s) && s.isShowing ? s.gameObject.name : null;
    }

    /// <summary>The shown widget whose path ends with <paramref name="path"/>, topmost (last drawn) first.</summary>
    public static RectTransform? Widget(string path)
    {
        RectTransform? found = null;
        var rt = EngineRuntime.Current;
        if (rt == null) return null;
        foreach (var root in rt.sceneRoots.Concat(rt.persistentRoots)) Search(root.transform, path, ref found);
        return found;
    }

    private static void Search(Transform t, string path, ref RectTransform? found)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var r = t.gameObject.GetComponent<RectTransform>();
        if (r != null && r.isVisible && t.gameObject.GetComponent<Selectable>() != null && PathOf(t).EndsWith(path, StringComparison.Ordinal)
            && (PathOf(t).Length == path.Length || PathOf(t)[^(path.Length + 1)] == '/'))
            found = r;
        for (int i = 0; i < t.childCount; i++) Search(t.GetChild(i), path, ref found);
    }

    public static string PathOf(Transform t)
    {
        var sb = new StringBuilder(t.gameObject.name);
        for (var p = t.parent; p != null; p = p.parent) sb.Insert(0, p.gameObject.name + "/");
        return sb.ToString();
    }
}

/// <summary>Runs a <see cref="MenuWalk"/> as a stepped task.</summary>
public sealed class MenuWalker : Component
{
    [NonSerialized] public MenuWalk? walk;

    protected override void Start()
    {
        if (walk != null) StartTask(walk.Run());
    }
}
