using System.Numerics;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Motion;
using EColor = Motorman.Engine.Color;
using Motorman.Run;
using Motorman.Content.Sound;
using Motorman.Sound;

namespace Motorman.Content.Trains;

/// <summary>
/// A locomotive-hauled engine: the locomotive, its traction, and the rake it hauls — long-distance coaches
/// (<see cref="coaches"/>, with <see cref="coachLivery"/>) or goods wagons (<see cref="wagons"/>, containers
/// painted in turn from <see cref="containerColours"/>).
/// </summary>
internal sealed record LocoRecipe(
    string path,
    LocoSpec spec,
    EmuLivery livery,
    int topSpeed,
    int maxPower,
    Keyframe[] curve,
    CoachKind[]? coaches = null,
    EmuLivery? coachLivery = null,
    WagonKind[]? wagons = null,
    Color32[]? containerColours = null)
{
    public EngineRecipe traction => new(path, livery, "", 0, topSpeed, maxPower, curve);
}

public static partial class TrainTemplates
{
    public const string ExpressPath = "Engines/ExpressElectric";
    public const string SuperfastPath = "Engines/SuperfastElectric";
    /// <summary>The freight engines are fetched as bundles; their templates carry the bundle's main asset name.</summary>
    public const string GoodsElectricPath = "Engines/GoodsElectric";
    public const string GoodsDieselPath = "Engines/GoodsDiesel";
    /// <summary>A long-distance coach's points stand this far apart: the body and its gangway.</summary>
    public const float CoachLength = CoachModels.BodyLength + 0.95f;

    private static Keyframe[] Curve(params float[] timeValue)
    {
        var k = new Keyframe[timeValue.Length / 2];
        for (int i = 0; i < k.Length; i++) k[i] = new Keyframe(timeValue[2 * i], timeValue[2 * i + 1]);
        return k;
    }

    private static CoachKind[] Rake(CoachKind ends, CoachKind middle, int middles)
    {
        var r = new CoachKind[middles + 2];
        r[0] = ends;
        for (int i = 1; i <= middles; i++) r[i] = middle;
        r[^1] = ends;
        return r;
    }

    private static WagonKind[] Repeat(WagonKind kind, int n, WagonKind[]? before = null)
    {
        var list = new List<WagonKind>(before ?? Array.Empty<WagonKind>());
        for (int i = 0; i < n; i++) list.Add(kind);
        return list.ToArray();
    }

    // Traction curves have the shape of a real locomotive's: full tractive effort up to the base speed, then
    // falling with speed as the power limit takes over, still above zero at top speed so that it is reached.
    internal static readonly LocoRecipe Express = new(ExpressPath, LocoSpec.Express, EmuLivery.ExpressLoco, 130, 140,
        Curve(0f, 1.0f, 0.3f, 1.0f, 0.45f, 0.78f, 0.65f, 0.55f, 0.85f, 0.42f, 1.0f, 0.35f, 1.3f, 0.2f),
        coaches: Rake(CoachKind.Luggage, CoachKind.Sleeper, 6), coachLivery: EmuLivery.ExpressCoach);

    internal static readonly LocoRecipe Superfast = new(SuperfastPath, LocoSpec.Superfast, EmuLivery.SuperfastLoco, 160, 160,
        Curve(0f, 1.0f, 0.35f, 1.0f, 0.5f, 0.72f, 0.7f, 0.52f, 0.88f, 0.41f, 1.0f, 0.35f, 1.3f, 0.2f),
        coaches: Rake(CoachKind.Luggage, CoachKind.AirConditioned, 7), coachLivery: EmuLivery.SuperfastCoach);

    internal static readonly LocoRecipe GoodsElectric = new(GoodsElectricPath, LocoSpec.GoodsElectric, EmuLivery.GoodsElectricLoco, 100, 100,
        Curve(0f, 1.0f, 0.45f, 1.0f, 0.6f, 0.78f, 0.8f, 0.58f, 1.0f, 0.45f, 1.4f, 0.2f),
        wagons: Repeat(WagonKind.ContainerFlat, 16),
        containerColours: new[] { MeshKit.C(0.15f, 0.32f, 0.62f), MeshKit.C(0.70f, 0.16f, 0.12f), MeshKit.C(0.16f, 0.45f, 0.30f), MeshKit.C(0.86f, 0.60f, 0.14f) });

