using System.Globalization;
using System.Numerics;
using Motorman.Career;
using Motorman.Content.Catalogue;
using Motorman.Content.People;
using Motorman.Content.Routes;
using Motorman.Content.Run;
using Motorman.Content.Scenery;
using Motorman.Content.Trains;
using Motorman.Engine;
using Motorman.Run;

namespace Motorman.Content.Career;

/// <summary>
/// The career chapter objects, made by code: per route a <see cref="ChapterData"/> whose experiences
/// each carry their three sub-levels (ready-made runs) and their special objects — the track crews of
/// line maintenance, the dabbas, the vendors, the fans, the idol and the shed crew — plus the buttons and
/// the level panel the career menus show. The Mumbai chapter is the built-in template "Chapters/Mumbai";
/// the Chennai chapter travels as the main asset of its bundle.
/// </summary>
public static class ChapterContent
{
    public const string ExperiencesName = "Experiences";
    public const string LevelPanelName = "LevelPanel";
    /// <summary>Where a crew stands before the platform it works short of, along the approach.</summary>
    public const float CrewBeforePlatform = 420f;
    /// <summary>How far a crew stands from the track's centre line: close enough that a passing train
    /// comes within the distance at which the limits are given back.</summary>
    public const float CrewOffset = 3.2f;

    static readonly Material Paint = new() { name = "career", color = Color.white };

    /// <summary>Registers the built-in chapter; calling it again is harmless.</summary>
    public static void Register() => Templates.Register(BuiltInLinks.MumbaiChapter, () => Build(Route.Mumbai));

    /// <summary>The chapter object of <paramref name="route"/>.</summary>
    public static GameObject Build(Route route)
    {
        var root = new GameObject(route == Route.Mumbai ? "MumbaiChapter" : "ChennaiChapter");
        var chapter = root.AddComponent<ChapterData>();
        var kit = new FigureModels();
        var offers = ChapterLevels.Of(route);
        var holder = Child(root, ExperiencesName);
        var levels = new GameObject[offers.Length];
        for (int e = 0; e < offers.Length; e++) levels[e] = Experience(holder, offers[e], route, kit, e);
        chapter.levels = levels;
        // The vendor figures are those of the vendors' experience, where the chapter has one.
        var vendors = new List<GameObject>();
        foreach (var level in levels)
        {
            var model = level.GetComponent<ChapterExperience>()!.modelobject;
            if (model == null || model.name != "Vendors") continue;
            foreach (var child in model.transform.Children)
                if (child.gameObject.name.StartsWith("Vendor", StringComparison.Ordinal)) vendors.Add(child.gameObject);
        }
        chapter.vendor = vendors.ToArray();
        CareerUi.Buttons(root, offers);
        chapter.chapterLevelUI = CareerUi.LevelPanel(root, route);
        return root;
    }

    static GameObject Experience(GameObject holder, ChapterLevels.ExperienceOffer offer, Route route, FigureModels kit, int index)
    {
        var go = Child(holder, offer.type.ToString());
        var experience = go.AddComponent<ChapterExperience>();
        experience.title = offer.title;
        experience.Description = offer.description;
        experience.maleCrowdPercentage = offer.male;
        experience.femaleCrowdPercentage = offer.female;
        experience.thumbNail = CareerArt.Thumbnail(offer.type, route);
        experience.isRewards = false;
        var subs = new GameData[offer.levels.Length];
        for (int s = 0; s < offer.levels.Length; s++)
        {
            var level = offer.levels[s];
            var levelObject = Child(go, "Level" + (s + 1).ToString(CultureInfo.InvariantCulture));
            var data = levelObject.AddComponent<GameData>();
            data.route = route;
            data.time = level.time;
            data.weather = level.weather;
            data.train.ID = level.engine;
            data.train.name = EngineName(level.engine);
            data.stationId.AddRange(level.stations);
            data.Experience_Type = offer.type;
            data.completionState = CompletionState.Unlock;
            subs[s] = data;
        }
        experience.levels = subs;
        var model = offer.type switch
        {
            ExperiencesType.Dabbawala => Dabbas(kit),
            ExperiencesType.Vendors => Vendors(kit),
            ExperiencesType.Visarjan => Idol(kit),
            ExperiencesType.Match_Day => Fans(kit),
            ExperiencesType.EMU_Shed => ShedCrew(kit),
            ExperiencesType.Maintenance => Crews(route, kit, offer),
            _ => null,
        };
        if (model != null)
        {
            model.transform.SetParent(go.transform, false);
            model.SetActive(false);
            experience.modelobject = model;
        }
        return go;
    }

