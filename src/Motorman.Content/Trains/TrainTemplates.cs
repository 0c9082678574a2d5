using System.Numerics;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Content.Sound;
using Motorman.Run;
using Motorman.Sound;
using Motorman.Track;
using EColor = Motorman.Engine.Color;

namespace Motorman.Content.Trains;

/// <summary>How one engine's content differs from another's: its name, livery, coach names and traction.</summary>
internal sealed record EngineRecipe(string path, EmuLivery livery, string coachPrefix, int coaches, int topSpeed, int maxPower, Keyframe[] curve);

/// <summary>
/// The built-in train templates: the points a train is made of and the engines with their car bodies.
/// An engine's template holds "EngineModel" (the motor coach with the driving cab), "EnginePower" (the
/// traction) and "Coach" (the trailer bodies in <see cref="CoachData.TrainOrder"/>, held under it). The
/// "Coach" holder is authored inactive so that its copy, which lives only until the consist is built,
/// neither draws nor runs its bodies; the bodies themselves are active, so each one made from it is.
/// </summary>
public static partial class TrainTemplates
{
    public const string EnginePointPath = "Engine and Compartments/EnginePoint";
    public const string CompartmentPointPath = "Engine and Compartments/CompartmentPoint";
    public const string MumbaiPath = "Engines/MumbaiEMU";
    public const string ChennaiPath = "Engines/ChennaiEMU";
    /// <summary>The distance between a car's front and rear points.</summary>
    public const float CarLength = 20f;

    internal static readonly EngineRecipe Mumbai = new(MumbaiPath, EmuLivery.Mumbai, "Coach0", 5, 100, 300,
        new[] { new Keyframe(0f, 1.0f), new Keyframe(0.5f, 0.8f), new Keyframe(1.0f, 0.35f), new Keyframe(1.5f, 0.2f) });
    internal static readonly EngineRecipe Chennai = new(ChennaiPath, EmuLivery.Chennai, "Coach", 5, 100, 280,
        new[] { new Keyframe(0f, 1.0f), new Keyframe(0.5f, 0.75f), new Keyframe(1.0f, 0.3f), new Keyframe(1.5f, 0.15f) });

    public static void Register()
    {
        Templates.Register(EnginePointPath, BuildEnginePoint);
        Templates.Register(CompartmentPointPath, BuildCompartmentPoint);
        Templates.Register(MumbaiPath, () => BuildEngine(Mumbai));
        Templates.Register(ChennaiPath, () => BuildEngine(Chennai));
        foreach (var r in Locomotives) Templates.Register(r.path, () => BuildLocomotive(r));
        // Every train carries its sound: the engines' own, and the templates the train's sound is made from.
        TrainSounds.Register();
    }

    /// <summary>An engine's front point. It has no children, so that the engine's traction object and its sound
    /// object become its children 0 and 1, and no computer driver: the spawner adds one to computer-driven trains.</summary>
    public static GameObject BuildEnginePoint()
    {
        var go = new GameObject("EnginePoint");
        var follower = go.AddComponent<SplineFollower>();
        follower.SetOrientation = true;
        follower.FastInterpolation = true;
        go.AddComponent<TrackItem>().trackItemType = TrackItemType.Train;
        go.AddComponent<TrainController>().isLog = false;
        return go;
    }

    /// <summary>A car's rear point.</summary>
    public static GameObject BuildCompartmentPoint()
    {
        var go = new GameObject("CompartmentPoint");
        var follower = go.AddComponent<SplineFollower>();
        follower.SetOrientation = true;
        follower.FastInterpolation = true;
        go.AddComponent<TrackItem>().trackItemType = TrackItemType.Compartment;
        go.AddComponent<CompartmentController>();
        return go;
    }