    internal static readonly LocoRecipe GoodsDiesel = new(GoodsDieselPath, LocoSpec.GoodsDiesel, EmuLivery.GoodsDieselLoco, 100, 80,
        Curve(0f, 1.0f, 0.25f, 0.95f, 0.45f, 0.6f, 0.7f, 0.4f, 1.0f, 0.3f, 1.4f, 0.15f),
        wagons: Repeat(WagonKind.Tank, 6, Repeat(WagonKind.Covered, 8)));

    internal static readonly LocoRecipe[] Locomotives = { Express, Superfast, GoodsElectric, GoodsDiesel };

    /// <summary>Meshes and materials one locomotive-hauled train shares, so the renderer can batch them.</summary>
    private sealed class LocoKit
    {
        public readonly Material paint, litWindow, lamp, tail, gauge;
        public readonly Mesh shell, headLamps, tailLamps, cabHigh, cabLow, gauges, figure, folded, arms, head;
        public readonly Vector3 headAt;
        public readonly Dictionary<CoachKind, (Mesh shell, Mesh lit, Mesh saloon)> coach = new();
        public readonly Dictionary<CoachKind, Mesh> distantCoach = new();
        public readonly Mesh? leaf, nightLamps, coachTail, wagonTail;
        public readonly Dictionary<WagonKind, Mesh> wagon = new();
        public readonly Mesh[] containers = Array.Empty<Mesh>();

        public LocoKit(LocoRecipe r)
        {
            var s = r.spec;
            paint = new Material { name = s.name + " paint", color = EColor.white };
            litWindow = new Material("Emissive") { name = s.name + " lit window", color = new EColor(1f, 0.93f, 0.72f), emission = new EColor(0.85f, 0.76f, 0.52f) };
            lamp = new Material("Emissive") { name = "head lamp", color = new EColor(1f, 1f, 0.92f), emission = new EColor(1f, 1f, 0.88f) };
            tail = new Material("Emissive") { name = "tail lamp", color = new EColor(1f, 0.08f, 0.05f), emission = new EColor(0.9f, 0.05f, 0.03f) };
            gauge = new Material("Emissive") { name = "gauge", color = new EColor(0.82f, 0.86f, 0.78f), emission = new EColor(0.32f, 0.40f, 0.30f) };
            shell = LocoModels.Shell(s, r.livery);
            headLamps = LocoModels.HeadLamps(s);
            tailLamps = LocoModels.TailLamps(s);
            cabHigh = LocoModels.CabHigh(s, r.livery);
            cabLow = LocoModels.CabLow(s, r.livery);
            gauges = LocoModels.CabGauges(s);
            figure = EmuModels.Figure();
            folded = LocoModels.FoldedPantograph();
            (arms, head, headAt) = EmuModels.Pantograph();
            if (r.coaches != null)
            {
                var l = r.coachLivery ?? r.livery;
                foreach (var kind in r.coaches)
                    if (!coach.ContainsKey(kind))
                    {
                        coach[kind] = (CoachModels.Shell(l, kind), CoachModels.LitWindows(kind), CoachModels.Saloon(l, kind));
                        distantCoach[kind] = CoachModels.Shell(l, kind, distant: true);
                    }
                leaf = CoachModels.DoorLeaf(l);
                nightLamps = CoachModels.NightLamps();
                coachTail = CoachModels.TailLamps();
            }
            if (r.wagons != null)
            {
                foreach (var kind in r.wagons)
                    if (kind != WagonKind.ContainerFlat && !wagon.ContainsKey(kind))
                        wagon[kind] = kind == WagonKind.Covered ? WagonModels.Covered() : WagonModels.Tank();
                var colours = r.containerColours ?? new[] { MeshKit.C(0.15f, 0.32f, 0.62f) };
                containers = new Mesh[colours.Length];
                for (int i = 0; i < colours.Length; i++) containers[i] = WagonModels.ContainerFlat(colours[i]);
                wagonTail = WagonModels.TailLamp();
            }
        }
    }

