namespace Motorman.Sound;

/// <summary>
/// The sound of one train: its engine, brake and horn, the rolling noise of its coaches (through one
/// <see cref="CompartmentSoundManager"/> per coach, only the two nearest the camera heard) and, for the
/// player's train, the clatter of the wheels over a changer's joints. The driver feeds it every frame with
/// its speed (km/h ÷ 200), accelerator and brake.
/// </summary>
/// <remarks>
/// It lives on the template "trainsoundmanager" instantiated under the engine's front point. Looping sources
/// are never told to play: they start when their object is activated (and again after every reactivation);
/// only the horn, the clatter and the track-change noise are started by code. Nothing here draws on the
/// run's random source, so a run sounds without changing what happens in it.
/// </remarks>
public sealed partial class TrainSoundManager : Component
{
    public const string TemplateName = "trainsoundmanager";
    /// <summary>The engine's traction object, whose child <see cref="EngineSoundInfo.ObjectName"/> holds its sound.</summary>
    public const string EnginePowerObject = "EnginePower(Clone)";
    /// <summary>The name of the player's engine point: only that train clatters over joints.</summary>
    public const string PlayerObject = "player";
    public const float HornMaxDistance = 100f;
    /// <summary>Below this follower speed the clatter and the track change noise fall silent at once.</summary>
    public const float StandingSpeed = 2f;
    public const float NearestFirstWait = 0.2f, NearestPeriod = 0.3f;
    private const int MaxCoaches = 64;

    public enum TrackChangeSoundState
    {
        out_of_range = 0,
        in_range = 1,
        next_track_change = 2,
        in_track_change_1 = 3,
        in_track_change_2 = 4,
    }

    /// <summary>Normalised speed: km/h ÷ 200.</summary>
    public float speed;
    /// <summary>Accelerator position 0 to 1 (0 for computer trains).</summary>
    public float throttle;
    /// <summary>Brake position 0 to 1 (0 for computer trains).</summary>
    public float braking;
    /// <summary>While set, the engine, brake and coach sounds are left as they are.</summary>
    public bool isMute;

    public AudioSource? engine, hornSound;
    public AudioSource? brake_sound;
    public AudioSource? trackChange_Sound;
    /// <summary>Wheel-over-joint clatter for three speed bands.</summary>
    public AudioSource?[] trackinteraction_EngineSound = new AudioSource?[3];
    public EngineSoundInfo? engineSoundInfo;
    public TrainController? trainController;
    /// <summary>The train's coach points, from the first behind the engine to the last.</summary>
    public List<CompartmentController> compartments = new();
    public float[] distance = Array.Empty<float>();
    public float[] duplicateDistacne = Array.Empty<float>();
    public float min1, min2;
    public int nth_Compartment;
    /// <summary>The engine's front point; its name "player" marks the player's train.</summary>
    public GameObject? PlayerDistance;
    public float distancetoconnecting;
    public int index;
    public int difference;
    public float traininitialDistance;
    public float maximumDistance;
    public TrackChangeSoundState trackchangesoundstate;
    public bool trainDistancecheck = true;

    /// <summary>The coach sound objects, one per entry of <see cref="compartments"/>.</summary>
    [NonSerialized] public readonly List<CompartmentSoundManager> compartmentSounds = new();
    [NonSerialized] private bool setUp;
    [NonSerialized] private bool isPlayerTrain;
    [NonSerialized] private TaskHandle? nearestTask;
    [NonSerialized] private Action? onHornClick;
    [NonSerialized] private int measureFrames;
    [NonSerialized] private ConnectingTrack? measuredChanger;

    public bool isPlayer => isPlayerTrain;

    protected override void Start()
    {
        try { SetUp(); }
        catch (Exception e) { FeatureManager.handleException("setting up the train sound: " + e); }
        startTasks();
    }

    protected override void OnEnable()
    {
        // Back on after a computer train's sound was switched off: its tasks ended with it.
        if (setUp) startTasks();
    }

