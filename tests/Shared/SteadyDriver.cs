using Motorman.Engine;
using Motorman.Motion;
using Motorman.Track;

namespace Motorman.TestSupport;

/// <summary>
/// Moves a train at a set follower speed every frame, as a driver would who looks at nothing: no
/// signal, route or platform slows it. Shared by the test projects (linked into each).
/// </summary>
internal sealed class SteadyDriver : Component
{
    public TrainController? train;
    public float speed;

    protected override void Update()
    {
        var t = train;
        if (t == null) return;
        t.current_speed = t.direction == Direction.forward ? speed : -speed;
        t.MyUpdate(true);
    }
}
