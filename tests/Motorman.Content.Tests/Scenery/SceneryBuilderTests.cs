/*
 * Builds scenery from shipped and example route descriptions and inspects the objects and the
 * result that SceneryBuilder.Build returns. Each test first opens a HeadlessHost, the world in
 * which the built objects live. The result's sections and layers run in parallel: layers[i] holds
 * the detail objects of sections[i], with index 0 the basic layer that pruning leaves in place.
 * The materials in look are shared by the renderers, so day and night are switched on the
 * materials and not object by object.
 */
using System.Numerics;
using Motorman.Content.Routes;
using Motorman.Content.Scenery;
using Motorman.Engine;
using Motorman.Run;
using Xunit.Abstractions;

namespace Motorman.Content.Tests.Scenery;

/// <summary>The scenery made from route descriptions: the detail hierarchy the start-up prunes, the pruning
/// outcome per graphics level and time of day, and the city kept clear of the tracks.</summary>
public class SceneryBuilderTests
{
    private readonly ITestOutputHelper output;
    public SceneryBuilderTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// The examples lie in a data folder below the shipped routes, so a name such as
    /// data/junction.route.json reaches an example through this method too.
    /// </summary>
    private static string Shipped(string name) => Path.Combine(AppContext.BaseDirectory, "routes", name);
    private static string Example(string name) => Path.Combine(AppContext.BaseDirectory, "routes", "data", name);

    private static RouteDescription Load(string path) => RouteParser.ParseFile(path);

    [Theory]
    [InlineData("mumbai.route.json")]
    [InlineData("chennai.route.json")]
    public void Shipped_route_gets_its_named_root_with_three_layers_in_every_piece(string file)
    {
        using var host = new HeadlessHost();
        var d = Load(Shipped(file));
        var s = SceneryBuilder.Build(d);
        output.WriteLine($"{file}: {s.renderers} renderers, {s.triangles} triangles, {s.buildings.Count} buildings, main {s.mainTrack} {s.mainLength:0} m, " +
                         $"views {string.Join(", ", s.views)}; platforms {string.Join(", ", s.platforms)}; warnings: {string.Join("; ", s.warnings)}");

        Assert.Equal(SceneryBuilder.RootNameFor(d.Route), s.root.name);
        Assert.Same(s.root, GameObject.Find(s.root.name));
        // The piece count is fixed for Chennai alone; for the other line the root's children are
        // only held against the number of sections built.
        if (d.Route == Route.Chennai) Assert.Equal(SceneryBuilder.ChennaiPieces, s.root.transform.childCount);
        Assert.Equal(s.sections.Count, s.root.transform.childCount);
        for (int i = 0; i < s.sections.Count; i++)
        {
            var layers = s.layers[i].details;
            Assert.Equal(SceneryBuilder.Layers, layers.Length);
            for (int k = 0; k < layers.Length; k++)
            {
                // Checks both parent and name, since the order in the details array has to agree
                // with the layer names: details[k] is the child called LayerNames[k].
                Assert.Same(s.sections[i].transform, layers[k]!.transform.parent);
                Assert.Equal(SceneryBuilder.LayerNames[k], layers[k]!.name);
            }
            // The basic layer of every piece carries track at least; nothing drawable sits outside the layers.
            Assert.NotEmpty(Renderers(layers[0]!));
        }
        // The builder's own tally must agree with a fresh walk of the hierarchy, so a renderer
        // made but not counted, or counted but not placed under the root, fails.
        Assert.Equal(s.renderers, Renderers(s.root).Count);
        // Every station gets its name board texture.
        Assert.Equal(d.Stations.Count, s.look.boards.Count);
        Assert.Contains(s.views, v => v.name == "terminus");
        Assert.Contains(s.views, v => v.name == "junction");
        Assert.True(s.buildings.Count > 500, $"only {s.buildings.Count} buildings along the line");
    }

    private static List<MeshRenderer> Renderers(GameObject go)
    {
        var list = new List<MeshRenderer>();
        go.GetComponentsInChildren(list, true);
        return list;
    }

    /// <summary>
    /// The two lines keep their detail records differently. Mumbai's root carries a RouteAssetType
    /// listing the sections, each with an AssetDetail that points at its own layers; Chennai has no
    /// such list, and just its first piece carries an AssetDetail.
    /// </summary>
    [Fact]
    public void Mumbai_detail_records_point_at_each_section_layers_and_Chennai_only_piece_0_has_one()
    {
        using var host = new HeadlessHost();
        var mumbai = SceneryBuilder.Build(Load(Example("junction.route.json")), new SceneryOptions { sections = 3 });
        var types = mumbai.root.GetComponent<RouteAssetType>();
        Assert.NotNull(types);
        Assert.Equal(3, types!.AssetTypeData.Length);
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(mumbai.sections[i], types.AssetTypeData[i]);
            var ad = mumbai.sections[i].GetComponent<AssetDetail>()!;
            Assert.Same(mumbai.layers[i], Assert.Single(ad.assets));
        }

