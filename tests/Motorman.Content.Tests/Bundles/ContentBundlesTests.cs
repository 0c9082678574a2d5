/*
 * Builds the route and engine bundles in memory, opens them in a fresh headless host and looks for
 * the objects that the game's loaders fetch by name. Building comes first and needs no host; the
 * types are then registered so that the components can be restored when Open decodes the bytes. A
 * renamed or dropped child would otherwise show only as a missing object during a run.
 */
using Motorman.Content.Bundles;
using Motorman.Content.Scenery;
using Motorman.Engine;
using Motorman.Run;

namespace Motorman.Content.Tests.Bundles;

/// <summary>The downloadable bundles as the game opens them: written by the builders, read back in another world.</summary>
public class ContentBundlesTests
{
    /// <summary>
    /// Steps the host until the asynchronous load is done, then checks the error and the asset path
    /// before handing back the root object.
    /// </summary>
    private static GameObject Open(HeadlessHost host, byte[] bytes, string asset)
    {
        var open = Bundle.LoadFromMemoryAsync(bytes);
        // Decoding runs on the thread pool: let real time pass between frames.
        Assert.True(host.RunUntil(() => { Thread.Sleep(5); return open.isDone; }, 6000));
        Assert.True(open.bundle != null, open.error);
        // Looks at the first path only, so the wanted asset has to be the first one in the bundle.
        Assert.Contains(asset, open.bundle!.AllAssetPaths()[0]);
        return Assert.IsType<GameObject>(open.bundle.LoadAsset(asset));
    }

    [Fact]
    public void The_route_bundle_holds_eight_scenery_pieces_and_every_object_its_loader_places()
    {
        var bytes = ContentBundles.Build(ContentBundles.ServerLinkOf(Motorman.Content.Catalogue.CatalogueIds.ChennaiRoute));
        Assert.NotNull(bytes);
        using var host = new HeadlessHost();
        ContentBundles.RegisterTypes();
        var root = Open(host, bytes!, ContentBundles.ChennaiRouteAsset);

        var pieces = root.transform.Find(SceneryBuilder.ChennaiRootName);
        Assert.NotNull(pieces);
        // An exact count: adding a scenery piece to the builder means changing this number too.
        Assert.Equal(8, pieces!.childCount);
        Assert.NotNull(pieces.GetChild(0).gameObject.GetComponent<AssetDetail>());
        foreach (var name in new[] { ContentBundles.AmbientSound, ContentBundles.ChennaiPeople, ContentBundles.PeopleManager,
                     ContentBundles.Stopper, ContentBundles.CareerObject, SceneNames.WeatherInitialiser })
            Assert.True(root.transform.Find(name) != null, name);
        Assert.NotNull(root.transform.Find(SceneNames.WeatherInitialiser)!.gameObject.GetComponent<Motorman.Env.WeatherInitialiser>());
        Assert.NotNull(root.transform.Find(ContentBundles.ChennaiPeople + "/" + ContentBundles.SittingPoints));

        // The city's meshes are coloured per vertex: the colours must come through the bundle as they went in.
        int coloured = 0;
        var filters = new List<MeshFilter>();
        // The true includes inactive objects, whose meshes must keep their colours as well.
        root.GetComponentsInChildren(filters, true);
        foreach (var f in filters)
        {
            var mesh = f.mesh;
            // A missing mesh and one without colours are both passed over; only coloured meshes
            // are compared.
            if (mesh?.colors == null || mesh.colors.Length == 0) continue;
            // One colour per vertex, or the colours would land on the wrong vertices.
            Assert.Equal(mesh.vertices.Length, mesh.colors.Length);
            coloured++;
        }
        // Without this the loop would pass even if every mesh had lost its colours.
        Assert.True(coloured > 0, "no mesh of the route bundle kept its vertex colours");
    }

    [Fact]
    public void The_engine_bundle_holds_the_parts_the_player_spawn_takes()
    {
        var bytes = ContentBundles.Build(ContentBundles.ServerLinkOf(Motorman.Content.Catalogue.CatalogueIds.ChennaiEmu));
        Assert.NotNull(bytes);
        using var host = new HeadlessHost();
        ContentBundles.RegisterTypes();
        var root = Open(host, bytes!, ContentBundles.ChennaiEngineAsset);
        foreach (var name in new[] { Motorman.Run.Game.EngineModelName, Motorman.Run.Game.EnginePowerName, Motorman.Run.Game.CoachName })
            Assert.True(root.transform.Find(name) != null, name);
        // Without its traction curve the unit would never move off.
        var power = root.transform.Find(Motorman.Run.Game.EnginePowerName)!.gameObject.GetComponent<Motorman.Driving.EnginePowerCalculation>();
        Assert.NotNull(power);
        // A curve with fewer than two keys has no slope to follow.
        Assert.True(power!.power_curve.length >= 2);
        // Read at zero, the standing start, where the value has to be positive for the train to
        // pull away.
        Assert.True(power.power_curve.Evaluate(0f) > 0f);
    }

    [Fact]
    public void A_link_that_is_not_built_here_gives_nothing()
    {
        // An unknown link is answered with null and not with an exception, so callers have to test
        // the result.
        Assert.Null(ContentBundles.Build("engines/nothing.assetBundles"));
    }
}