    internal static GameObject BuildLocomotive(LocoRecipe r)
    {
        var root = new GameObject(r.path.Substring(r.path.LastIndexOf('/') + 1));
        var kit = new LocoKit(r);
        BuildLocoBody(kit, r).transform.SetParent(root.transform, false);

        var power = new GameObject("EnginePower");
        power.transform.SetParent(root.transform, false);
        Traction(power, r.traction);
        TrainSounds.FillEngineSound(Child(power, EngineSoundInfo.ObjectName), r.path == GoodsDieselPath ? SoundSynth.DieselLoco : SoundSynth.ElectricLoco);

        var coach = new GameObject("Coach");
        coach.transform.SetParent(root.transform, false);
        var order = new List<GameObject>();
        if (r.coaches != null)
            for (int i = 0; i < r.coaches.Length; i++)
                order.Add(BuildCoach(kit, r.coaches[i], "Coach" + (i + 1).ToString("D2"), last: i == r.coaches.Length - 1));
        if (r.wagons != null)
        {
            int container = 0;
            for (int i = 0; i < r.wagons.Length; i++)
            {
                var kind = r.wagons[i];
                var mesh = kind == WagonKind.ContainerFlat ? kit.containers[container++ % kit.containers.Length] : kit.wagon[kind];
                order.Add(BuildWagon(kit, kind, mesh, "Wagon" + (i + 1).ToString("D2"), last: i == r.wagons.Length - 1));
            }
        }
        foreach (var body in order) body.transform.SetParent(coach.transform, false);
        coach.AddComponent<CoachData>().TrainOrder = order.ToArray();
        coach.SetActive(false);
        return root;
    }