    internal static GameObject BuildEngine(EngineRecipe r)
    {
        var slash = r.path.LastIndexOf('/');
        var root = new GameObject(r.path.Substring(slash + 1));
        var kit = new CarKit(r.livery);

        var model = BuildMotorCoach(kit, r);
        model.transform.SetParent(root.transform, false);

        var power = new GameObject("EnginePower");
        power.transform.SetParent(root.transform, false);
        Traction(power, r);
        // The engine's own sound: its running loop and its horn.
        TrainSounds.FillEngineSound(Child(power, EngineSoundInfo.ObjectName), r.path == ChennaiPath ? SoundSynth.ChennaiEmu : SoundSynth.MumbaiEmu);

        var coach = new GameObject("Coach");
        coach.transform.SetParent(root.transform, false);
        var order = new GameObject[r.coaches];
        for (int i = 0; i < r.coaches; i++)
        {
            bool last = i == r.coaches - 1;
            var body = BuildTrailer(kit, r.coachPrefix + (i + 1), drivingTrailer: last);
            body.transform.SetParent(coach.transform, false);
            order[i] = body;
        }
        coach.AddComponent<CoachData>().TrainOrder = order;
        coach.SetActive(false);
        return root;
    }

    private static void Traction(GameObject go, EngineRecipe r)
    {
        var p = go.AddComponent<EnginePowerCalculation>();
        p.power_curve = new FloatCurve(r.curve);
        p.top_speed = r.topSpeed;
        p.max_power = r.maxPower;
    }

    /// <summary>Meshes and materials one engine's cars share, so the renderer can batch them.</summary>
    private sealed class CarKit
    {
        public readonly EmuLivery livery;
        public readonly Material paint, litWindow, lamp, board, tail, gauge, screen;
        public readonly Mesh motorShell, trailerShell, drivingTrailerShell, motorShellFar, trailerShellFar, drivingTrailerShellFar;
        public readonly Mesh motorLit, trailerLit, motorSaloon, saloon, motorNight, trailerNight;
        public readonly Mesh leafPlus, leafMinus, screens, cabHigh, cabLow, gauges, headLamps, tailLamps, destination, figure, arms, head;
        public readonly Vector3 headAt;

        public CarKit(EmuLivery l)
        {
            livery = l;
            paint = new Material { name = l.name + " EMU paint", color = EColor.white };
            litWindow = Emissive(l.name + " lit window", new EColor(1f, 0.93f, 0.72f), new EColor(0.85f, 0.76f, 0.52f));
            lamp = Emissive("head lamp", new EColor(1f, 1f, 0.92f), new EColor(1f, 1f, 0.88f));
            board = Emissive("destination board", new EColor(1f, 0.62f, 0.12f), new EColor(0.95f, 0.55f, 0.08f));
            tail = Emissive("tail lamp", new EColor(1f, 0.08f, 0.05f), new EColor(0.9f, 0.05f, 0.03f));
            gauge = Emissive("gauge", new EColor(0.82f, 0.86f, 0.78f), new EColor(0.32f, 0.40f, 0.30f));
            screen = Emissive("cab screen", EColor.white, new EColor(0.35f, 0.42f, 0.45f));
            motorShell = EmuModels.Shell(l, CarLayout.Motor, frontCab: true, rearCab: false, motor: true);
            trailerShell = EmuModels.Shell(l, CarLayout.Trailer, frontCab: false, rearCab: false, motor: false);
            drivingTrailerShell = EmuModels.Shell(l, CarLayout.Trailer, frontCab: false, rearCab: true, motor: false);
            motorShellFar = EmuModels.Shell(l, CarLayout.Motor, frontCab: true, rearCab: false, motor: true, distant: true);
            trailerShellFar = EmuModels.Shell(l, CarLayout.Trailer, frontCab: false, rearCab: false, motor: false, distant: true);
            drivingTrailerShellFar = EmuModels.Shell(l, CarLayout.Trailer, frontCab: false, rearCab: true, motor: false, distant: true);
            motorLit = EmuModels.LitWindows(CarLayout.Motor);
            trailerLit = EmuModels.LitWindows(CarLayout.Trailer);
            motorSaloon = EmuModels.Saloon(l, CarLayout.Motor);
            saloon = EmuModels.Saloon(l, CarLayout.Trailer);
            motorNight = EmuModels.NightLamps(CarLayout.Motor);
            trailerNight = EmuModels.NightLamps(CarLayout.Trailer);
            leafPlus = EmuModels.DoorLeaf(l, towardsPlusX: true);
            leafMinus = EmuModels.DoorLeaf(l, towardsPlusX: false);
            screens = EmuModels.CabScreens();
            cabHigh = EmuModels.CabHigh(l);
            cabLow = EmuModels.CabLow(l);
            gauges = EmuModels.CabGauges();
            headLamps = EmuModels.HeadLamps();
            tailLamps = EmuModels.TailLamps();
            destination = EmuModels.DestinationBoard();
            figure = EmuModels.Figure();
            (arms, head, headAt) = EmuModels.Pantograph();
        }

