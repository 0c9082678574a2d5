namespace Motorman.Passengers;

/// <summary>
/// A station's ambience: the murmur of the people waiting on its platforms, and the announcement over its
/// speakers, made again five seconds after the last one has ended. At night and on the early-morning run the
/// platforms are empty and the station is silent.
/// </summary>
public sealed class AmbientStationSound : Component
{
    public const string ObjectName = "StationSound";
    /// <summary>Seconds of quiet before each announcement, and how often a playing one is looked at.</summary>
    public const float AnnouncementPause = 5f, AnnouncementCheck = 1f;
    public const int Announcement = 0, BackgroundNoise = 1;

    /// <summary>[0] the announcement (played once each time), [1] the background noise (a loop).</summary>
    public AudioSource?[] anouncement = new AudioSource?[2];

    /// <summary>Announcements started so far: what a recording of the run lists.</summary>
    [NonSerialized] public int announcementCount;
    [NonSerialized] private bool started, quiet;
    [NonSerialized] private TaskHandle? loop;

    [NonSerialized] private Func<bool>? pauseOver;
    [NonSerialized] private double pauseEnds;

    protected override void Start()
    {
        try
        {
            var data = Game.gameData;
            SetUp(data != null && EngineObject.IsAlive(data) ? data.time : TimeOfDay.None, runExperience());
        }
        catch (Exception e)
        {
            FeatureManager.handleException(e.ToString());
        }
    }

    // The run's experience as far as it is known yet: a career run's is read a few frames into its start-up,
    // after the stations have set themselves up, and the run record carries it from the menu.
    private static ExperiencesType runExperience()
    {
        if (Game.experience_type != ExperiencesType.None) return Game.experience_type;
        var data = Game.gameData;
        return data != null && EngineObject.IsAlive(data) ? data.Experience_Type : ExperiencesType.None;
    }

    /// <summary>Starts the ambience of a run at <paramref name="time"/> in <paramref name="experience"/>.</summary>
    public void SetUp(TimeOfDay time, ExperiencesType experience)
    {
        started = true;
        quiet = time == TimeOfDay.Night || experience == ExperiencesType.Early_Morning;
        var noise = source(BackgroundNoise);
        if (quiet)
        {
            noise?.Stop();
            return;
        }
        play();
    }

    // Deactivation stops the sources and ends the loop: a station switched on again picks up where a fresh
    // one would, its murmur at once and its first announcement five seconds on. Its sources come on after it
    // does, so the murmur is started from the loop's first step.
    protected override void OnEnable()
    {
        if (started && !quiet) loop = RestartTask(loop, announce(startNoise: true));
    }

    private void play()
    {
        playNoise();
        loop = RestartTask(loop, announce(startNoise: false));
    }

    private void playNoise()
    {
        var noise = source(BackgroundNoise);
        if (noise == null) return;
        noise.loop = true;
        if (!noise.isPlaying) noise.Play();
    }

    private IEnumerator<Wait> announce(bool startNoise)
    {
        if (startNoise)
        {
            yield return Wait.NextFrame;
            playNoise();
        }
        pauseOver ??= () => Time.timeAsDouble >= pauseEnds || runExperience() == ExperiencesType.Early_Morning;
        while (true)
        {
            // The pause is also watched for the early-morning run being made known, which empties the platforms.
            pauseEnds = Time.timeAsDouble + AnnouncementPause;
            yield return Wait.Until(pauseOver);
            if (runExperience() == ExperiencesType.Early_Morning)
            {
                quiet = true;
                source(BackgroundNoise)?.Stop();
                yield break;
            }
            var a = source(Announcement);
            if (a == null) yield break;
            a.loop = false;
            a.Play();
            announcementCount++;
            while (a.isPlaying) yield return Wait.Seconds(AnnouncementCheck);
        }
    }

    private AudioSource? source(int i)
    {
        if (anouncement == null || (uint)i >= (uint)anouncement.Length) return null;
        var s = anouncement[i];
        return s != null && EngineObject.IsAlive(s) ? s : null;
    }
}
