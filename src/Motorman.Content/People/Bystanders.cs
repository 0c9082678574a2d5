using System.Numerics;
using Motorman.Content.Routes;
using Motorman.Content.Trains;
using Motorman.Engine;

namespace Motorman.Content.People;

/// <summary>
/// The people on a platform who are waiting for some other train: little groups standing about along its length,
/// a pace or two further from the edge than those who board. A platform crowd of a dozen spread along a train's
/// length is thin from the cab; with these about them it reads as the crowd of a suburban station by day. They
/// never move, so each platform's are one mesh (one draw, nothing to do per frame). None at night, when the
/// platforms are empty, nor at the lowest graphics level, which has no crowds at all. Seen from afar, each is a
/// figure of a few boxes.
/// </summary>
public static class Bystanders
{
    public const string ObjectName = "Bystanders";
    /// <summary>The stretch of platform bystanders stand along, behind the stopping point, and how far past it.</summary>
    public const float Behind = 200f, Ahead = 15f;
    /// <summary>How far from the track's centre they stand, and how far they keep from a boarding spot.</summary>
    public const float NearEdge = 3.3f, FarEdge = 4.4f, ClearOfSpots = 1.2f;

    /// <summary>Bystanders along a one-way platform at graphics level <paramref name="graphics"/>.</summary>
    public static int PerPlatform(int graphics) => graphics <= 0 ? 0 : graphics == 1 ? 30 : 60;

    /// <summary>Puts bystanders on every passenger platform of <paramref name="route"/>; returns how many.</summary>
    public static int Build(BuiltRoute route, int graphics, TimeOfDay time, int seed)
    {
        int per = PerPlatform(graphics);
        if (per == 0 || time == TimeOfDay.Night) return 0;
        // The distant figures' meshes, made once for the route: men and women of every variant, slight and stocky.
        var men = new Mesh[FigureModels.Variants * 2];
        var women = new Mesh[FigureModels.Variants * 2];
        for (int i = 0; i < men.Length; i++)
        {
            men[i] = FigureModels.Distant(i / 2, woman: false, stocky: i % 2 == 1);
            women[i] = FigureModels.Distant(i / 2, woman: true, stocky: i % 2 == 1);
        }
        var rng = new RandomSource(seed * 7919 + 17);
        int total = 0;
        foreach (var station in route.trackSet.stations)
        {
            if (station == null) continue;
            // The two senses of a platform open both ways are two items on one slab: their people stand together,
            // on the sides either sense has its doors.
            var platforms = new Dictionary<string, List<Transform>>(StringComparer.Ordinal);
            var order = new List<string>();
            for (int i = 0; i < station.transform.childCount; i++)
            {
                var item = station.transform.GetChild(i);
                var align = item.gameObject.GetComponent<SplineAlign>();
                if (Spots(item) == null || align?.Spline == null) continue;
                var pc = item.gameObject.GetComponent<Motorman.Track.PlatformController>();
                string key = pc != null ? pc.platform_id + "/" + align.Spline.name : item.name;
                if (!platforms.TryGetValue(key, out var items)) { platforms[key] = items = new List<Transform>(); order.Add(key); }
                items.Add(item);
            }
            foreach (var key in order) total += Platform(platforms[key], per, men, women, rng);
        }
        return total;
    }

    private static Transform? Spots(Transform item)
    {
        var spots = item.Find(RouteBuilder.PeopleName + "/" + RouteBuilder.IdlePositionsName);
        return spots != null && spots.childCount > 0 ? spots : null;
    }

    private static int Platform(List<Transform> items, int per, Mesh[] men, Mesh[] women, RandomSource rng)
    {
        var item = items[0];
        var track = item.gameObject.GetComponent<SplineAlign>()!.Spline!;
        // Each sense's spots say which way its train stands and on which side its doors open; the people stand
        // along the stretch of platform either sense's train stands at.
        bool left = false, right = false;
        var taken = new List<Vector3>();
        float floor = 0f, from = float.MaxValue, to = float.MinValue;
        foreach (var it in items)
        {
            var spots = Spots(it)!;
            float at = it.gameObject.GetComponent<SplineAlign>()!.Distance;
            float along = 0f;
            floor = spots.GetChild(0).localPosition.Y;
            for (int i = 0; i < spots.childCount; i++)
            {
                var local = spots.GetChild(i).localPosition;
                along += local.Z;
                if (local.X > 0f) right = true; else left = true;
                taken.Add(spots.GetChild(i).position);
            }
            from = MathF.Min(from, along < 0f ? at - Behind : at - Ahead);
            to = MathF.Max(to, along < 0f ? at + Ahead : at + Behind);
        }
        from = MathF.Max(from, 8f);
        to = MathF.Min(to, track.Length - 8f);
        if (to - from < 20f) return 0;
        int count = (int)MathF.Round(per * (to - from) / (Behind + Ahead));
        var sides = new List<float>(2);
        if (right) sides.Add(1f);
        if (left) sides.Add(-1f);

        var meshes = new MeshKit();
        var toLocal = Quaternion.Inverse(item.rotation);
        var origin = item.position;
        int placed = 0, tries = 0;
        while (placed < count && tries++ < count * 6)
        {
            // A group of one to five round a point of the platform.
            int group = 1 + (int)(rng.Value01() * 5f);
            float d = rng.Range(from, to);
            float side = sides[rng.RangeExclusive(0, sides.Count)];
            float x = rng.Range(NearEdge + 0.3f, FarEdge - 0.3f);
            for (int g = 0; g < group && placed < count; g++)
            {
                float gd = Math.Clamp(d + rng.Range(-1.2f, 1.2f), from, to);
                float gx = Math.Clamp(x + rng.Range(-0.5f, 0.5f), NearEdge, FarEdge);
                var rot = track.GetRotationAtDistance(gd);
                var rightAxis = Vector3.Transform(Vector3.UnitX, rot);
                var foot = track.GetPositionAtDistance(gd) + rightAxis * (side * gx) + new Vector3(0f, floor, 0f);
                if (Near(taken, foot)) continue;
                taken.Add(foot);
                // Most watch the track for their train; in a group some turn to the others.
                float yaw = (side > 0f ? -90f : 90f) + (g > 0 && rng.Value01() < 0.4f ? rng.Range(-120f, 120f) : rng.Range(-35f, 35f));
                var facing = rot * MathX.Euler(0f, yaw, 0f);
                bool woman = rng.Value01() < 0.42f;
                var mesh = woman ? women[rng.RangeExclusive(0, women.Length)] : men[rng.RangeExclusive(0, men.Length)];
                float height = woman ? rng.Range(0.88f, 0.97f) : rng.Range(0.94f, 1.06f);
                meshes.AddColoured(mesh, Vector3.Transform(foot - origin, toLocal), toLocal * facing, height);
                placed++;
            }
        }
        if (placed == 0) return 0;
        var go = new GameObject(ObjectName);
        go.transform.SetParent(item, false);
        go.AddComponent<MeshFilter>().mesh = meshes.Build(item.name + " bystanders");
        go.AddComponent<MeshRenderer>().sharedMaterial = FigureModels.Material;
        return placed;
    }

    private static bool Near(List<Vector3> taken, Vector3 p)
    {
        foreach (var t in taken)
            if (Vector3.DistanceSquared(t, p) < ClearOfSpots * ClearOfSpots * 0.5f) return true;
        return false;
    }
}
