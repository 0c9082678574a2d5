using Motorman.Engine.UI;

namespace Motorman.Hud;

/// <summary>
/// Shows on the driving desk what the driving rules decided: readouts and their colours, the signal lamp,
/// the flashing captions, the units, and the camera view a player left for the route-watch view. It decides
/// nothing and the rules never read a widget: what the desk shows follows from what they tell it.
/// </summary>
/// <remarks>The widgets are the ones <see cref="MessagingSystem"/> found; a desk without one of them shows the rest.</remarks>
public sealed class DeskPresenter
{
    public static readonly Color gameUIyellow = new(255 / 255f, 209 / 255f, 0f, 1f);
    public static readonly Color gameUIgreen = new(71 / 255f, 216 / 255f, 102 / 255f, 1f);
    public static readonly Color gameUIred = new(1f, 0f, 0f, 1f);

    // Where the lamp sits on the signal panel for each aspect.
    private static readonly Vector3 lampRed = new(-241.5856f, -2231.177f, 3839.565f);
    private static readonly Vector3 lampYellow = new(-241.5856f, -1910f, 3839.565f);
    private static readonly Vector3 lampGreen = new(-241.5856f, -1632f, 3839.565f);

    /// <summary>What a station readout says while no complete route to the station is known.</summary>
    public const string NoRouteYet = "TDB";

    // The limit readout is a decimal that changes only when the limit does.
    private float shownLimit = float.NaN;
    private string shownLimitText = "";

    private static MessagingSystem? readouts => Game.messagingSystem;

    public static Text? Readout(AlertType slot) => pick(readouts?.alertText, slot);
    public static Text? Label(AlertType slot) => pick(readouts?.alertLabel, slot);
    public static Text? Unit(AlertType slot) => pick(readouts?.alertUnit, slot);

    private static Text? pick(Text?[]? texts, AlertType slot)
    {
        if (texts == null || (int)slot >= texts.Length) return null;
        var t = texts[(int)slot];
        return t != null && EngineObject.IsAlive(t) ? t : null;
    }

    private static void setText(Text? t, string value)
    {
        if (t != null && !string.Equals(t.text, value, StringComparison.Ordinal)) t.text = value;
    }

    // ---------------------------------------------------------------- readouts

    /// <summary>Whether the readout of <paramref name="slot"/> is on the desk.</summary>
    public bool shown(AlertType slot)
    {
        var t = Readout(slot);
        return t != null && t.gameObject.activeSelf;
    }

    /// <summary>Shows or hides a readout: its value, its caption and its unit.</summary>
    public void show(AlertType slot, bool show)
    {
        var t = Readout(slot);
        if (t != null && t.gameObject.activeSelf != show) t.gameObject.SetActive(show);
        var l = Label(slot);
        if (l != null && l.gameObject.activeSelf != show) l.gameObject.SetActive(show);
        var u = Unit(slot);
        if (u != null && u.gameObject.activeSelf != show) u.gameObject.SetActive(show);
    }

    /// <summary>Writes a whole number into a readout, without a new string per frame.</summary>
    public void number(AlertType slot, int value)
    {
        var t = Readout(slot);
        if (t == null) return;
        var s = Digits(value);
        if (!ReferenceEquals(t.text, s)) t.text = s;
    }

