namespace Motorman.Env;

/// <summary>
/// The first run's frame-rate check: samples the frame rate in half-second windows for ten seconds, then
/// stores the graphics level it calls for (High above 40 frames a second, Low below 20, Medium between)
/// and tells the player. It lives on "Checkframerate" and takes that object away four seconds later.
/// </summary>
public sealed class CheckFrameRate : Component
{
    public const string ObjectName = "Checkframerate";
    public const string MarkKey = "checkFrame";
    public const string LevelKey = "graphics";
    public const float DecisionDelay = 10f, RemoveDelay = 4f;

    public int m_frameCounter;
    public float m_timeCounter;
    public float m_refreshTime = 0.5f;
    public float m_lastFramerate;
    public float m_Average = 30f;
    public int average_count = 1;
    /// <summary>The level stored by the decision, -1 until then.</summary>
    public int decidedLevel = -1;

    /// <summary>
    /// Makes the check on the first run only: when the store has no "checkFrame" yet, the object with its
    /// check is made, handed to the input controller and the mark stored. Gives the check made, or null.
    /// </summary>
    public static CheckFrameRate? CreateOnce()
    {
        if (Prefs.HasKey(MarkKey)) return null;
        var check = new GameObject(ObjectName).AddComponent<CheckFrameRate>();
        var input = Game.inputController;
        if (input != null) input.checkframerate = check;
        Prefs.SetInt(MarkKey, 1);
        return check;
    }

    protected override void Start() => StartTask(Decide());

    protected override void Update()
    {
        // Real time, not game time: a pause stops game time while frames go on being drawn, and those
        // frames must not count as an infinitely fast machine.
        Sample(Time.unscaledDeltaTime, Rng.RangeInclusive(0, 99));
    }

    /// <summary>One frame of sampling; <paramref name="draw"/> (0 to 99) decides whether a finished window counts.</summary>
    public void Sample(float frameTime, int draw)
    {
        if (m_timeCounter < m_refreshTime)
        {
            m_timeCounter += frameTime;
            m_frameCounter++;
            return;
        }
        m_lastFramerate = m_frameCounter / m_timeCounter;
        m_frameCounter = 0;
        m_timeCounter = 0f;
        // About one window in five is left out of the average.
        if (draw > 20)
        {
            m_Average = (m_lastFramerate + m_Average * average_count) / (average_count + 1);
            average_count++;
        }
    }

    /// <summary>The level an average frame rate calls for: 2 above 40, 0 below 20, else 1.</summary>
    public static int LevelFor(float average) => average > 40f ? 2 : average < 20f ? 0 : 1;

    public static string MessageFor(int level) => level switch
    {
        2 => "Graphics set to High",
        0 => "Graphics set to Low",
        _ => "Graphics set to Medium",
    };

    private IEnumerable<Wait> Decide()
    {
        yield return Wait.Seconds(DecisionDelay);
        int level = LevelFor(m_Average);
        decidedLevel = level;
        Prefs.SetInt(LevelKey, level);
        Log.Info("CheckFrameRate: average " + m_Average.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " frames a second, graphics level " + level);
        FeatureManager.showToast(MessageFor(level));
        yield return Wait.Seconds(RemoveDelay);
        Destroy(gameObject);
    }
}
