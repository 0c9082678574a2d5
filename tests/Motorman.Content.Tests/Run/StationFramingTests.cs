/*
 * Starts a run between two stations of the shipped Mumbai route and checks where the orbit camera
 * settles around the standing train. It waits for the main camera's MouseOrbit to be enabled with
 * a target, then measures the camera's offset in the axes of the coach that is the target's
 * parent. The side is judged against the platform's idle crowd positions.
 */
using System.Numerics;
using Motorman.Cameras;
using Motorman.Content.Routes;
using Motorman.Content.Run;
using Motorman.Engine;
using Motorman.Run;

namespace Motorman.Content.Tests.Run;

/// <summary>The framing of the standing train at the start of a run on the shipped Mumbai route.</summary>
public class StationFramingTests
{
    [Theory]
    [InlineData(StationEnum.Chhatrapati_Shivaji_Terminus, StationEnum.Byculla)]
    [InlineData(StationEnum.Byculla, StationEnum.Dadar)]
    [InlineData(StationEnum.Dadar, StationEnum.Kurla)]
    [InlineData(StationEnum.Kurla, StationEnum.Dadar)]
    public void The_start_frames_the_train_from_its_side_across_the_track_from_the_platform(StationEnum from, StationEnum to)
    {
        using var host = new HeadlessHost(new EngineOptions { seed = 5 });
        RunSetup.Register();
        var o = RunOptions.Default();
        o.stations = new List<StationEnum> { from, to };
        RunSetup.Next = o;
        host.runtime.LoadSceneNow(RunSetup.SceneName);
        MouseOrbit? orbit = null;
        Assert.True(host.RunUntil(() =>
        {
            orbit = Camera.main?.GetComponent<MouseOrbit>();
            return orbit != null && orbit.enabled && orbit.target != null;
        }, 5000), "the start never framed the train");
        host.RunFrames(2);

        var centre = orbit!.target!;
        var coach = centre.parent!;
        var cam = Camera.main!.transform;
        var offset = cam.position - centre.position;
        var across = coach.right;
        var flat = new Vector3(offset.X, 0f, offset.Z);
        // Beside the coach, square to it, a little above it, looking at it.
        Assert.Equal(CameraControls.OrbitDistance, offset.Length(), 2);
        // Dot of two unit vectors: above cos 5°, about 0.996, the level offset lies within 5° of
        // the coach's sideways axis. Abs accepts either side here; the side is settled further
        // down.
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(flat), across)) > MathF.Cos(5f * MathX.Deg2Rad), $"not square to the coach: {offset}");
        // The camera's angle above the horizontal, in degrees: a rise of 5 on an offset of 10
        // gives 30, inside the allowed range.
        float above = MathF.Asin(offset.Y / offset.Length()) / MathX.Deg2Rad;
        Assert.InRange(above, 10f, 40f);
        Assert.True(Vector3.Dot(cam.forward, Vector3.Normalize(-offset)) > 0.999f);

        // The platform's crowd stands on the platform's side of the track.
        var spots = Game.currentStation!.transform.Find(RouteBuilder.PeopleName + "/" + RouteBuilder.IdlePositionsName)!;
        float platformSide = 0f;
        // Each spot adds its signed distance along the coach's sideways axis, so the sign of the
        // sum tells the crowd's side. With a sum of +12 the camera's own dot must be negative.
        for (int i = 0; i < spots.childCount; i++) platformSide += Vector3.Dot(spots.GetChild(i).position - coach.position, across);
        Assert.True(platformSide != 0f, "the crowd stands on both sides");
        Assert.True(MathF.Sign(platformSide) != MathF.Sign(Vector3.Dot(offset, across)),
            $"the camera stands on the platform's side ({Vector3.Dot(offset, across):0.0} against {platformSide:0.0})");
    }
}
