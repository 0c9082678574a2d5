using System.Numerics;
using Motorman.Content.Trains;
using Motorman.Engine;
using Motorman.Passengers;

namespace Motorman.Content.People;

/// <summary>
/// The passengers of a run: the scene object "PeopleManager" (platform crowds and coach occupants, with the
/// occupants' passenger templates), the two pools of crowd figures under "PeopleSample", and the coach's seat
/// and standing point sets as built-in templates.
/// </summary>
public static class PeopleContent
{
    /// <summary>Figures per pool: crowds reach 13 at the highest graphics level.</summary>
    public const int PoolSize = 14;
    public const string TemplatesHolder = "Passenger templates";
    public const string MaleBack = "People_Male_back", MaleFront = "People_Male_front";
    public const string FemaleBack = "People_Female_back", FemaleFront = "People_Female_front";
    public const string MatchDayFan = "People_Fan";

    private static readonly object Gate = new();
    private static bool registered;

    /// <summary>Registers the coach's point sets; calling it again is harmless.</summary>
    public static void RegisterTemplates()
    {
        lock (Gate)
        {
            if (registered) return;
            Templates.Register(PeopleNew.SittingTemplate, SittingPoints);
            Templates.Register(PeopleNew.StandingTemplate, StandingPoints);
            Motorman.Content.Sound.StationSounds.RegisterTemplates();
            registered = true;
        }
    }

    /// <summary>Builds "PeopleManager" and "PeopleSample" in the current scene.</summary>
    public static GameObject Build(int seed = 1)
    {
        var kit = new FigureModels();
        var rng = new RandomSource(seed);
        var manager = new GameObject(PeopleManager.ObjectName);
        manager.AddComponent<PeopleManager>();
        var occupants = manager.AddComponent<PeopleNew>();

        // Templates stay out of sight under an inactive holder; each is active itself, so its copies show.
        var holder = new GameObject(TemplatesHolder);
        holder.transform.SetParent(manager.transform, false);
        holder.SetActive(false);
        for (int i = 0; i < FigureModels.Variants; i++)
        {
            occupants.male.Add(Passenger(holder, MaleBack, kit.Man(i), 0.97f + 0.02f * (i % 4), back: true));
            occupants.male.Add(Passenger(holder, MaleFront, kit.Man(i + 3), 0.95f + 0.025f * (i % 4), back: false));
            occupants.female.Add(Passenger(holder, FemaleBack, kit.Woman(i), 0.9f + 0.02f * (i % 4), back: true));
            occupants.female.Add(Passenger(holder, FemaleFront, kit.Woman(i + 2), 0.89f + 0.025f * (i % 4), back: false));
        }
        for (int i = 0; i < 2; i++) occupants.matchday.Add(Passenger(holder, MatchDayFan, kit.Fan(i), 0.98f + 0.03f * i, back: i == 0));

        var samples = new GameObject(PeopleManager.SamplesName);
        Pool(samples, PeopleManager.Samples1Name, kit, rng);
        Pool(samples, PeopleManager.Samples2Name, kit, rng);
        return manager;
    }

    // A pool of crowd figures, out of sight until a crowd is placed: men and women, every build, colours and
    // heights mixed (a woman 1.5 to 1.65 m, a man 1.6 to 1.8 m).
    private static void Pool(GameObject samples, string name, FigureModels kit, RandomSource rng)
    {
        var pool = new GameObject(name);
        pool.transform.SetParent(samples.transform, false);
        for (int i = 0; i < PoolSize; i++)
        {
            bool woman = i % 5 == 1 || i % 5 == 3;
            var kind = woman ? kit.Woman(rng.RangeExclusive(0, FigureModels.Variants)) : kit.Man(rng.RangeExclusive(0, FigureModels.Variants));
            float height = woman ? rng.Range(0.88f, 0.97f) : rng.Range(0.94f, 1.06f);
            var figure = FigureModels.Figure("Person" + (i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture), kind, height);
            figure.transform.SetParent(pool.transform, false);
            figure.transform.position = PeopleManager.Away;
            figure.SetActive(false);
        }
    }