    protected override void OnDisable()
    {
        // The coach sounds hang under the coaches, not under this object: they go quiet with it.
        for (int i = 0; i < compartmentSounds.Count; i++)
        {
            var c = compartmentSounds[i];
            if (c == null || !EngineObject.IsAlive(c)) continue;
            c.silencing = false;
            c.IsMute = true;
            if (c.gameObject.activeSelf) c.gameObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (onHornClick != null) InputController.hornSounded -= onHornClick;
        onHornClick = null;
    }

    private void startTasks()
    {
        if (!setUp || !isActiveAndEnabled) return;
        if (nearestTask == null || !nearestTask.isRunning) nearestTask = RestartTask(nearestTask, NearestCoaches());
    }

    /// <summary>Finds the engine, its sound and its coaches, and gives every coach its sound object.</summary>
    public void SetUp()
    {
        if (setUp) return;
        setUp = true;
        var parent = transform.parent;
        PlayerDistance = parent != null ? parent.gameObject : null;
        trainController = PlayerDistance != null ? PlayerDistance.GetComponent<TrainController>() : null;
        isPlayerTrain = PlayerDistance != null && PlayerDistance.name == PlayerObject;
        engineSoundInfo = findEngineSound(parent);

        collectCoaches();
        makeCoachSounds();
        distance = new float[compartments.Count];
        duplicateDistacne = new float[compartments.Count];

        var info = engineSoundInfo;
        if (info != null)
        {
            info.transform.SetParent(transform, false);
            info.transform.localPosition = Vector3.Zero;
            engine = info.engineClip;
            hornSound = info.hornClip;
            if (hornSound != null)
            {
                hornSound.volume = 1f;
                hornSound.rolloffMode = AudioRolloffMode.Linear;
                hornSound.maxDistance = HornMaxDistance;
                hornSound.loop = false;
            }
            // Authored switched off, so that a far train's engine is not heard before its sound is on.
            if (!info.gameObject.activeSelf) info.gameObject.SetActive(true);
        }
        else Log.Warning("TrainSoundManager: " + (PlayerDistance != null ? PlayerDistance.name : name) + " has no engine sound; the train runs without one");

        if (isPlayerTrain)
        {
            onHornClick ??= hornClicked;
            InputController.hornSounded -= onHornClick;
            InputController.hornSounded += onHornClick;
        }
    }

    private static EngineSoundInfo? findEngineSound(Transform? parent)
    {
        if (parent == null) return null;
        var power = parent.Find(EnginePowerObject);
        var holder = power != null ? power.Find(EngineSoundInfo.ObjectName) : null;
        if (holder != null) return holder.GetComponent<EngineSoundInfo>();
        // A traction object named otherwise (a test's, a bundle's): its sound holder is still a child of one of the engine's children.
        for (int i = 0; i < parent.childCount; i++)
        {
            var h = parent.GetChild(i).Find(EngineSoundInfo.ObjectName);
            var info = h != null ? h.GetComponent<EngineSoundInfo>() : null;
            if (info != null) return info;
        }
        return null;
    }

    private void collectCoaches()
    {
        compartments.Clear();
        var tc = trainController;
        if (tc == null) return;
        var next = tc.connected_items[1];
        for (int guard = 0; next != null && guard < MaxCoaches; guard++)
        {
            var coach = next.GetComponent<CompartmentController>();
            if (coach == null || compartments.Contains(coach)) break;
            compartments.Add(coach);
            next = coach.connected_items[1];
        }
    }

    private void makeCoachSounds()
    {
        compartmentSounds.Clear();
        nth_Compartment = compartments.Count - 1;
        if (compartments.Count == 0) return;
        var template = Templates.IsRegistered(CompartmentSoundManager.TemplateName) ? Templates.Load(CompartmentSoundManager.TemplateName) : null;
        if (template == null)
        {
            Log.Warning("TrainSoundManager: no \"" + CompartmentSoundManager.TemplateName + "\" template; the coaches roll silently");
            return;
        }
        for (int i = 0; i < compartments.Count; i++)
        {
            var coach = compartments[i];
            var go = EngineObject.Instantiate(template, coach.transform);
            go.transform.localPosition = Vector3.Zero;
            go.transform.localRotation = Quaternion.Identity;
            var cs = go.GetComponent<CompartmentSoundManager>();
            if (cs == null) { EngineObject.Destroy(go); continue; }
            cs.trainSoundManager = this;
            if (i == nth_Compartment)
            {
                for (int k = 0; k < cs.TrackInteractionCompSound.Length; k++)
                    if (cs.TrackInteractionCompSound[k] != null) cs.TrackInteractionCompSound[k]!.enabled = true;
                if (cs.trackChange_CompartmentSound != null) cs.trackChange_CompartmentSound.enabled = true;
            }
            compartmentSounds.Add(cs);
        }
    }

    protected override void Update()
    {
        try
        {
            if (!setUp) return;
            if (!isMute) engineAndBrake();
            if (anyFading()) fade();
            if (isPlayerTrain) jointClatter();
        }
        catch (Exception e)
        {
            FeatureManager.handleException(e.ToString());
        }
    }

    // ------------------------------------------------------------------ engine, brake and fading

    /// <summary>The engine's loop volume at accelerator <paramref name="throttle"/>.</summary>
    public static float EngineVolume(EngineSoundInfo info, float throttle) => info.min_volume + throttle * info.volume_factor / 3f;

    /// <summary>The engine's loop pitch at accelerator <paramref name="throttle"/>.</summary>
    public static float EnginePitch(EngineSoundInfo info, float throttle) => info.min_pitch + throttle * info.pitch_factor * 0.05f;

    /// <summary>The brakes' volume: brake ÷ 40 while moving (normalised speed above 0.01), else silent.</summary>
    public static float BrakeVolume(float braking, float speed) => speed > 0.01f ? braking / 40f : 0f;

    private void engineAndBrake()
    {
        var info = engineSoundInfo;
        var e = engine;
        if (info != null && e != null)
        {
            e.volume = EngineVolume(info, throttle);
            e.pitch = EnginePitch(info, throttle);
        }
        var b = brake_sound;
        if (b != null) b.volume = BrakeVolume(braking, speed);
    }

    private bool anyFading()
    {
        for (int i = 0; i < trackinteraction_EngineSound.Length; i++)
        {
            var s = trackinteraction_EngineSound[i];
            if (s != null && s.volume > 0f) return true;
        }
        return trackChange_Sound != null && trackChange_Sound.volume > 0f;
    }

    /// <summary>Per frame: the clatter and the track change noise die away (at once when the train stands).</summary>
    private void fade()
    {
        float v = trainController != null ? MathF.Abs(trainController.current_speed) : 0f;
        bool standing = v < StandingSpeed;
        var c = trackinteraction_EngineSound;
        lower(c.Length > 0 ? c[0] : null, 0.01f, standing);
        lower(c.Length > 1 ? c[1] : null, 0.03f, standing);
        lower(c.Length > 2 ? c[2] : null, 0.06f, standing);
        lower(trackChange_Sound, 0.01f, standing);
    }

    private static void lower(AudioSource? s, float step, bool toSilence)
    {
        if (s == null || s.volume == 0f) return;
        s.volume = toSilence ? 0f : MathF.Max(0f, s.volume - step);
    }

    // ------------------------------------------------------------------ horn

    /// <summary>Sounds the horn unless it is already sounding.</summary>
    public void soundHorn()
    {
        var h = hornSound;
        if (h == null || h.isPlaying) return;
        h.Play();
    }

    public void stopHorn() => hornSound?.Stop();

    /// <summary>The horn of a computer train and of a click on the horn button: sounded at once if this sound is on.</summary>
    public void AIsoundHorn()
    {
        if (!isActiveAndEnabled) return;
        soundHorn();
    }

    // A click of the horn button ends a press that the button itself already sounded (and stopped on release):
    // only a click without such a press (a click made by code) sounds the horn here.
    private void hornClicked()
    {
        var input = Game.inputController;
        var button = input != null && EngineObject.IsAlive(input) && input.horn_btn != null ? input.horn_btn.GetComponent<HornButton>() : null;
        if (button != null && button.takePress()) return;
        AIsoundHorn();
    }

    // ------------------------------------------------------------------ the two coaches nearest the camera

    // The nearest-coach task, one per train for its whole life: restarted after every reactivation without
    // making a new one (computer trains' sounds go on and off all the time).
    [NonSerialized] private NearestLoop? nearestLoop;

    private IEnumerator<Wait> NearestCoaches()
    {
        nearestLoop ??= new NearestLoop(this);
        nearestLoop.Reset();
        return nearestLoop;
    }

    /// <summary>Waits 0.2 seconds, then chooses the nearest coaches every 0.3 seconds, for ever.</summary>
    private sealed class NearestLoop : IEnumerator<Wait>
    {
        private readonly TrainSoundManager owner;
        private bool started;
        public NearestLoop(TrainSoundManager owner) { this.owner = owner; }
        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (!started)
            {
                started = true;
                Current = Wait.Seconds(NearestFirstWait);
                return true;
            }
            try { owner.chooseNearest(); }
            catch (Exception e) { FeatureManager.handleException(e.ToString()); }
            Current = Wait.Seconds(NearestPeriod);
            return true;
        }

        public void Reset() => started = false;
        public void Dispose() { }
    }