    private static GameObject BuildLocoBody(LocoKit k, LocoRecipe r)
    {
        var s = r.spec;
        float h = s.halfLength;
        var go = new GameObject("EngineModel");
        go.AddComponent<TrainLength>().length = MathF.Round(s.bodyLength + 1.0f, 1);
        Traction(go, r.traction);

        var cab = s.cab;
        // The head light and its beams shine from the lamps low on the nose, below the driver's eye, so that the
        // beams light the track ahead of him rather than hanging in the sky over it.
        float lampY = s.diesel ? LocoSpec.DeckY + 1.2f : s.face == CabFace.Streamlined ? 2.05f : 1.62f;
        // Child order matters: the exterior "WAP_new" is child 2 and its first child the hanging-people group.
        var cabinLight = Child(go, SceneNames.CabinLight, new Vector3(0, cab.ceiling - 0.25f, cab.eye.Z - 0.2f));
        var cl = cabinLight.AddComponent<Light>();
        cl.type = LightType.Point; cl.color = new EColor(1f, 0.95f, 0.8f); cl.intensity = 0.8f; cl.range = 3.5f;
        // Authored off like the head lamp: the player switches it from the desk, and a cab lamp lit in every
        // computer train would send that train's cab and body through the per-pixel light loop.
        cabinLight.SetActive(false);

        var headlight = Child(go, "headlight", new Vector3(0, lampY, -h - 0.3f), MathX.Euler(4f, 180f, 0f));
        var hl = headlight.AddComponent<Light>();
        hl.type = LightType.Spot; hl.color = new EColor(1f, 0.97f, 0.85f); hl.intensity = 2.2f; hl.range = 140f; hl.spotAngle = 32f;
        // Authored off: the player switches it from the desk (computer trains light their beams at night), and
        // a head lamp left on in every computer train sends all it reaches through the per-pixel light loop.
        headlight.SetActive(false);

        var exterior = Child(go, SceneNames.EngineExterior);
        // Nobody rides on a locomotive's outside: the group is there, empty, for the code that thins it out.
        Child(exterior, "HangingPeople").SetActive(false);
        Solid(exterior, "Shell", k.shell, k.paint);
        Solid(exterior, "HeadlampLenses", k.headLamps, k.lamp);
        var tail = Solid(exterior, "TailLamps", k.tailLamps, k.tail);
        tail.SetActive(false);
        if (!s.diesel)
        {
            // The rear pantograph runs raised, as usual; the leading one stays folded.
            float pz = h - 3.6f;
            var pan = Child(exterior, "Pantograph", new Vector3(0, LocoSpec.RoofY + 0.3f, pz - 0.5f));
            pan.AddComponent<panthograph>();
            var arm = Child(pan, SceneNames.PantographArm);
            arm.transform.localEulerAngles = new Vector3(87f, 0f, 0f);
            var arms = Solid(arm, "Arms", k.arms, k.paint);
            arms.transform.localRotation = Quaternion.Inverse(MathX.Euler(90f, 0f, 0f));
            var head = Child(pan, SceneNames.PantographHead, k.headAt);
            Solid(head, "Head", k.head, k.paint);
            var folded = Solid(exterior, "PantographFolded", k.folded, k.paint);
            folded.transform.localPosition = new Vector3(0, LocoSpec.RoofY + 0.3f, -pz + 0.5f);
            folded.transform.localRotation = MathX.Euler(0f, 180f, 0f);
        }

        var outview = Child(go, "outviewlight", new Vector3(0, 2.6f, -h - 1.2f));
        var ol = outview.AddComponent<Light>();
        ol.type = LightType.Point; ol.color = new EColor(1f, 0.95f, 0.85f); ol.intensity = 0.6f; ol.range = 6f;
        // Authored off: nothing in a run needs it by day, and a lit point light in front of the cab would send
        // the whole cab view through the per-pixel light loop.
        outview.SetActive(false);

        var beams = Child(go, SceneNames.HeadLightBeams, new Vector3(0, lampY, -h - 0.3f), MathX.Euler(3f, 180f, 0f));
        Beam(beams, "Beam0", 90f, 40f, 1.6f);
        Beam(beams, "Beam1", 200f, 22f, 2.4f);

        var high = Child(go, "TrainCabin_Highpoly");
        Solid(high, "Cab", k.cabHigh, k.paint);
        Solid(high, "Gauges", k.gauges, k.gauge);
        high.SetActive(false);
        var low = Child(go, "TrainCabin_Lowpoly");
        Solid(low, "Cab", k.cabLow, k.paint);

        // Camera points look towards the front (-Z): the views treat a point's +Z as ahead.
        var ahead = MathX.Euler(0f, 180f, 0f);
        var driver = Child(go, "campos0", cab.eye, ahead);
        Child(driver, SceneNames.DriverEye);
        // Behind the driver's shoulder, looking over him through the windscreen.
        Child(go, "campos1", new Vector3(0.35f, cab.eye.Y + 0.15f, cab.eye.Z + 0.6f), MathX.Euler(8f, 180f, 0f));
        Child(go, "campos2", new Vector3(0, 2.6f, -h - 0.9f), ahead);
        Child(go, "campos3", new Vector3(0, 2.6f, h + 0.9f));
        Child(go, "campos5", new Vector3(2.8f, 5.4f, 6f), MathX.Euler(12f, 180f + 12f, 0f));
        Child(go, "campos7", new Vector3(-3.4f, 3.6f, -15f), MathX.Euler(8f, 20f, 0f));
        Child(go, "camposOnBoard", new Vector3(0, 5.0f, -h - 0.8f), MathX.Euler(6f, 180f, 0f));
        return go;
    }