    static string EngineName(int id)
    {
        foreach (var e in RunChoices.BuiltInEngines) if (e.id == id) return e.name;
        return id == RunChoices.DownloadedEngine.id ? RunChoices.DownloadedEngine.name : "";
    }

    // ---- the objects that ride in a coach (local to the coach's interior, floor at 1.2 m) ----------

    const float Floor = 1.2f;

    static GameObject Dabbas(FigureModels kit)
    {
        var root = new GameObject("Dabbas");
        var m = new MeshKit();
        // Crates of tiffin carriers along the aisle: three tiers of steel boxes each, with a cloth cover.
        for (int crate = 0; crate < 4; crate++)
        {
            float z = -6f + crate * 4f;
            m.Box(new Vector3(0, Floor + 0.08f, z), new Vector3(0.9f, 0.16f, 1.6f), MeshKit.C(0.45f, 0.30f, 0.16f));
            for (int i = 0; i < 8; i++)
            {
                float x = -0.3f + (i % 3) * 0.3f, zz = z - 0.6f + (i / 3) * 0.6f;
                for (int tier = 0; tier < 3; tier++)
                    m.CylinderY(new Vector3(x, Floor + 0.26f + tier * 0.17f, zz), 0.12f, 0.15f, MeshKit.C(0.78f, 0.80f, 0.82f));
                m.Box(new Vector3(x, Floor + 0.8f, zz), new Vector3(0.2f, 0.06f, 0.2f), Cloth(i));
            }
        }
        Mesh(root, "Crates", m);
        // Two carriers in white caps keep watch.
        Figure(root, kit.Man(0), "Dabbawala1", new Vector3(0.55f, Floor, -4f), 180f, MeshKit.C(0.97f, 0.97f, 0.95f));
        Figure(root, kit.Man(3), "Dabbawala2", new Vector3(-0.55f, Floor, 4f), 0f, MeshKit.C(0.97f, 0.97f, 0.95f));
        return root;
    }

    static GameObject Vendors(FigureModels kit)
    {
        var root = new GameObject("Vendors");
        var m = new MeshKit();
        for (int i = 0; i < 3; i++)
        {
            float z = -5f + i * 5f;
            // A flat basket of snacks carried at the hip.
            m.CylinderY(new Vector3(0.35f, Floor + 1.0f, z), 0.32f, 0.1f, MeshKit.C(0.70f, 0.52f, 0.26f));
            for (int k = 0; k < 5; k++)
                m.Box(new Vector3(0.25f + (k % 2) * 0.18f, Floor + 1.08f, z - 0.15f + k * 0.08f), new Vector3(0.12f, 0.06f, 0.08f), Cloth(k + i));
            Figure(root, i == 1 ? kit.Woman(2) : kit.Man(i + 1), "Vendor" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector3(0, Floor, z), 90f, null);
        }
        Mesh(root, "Baskets", m);
        return root;
    }

    static GameObject Idol(FigureModels kit)
    {
        var root = new GameObject("Idol");
        var m = new MeshKit();
        var saffron = MeshKit.C(0.98f, 0.55f, 0.10f);
        var gold = MeshKit.C(0.95f, 0.78f, 0.25f);
        // A decked platform with the seated idol: broad base, body, head and crown, garlands of marigolds.
        m.Box(new Vector3(0, Floor + 0.15f, 0), new Vector3(1.3f, 0.3f, 1.6f), MeshKit.C(0.80f, 0.12f, 0.20f));
        m.CylinderY(new Vector3(0, Floor + 0.55f, 0), 0.5f, 0.5f, saffron, 16);
        m.Add(Primitives.Sphere(0.42f), new Vector3(0, Floor + 1.15f, 0), saffron);
        m.Add(Primitives.Sphere(0.3f), new Vector3(0, Floor + 1.7f, 0), MeshKit.C(0.95f, 0.62f, 0.30f));
        m.CylinderY(new Vector3(0, Floor + 2.05f, 0), 0.2f, 0.3f, gold, 10);
        for (int i = 0; i < 12; i++)
        {
            float a = i / 12f * MathF.Tau;
            m.Add(Primitives.Sphere(0.07f), new Vector3(MathF.Cos(a) * 0.55f, Floor + 0.85f, MathF.Sin(a) * 0.55f), MeshKit.C(1f, 0.62f, 0.05f));
        }
        Mesh(root, "Idol", m);
        for (int i = 0; i < 4; i++)
            Figure(root, i % 2 == 0 ? kit.Man(i) : kit.Woman(i), "Devotee" + (i + 1).ToString(CultureInfo.InvariantCulture),
                new Vector3(i < 2 ? -0.6f : 0.6f, Floor, 1.4f + (i % 2) * 1.1f), 180f, null);
        return root;
    }

