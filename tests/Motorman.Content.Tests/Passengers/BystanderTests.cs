using System.Numerics;
using Motorman.Content.People;
using Motorman.Content.Routes;
using Motorman.Engine;

namespace Motorman.Content.Tests.Passengers;

/// <summary>The people standing about the platforms for other trains.</summary>
public class BystanderTests
{
    // A straight line along +Z: a platform open both ways at 700 and one for the forward sense only at 1500, the
    // first on both sides of the track, the second on the driver's right.
    private const string Line = """
        {
          "route": "Mumbai",
          "trackSet": "TrackSet0",
          "tracks": [ { "name": "Main", "points": [[0, 0, 0], [0, 0, 2000]] } ],
          "stations": [
            { "name": "Byculla", "platforms": [ { "number": 1, "track": "Main", "at": 700, "direction": "both", "side": "both" } ] },
            { "name": "Dadar", "platforms": [ { "number": 1, "track": "Main", "at": 1500, "direction": "forward", "side": "right" } ] }
          ],
          "signals": [], "speedLimits": [], "buffers": []
        }
        """;

    private static (BuiltRoute route, int placed) Build(int graphics, TimeOfDay time)
    {
        var route = RouteBuilder.Build(RouteParser.Parse(Line, "line.route.json"));
        return (route, Bystanders.Build(route, graphics, time, seed: 3));
    }

    private static List<Mesh> Meshes(BuiltRoute route)
    {
        var list = new List<Mesh>();
        foreach (var f in route.root.GetComponentsInChildren<MeshFilter>(true))
            if (f.gameObject.name == Bystanders.ObjectName) list.Add(f.mesh!);
        return list;
    }

    [Fact]
    public void By_day_they_stand_on_the_platform_beside_the_train_and_not_on_the_track()
    {
        using var host = new HeadlessHost();
        var (route, placed) = Build(graphics: 2, TimeOfDay.Noon);
        // One slab for the platform open both ways (twice the length), one for the other.
        var meshes = Meshes(route);
        Assert.Equal(2, meshes.Count);
        // As many as the platforms' lengths ask for (a one-way platform's stretch holds the count for one), but for a
        // few that found no room clear of the boarding spots.
        int per = Bystanders.PerPlatform(2);
        int expected = (int)MathF.Round(per * 2f * Bystanders.Behind / (Bystanders.Behind + Bystanders.Ahead)) + per;
        Assert.InRange(placed, (int)(0.95f * expected), expected);

        var byculla = route.stationPoints.transform.Find("Byculla")!;
        var dadar = route.stationPoints.transform.Find("Dadar")!;
        foreach (var (station, at, from, to, bothSides) in new[] { (byculla, 700f, 700f - Bystanders.Behind, 700f + Bystanders.Behind, true), (dadar, 1500f, 1500f - Bystanders.Behind, 1500f + Bystanders.Ahead, false) })
        {
            var renderer = station.gameObject.GetComponentsInChildren<MeshFilter>(true).Single(f => f.gameObject.name == Bystanders.ObjectName);
            var t = renderer.transform;
            bool left = false, right = false;
            foreach (var v in renderer.mesh!.vertices)
            {
                var w = t.TransformPoint(v);
                // Clear of the train (its side is about 1.5 m out) and on the slab, whatever a figure's arms do.
                Assert.InRange(MathF.Abs(w.X), Bystanders.NearEdge - 0.6f, Bystanders.FarEdge + 0.6f);
                Assert.InRange(w.Z, from - 1f, to + 1f);
                Assert.InRange(w.Y, 0.9f, 3f);
                if (w.X > 0f) right = true; else left = true;
            }
            Assert.True(right);
            Assert.Equal(bothSides, left);
        }
    }

    [Theory]
    [InlineData(0, TimeOfDay.Noon)]
    [InlineData(2, TimeOfDay.Night)]
    public void None_at_night_or_at_the_lowest_graphics_level(int graphics, TimeOfDay time)
    {
        using var host = new HeadlessHost();
        var (route, placed) = Build(graphics, time);
        Assert.Equal(0, placed);
        Assert.Empty(Meshes(route));
    }
}