    /// <summary>The limit in force, as the desk shows it (a decimal, written again only when it changes).</summary>
    public void limit(float value)
    {
        var t = Readout(AlertType.speedlimit);
        if (t == null) return;
        if (value != shownLimit)
        {
            shownLimit = value;
            shownLimitText = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (!ReferenceEquals(t.text, shownLimitText)) t.text = shownLimitText;
    }

    /// <summary>What a readout says while its value is not known yet.</summary>
    public const string Unknown = "\u2013";

    /// <summary>No limit is known yet: no board passed, none behind the train.</summary>
    public void limitUnknown()
    {
        shownLimit = float.NaN;
        setText(Readout(AlertType.speedlimit), Unknown);
    }

    /// <summary>The next board ahead: its limit and the distance to it, shown or hidden together.</summary>
    public void nextLimit(bool show, int limit, int distance)
    {
        holder(AlertType.upcoming_speedlimit_number, show);
        this.show(AlertType.upcoming_speedlimit_dist, show);
        holder(AlertType.upcoming_speedlimit_dist, show);
        if (!show) return;
        number(AlertType.upcoming_speedlimit_number, limit);
        number(AlertType.upcoming_speedlimit_dist, distance);
    }

    private static void holder(AlertType slot, bool show)
    {
        var parents = readouts?.text_parent;
        var h = parents != null && (int)slot < parents.Length ? parents[(int)slot] : null;
        if (h != null && EngineObject.IsAlive(h) && h.activeSelf != show) h.SetActive(show);
    }

    /// <summary>
    /// The desk as a run starts, before anything is known: no signal card, no changer, no next limit, the
    /// limit and the station unknown, the speed and the throttle at nought. The desk's own placeholder
    /// values are never seen.
    /// </summary>
    public void reset()
    {
        showSignal(false);
        show(AlertType.upcoming_trackchange, false);
        nextLimit(false, 0, 0);
        limitUnknown();
        number(AlertType.trainspeed, 0);
        var station = Readout(AlertType.next_station);
        if (station != null)
        {
            station.text = Unknown;
            station.color = gameUIyellow;
        }
        setText(stationName, "");
    }

    private static Text? stationName
    {
        get
        {
            var t = readouts?.stationName;
            return t != null && EngineObject.IsAlive(t) ? t : null;
        }
    }

    /// <summary>How hard the train brakes, 0 to 1, shown in per cent.</summary>
    public void brake(float share)
    {
        var t = readouts?.brakeShare;
        if (t == null || !EngineObject.IsAlive(t)) return;
        var s = Percent[Math.Clamp((int)(share * 100f + 1e-3f), 0, 100)];
        if (!ReferenceEquals(t.text, s)) t.text = s;
    }

    private static readonly string[] Percent = makePercent();

    private static string[] makePercent()
    {
        var a = new string[101];
        for (int i = 0; i <= 100; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return a;
    }

    /// <summary>The name of the station the run goes to next.</summary>
    public void nextStation(string name) => setText(stationName, name);

    /// <summary>Speed and limit read in miles per hour.</summary>
    public void useMph()
    {
        var ms = readouts;
        if (ms == null) return;
        setText(ms.alertUnit[(int)AlertType.speedlimit], "\tMPH");
        setText(ms.alertUnit[(int)AlertType.trainspeed], "\tMPH");
    }

    /// <summary>The speed readout red while over the limit, yellow again below it; any other colour is left alone.</summary>
    public void overspeed(bool over)
    {
        var t = Readout(AlertType.trainspeed);
        if (t == null) return;
        if (over && t.color == gameUIyellow) t.color = gameUIred;
        else if (!over && t.color == gameUIred) t.color = gameUIyellow;
    }

    // ---------------------------------------------------------------- the station

    /// <summary>No complete route to the station yet.</summary>
    public void stationUnknown()
    {
        var t = Readout(AlertType.next_station);
        if (t == null || t.text == NoRouteYet) return;
        t.text = NoRouteYet;
        t.color = Color.yellow;
    }

    /// <summary>The station readout green inside the stop window, yellow outside it.</summary>
    public void stationInWindow(bool inWindow)
    {
        var t = Readout(AlertType.next_station);
        if (t == null) return;
        // Yellow is either the desk's own or the engine's, which the no-route notice is written in.
        bool yellow = t.color == gameUIyellow || t.color == Color.yellow;
        if (inWindow && yellow) t.color = gameUIgreen;
        else if (!inWindow && t.color == gameUIgreen) t.color = gameUIyellow;
    }

    /// <summary>Blinks the station caption while <paramref name="approaching"/> holds, then leaves it shown.</summary>
    public IEnumerator<Wait> flashStationCaption(Func<bool> approaching)
    {
        while (approaching())
        {
            caption(AlertType.next_station, false);
            yield return Wait.Seconds(0.4f);
            caption(AlertType.next_station, true);
            yield return Wait.Seconds(0.4f);
            yield return Wait.NextFrame;
        }
        caption(AlertType.next_station, true);
    }

    /// <summary>Blinks the limit caption three times after a board is passed; in the route-watch view it only hides it.</summary>
    public IEnumerator<Wait> flashLimitCaption(bool routeWatch)
    {
        if (routeWatch)
        {
            caption(AlertType.speedlimit, false);
            yield return Wait.NextFrame;
            yield break;
        }
        for (int i = 0; i < 3; i++)
        {
            caption(AlertType.speedlimit, false);
            yield return Wait.Seconds(0.4f);
            caption(AlertType.speedlimit, true);
            yield return Wait.Seconds(0.4f);
        }
        yield return Wait.NextFrame;
    }

    private static void caption(AlertType slot, bool show)
    {
        var l = Label(slot);
        if (l != null && EngineObject.IsAlive(l)) l.gameObject.SetActive(show);
    }

    // ---------------------------------------------------------------- the signal

    /// <summary>Shows or hides the signal card (its readout, panel and lamp); true when that changed what is shown.</summary>
    public bool showSignal(bool active)
    {
        var readout = Readout(AlertType.upcoming_signal);
        if (readout == null) return false;
        // The card is the readout's holder (caption and unit with the value), its panel and its lamp.
        var parents = readouts?.text_parent;
        var h = parents != null ? parents[(int)AlertType.upcoming_signal] : null;
        var card = h != null && EngineObject.IsAlive(h) ? h : readout.gameObject;
        if (card.activeSelf == active && readout.gameObject.activeSelf == active) return false;
        card.SetActive(active);
        readout.gameObject.SetActive(active);
        var ms = readouts;
        if (ms != null)
        {
            if (ms.SignalDisplay != null) ms.SignalDisplay.SetActive(active);
            if (ms.SignalLight != null) ms.SignalLight.SetActive(active);
        }
        return true;
    }

    /// <summary>Moves the lamp to <paramref name="aspect"/>'s place on the panel and colours it.</summary>
    public void signalAspect(SignalState aspect)
    {
        var lamp = readouts?.SignalLight;
        if (lamp == null || !EngineObject.IsAlive(lamp)) return;
        switch (aspect)
        {
            case SignalState.Red:
                lamp.transform.localPosition = lampRed;
                lampColor(lamp, gameUIred);
                break;
            case SignalState.Yellow:
                lamp.transform.localPosition = lampYellow;
                lampColor(lamp, Color.yellow);
                break;
            default:
                lamp.transform.localPosition = lampGreen;
                lampColor(lamp, Color.green);
                break;
        }
    }

    private static void lampColor(GameObject lamp, Color c)
    {
        var g = lamp.GetComponent<Graphic>();
        if (g != null) { g.color = c; return; }
        var r = lamp.GetComponent<MeshRenderer>();
        if (r != null && r.material != null) r.material.color = c;
    }

    // ---------------------------------------------------------------- the view

    /// <summary>Puts back the camera view the player last chose (it must still be enabled).</summary>
    public static void restoreStoredView(CameraControls? cams)
    {
        if (cams == null) return;
        try { cams.CameraScripts(enabledView(cams, Prefs.GetInt("lastCameraAngle"))); }
        catch (Exception e) { FeatureManager.handleException("restoring the camera view: " + e); }
    }

    /// <summary>The view stored by the player if it is enabled; otherwise view 0, or the first enabled one.</summary>
    public static int enabledView(CameraControls? cams, int stored)
    {
        if (cams == null) return stored;
        var enabled = cams.isCameraEnabled;
        if (stored >= 0 && stored < enabled.Length && enabled[stored]) return stored;
        if (enabled.Length > 0 && enabled[0]) return 0;
        for (int i = 0; i < enabled.Length; i++) if (enabled[i]) return i;
        return 0;
    }

    // ---------------------------------------------------------------- numbers

    // Whole numbers as text without a new string per frame: readouts change every frame while driving. All of
    // them are made once, up front (about half a megabyte): filled on first use, every leg of a run would
    // still make a string for each distance it shows for the first time.
    private static readonly string[] digits = makeDigits(16384);

    private static string[] makeDigits(int count)
    {
        var a = new string[count];
        for (int i = 0; i < count; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    public static string Digits(int value) =>
        value >= 0 && value < digits.Length ? digits[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