    static GameObject Fans(FigureModels kit)
    {
        var root = new GameObject("Fans");
        var m = new MeshKit();
        for (int i = 0; i < 8; i++)
        {
            var at = new Vector3(i % 2 == 0 ? -0.45f : 0.45f, Floor, -7f + i * 2f);
            Figure(root, kit.Fan(i), "Fan" + (i + 1).ToString(CultureInfo.InvariantCulture), at, i % 2 == 0 ? 90f : -90f, null);
            // A flag on a stick held up high: the side's blue with an orange band.
            var pole = at + new Vector3(0, 1.7f, 0.25f);
            m.CylinderY(pole + new Vector3(0, 0.35f, 0), 0.015f, 0.7f, MeshKit.C(0.5f, 0.4f, 0.3f), 6);
            m.Box(pole + new Vector3(0, 0.55f, 0.22f), new Vector3(0.02f, 0.28f, 0.42f), FigureModels.FanShirt);
            m.Box(pole + new Vector3(0, 0.55f, 0.22f), new Vector3(0.025f, 0.08f, 0.42f), MeshKit.C(0.95f, 0.55f, 0.10f));
        }
        Mesh(root, "Flags", m);
        return root;
    }

    static GameObject ShedCrew(FigureModels kit)
    {
        // The shed's fitters riding to the shed, with their tool boxes.
        var root = new GameObject("ShedCrew");
        var m = new MeshKit();
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector3(i == 1 ? 0.5f : -0.5f, Floor, -3f + i * 3f);
            Figure(root, kit.Man(i + 2), "Fitter" + (i + 1).ToString(CultureInfo.InvariantCulture), at, 90f, MeshKit.C(0.15f, 0.25f, 0.55f));
            m.Box(at + new Vector3(0.4f, 0.15f, 0.3f), new Vector3(0.5f, 0.3f, 0.25f), MeshKit.C(0.85f, 0.15f, 0.12f));
        }
        Mesh(root, "Tools", m);
        return root;
    }

    // ---- line maintenance: crews beside the track, by track and target station --------------------

    /// <summary>
    /// One group per station the ladder calls at: the group's work sound first (Mumbai), then a crew
    /// short of each of the station's platforms on the approach, named "People_" + track + "_" + station id
    /// so that the run places it when a train on that track takes the station as its target. On Chennai the
    /// one work sound is the model's fourth child instead.
    /// </summary>
    static GameObject Crews(Route route, FigureModels kit, ChapterLevels.ExperienceOffer offer)
    {
        var root = new GameObject("Crews");
        var d = RunSetup.ReadRoute(SceneryPreview.ShippedRouteFile(route));
        var stations = new List<StationEnum>();
        foreach (var level in offer.levels)
            for (int i = 1; i < level.stations.Length; i++)
                if (!stations.Contains(level.stations[i])) stations.Add(level.stations[i]);
        int crewNumber = 0;
        foreach (var station in stations)
        {
            if (route == Route.Chennai && root.transform.childCount == 3) WorkSound(root, "WorkSound");
            var group = Child(root, "Crew_" + station);
            if (route == Route.Mumbai) WorkSound(group, "WorkSound");
            var description = d.Stations.FirstOrDefault(s => s.Resolve(out _) == station);
            if (description == null) continue;
            foreach (var platform in description.Platforms)
            {
                var track = d.FindTrack(platform.Track);
                if (track == null) continue;
                // One crew per track, on the side trains normally come from: down trains run forward, up trains
                // backward; the platform's stop for the other way gets none.
                var way = platform.Track.StartsWith("Up", StringComparison.Ordinal) ? Direction.backward : Direction.forward;
                if (platform.Direction != Direction.both && platform.Direction != way) continue;
                {
                    float at = platform.At + (way == Direction.forward ? -CrewBeforePlatform : CrewBeforePlatform);
                    var (position, ahead) = Along(track.Points, at);
                    var side = Vector3.Normalize(new Vector3(ahead.Z, 0, -ahead.X));
                    // The outside of the track: away from the line's centre.
                    if (Vector3.Dot(side, new Vector3(position.X, 0, 0)) < 0 && MathF.Abs(position.X) > 0.01f) side = -side;
                    var crew = Crew(kit, crewNumber++);
                    crew.name = ChapterExperienceMechanism.CrewPrefix + platform.Track + "_" + ((int)station).ToString(CultureInfo.InvariantCulture);
                    crew.transform.SetParent(group.transform, false);
                    crew.transform.position = position + side * CrewOffset;
                    crew.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-side.X, -side.Z));
                }
            }
        }
        if (route == Route.Chennai)
            while (root.transform.childCount < 4) WorkSound(root, "WorkSound");
        return root;
    }

    /// <summary>The point <paramref name="at"/> metres along a polyline and its direction there.</summary>
    internal static (Vector3 position, Vector3 ahead) Along(IReadOnlyList<Vector3> points, float at)
    {
        at = MathF.Max(0f, at);
        for (int i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            float length = Vector3.Distance(a, b);
            if (length <= 0f) continue;
            if (at <= length || i == points.Count - 1)
            {
                var ahead = (b - a) / length;
                return (a + ahead * MathF.Min(at, length), ahead);
            }
            at -= length;
        }
        return (points.Count > 0 ? points[0] : Vector3.Zero, Vector3.UnitZ);
    }

    /// <summary>A crew of three in high-visibility vests round a trolley of rails, with barrier boards.</summary>
    static GameObject Crew(FigureModels kit, int number)
    {
        var root = new GameObject("Crew");
        var vest = MeshKit.C(1f, 0.50f, 0.05f);
        for (int i = 0; i < 3; i++)
            Figure(root, kit.Man(number + i), "Worker" + (i + 1).ToString(CultureInfo.InvariantCulture),
                new Vector3(-0.8f + i * 0.8f, 0, i == 1 ? 0.6f : 0f), 0f, vest);
        var m = new MeshKit();
        m.Box(new Vector3(0, 0.35f, -1.4f), new Vector3(0.8f, 0.1f, 2.2f), MeshKit.C(0.35f, 0.35f, 0.38f));
        m.Box(new Vector3(-0.2f, 0.45f, -1.4f), new Vector3(0.08f, 0.1f, 2.4f), MeshKit.C(0.55f, 0.5f, 0.45f));
        m.Box(new Vector3(0.2f, 0.45f, -1.4f), new Vector3(0.08f, 0.1f, 2.4f), MeshKit.C(0.55f, 0.5f, 0.45f));
        for (int k = 0; k < 2; k++)
        {
            float z = k == 0 ? 2.2f : -3.4f;
            m.Box(new Vector3(0, 0.45f, z), new Vector3(1.4f, 0.35f, 0.05f), MeshKit.C(0.95f, 0.95f, 0.95f));
            m.Box(new Vector3(0, 0.45f, z), new Vector3(0.45f, 0.36f, 0.06f), MeshKit.C(0.85f, 0.10f, 0.10f));
            m.Box(new Vector3(-0.6f, 0.15f, z), new Vector3(0.05f, 0.3f, 0.05f), MeshKit.C(0.2f, 0.2f, 0.2f));
            m.Box(new Vector3(0.6f, 0.15f, z), new Vector3(0.05f, 0.3f, 0.05f), MeshKit.C(0.2f, 0.2f, 0.2f));
        }
        Mesh(root, "Trolley", m);
        return root;
    }

    static void WorkSound(GameObject parent, string name)
    {
        var go = Child(parent, name);
        var source = go.AddComponent<AudioSource>();
        source.clip = CareerArt.Hammering();
        source.loop = true;
        source.spatialBlend = 1f;
        source.minDistance = 10f;
        source.maxDistance = 250f;
        source.volume = 0.8f;
    }

    // ---- helpers ------------------------------------------------------------------------------

    static Color32 Cloth(int i) => (i % 4) switch
    {
        0 => MeshKit.C(0.85f, 0.15f, 0.15f),
        1 => MeshKit.C(0.15f, 0.45f, 0.80f),
        2 => MeshKit.C(0.95f, 0.75f, 0.15f),
        _ => MeshKit.C(0.25f, 0.60f, 0.30f),
    };

    static void Figure(GameObject parent, FigureModels.Kind kind, string name, Vector3 at, float yaw, Color32? overlay)
    {
        var figure = FigureModels.Figure(name, kind, 1f, animated: false);
        figure.transform.SetParent(parent.transform, false);
        figure.transform.localPosition = at;
        figure.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        if (overlay is { } colour)
        {
            // A vest, cap or overall worn over the figure's own clothes.
            var m = new MeshKit();
            m.Box(new Vector3(0, 1.22f, 0), new Vector3(0.42f, 0.42f, 0.26f), colour);
            m.CylinderY(new Vector3(0, 1.74f, 0), 0.12f, 0.08f, colour, 10);
            Mesh(figure, "Wear", m);
        }
    }

    static void Mesh(GameObject parent, string name, MeshKit kit)
    {
        var go = Child(parent, name);
        go.AddComponent<MeshFilter>().mesh = kit.Build(parent.name + name);
        go.AddComponent<MeshRenderer>().sharedMaterial = Paint;
    }

    internal static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }
}
