using System.Text;
using Motorman.Cameras;
using Motorman.Content.Run;
using Motorman.Engine;
using Motorman.Run;
using Raylib_cs;

namespace Motorman.Desktop;

/// <summary>
/// What the window shows while a run starts, in the look of the menus' loading screen that hands over to it:
/// a plain card with the route, the run's stations, a bar going on from where the menus' bar stopped and "Loading",
/// over everything, from the scene's first frame until the camera controls have put the player's view on
/// the screen (the driver's, unless he switched it off), so that the start-up's passing views (the empty
/// scene, the framing of the train at the platform, the desk before the cab) are not seen. A scene that is
/// not a run (no run start-up in it) never shows it, and a run shows it only once.
/// </summary>
public sealed unsafe class LoadingCard
{
    private static readonly Raylib_cs.Color Background = new(24, 27, 33, 255);
    private static readonly Raylib_cs.Color Heading = new(255, 196, 64, 255);
    private static readonly Raylib_cs.Color Text = new(235, 235, 235, 255);
    private static readonly Raylib_cs.Color Hint = new(150, 150, 160, 255);
    private static readonly Raylib_cs.Color Track = new(50, 56, 72, 255);
    private static readonly Raylib_cs.Color Fill = new(255, 174, 0, 255);
    private int framesCovered;

    // The scene (by its run state) the card was last decided for, whether it is a run still starting, and the
    // card's lines as the window's size last laid them out: made once a scene or a size, drawn without
    // allocating every frame after.
    private RunState? decidedFor;
    private bool starting;
    private readonly List<(byte[] text, int size, Raylib_cs.Color colour, int x, int y)> lines = new();
    private int laidOutW, laidOutH;

    /// <summary>Whether the card covers this frame: the current scene is a run whose player's view is not up yet.</summary>
    public bool Covers()
    {
        var run = RunState.Current;
        if (!ReferenceEquals(run, decidedFor))
        {
            decidedFor = run;
            starting = EngineObject.FindObjectOfType<Gameinstantiator>() != null;
            framesCovered = 0;
            lines.Clear();
            laidOutW = laidOutH = 0;
        }
        if (!starting) return false;
        var cameras = Game.inputController != null && EngineObject.IsAlive(Game.inputController) ? Game.inputController.cameracontrols : null;
        if (cameras != null && EngineObject.IsAlive(cameras) && cameras.ViewPlaced) starting = false;
        return starting;
    }

    /// <summary>The font the card writes in: the UI's, so the card reads like the menus; Raylib's own without one.</summary>
    public Motorman.Desktop.Ui.UiFont? font;

    /// <summary>Draws the card over the whole window when <see cref="Covers"/>; inside the window's drawing.</summary>
    public void Draw(int w, int h)
    {
        if (!Covers()) return;
        if (w != laidOutW || h != laidOutH || lines.Count == 0) LayOut(w, h);
        Raylib.DrawRectangle(0, 0, w, h, Background);
        // The menus' loading screen's places, scaled from its 720 rows: heading, stations, bar, "Loading...".
        float k = h / 720f;
        for (int i = 0; i < lines.Count; i++)
        {
            var (text, size, colour, x, y) = lines[i];
            fixed (byte* p = text)
            {
                if (font != null && !font.isDefaultFont) Raylib.DrawTextEx(font.font, (sbyte*)p, new System.Numerics.Vector2(x, y), size, 0f, colour);
                else Raylib.DrawText((sbyte*)p, x, y, size, colour);
            }
        }
        // The menus' bar stopped at half; here it goes on towards the end while the run starts.
        int bw = (int)(640 * k), bh = Math.Max(6, (int)(14 * k)), bx = (w - bw) / 2, by = (int)(h / 2f + 53 * k);
        float done = 0.5f + 0.5f * (1f - MathF.Exp(-framesCovered++ / 90f));
        Raylib.DrawRectangle(bx, by, bw, bh, Track);
        Raylib.DrawRectangle(bx, by, (int)(bw * done), bh, Fill);
    }

    private void LayOut(int w, int h)
    {
        lines.Clear();
        laidOutW = w; laidOutH = h;
        float k = h / 720f;
        int heading = (int)(56 * k), body = Math.Max(12, (int)(24 * k)), small = Math.Max(10, (int)(16 * k));
        var data = Game.gameData != null && EngineObject.IsAlive(Game.gameData) ? Game.gameData : null;
        Add(data != null ? data.route.ToString().ToUpperInvariant() : "MOTORMAN", heading, Heading, h / 2f - 90 * k);
        if (data != null && data.stationId.Count > 0)
        {
            var stations = new StringBuilder();
            for (int i = 0; i < data.stationId.Count; i++)
            {
                if (i > 0) stations.Append("  >  ");
                stations.Append(RunChoices.DisplayName(data.stationId[i]));
            }
            var wrapped = Wrap(stations.ToString(), (int)(1040 * k), body);
            float top = h / 2f - 20 * k - (wrapped.Count - 1) * body * 0.6f;
            for (int i = 0; i < wrapped.Count; i++) Add(wrapped[i], body, Text, top + i * body * 1.2f);
        }
        Add("Loading...", small, Hint, h / 2f + 140 * k);
    }

    /// <summary>A line centred across the window, its middle at <paramref name="middle"/> rows from the top.</summary>
    private void Add(string text, int size, Raylib_cs.Color colour, float middle)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        lines.Add((bytes, size, colour, (laidOutW - (int)Measure(text, size)) / 2, (int)(middle - size / 2f)));
    }

    private float Measure(string text, int size)
    {
        if (text.Length == 0) return 0f;
        if (font != null && !font.isDefaultFont) return Raylib.MeasureTextEx(font.font, text, size, 0f).X;
        return Raylib.MeasureText(text, size);
    }

    /// <summary>Words to lines no wider than <paramref name="width"/> pixels.</summary>
    private List<string> Wrap(string text, int width, int size)
    {
        var result = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string tried = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Measure(tried, size) > width) { result.Add(line); line = word; }
            else line = tried;
        }
        if (line.Length > 0) result.Add(line);
        return result;
    }
}