        private static Material Emissive(string name, EColor c, EColor e) =>
            new("Emissive") { name = name, color = c, emission = e };
    }

    private static GameObject BuildMotorCoach(CarKit k, EngineRecipe r)
    {
        var go = new GameObject("EngineModel");
        go.AddComponent<TrainLength>().length = CarLength;
        Traction(go, r);

        // Child order matters: the engine's exterior "WAP_new" is child 2 and its first child is the hanging-people group.
        var cabinLight = Child(go, SceneNames.CabinLight, new Vector3(0, 3.1f, -8.6f));
        var cl = cabinLight.AddComponent<Light>();
        cl.type = LightType.Point; cl.color = new EColor(1f, 0.95f, 0.8f); cl.intensity = 0.8f; cl.range = 4f;
        // Authored off like the head lamp: the player switches it from the desk, and a cab lamp lit in every
        // computer train would send that train's cab and body through the per-pixel light loop.
        cabinLight.SetActive(false);

        var headlight = Child(go, "headlight", new Vector3(0, 1.8f, -EmuModels.HalfLength - 0.3f), MathX.Euler(4f, 180f, 0f));
        var hl = headlight.AddComponent<Light>();
        hl.type = LightType.Spot; hl.color = new EColor(1f, 0.97f, 0.85f); hl.intensity = 2f; hl.range = 120f; hl.spotAngle = 35f;
        // Authored off: the player switches it from the desk (computer trains light their beams at night), and
        // a head lamp left on in every computer train sends all it reaches through the per-pixel light loop.
        headlight.SetActive(false);

        var exterior = Child(go, SceneNames.EngineExterior);
        HangingPeople(k, exterior, CarLayout.Motor);
        Night(k, exterior, "NightExterior", k.motorLit, k.litWindow);
        Distant(Solid(exterior, "Shell", k.motorShell, k.paint), k.motorShellFar);
        Solid(exterior, "HeadlampLenses", k.headLamps, k.lamp);
        Solid(exterior, "DestinationBoard", k.destination, k.board);
        Pantograph(k, exterior);

        var outview = Child(go, "outviewlight", new Vector3(0, 2.6f, -EmuModels.HalfLength - 1.2f));
        var ol = outview.AddComponent<Light>();
        ol.type = LightType.Point; ol.color = new EColor(1f, 0.95f, 0.85f); ol.intensity = 0.6f; ol.range = 6f;
        // Authored off: nothing in a run needs it by day, and a lit point light in front of the cab would send
        // the whole cab view through the per-pixel light loop.
        outview.SetActive(false);

        var beams = Child(go, SceneNames.HeadLightBeams, new Vector3(0, 1.8f, -EmuModels.HalfLength - 0.3f), MathX.Euler(3f, 180f, 0f));
        Beam(beams, "Beam0", 80f, 45f, 1.6f);
        Beam(beams, "Beam1", 180f, 25f, 2.4f);

        var high = Child(go, "TrainCabin_Highpoly");
        Solid(high, "Cab", k.cabHigh, k.paint);
        Solid(high, "Gauges", k.gauges, k.gauge);
        Solid(high, "Screens", k.screens, k.screen);
        high.SetActive(false);
        var low = Child(go, "TrainCabin_Lowpoly");
        Solid(low, "Cab", k.cabLow, k.paint);

        var interior = Child(go, SceneNames.Interior);
        NightInterior(k, interior, k.motorNight);
        Distant(Solid(interior, "Saloon", k.motorSaloon, k.paint), Nothing, SaloonSeenTo);

        Doors(k, go, CarLayout.Motor);
        Shadow(go);

        // Camera points look towards the car's front (-Z): the views treat a point's +Z as ahead.
        var ahead = MathX.Euler(0f, 180f, 0f);
        var driver = Child(go, "campos0", EmuModels.DriverEye, ahead);
        Child(driver, SceneNames.DriverEye);
        Child(go, "campos1", new Vector3(0.35f, 2.95f, -7.75f), MathX.Euler(8f, 180f, 0f));
        Child(go, "campos2", new Vector3(0, 2.4f, -EmuModels.HalfLength - 0.6f), ahead);
        Child(go, "campos3", new Vector3(0, 2.4f, EmuModels.HalfLength + 0.6f));
        Child(go, "campos5", new Vector3(2.8f, 5.2f, 6f), MathX.Euler(12f, 180f + 12f, 0f));
        Child(go, "campos7", new Vector3(-3.4f, 3.6f, -15f), MathX.Euler(8f, 20f, 0f));
        Child(go, "camposOnBoard", new Vector3(0, 4.6f, -EmuModels.HalfLength - 0.8f), MathX.Euler(6f, 180f, 0f));
        return go;
    }

