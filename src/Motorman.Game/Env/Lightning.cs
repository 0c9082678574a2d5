namespace Motorman.Env;

/// <summary>
/// Flashes the light on its own object: events of one or a few flashes with short pauses between them, and a
/// long pause between events. Each flash starts bright and fades over its length; one thunder clip plays per
/// flash where the main camera is, from a source of its own kept for every flash (a flash makes no garbage).
/// </summary>
public sealed class Lightning : Component
{
    public float MinLightningTimeDistance = 5f, MaxLightningTimeDistance = 25f;
    public float MinLightningFlashLength = 0.2f, MaxLightningFlashLength = 0.8f;
    public int MaxLightningFlashes = 2;
    public float MinFlashTimeDistance = 0.3f, MaxFlashTimeDistance = 0.6f;
    public float FlashStartIntensity = 1.5f;
    public List<AudioClip> LightningSounds = new();

    public float NextLightningTime;
    public int NextLightningFlashes;
    public float NextLightningLength;
    public float CurrentFlashLength;
    public float FlashCooldown;
    public float FlashIntensityStep;

    private Light? flash;
    private AudioSource? thunder;
    public const string ThunderName = "Thunder";

    protected override void Awake()
    {
        try
        {
            flash = GetComponent<Light>();
            if (flash != null) flash.enabled = false;
            ScheduleNextEvent();
        }
        catch (Exception e) { FeatureManager.handleException(e.ToString()); }
    }

    private void ScheduleNextEvent()
    {
        NextLightningTime = Time.time + Rng.Range(MinLightningTimeDistance, MaxLightningTimeDistance);
        NextLightningLength = Rng.Range(MinLightningFlashLength, MaxLightningFlashLength);
        NextLightningFlashes = Rng.RangeInclusive(1, Math.Max(1, MaxLightningFlashes));
    }

    protected override void Update()
    {
        try
        {
            var light = flash;
            if (light == null) return;
            float dt = Time.deltaTime;
            if (light.enabled)
            {
                CurrentFlashLength += dt;
                if (CurrentFlashLength >= NextLightningLength)
                {
                    CurrentFlashLength = 0f;
                    light.enabled = false;
                    NextLightningFlashes--;
                    if (NextLightningFlashes <= 0) ScheduleNextEvent();
                    else FlashCooldown = Rng.Range(MinFlashTimeDistance, MaxFlashTimeDistance);
                }
                else light.intensity -= FlashIntensityStep * dt;
            }
            else if (FlashCooldown > 0f)
            {
                FlashCooldown -= dt;
                if (FlashCooldown <= 0f) StartFlash(light);
            }
            else if (Time.time >= NextLightningTime) StartFlash(light);
        }
        catch (Exception e) { FeatureManager.handleException(e.ToString()); }
    }

    private void StartFlash(Light light)
    {
        FlashIntensityStep = FlashStartIntensity / NextLightningLength;
        light.intensity = FlashStartIntensity;
        light.enabled = true;
        if (LightningSounds.Count == 0) return;
        var clip = LightningSounds[Rng.Index(LightningSounds.Count)];
        var cam = Camera.main;
        var source = Thunder();
        source.transform.position = cam != null ? cam.transform.position : transform.position;
        // One-shots, so that a flash's thunder does not cut short the one before it.
        source.PlayOneShot(clip);
    }

    // Made with the first flash of a run and kept: a child, so that moving it to the camera leaves the light where it is.
    private AudioSource Thunder()
    {
        if (thunder != null && EngineObject.IsAlive(thunder)) return thunder;
        var go = new GameObject(ThunderName);
        go.transform.SetParent(transform, false);
        thunder = go.AddComponent<AudioSource>();
        thunder.playOnAwake = false;
        thunder.spatialBlend = 1f;
        return thunder;
    }
}
