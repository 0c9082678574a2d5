/*
 * Checks the engine templates against what the catalogue, the views and the showcase rely on: part
 * names, child order, active flags, dimensions, shared meshes and top speeds. The static
 * constructor registers the template builders once, before any test runs, and each test then opens
 * its own headless host and loads templates by path. Part and ShellOf do the lookups and throw
 * with the missing name, so a renamed part fails with a readable message. Most checks walk the
 * coaches through CoachData.TrainOrder, whose order they treat as significant.
 */
using System.Numerics;
using Motorman.Catalogue;
using Motorman.Content.Catalogue;
using Motorman.Content.Trains;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Motion;

namespace Motorman.Content.Tests.Trains;

public class LocomotiveTemplateTests
{
    static LocomotiveTemplateTests()
    {
        // Only the engines: other suites put their own point templates under the game's point paths.
        Templates.Register(TrainTemplates.MumbaiPath, () => TrainTemplates.BuildEngine(TrainTemplates.Mumbai));
        Templates.Register(TrainTemplates.ChennaiPath, () => TrainTemplates.BuildEngine(TrainTemplates.Chennai));
        // The loop variable is new on each pass, so each builder keeps its own locomotive although
        // it runs later, when its path is loaded.
        foreach (var r in TrainTemplates.Locomotives) Templates.Register(r.path, () => TrainTemplates.BuildLocomotive(r));
        CatalogueTemplates.Register();
    }

    /// <summary>
    /// The flag tells whether the rake carries passengers; it selects the rake length and the coach
    /// or wagon rules in the tests below.
    /// </summary>
    public static TheoryData<string, bool> Locomotives => new()
    {
        { TrainTemplates.ExpressPath, true },
        { TrainTemplates.SuperfastPath, true },
        { TrainTemplates.GoodsElectricPath, false },
        { TrainTemplates.GoodsDieselPath, false },
    };

    /// <summary>
    /// The name may be a path such as "campos0/pos0". Find starts from the object's own children,
    /// so a part nested deeper must be given with its parents.
    /// </summary>
    private static GameObject Part(GameObject go, string name) =>
        go.transform.Find(name)?.gameObject ?? throw new Xunit.Sdk.XunitException($"no '{name}' under '{go.name}'");

    /// <summary>
    /// The shell hangs under a different parent in each kind of body, WAP_new being the engine
    /// model's. The first path that resolves wins, and a body with none of the three throws.
    /// </summary>
    private static Mesh ShellOf(GameObject body) =>
        (body.transform.Find("Exterior/Shell") ?? body.transform.Find("Body/Shell") ?? body.transform.Find("WAP_new/Shell"))
            ?.gameObject.GetComponent<MeshFilter>()?.mesh ?? throw new Xunit.Sdk.XunitException($"no shell on '{body.name}'");

    /// <summary>A built-in engine names its template with <c>local_link</c>; a fetched one is built from the template
    /// named after its bundle's main asset.</summary>
    private static string TemplatePath(AssetBundleClass abc) =>
        abc.downloadState == DownloadState.built_in ? abc.local_link : "Engines/" + abc.asset_name;

    /// <summary>
    /// Walks the catalogue's engine slot instead of a fixed list, so a new entry is covered as soon
    /// as it is added there.
    /// </summary>
    [Fact]
    public void Every_engine_entry_resolves_to_a_template_with_the_three_parts_and_the_entrys_top_speed()
    {
        using var host = new HeadlessHost();
        var info = Templates.Load(CatalogueSlots.TemplateName(CatalogueSlots.Engine))!.GetComponent<EngineInfo>()!;
        Assert.True(info.engineClass.Length >= 6);
        foreach (var entry in info.engineClass)
        {
            var abc = entry.gameObject.GetComponent<AssetBundleClass>()!;
            var path = TemplatePath(abc);
            var engine = Templates.Load(path);
            Assert.True(engine != null, $"engine {abc.id}: no template at '{path}'");
            var model = Part(engine!, "EngineModel");
            var power = Part(engine!, "EnginePower");
            var order = Part(engine!, "Coach").GetComponent<CoachData>()!.TrainOrder;

            // The engine model is put in front of its rake because it needs a length too: the
            // showcase spacing test below reads it.
            foreach (var body in order.Prepend(model))
            {
                var length = body.GetComponent<TrainLength>();
                Assert.True(length != null, $"engine {abc.id}: '{body.name}' has no length");
                Assert.InRange(length!.length, 10f, 26f);
            }
            // The power object and the model each carry their own calculation, so both must agree
            // with the catalogue entry; changing one alone fails here.
            foreach (var traction in new[] { power.GetComponent<EnginePowerCalculation>()!, model.GetComponent<EnginePowerCalculation>()! })
            {
                Assert.Equal(entry.maxspeed, traction.top_speed);
                // Full throttle pulls away from a stand and still gains at top speed, so the top is reachable.
                Assert.True(traction.calculateSpeed(0f, 1f, 1f) > 0f, $"engine {abc.id} does not start");
                // With a top speed of 100, for example, the result at 99 must be above 99.
                Assert.True(traction.calculateSpeed(traction.top_speed - 1f, 1f, 1f) > traction.top_speed - 1f, $"engine {abc.id} stalls short of its top speed");
            }
            Assert.NotNull(power.transform.Find("EngineSoundObject"));
        }
    }

