using System.Numerics;

namespace Motorman.Engine;

/// <summary>
/// A small state player: integer parameters by name, one of which (<see cref="stateParameter"/>)
/// picks the clip by its index in <see cref="clips"/>. Time advances with the scaled frame time times
/// <see cref="speed"/> in Update, so it holds still while the object is inactive or the component is
/// disabled, and resumes where it was.
/// </summary>
public sealed class Animator : Component
{
    public const string DefaultParameter = "animint";

    /// <summary>Clip per value of <see cref="stateParameter"/>; out-of-range values keep the current clip.</summary>
    public List<AnimatorClip> clips = new() { new AnimatorClip("idle", 2f, true, 1f), new AnimatorClip("walk", 1f, true, 4f) };
    public string stateParameter = DefaultParameter;
    public float speed = 1f;
    /// <summary>When set, tilted about its local Z by the clip's sway (a cheap stand-in for posing a figure).</summary>
    public Transform? poseTarget;

    [NonSerialized] private Dictionary<string, int>? ints;
    [NonSerialized] private int stateIndex;
    [NonSerialized] private float stateTime;
    [NonSerialized] private bool stopped;
    [NonSerialized] private bool poseBaseKnown;
    [NonSerialized] private Quaternion poseBase;

    /// <summary>Raised after each step with the new pose time, for code that poses more than a sway.</summary>
    public event Action<Animator>? Posed;

    public AnimatorClip? currentClip => (uint)stateIndex < (uint)clips.Count ? clips[stateIndex] : null;
    public string currentStateName => currentClip?.name ?? "";
    public bool IsInState(string stateName) => currentStateName == stateName;
    /// <summary>Seconds into the current clip (wrapped for loops).</summary>
    public float currentTime => stateTime;
    /// <summary>Fraction of the current pass in [0, 1): loops wrap, others stop at 1.</summary>
    public float normalizedTime
    {
        get
        {
            var c = currentClip;
            if (c == null || c.length <= 0f) return 0f;
            return Math.Min(stateTime / c.length, c.loop ? 0.999999f : 1f);
        }
    }
    public bool isStopped => stopped;

    public void SetInteger(string parameter, int value)
    {
        ints ??= new Dictionary<string, int>(StringComparer.Ordinal);
        ints.TryGetValue(parameter, out int old);
        bool existed = ints.ContainsKey(parameter);
        ints[parameter] = value;
        if (parameter == stateParameter && (!existed || old != value || stopped)) Enter(value);
    }

    public int GetInteger(string parameter) => ints != null && ints.TryGetValue(parameter, out int v) ? v : 0;

    /// <summary>Switches to the clip named <paramref name="stateName"/> from its start.</summary>
    public void Play(string stateName)
    {
        for (int i = 0; i < clips.Count; i++)
        {
            if (clips[i].name != stateName) continue;
            ints ??= new Dictionary<string, int>(StringComparer.Ordinal);
            ints[stateParameter] = i;
            stateTime = 0f;
            Enter(i);
            return;
        }
        Log.Warning($"animator on '{name}' has no state '{stateName}'");
    }

    /// <summary>Freezes the pose where it is until a new state is picked.</summary>
    public void Stop() => stopped = true;

    private void Enter(int index)
    {
        if ((uint)index >= (uint)clips.Count) return;
        if (index != stateIndex || stopped) stateTime = 0f;
        stateIndex = index;
        stopped = false;
    }

    protected internal override void Update() => Step(Time.deltaTime);

    /// <summary>Advances the current clip by <paramref name="deltaTime"/> seconds of game time.</summary>
    internal void Step(float deltaTime)
    {
        var c = currentClip;
        if (c == null || stopped) return;
        if (c.length > 0f)
        {
            stateTime += deltaTime * speed;
            if (c.loop)
            {
                if (stateTime >= c.length || stateTime < 0f) stateTime -= c.length * MathF.Floor(stateTime / c.length);
            }
            else stateTime = Math.Clamp(stateTime, 0f, c.length);
        }
        if (poseTarget != null) Sway(c);
        Posed?.Invoke(this);
    }

    private void Sway(AnimatorClip c)
    {
        if (!poseBaseKnown) { poseBase = poseTarget!.localRotation; poseBaseKnown = true; }
        float angle = c.swayDegrees * MathF.Sin(normalizedTime * 2f * MathF.PI) * (MathF.PI / 180f);
        poseTarget!.localRotation = poseBase * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }
}