    private static GameObject BuildCoach(LocoKit k, CoachKind kind, string name, bool last)
    {
        var go = new GameObject(name);
        go.AddComponent<TrainLength>().length = CoachLength;
        var (shell, lit, saloon) = k.coach[kind];

        var exterior = Child(go, SceneNames.Exterior);
        var group = Child(exterior, "HangingPeople");
        // Long-distance passengers stand in the open doorways of the vestibules.
        for (int e = -1; e <= 1; e += 2)
        {
            var f = Solid(group, "Passenger", k.figure, k.paint);
            f.transform.localPosition = new Vector3(e * (CoachModels.HalfWidth + 0.1f), CoachModels.FloorY + 0.05f, e * CoachModels.DoorZ);
            f.transform.localRotation = MathX.Euler(0f, e * 90f, e * -6f);
        }
        group.SetActive(false);
        Solid(exterior, "NightExterior", lit, k.litWindow).SetActive(false);
        Distant(Solid(exterior, "Shell", shell, k.paint), k.distantCoach[kind]);
        if (last) Solid(exterior, "TailLamps", k.coachTail!, k.tail);

        var interior = Child(go, SceneNames.Interior);
        var night = Child(interior, "NightInterior");
        Solid(night, "Lamps", k.nightLamps!, k.litWindow);
        var l = Child(night, "SaloonLight", new Vector3(0, 3.0f, 0)).AddComponent<Light>();
        l.type = LightType.Point; l.color = new EColor(1f, 0.92f, 0.75f); l.intensity = 0.9f; l.range = 13f;
        night.SetActive(false);
        Distant(Solid(interior, "Saloon", saloon, k.paint), Nothing, SaloonSeenTo);

        // One door on each side of each vestibule: the front one is the anticlockwise leaf, the rear one the clockwise.
        // The body looks back along the train, so its -X side is the driver's right.
        for (int side = -1; side <= 1; side += 2)
        {
            string prefix = side < 0 ? "right_door_" : "left_door_";
            var q = side < 0 ? MathX.Euler(0f, -90f, 0f) : MathX.Euler(0f, 90f, 0f);
            for (int e = -1; e <= 1; e += 2)
            {
                var leaf = Solid(go, prefix + (e < 0 ? "anticlockwise" : "clockwise"), k.leaf!, k.paint);
                leaf.transform.localPosition = new Vector3(side * (CoachModels.HalfWidth + 0.03f), 2.1f, e * CoachModels.DoorZ);
                leaf.transform.localRotation = q;
            }
        }
        PassengerCoachCameras(go);
        return go;
    }

    /// <summary>A goods wagon. It has no saloon and no doors to board; its first child still leads with the
    /// (empty) group of hanging people, as every body's does.</summary>
    private static GameObject BuildWagon(LocoKit k, WagonKind kind, Mesh mesh, string name, bool last)
    {
        var go = new GameObject(name);
        go.AddComponent<TrainLength>().length = WagonModels.PointSpacing(kind);
        var body = Child(go, "Body");
        Child(body, "HangingPeople").SetActive(false);
        Solid(body, "Shell", mesh, k.paint);
        if (last)
        {
            var t = Solid(body, "TailLamps", k.wagonTail!, k.tail);
            t.transform.localPosition = new Vector3(0, 0, WagonModels.BodyLength(kind) / 2f);
        }
        CoachCameras(go, WagonModels.BodyLength(kind) / 2f, 3.2f);
        return go;
    }

    /// <summary>
    /// A long-distance coach's camera points, clear of its berths and partitions: seated in a bay on its aisle
    /// seat, looking along the coach past the bays (the passenger's view); seated on a side berth by the
    /// window (the view along the coach's side); standing in the aisle amidships, which is also the point
    /// the standing train is framed around (the view back along the coach turns it round).
    /// </summary>
    private static void PassengerCoachCameras(GameObject go)
    {
        var ahead = MathX.Euler(0f, 180f, 0f);
        float seated = CoachModels.FloorY + 1.26f, standing = CoachModels.FloorY + 1.6f;
        Child(go, "campos3", new Vector3(0, 2.4f, CoachModels.HalfLength + 0.6f));
        Child(go, "campos8", new Vector3(CoachModels.BaySeatX + 0.55f, seated, CoachModels.BayRearSeatZ), MathX.Euler(5f, 180f - 20f, 0f));
        Child(go, "campos9", new Vector3(CoachModels.SideBerthX, seated, CoachModels.BayRearSeatZ - 0.2f), MathX.Euler(3f, 180f, 0f));
        Child(go, "campos10", new Vector3(CoachModels.AisleX, standing, 0f), ahead);
        Child(go, "campos11", new Vector3(CoachModels.AisleX, standing, -3.8f), ahead);
    }

    private static void CoachCameras(GameObject go, float halfLength, float eyeY)
    {
        var ahead = MathX.Euler(0f, 180f, 0f);
        Child(go, "campos3", new Vector3(0, 2.4f, halfLength + 0.6f));
        Child(go, "campos8", new Vector3(0.9f, eyeY, 3.1f), MathX.Euler(5f, 180f + 25f, 0f));
        Child(go, "campos9", new Vector3(-2.2f, eyeY + 0.1f, 5.4f), ahead);
        Child(go, "campos10", new Vector3(0, eyeY + 0.1f, 0f), ahead);
        Child(go, "campos11", new Vector3(0.5f, eyeY, -3.8f), ahead);
    }
}