    private static GameObject BuildTrailer(CarKit k, string name, bool drivingTrailer)
    {
        var go = new GameObject(name);
        go.AddComponent<TrainLength>().length = CarLength;

        var exterior = Child(go, SceneNames.Exterior);
        HangingPeople(k, exterior, CarLayout.Trailer);
        Night(k, exterior, "NightExterior", k.trailerLit, k.litWindow);
        Distant(Solid(exterior, "Shell", drivingTrailer ? k.drivingTrailerShell : k.trailerShell, k.paint),
            drivingTrailer ? k.drivingTrailerShellFar : k.trailerShellFar);
        if (drivingTrailer) Solid(exterior, "TailLamps", k.tailLamps, k.tail);

        var interior = Child(go, SceneNames.Interior);
        NightInterior(k, interior, k.trailerNight);
        Distant(Solid(interior, "Saloon", k.saloon, k.paint), Nothing, SaloonSeenTo);

        Doors(k, go, CarLayout.Trailer);
        Shadow(go);

        var ahead = MathX.Euler(0f, 180f, 0f);
        Child(go, "campos3", new Vector3(0, 2.4f, EmuModels.HalfLength + 0.6f));
        // A passenger on the aisle end of a bench, at seated eye height, looking along the saloon past the seat backs.
        Child(go, "campos8", new Vector3(0.75f, EmuModels.FloorY + 1.27f, 3.9f), MathX.Euler(5f, 180f + 15f, 0f));
        Child(go, "campos9", new Vector3(-1.35f, 2.55f, 5.4f), ahead);
        Child(go, "campos10", new Vector3(0, 2.6f, 0f), ahead);
        Child(go, "campos11", new Vector3(0.5f, 2.5f, -3.8f), ahead);
        return go;
    }

    private static void Pantograph(CarKit k, GameObject exterior)
    {
        var pan = Child(exterior, "Pantograph", new Vector3(0, EmuModels.RoofTopY + 0.3f, -3.4f));
        pan.AddComponent<panthograph>();
        // The arm swings about its X axis and stands raised at 90 degrees; its mesh is laid out for that pose.
        var arm = Child(pan, SceneNames.PantographArm);
        arm.transform.localEulerAngles = new Vector3(87f, 0f, 0f);
        var arms = Solid(arm, "Arms", k.arms, k.paint);
        arms.transform.localRotation = Quaternion.Inverse(MathX.Euler(90f, 0f, 0f));
        var head = Child(pan, SceneNames.PantographHead, k.headAt);
        Solid(head, "Head", k.head, k.paint);
    }

    // The shade under every suburban car: one mesh and one material, so a whole rake's shadows draw instanced.
    private static readonly Mesh CarShadow = EmuModels.BlobShadow(EmuModels.HalfWidth + 0.05f, EmuModels.HalfLength - 0.6f, 0.8f, 0.6f);
    private static readonly Material ShadowMaterial = new("Unlit") { name = "car shadow", color = EColor.white, transparent = true };

    /// <summary>The car's soft shadow on the track, just above the rail tops so it darkens them too.</summary>
    private static void Shadow(GameObject car) => Solid(car, "Shadow", CarShadow, ShadowMaterial).transform.localPosition = new Vector3(0f, 0.012f, 0f);

    // The visible beams every engine shares: the first (dipped) a soft wide cone, the second (main) a
    // narrower, longer and brighter one.
    private static readonly Mesh BeamWide = EmuModels.BeamCone(22f, 14f, 0.13f);
    private static readonly Mesh BeamLong = EmuModels.BeamCone(45f, 9f, 0.22f);
    private static readonly Material BeamGlow = new("Unlit") { name = "head lamp beam", color = EColor.white, transparent = true };

