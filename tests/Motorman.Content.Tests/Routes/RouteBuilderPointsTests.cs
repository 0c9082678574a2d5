using System.Numerics;
using Motorman.Content.Routes;
using Motorman.Engine;
using Motorman.Run;
using Motorman.Track;

namespace Motorman.Content.Tests.Routes;

/// <summary>The points other parts of the game look for on built items: crowd spots and signal camera points.</summary>
public class RouteBuilderPointsTests
{
    [Fact]
    public void Passenger_platforms_have_crowd_spots_on_their_side_behind_the_stop_and_signals_a_camera_point()
    {
        using var host = new HeadlessHost();
        var d = RouteParser.ParseFile(RouteTestData.PathOf("junction.route.json"));
        var built = RouteBuilder.Build(d);
        host.RunFrames(1); // the align components place the items

        var platforms = new List<PlatformController>();
        built.stationPoints.GetComponentsInChildren(platforms, true);
        Assert.NotEmpty(platforms);
        foreach (var p in platforms)
        {
            var spots = p.transform.Find(RouteBuilder.PeopleName + "/" + RouteBuilder.IdlePositionsName);
            if (p.platformType == PlatformType.goods) { Assert.Null(spots); continue; }
            Assert.NotNull(spots);
            Assert.True(spots!.childCount >= 13);
            for (int i = 0; i < spots.childCount; i++)
            {
                var local = p.transform.InverseTransformPoint(spots.GetChild(i).position);
                // Behind the stopping point in the platform's sense of travel, clear of the train's gauge.
                Assert.True(p.direction == Direction.forward ? local.Z < 0 : local.Z > 0, $"{p.name} spot {i} at {local}");
                Assert.InRange(MathF.Abs(local.X), 3f, 6f);
                // On the platform's side: the driver's right when facing the sense of travel.
                float rightward = p.direction == Direction.forward ? local.X : -local.X;
                if (p.platformPosition == PlatFormPosition.right) Assert.True(rightward > 0);
                if (p.platformPosition == PlatFormPosition.left) Assert.True(rightward < 0);
            }
        }

        var signals = new List<SignalController>();
        built.signals.GetComponentsInChildren(signals, true);
        Assert.NotEmpty(signals);
        foreach (var s in signals)
        {
            var cam = s.transform.Find(SceneNames.SignalCamera);
            Assert.NotNull(cam);
            var lamp = s.transform.Find(SceneNames.SignalLamp)!;
            var toLamp = Vector3.Normalize(lamp.position - cam!.position);
            Assert.True(Vector3.Dot(cam.forward, toLamp) > 0.99f, $"{s.name}: camera point does not look at the lamp");
        }
    }
}