    [Theory]
    [MemberData(nameof(Locomotives))]
    public void A_locomotive_has_the_names_the_game_looks_up_and_its_rake_the_bodies_of_its_kind(string path, bool passenger)
    {
        using var host = new HeadlessHost();
        var engine = Templates.Load(path)!;
        var model = Part(engine, "EngineModel");
        var holder = Part(engine, "Coach");

        // Parts are also reached by child index, so inserting a child ahead of WAP_new breaks this
        // even though all names stay the same.
        Assert.Equal("WAP_new", model.transform.GetChild(2).name);
        Assert.False(model.transform.GetChild(2).GetChild(0).gameObject.activeSelf);
        // Cab and head lamps are authored off; the desk switches the player's.
        Assert.False(Part(model, "cabinlight").activeSelf);
        Assert.False(Part(model, "headlight").activeSelf);
        foreach (var name in new[] { "headlight", "outviewlight", "TrainCabin_Highpoly", "TrainCabin_Lowpoly", "campos0/pos0",
                     "campos1", "campos2", "campos3", "campos5", "campos7", "camposOnBoard" })
            Part(model, name);
        Assert.True(Part(model, "UltralightBeam").transform.childCount >= 2);
        // The search includes inactive children, so a null result for the diesel means there is no
        // pantograph at all, not a hidden one.
        var pan = model.GetComponentInChildren<panthograph>(true);
        if (path == TrainTemplates.GoodsDieselPath) Assert.Null(pan);
        else
        {
            Assert.NotNull(pan!.transform.Find("pantograph-01"));
            Assert.NotNull(pan.transform.Find("pantograph-02"));
        }

        var order = holder.GetComponent<CoachData>()!.TrainOrder;
        Assert.False(holder.activeSelf);
        // A lookup by name cannot tell two coaches of the same name apart, so names must be unique
        // within the rake.
        Assert.Equal(order.Length, order.Select(b => b.name).Distinct().Count());
        Assert.InRange(order.Length, passenger ? 6 : 10, passenger ? 10 : 20);
        foreach (var body in order)
        {
            Assert.Same(holder.transform, body.transform.parent);
            Assert.True(body.activeSelf);
            Assert.Null(body.transform.Find("cabinlight"));
            Assert.False(body.transform.GetChild(0).GetChild(0).gameObject.activeSelf);
            Part(body, "campos3");
            // Door leaves sit at varying depths, so the names of the whole body are gathered and
            // searched instead of fixed paths.
            var names = new HashSet<string>();
            body.transform.CollectNames(names);
            if (passenger)
            {
                Assert.Equal("Exterior", body.transform.GetChild(0).name);
                Assert.Equal("Interior", body.transform.GetChild(1).name);
                Assert.False(body.transform.GetChild(0).GetChild(1).gameObject.activeSelf);
                Assert.False(body.transform.GetChild(1).GetChild(0).gameObject.activeSelf);
                foreach (var door in new[] { "left_door_clockwise", "left_door_anticlockwise", "right_door_clockwise", "right_door_anticlockwise" })
                    Assert.Contains(door, names);
            }
            else
            {
                Assert.DoesNotContain("Interior", names);
                Assert.DoesNotContain("left_door_clockwise", names);
            }
        }
        // The order counts from zero: the third body carries the three inside views and the second
        // carries campos11.
        foreach (var name in new[] { "campos8", "campos9", "campos10" }) Part(order[2], name);
        Part(order[1], "campos11");
        // The built-in express engines run on Mumbai, whose seat coach the game finds by this name.
        if (passenger)
        {
            Assert.Equal("Coach03", order[2].name);
            Assert.DoesNotContain(order[..2], b => b.name == "Coach03");
        }
    }