    /// <summary>A head-lamp beam: its spot light and its visible cone, authored off.</summary>
    internal static void Beam(GameObject parent, string name, float range, float angle, float intensity)
    {
        var b = Child(parent, name);
        var l = b.AddComponent<Light>();
        l.type = LightType.Spot; l.color = new EColor(1f, 0.97f, 0.88f); l.range = range; l.spotAngle = angle; l.intensity = intensity;
        Solid(b, "Cone", angle > 30f ? BeamWide : BeamLong, BeamGlow);
        b.SetActive(false);
    }

    /// <summary>Door leaves: the front leaf of each doorway slides one way, the rear the other; the passengers'
    /// side step follows a leaf's right axis, which runs along the car.</summary>
    private static void Doors(CarKit k, GameObject car, CarLayout layout)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            // The body looks back along the train (+Z towards its rear), so its -X side is the driver's right.
            string prefix = side < 0 ? "right_door_" : "left_door_";
            // Outer face (+Z of the leaf) towards the outside of the car.
            var q = side < 0 ? MathX.Euler(0f, -90f, 0f) : MathX.Euler(0f, 90f, 0f);
            foreach (float dz in layout.doorways)
                for (int e = -1; e <= 1; e += 2)
                {
                    // Hung at the jamb, reaching towards the doorway's middle: the leaf's +X runs along the car's
                    // +Z on the left and its -Z on the right, so the front leaf (e < 0) reaches +X on the left.
                    bool plusX = (e < 0) == (side < 0);
                    // The names keep each leaf's reach (DoorScript: clockwise unlike right reaches +X).
                    var leaf = Solid(car, prefix + (e < 0 ? "anticlockwise" : "clockwise"), plusX ? k.leafPlus : k.leafMinus, k.paint);
                    leaf.transform.localPosition = new Vector3(side * (EmuModels.HalfWidth + 0.03f), 2.18f, dz + e * EmuModels.LeafWidth);
                    leaf.transform.localRotation = q;
                }
        }
    }

    private static void HangingPeople(CarKit k, GameObject parent, CarLayout layout)
    {
        var group = Child(parent, "HangingPeople");
        int n = 0;
        foreach (float dz in layout.doorways)
            for (int side = -1; side <= 1; side += 2)
            {
                if ((n++ & 1) == 1) continue;
                var f = Solid(group, "Commuter", k.figure, k.paint);
                f.transform.localPosition = new Vector3(side * (EmuModels.HalfWidth + 0.12f), EmuModels.FloorY + 0.05f, dz + 0.25f);
                f.transform.localRotation = MathX.Euler(0f, side * 90f, side * -8f);
            }
        group.SetActive(false);
    }

    private static void Night(CarKit k, GameObject parent, string name, Mesh mesh, Material m)
    {
        var go = Solid(parent, name, mesh, m);
        go.SetActive(false);
    }

    private static void NightInterior(CarKit k, GameObject interior, Mesh lamps)
    {
        var night = Child(interior, "NightInterior");
        Solid(night, "Lamps", lamps, k.litWindow);
        var l = Child(night, "SaloonLight", new Vector3(0, 3.0f, 0)).AddComponent<Light>();
        l.type = LightType.Point; l.color = new EColor(1f, 0.92f, 0.75f); l.intensity = 0.9f; l.range = 12f;
        night.SetActive(false);
    }

    internal static GameObject Child(GameObject parent, string name, Vector3 at = default, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = at;
        go.transform.localRotation = rotation ?? Quaternion.Identity;
        return go;
    }

    /// <summary>How far off a car's coarser shell takes over (the renderer stretches it for a narrow view).</summary>
    internal const float DistantShellFrom = 40f;

    /// <summary>Beyond this a car's saloon, seen only through its doorways and windows, is left out.</summary>
    internal const float SaloonSeenTo = 80f;

    /// <summary>The mesh of nothing: what a part too small to see from afar draws there.</summary>
    internal static readonly Mesh Nothing = new() { name = "nothing" };

    internal static void Distant(GameObject solid, Mesh distant, float from = DistantShellFrom)
    {
        var r = solid.GetComponent<MeshRenderer>()!;
        r.distantMesh = distant;
        r.distantFrom = from;
    }

    internal static GameObject Solid(GameObject parent, string name, Mesh mesh, Material material)
    {
        var go = Child(parent, name);
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }
}
