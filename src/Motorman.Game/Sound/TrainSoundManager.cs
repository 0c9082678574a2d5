namespace Motorman.Sound;

/// <summary>The engine sound of a train, fed every frame with its speed (km/h ÷ 200), throttle and brake.</summary>
public sealed partial class TrainSoundManager : Component
{
    public float speed, throttle, braking;
}