    [Theory]
    [MemberData(nameof(Locomotives))]
    public void Bodies_stand_on_the_rails_centred_on_their_origin_within_their_length_with_the_cab_towards_minus_z(string path, bool _)
    {
        using var host = new HeadlessHost();
        var engine = Templates.Load(path)!;
        var model = Part(engine, "EngineModel");
        var order = Part(engine, "Coach").GetComponent<CoachData>()!.TrainOrder;
        foreach (var body in order.Prepend(model))
        {
            // These are the shell mesh's own bounds, so the rails are at Y = 0 and the body's
            // origin must lie midway along it. Moving the mesh's origin breaks the checks on
            // height, centring and length together.
            var b = ShellOf(body).bounds;
            float length = body.GetComponent<TrainLength>()!.length;
            Assert.InRange(b.min.Y, -0.01f, 0.01f);
            Assert.InRange(b.max.Y, 3.6f, 5.0f);
            Assert.InRange(b.size.X, 2.6f, 3.7f);
            Assert.InRange(b.center.X, -0.01f, 0.01f);
            Assert.InRange(b.center.Z, -0.3f, 0.3f);
            // Couplers of neighbouring bodies meet rather than overlap or leave a gap.
            Assert.InRange(length - b.size.Z, -0.1f, 1.2f);
        }
        var headlight = Part(model, "headlight").transform;
        var shell = ShellOf(model).bounds;
        // The cab end is the shell's smallest Z. With a front at -10, the lamp must lie below
        // -9.5, and the driver's eye further down between -10 and -5.
        Assert.True(headlight.localPosition.Z < shell.min.Z + 0.5f);
        Assert.True(Vector3.Dot(headlight.localRotation.Forward(), -Vector3.UnitZ) > 0.9f);
        var eye = Part(model, "campos0").transform;
        Assert.True(eye.localPosition.Z < shell.min.Z + 5f && eye.localPosition.Z > shell.min.Z);
        Assert.True(Vector3.Dot(eye.localRotation.Forward(), -Vector3.UnitZ) > 0.99f);
    }

    /// <summary>
    /// Sharing is judged by counting distinct mesh objects, so building an identical mesh again for
    /// each coach would fail even though it looks the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(Locomotives))]
    public void Bodies_of_one_kind_share_their_meshes_so_the_renderer_can_batch_them(string path, bool passenger)
    {
        using var host = new HeadlessHost();
        var order = Part(Templates.Load(path)!, "Coach").GetComponent<CoachData>()!.TrainOrder;
        var shells = new HashSet<Mesh>(order.Select(ShellOf));
        // The slice drops the first and last body: in a rake of eight, indexes 1 to 6 must all
        // give the same shell.
        Assert.InRange(shells.Count, 1, 4);
        // The middle of a passenger rake is all one kind of coach, ends apart.
        if (passenger) Assert.Single(order[1..^1].Select(ShellOf).Distinct());
        var leaves = new HashSet<Mesh>();
        foreach (var body in order)
            foreach (var f in body.GetComponentsInChildrenList<MeshFilter>())
                if (f.gameObject.name.Contains("_door_")) leaves.Add(f.mesh!);
        // Zero is allowed because goods wagons have no door leaves; a passenger rake must use one
        // leaf mesh for all its doors.
        Assert.True(leaves.Count <= 1);
        // The triangles array holds three indices per triangle, hence the division.
        foreach (var m in shells) Assert.InRange(m.triangles.Length / 3, 200, 30_000);
    }

    [Fact]
    public void The_showcase_spaces_a_locomotive_hauled_train_by_each_bodys_own_length()
    {
        using var host = new HeadlessHost();
        TrainShowcase.Build(TrainTemplates.ExpressPath);
        // Positions are read after a few frames, so they include what the showcase does to the
        // train as it starts up.
        host.RunFrames(5);
        var train = GameObject.Find("trainShowcase")!;
        var engine = train.transform.Find("EngineModel(Clone)")!;
        var first = train.transform.Find("Coach01(Clone)")!;
        var second = train.transform.Find("Coach02(Clone)")!;
        // The distance between two centres is half of each length: a 20 m engine and a 24 m coach
        // stand 22 m apart. The rake trails towards plus Z, so the differences are positive.
        float loco = engine.gameObject.GetComponent<TrainLength>()!.length;
        // Each body stands midway between its front and rear points.
        Assert.InRange(first.position.Z - engine.position.Z - (loco + TrainTemplates.CoachLength) / 2f, -0.01f, 0.01f);
        // Two coaches of equal length stand exactly one coach length apart.
        Assert.InRange(second.position.Z - first.position.Z - TrainTemplates.CoachLength, -0.01f, 0.01f);
    }
}

/// <summary>
/// Gives the list-filling component search a return value, so that it can be used directly in a
/// foreach.
/// </summary>
internal static class ComponentListExtensions
{
    public static List<T> GetComponentsInChildrenList<T>(this GameObject go) where T : Component
    {
        // Inactive children are included, which matters here because the Coach holder and several
        // parts below the bodies are authored switched off.
        var list = new List<T>();
        go.GetComponentsInChildren(list, true);
        return list;
    }
}