        // The example is parsed again and its route overwritten, so the same junction tracks are
        // built in Chennai's layout: Build goes by the description's Route.
        var d = Load(Example("junction.route.json"));
        d.Route = Route.Chennai;
        var chennai = SceneryBuilder.Build(d);
        Assert.Equal(SceneryBuilder.ChennaiRootName, chennai.root.name);
        Assert.Null(chennai.root.GetComponent<RouteAssetType>());
        Assert.Equal(8, chennai.root.transform.childCount);
        var piece0 = chennai.root.transform.GetChild(0).gameObject.GetComponent<AssetDetail>();
        Assert.NotNull(piece0);
        Assert.Same(chennai.layers[0], Assert.Single(piece0!.assets));
        for (int i = 1; i < 8; i++) Assert.Null(chennai.root.transform.GetChild(i).gameObject.GetComponent<AssetDetail>());
    }

    /// <summary>
    /// By day, graphics level g keeps layers 0 to g: level 1 at noon keeps the first two and loses
    /// the third. At night only layer 0 stays, even at level 2.
    /// </summary>
    [Theory]
    [InlineData(TimeOfDay.Noon, 0, new[] { true, false, false })]
    [InlineData(TimeOfDay.Noon, 1, new[] { true, true, false })]
    [InlineData(TimeOfDay.Morning, 2, new[] { true, true, true })]
    [InlineData(TimeOfDay.Night, 1, new[] { true, false, false })]
    [InlineData(TimeOfDay.Night, 2, new[] { true, false, false })]
    public void Start_up_pruning_keeps_the_layers_the_graphics_level_and_time_allow(TimeOfDay time, int graphics, bool[] kept)
    {
        using var host = new HeadlessHost();
        var s = SceneryBuilder.Build(Load(Example("junction.route.json")), new SceneryOptions { sections = 2 });
        Gameinstantiator.PruneSceneryDetail(s.root, time, graphics);
        // A frame runs before the check, so that removals put off to the end of a frame have been
        // carried out.
        host.RunFrames(1);
        foreach (var detail in s.layers)
            for (int k = 0; k < SceneryBuilder.Layers; k++)
                Assert.Equal(kept[k], EngineObject.IsAlive(detail.details[k]));
        // What stays still draws: layer 0 holds the track of every section.
        foreach (var detail in s.layers) Assert.NotEmpty(Renderers(detail.details[0]!));
    }

    [Theory]
    [InlineData("mumbai.route.json")]
    [InlineData("chennai.route.json")]
    [InlineData("data/junction.route.json")]
    public void No_building_stands_within_six_metres_of_a_track_centre_line(string file)
    {
        using var host = new HeadlessHost();
        var d = Load(Shipped(file));
        var s = SceneryBuilder.Build(d);
        // The track centre lines every metre, filed in 10 m squares.
        const float cell = 10f;
        // Filing the samples by square lets each lookup visit a few squares instead of the whole
        // line.
        var grid = new Dictionary<(int, int), List<Vector2>>();
        foreach (var t in d.Tracks)
        {
            var curve = new SplineCurve(t.Points);
            for (float at = 0; at <= curve.Length; at += 1f)
            {
                var q = curve.GetPositionAtDistance(at);
                // Floor and not a plain cast, which rounds toward zero: X = -5 belongs in square
                // -1, while a cast would put it in square 0 together with X = 5.
                var key = ((int)MathF.Floor(q.X / cell), (int)MathF.Floor(q.Z / cell));
                if (!grid.TryGetValue(key, out var list)) grid[key] = list = new List<Vector2>();
                list.Add(new Vector2(q.X, q.Z));
            }
        }
        // Distance in plan, ignoring height, from p to the nearest track sample. Searching r
        // squares each way covers at least the radius: 7 m gives r = 1, a block of 3 by 3 squares.
        // The result can exceed the radius, and is infinity when those squares hold no sample.
        float Nearest(Vector3 p, float radius)
        {
            float best = float.PositiveInfinity;
            int r = (int)MathF.Ceiling(radius / cell);
            int cx = (int)MathF.Floor(p.X / cell), cz = (int)MathF.Floor(p.Z / cell);
            for (int x = cx - r; x <= cx + r; x++)
                for (int z = cz - r; z <= cz + r; z++)
                    if (grid.TryGetValue((x, z), out var list))
                        foreach (var q in list) best = MathF.Min(best, Vector2.Distance(q, new Vector2(p.X, p.Z)));
            return best;
        }
        Assert.NotEmpty(s.buildings);
        foreach (var b in s.buildings)
        {
            // Half the diagonal is the radius of a circle round the whole plan. A 12 by 9 m
            // building has 7.5 m, so with its centre more than 14.5 m from each sample no part of
            // it comes within 7 m, and the slower outline check can be skipped.
            float halfDiag = 0.5f * MathF.Sqrt(b.length * b.length + b.depth * b.depth);
            if (Nearest(b.centre, halfDiag + 7f) > halfDiag + 7f) continue;
            // Near a track: check the whole plan, its outline every half metre and its middle.
            var points = new List<Vector3> { b.centre };
            var corners = b.Corners().ToArray();
            for (int e = 0; e < 4; e++)
            {
                var a = corners[e];
                var c = corners[(e + 1) % 4];
                // Two steps a metre, rounded up: a 12 m side gets 24 points. At least one step
                // keeps the division below from being by zero. The end corner is left out because
                // the next side starts with it.
                int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, c) * 2f));
                for (int i = 0; i < n; i++) points.Add(Vector3.Lerp(a, c, i / (float)n));
            }
            foreach (var p in points)
            {
                // Samples a metre apart are at most half a metre from the line between them.
                float flat = Nearest(p, 7f) - 0.5f;
                // With the half metre taken off, a sample has to be at least 6.5 m away, which the
                // 7 m search covers. No sample nearby gives infinity and passes.
                Assert.True(flat >= 6f, $"a building at {b.centre} comes within {flat:0.0} m of a track");
            }
        }
    }

    /// <summary>
    /// Built for night, then switched to day on the same look object, so both the starting state
    /// and the change in place are checked.
    /// </summary>
    [Fact]
    public void Night_look_lights_windows_and_lamps_and_day_turns_them_off()
    {
        using var host = new HeadlessHost();
        var s = SceneryBuilder.Build(Load(Example("terminus.route.json")), new SceneryOptions { night = true });
        Assert.Same(s.look.nightFacade, s.look.facade.mainTexture);
        Assert.Equal("Unlit", s.look.facade.shaderName);
        Assert.Equal("Emissive", s.look.lamp.shaderName);
        Assert.NotEqual(Color.black, s.look.lamp.emission);
        // The platforms are lamp-lit, and drawn with their own material so the rest of the ground stays dark.
        Assert.Equal(("Unlit", SceneryLook.PlatformLamplight), (s.look.platform.shaderName, s.look.platform.color));
        // Ordinary solid surfaces keep their lit shader even at night; the facades and platforms
        // are the ones that go unlit.
        Assert.Equal("Standard", s.look.solid.shaderName);
        Assert.Contains(Renderers(s.root), r => r.sharedMaterial == s.look.platform);
        s.look.SetNight(false);
        Assert.Equal(("Standard", Color.white), (s.look.platform.shaderName, s.look.platform.color));
        Assert.Same(s.look.dayFacade, s.look.facade.mainTexture);
        Assert.Equal("Standard", s.look.facade.shaderName);
        Assert.Equal(Color.black, s.look.lamp.emission);
        // The renderers hold the shared materials, so the switch reached all of them.
        foreach (var r in Renderers(s.root)) Assert.Contains(r.sharedMaterial!, s.look.all);
    }

    [Fact]
    public void The_overhead_line_is_basic_detail_and_at_night_stands_out_from_the_dark_sky()
    {
        using var host = new HeadlessHost();
        var s = SceneryBuilder.Build(Load(Example("terminus.route.json")), new SceneryOptions { night = true });
        // Wires are recognised by their shared material, so one drawn with another material would
        // escape this check.
        var wires = Renderers(s.root).Where(r => r.sharedMaterial == s.look.wire).ToList();
        Assert.NotEmpty(wires);
        // Night and the low graphics level keep only the basic layer: the masts and wires are in it.
        var basic = s.layers.SelectMany(d => Renderers(d.details[0]!)).ToHashSet();
        Assert.All(wires, r => Assert.Contains(r, basic));

        // Drawn by their own lamp-caught light, not the moon's: the wire's colour at night is well above the
        // night sky's and still short of a glowing lamp's.
        Assert.Equal("Unlit", s.look.wire.shaderName);
        var sky = Motorman.Platform.RenderSkyWeatherKit.Look(TimeOfDay.Night, Weather.Clear);
        var mesh = wires[0].GetComponent<MeshFilter>()!.mesh!;
        var vc = mesh.colors[0];
        // Vertex colour times material colour, summed over red, green and blue. Vertex colours run
        // to 255, so the division brings the sum to the 0 to 3 scale used for the sky below. White
        // vertices under a material of 0.4 in each channel give 1.2.
        float wire = (vc.r * s.look.wire.color.r + vc.g * s.look.wire.color.g + vc.b * s.look.wire.color.b) / 255f;
        float skyTop = sky.skyTop.r + sky.skyTop.g + sky.skyTop.b;
        float skyHorizon = sky.skyHorizon.r + sky.skyHorizon.g + sky.skyHorizon.b;
        // Compared with the brighter of the sky's two ends, so the wire shows at any height:
        // against a sky sum of 0.4 it has to exceed 1.0.
        Assert.True(wire > 2.5f * MathF.Max(skyTop, skyHorizon), $"wire {wire:0.00}, sky {skyTop:0.00} to {skyHorizon:0.00}");
        Assert.True(wire < 1.5f, $"the wire glows: {wire:0.00}");
        s.look.SetNight(false);
        Assert.Equal(("Standard", Color.white), (s.look.wire.shaderName, s.look.wire.color));
    }
}