    /// <summary>Wakes the sound of the one or two coaches nearest the main camera and silences the others.</summary>
    public void chooseNearest()
    {
        int n = Math.Min(compartments.Count, compartmentSounds.Count);
        if (n == 0) return;
        var cam = mainCamera();
        if (cam == null) return;
        if (distance.Length != n) { distance = new float[n]; duplicateDistacne = new float[n]; }
        var at = cam.transform.position;
        for (int i = 0; i < n; i++)
        {
            var c = compartments[i];
            distance[i] = c != null && EngineObject.IsAlive(c) ? Vector3.Distance(at, c.transform.position) : float.PositiveInfinity;
        }
        Array.Copy(distance, duplicateDistacne, n);
        Array.Sort(duplicateDistacne, 0, n);
        min1 = duplicateDistacne[0];
        min2 = n > 1 ? duplicateDistacne[1] : duplicateDistacne[0];

        // The coaches at those two distances, by place in the train; with one coach that one.
        int first = -1, second = -1;
        for (int i = 0; i < n; i++)
        {
            if (first < 0 && distance[i] == min1) { first = i; continue; }
            if (second < 0 && distance[i] == min2) second = i;
        }
        for (int i = 0; i < n; i++)
        {
            var cs = compartmentSounds[i];
            if (cs == null || !EngineObject.IsAlive(cs)) continue;
            if (i == first || i == second) cs.wake();
            else cs.silence(this);
        }
    }

    private static Camera? mainCamera()
    {
        var input = Game.inputController;
        var cams = input != null && EngineObject.IsAlive(input) ? input.cameracontrols : null;
        var cam = cams != null && EngineObject.IsAlive(cams) ? cams.mainCamera : null;
        if (cam != null && EngineObject.IsAlive(cam)) return cam;
        return Camera.main;
    }

    // ------------------------------------------------------------------ helpers

    public static float getPercent(float value, float min, float max) => (value - min) / (max - min);

    public static float getValue(float percent, float min, float max) => (max - min) * percent + min;
}
