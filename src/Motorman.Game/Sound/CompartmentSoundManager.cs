namespace Motorman.Sound;

/// <summary>
/// The sound of one coach: the rolling noise of the track in speed bands and its brakes. One per coach point,
/// made by the train's sound; only the coaches nearest the camera are unmuted and active.
/// </summary>
/// <remarks>
/// Speeds are normalised (km/h ÷ 200). A band sounds while the speed is strictly inside (<see cref="min"/>,
/// <see cref="max"/>): its pitch runs from <see cref="min_pitch"/> to <see cref="max_pitch"/> across the band
/// and its volume is (1 − |p/3 − 0.1|) × <see cref="volume_map"/>; outside it, it fades out over six seconds.
/// Every loop here starts by itself when its object is activated.
/// </remarks>
public sealed class CompartmentSoundManager : Component
{
    public const string TemplateName = "CompartmentSoundManager";
    /// <summary>The scene object holding the camera switcher, looked up when the desk does not name it.</summary>
    public const string CameraControlsObject = "CameraControls";
    /// <summary>The camera views (seen from inside a coach) in which every band in range plays at half volume, pitch unchanged.</summary>
    public const int InsideViewA = 7, InsideViewB = 8;
    public const float InsideVolume = 0.5f;
    /// <summary>How long an out-of-band rolling noise takes to fall from full to silence, seconds.</summary>
    public const float BandFadeSeconds = 6f;
    /// <summary>What each of the two special sources loses a frame.</summary>
    public const float SpecialFade = 0.08f;

    public TrainSoundManager? trainSoundManager;
    /// <summary>Rolling noise, one source per band (at most six).</summary>
    public AudioSource?[] TrackSounds = new AudioSource?[6];
    /// <summary>Joint clatter of the last coach, enabled on that coach only.</summary>
    public AudioSource?[] TrackInteractionCompSound = new AudioSource?[3];
    public AudioSource? CompartmentBrakeSound;
    public float TrainSpeed;
    public float CompartmentBraking;
    /// <summary>Two further sources that are only ever faded out.</summary>
    public AudioSource?[] special_Sound = new AudioSource?[2];
    public AudioSource? trackChange_CompartmentSound;

    public float[] min = { 0.01f, 0.01f, 0.2f, 0.35f, 0.6f, 0.6f };
    public float[] max = { 0.3f, 0.15f, 0.4f, 0.8f, 0.9f, 1.0f };
    public float[] min_pitch = { 0.38f, 0.6f, 0.8f, 0.9f, 0.6f, 0.8f };
    public float[] max_pitch = { 1.45f, 1.2f, 1.15f, 1.38f, 1.4f, 1.1f };
    public float[] volume_map = { 0.8f, 0.6f, 1.0f, 1.0f, 1.0f, 1.0f };

    public CameraControls? camControl;
    public bool IsMute;

    // The brake source the train's sound last handed over.
    [NonSerialized] private AudioSource? trainBrake;
    // Set when a silencing is pending, so that the train starts one at a time per coach.
    [NonSerialized] internal bool silencing;
    [NonSerialized] private Action? deactivateCall;

    protected override void Awake() => findCameraControls();

    private void findCameraControls()
    {
        if (camControl != null && EngineObject.IsAlive(camControl)) return;
        var input = Game.inputController;
        var cams = input != null && EngineObject.IsAlive(input) ? input.cameracontrols : null;
        if (cams == null || !EngineObject.IsAlive(cams))
        {
            var go = GameObject.Find(CameraControlsObject);
            cams = go != null ? go.GetComponent<CameraControls>() : null;
        }
        camControl = cams;
    }

    protected override void Update()
    {
        try
        {
            var train = trainSoundManager;
            if (!IsMute && train != null && EngineObject.IsAlive(train) && !train.isMute && train.isActiveAndEnabled)
                follow(train, Time.deltaTime);
            // Muted or not, the special sources only ever fade.
            for (int i = 0; i < special_Sound.Length; i++)
            {
                var s = special_Sound[i];
                if (s != null && s.volume > 0f) s.volume = MathF.Max(0f, s.volume - SpecialFade);
            }
        }
        catch (Exception e)
        {
            FeatureManager.handleException(e.ToString());
        }
    }

    /// <summary>One frame of the rolling noise and the brake, from the train's inputs.</summary>
    internal void follow(TrainSoundManager train, float dt)
    {
        TrainSpeed = train.speed;
        CompartmentBraking = train.braking;
        trainBrake = train.brake_sound;
        if (camControl == null) findCameraControls();
        int view = camControl != null && EngineObject.IsAlive(camControl) ? camControl.CamCount : -1;
        bool inside = view == InsideViewA || view == InsideViewB;

        int bands = Math.Min(TrackSounds.Length, Math.Min(min.Length, Math.Min(max.Length,
            Math.Min(min_pitch.Length, Math.Min(max_pitch.Length, volume_map.Length)))));
        for (int i = 0; i < bands; i++)
        {
            var s = TrackSounds[i];
            if (s == null) continue;
            float lo = min[i], hi = max[i];
            if (!(TrainSpeed > lo && TrainSpeed < hi))
            {
                if (s.volume > 0f) s.volume = MathF.Max(0f, s.volume - dt / BandFadeSeconds);
                continue;
            }
            if (inside)
            {
                s.volume = InsideVolume;
                continue;
            }
            float p = TrainSoundManager.getPercent(TrainSpeed, lo, hi);
            s.pitch = TrainSoundManager.getValue(p, min_pitch[i], max_pitch[i]);
            s.volume = BandVolume(p, volume_map[i]);
        }

        var brake = CompartmentBrakeSound;
        if (brake != null) brake.volume = TrainSoundManager.BrakeVolume(CompartmentBraking, TrainSpeed);
    }

    /// <summary>The volume of a band at fraction <paramref name="p"/> of its speed range.</summary>
    public static float BandVolume(float p, float map) => (1f - MathF.Abs(p / 3f - 0.1f)) * map;

    /// <summary>The brake source of the train sound this coach last followed.</summary>
    public AudioSource? trainBrakeSound => trainBrake;

    /// <summary>Activated and heard: one of the train's two coaches nearest the camera.</summary>
    internal void wake()
    {
        silencing = false;
        IsMute = false;
        if (!gameObject.activeSelf) gameObject.SetActive(true);
    }

    /// <summary>Muted at once and, a second later, switched off unless it has been woken since.</summary>
    internal void silence(Component owner)
    {
        IsMute = true;
        if (silencing || !gameObject.activeSelf) return;
        silencing = true;
        owner.RunAfter(1f, deactivateCall ??= deactivateIfMuted);
    }

    private void deactivateIfMuted()
    {
        if (!silencing) return;
        silencing = false;
        if (IsMute && EngineObject.IsAlive(this) && gameObject.activeSelf) gameObject.SetActive(false);
    }
}
