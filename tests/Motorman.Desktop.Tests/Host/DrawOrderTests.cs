using System.Numerics;
using Motorman.Engine;

namespace Motorman.Desktop.Tests.Host;

/// <summary>
/// Opaque renderers go nearest first so that the depth test spares what lies behind them its shading; "nearest" is
/// the nearest point of each box, which for boxes inside boxes or long boxes beside the camera differs from the
/// nearest centre.
/// </summary>
public sealed class DrawOrderTests
{
    private static Bounds Box(float x0, float y0, float z0, float x1, float y1, float z1)
        => new(new Vector3(x0 + x1, y0 + y1, z0 + z1) * 0.5f, new Vector3(x1 - x0, y1 - y0, z1 - z0));

    private static float Order(Vector3 cam, Bounds b) => SceneRenderer.NearOrder(cam, b, Vector3.Distance(cam, b.center));

    // what, camera, the box to draw first, the box to draw second, whether their centres alone say the opposite
    public static TheoryData<string, Vector3, Bounds, Bounds, bool> FirstBeforeSecond => new()
    {
        // A coach seen from the platform at window height: the shell, underframe to roof, round the saloon inside
        // it, whose centre is the nearer.
        { "shell before saloon", new Vector3(6f, 2.4f, 0f), Box(-1.5f, 0.3f, -10f, 1.5f, 4f, 10f), Box(-1.4f, 1.2f, -9.5f, 1.4f, 3.3f, 9.5f), true },
        // From above (the orbit view) as well.
        { "shell before saloon, from above", new Vector3(-7f, 9f, -15f), Box(-1.5f, 0.3f, -10f, 1.5f, 4f, 10f), Box(-1.4f, 1.2f, -9.5f, 1.4f, 3.3f, 9.5f), true },
        // Inside the cab, inside the car too: anything round the camera before what is outside it, the smaller first.
        { "cab before the car round it", new Vector3(0f, 2.6f, -9f), Box(-1.4f, 1.2f, -10f, 1.4f, 3.3f, -7.4f), Box(-1.5f, 0.3f, -10.5f, 1.5f, 4f, 10.5f), false },
        { "the car round the camera before the platform's building outside", new Vector3(0f, 2.6f, -9f), Box(-1.5f, 0.3f, -10.5f, 1.5f, 4f, 10.5f), Box(4f, 0f, -12f, 10f, 6f, -4f), true },
        // The scenery's cell round the camera holds buildings all over it: the coach beside the camera goes first.
        { "coach before the cell round it", new Vector3(0f, 2.5f, 0f), Box(-5.5f, 0.3f, -10f, -2.5f, 4f, 10f), Box(-100f, -2f, -100f, 100f, 30f, 100f), false },
    };

    [Theory]
    [MemberData(nameof(FirstBeforeSecond))]
    public void The_nearer_surface_goes_first(string what, Vector3 cam, Bounds first, Bounds second, bool centresDisagree)
    {
        Assert.True(Order(cam, first) < Order(cam, second), what);
        if (centresDisagree) Assert.True(Vector3.Distance(cam, first.center) > Vector3.Distance(cam, second.center), what + ": the centres agree");
    }

    [Fact]
    public void Separate_boxes_keep_their_distance_order()
    {
        var cam = new Vector3(0f, 2f, 0f);
        var near = Box(4f, 0f, -1f, 6f, 2f, 1f);
        var far = Box(40f, 0f, -1f, 42f, 2f, 1f);
        Assert.Equal(4f, Order(cam, near), 3);
        Assert.True(Order(cam, near) < Order(cam, far));
    }
}