    private static GameObject Passenger(GameObject holder, string name, FigureModels.Kind kind, float height, bool back)
    {
        var template = new GameObject(name);
        template.transform.SetParent(holder.transform, false);
        // A back-facing passenger looks towards the car's front (-Z), a front-facing one towards its rear.
        var turn = back ? MathX.Euler(0f, 180f, 0f) : Quaternion.Identity;
        var standing = Still(template, OccupantPose.StandingName, kind.StillMesh(false), height, turn);
        var seated = Still(template, OccupantPose.SeatedName, kind.StillMesh(true), height, turn);
        seated.SetActive(false);
        var pose = template.AddComponent<OccupantPose>();
        pose.standing = standing;
        pose.seated = seated;
        return template;
    }

    private static GameObject Still(GameObject parent, string name, Mesh mesh, float height, Quaternion turn)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localRotation = turn;
        go.transform.localScale = new Vector3(height);
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = FigureModels.Material;
        return go;
    }

    // Seat height of the saloon's benches, and where a seated figure's feet go for its hips to be on them.
    private const float SeatTop = 1.72f;

    /// <summary>A point on every bench place of the trailer's saloon: two to a bench, all facing the car's front.</summary>
    internal static GameObject SittingPoints()
    {
        var root = new GameObject("PeoplePoints_Sitting");
        var layout = CarLayout.Trailer;
        for (int side = -1; side <= 1; side += 2)
            foreach (var bay in layout.bays)
                for (int i = 0; i < bay.windows; i++)
                {
                    float zc = CarLayout.WindowCentre(bay, i);
                    for (int seat = 0; seat < 2; seat++)
                    {
                        if (!clearOfCameras(side * (seat == 0 ? 0.68f : 1.34f), zc + 0.1f)) continue;
                        var p = new GameObject("back");
                        p.transform.SetParent(root.transform, false);
                        p.transform.localPosition = new Vector3(side * (seat == 0 ? 0.68f : 1.34f), SeatTop - FigureModels.HipY, zc + 0.1f);
                    }
                }
        return root;
    }

    // The trailer's camera points inside the saloon (passenger, side, back and experience views): nobody
    // stands where a view looks from.
    private static readonly Vector2[] CameraPlaces = { new(0.9f, 3.1f), new(-1.35f, 5.4f), new(0f, 0f), new(0.5f, -3.8f) };
    private const float CameraClearance = 1.0f;

    private static bool clearOfCameras(float x, float z)
    {
        foreach (var c in CameraPlaces)
            if (Vector2.Distance(c, new Vector2(x, z)) < CameraClearance) return false;
        return true;
    }

    /// <summary>Points in the aisle and the doorways, facing either way or any.</summary>
    internal static GameObject StandingPoints()
    {
        var root = new GameObject("PeoplePoints_Standing");
        var layout = CarLayout.Trailer;
        foreach (float dz in layout.doorways)
            for (int k = 0; k < 6; k++)
            {
                float x = (k % 2 == 0 ? -1f : 1f) * (0.35f + 0.45f * (k / 2 % 2));
                float z = dz + (k / 2 - 1) * 0.55f;
                if (!clearOfCameras(x, z)) continue;
                string name = (k % 3) switch { 0 => "front", 1 => "back", _ => "Point" };
                var p = new GameObject(name);
                p.transform.SetParent(root.transform, false);
                p.transform.localPosition = new Vector3(x, EmuModelsFloor, z);
                p.transform.localRotation = MathX.Euler(0f, k % 2 == 0 ? 90f : -90f, 0f);
            }
        // The aisle between the doorways.
        for (int j = 0; j < 6; j++)
        {
            float x = j % 2 == 0 ? -0.15f : 0.15f, z = -8.2f + j * 3.3f;
            if (!clearOfCameras(x, z)) continue;
            var p = new GameObject(j % 2 == 0 ? "front" : "back");
            p.transform.SetParent(root.transform, false);
            p.transform.localPosition = new Vector3(x, EmuModelsFloor, z);
        }
        return root;
    }

    private const float EmuModelsFloor = 1.23f;
}
