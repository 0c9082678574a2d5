/*
 * Checks the built-in catalogue as a set of linked records: holder arrays against child objects,
 * ids against lookups, trains against engines and sounds against their audio sources. Each test
 * starts a headless host and calls LoadCatalogue, which fills the manager's slots with instances
 * of the templates, then reads the entries through those slots or by id. Kinds supplies the second
 * view of a holder, gathered from its children, that the arrays and records are compared with.
 */
using Motorman.Catalogue;
using Motorman.Content.Catalogue;
using Motorman.Engine;

namespace Motorman.Content.Tests.Catalogue;

/// <summary>
/// LoadCatalogue is also used by the menu start-up tests, so a change to it reaches beyond this
/// class.
/// </summary>
public class CatalogueContentTests
{
    /// <summary>A manager whose five slots hold live instances of the built-in templates.</summary>
    internal static AllAssetManager LoadCatalogue()
    {
        // Registration comes first, since the templates are loaded by name in the loop below. A
        // host must already exist when this method is called.
        CatalogueTemplates.Register();
        var manager = new GameObject("AllAssetManager").AddComponent<AllAssetManager>();
        for (int slot = 0; slot < CatalogueSlots.Count; slot++)
        {
            var template = Templates.Load(CatalogueSlots.TemplateName(slot));
            Assert.NotNull(template);
            // Parenting the instance to the manager makes it part of the manager's tree, so a
            // search below the manager finds it and destroying the manager takes it along.
            manager.Infos[slot] = EngineObject.Instantiate(template!, manager.transform);
        }
        return manager;
    }

    /// <summary>
    /// Looks at direct children only and keeps their order. A child without the component is
    /// skipped, so the result can be shorter than the child count.
    /// </summary>
    private static List<T> Kinds<T>(GameObject holder) where T : Component
    {
        var list = new List<T>();
        for (int i = 0; i < holder.transform.childCount; i++)
        {
            var k = holder.transform.GetChild(i).gameObject.GetComponent<T>();
            if (k != null) list.Add(k);
        }
        return list;
    }

    [Fact]
    public void Every_holder_array_lists_its_children_in_child_order_each_with_a_bundle_record_of_its_kind_and_ids_are_unique()
    {
        using var host = new HeadlessHost();
        var m = LoadCatalogue();
        // Each row pairs the array a holder publishes with the same components found among its
        // children, and with the bundle kind their records must have. The row order is the slot
        // order.
        var slots = new (Component[] array, List<Component> children, AssetBundleType kind)[]
        {
            (m.Infos[0]!.GetComponent<EngineInfo>()!.engineClass, Kinds<EngineClass>(m.Infos[0]!).Cast<Component>().ToList(), AssetBundleType.engine),
            (m.Infos[1]!.GetComponent<CareerInfo>()!.chapterClass, Kinds<ChapterClass>(m.Infos[1]!).Cast<Component>().ToList(), AssetBundleType.chapter),
            (m.Infos[2]!.GetComponent<SoundInfo>()!.soundClass, Kinds<SoundClass>(m.Infos[2]!).Cast<Component>().ToList(), AssetBundleType.sound),
            (m.Infos[3]!.GetComponent<Routeinfo>()!.routeClass, Kinds<RouteClass>(m.Infos[3]!).Cast<Component>().ToList(), AssetBundleType.route),
            (m.Infos[4]!.GetComponent<ExpressInfo>()!.expressClass, Kinds<ExpressClass>(m.Infos[4]!).Cast<Component>().ToList(), AssetBundleType.express),
        };
        // One set for all the slots, because GetAssetFromID is given only an id and could not tell
        // two kinds with the same id apart.
        var ids = new HashSet<int>();
        foreach (var (array, children, kind) in slots)
        {
            Assert.NotEmpty(array);
            // Compares element by element, so a missing entry, an extra one or a different order
            // fails.
            Assert.Equal(children, array);
            foreach (var k in array)
            {
                var abc = k.gameObject.GetComponent<AssetBundleClass>();
                Assert.NotNull(abc);
                Assert.Equal(kind, abc!.assetType);
                Assert.True(ids.Add(abc.id), $"id {abc.id} used twice");
                // The lookup must return this very record, not just one with equal values.
                Assert.Same(abc, m.GetAssetFromID(abc.id));
            }
        }
    }

    [Fact]
    public void Route_0_content_is_built_in_and_route_1_content_is_downloadable_with_engines_1_and_2_at_their_route_index()
    {
        using var host = new HeadlessHost();
        var m = LoadCatalogue();
        var engines = m.Infos[0]!.GetComponent<EngineInfo>()!.engineClass;
        var chapters = m.Infos[1]!.GetComponent<CareerInfo>()!.chapterClass;
        var routes = m.Infos[3]!.GetComponent<Routeinfo>()!.routeClass;
        Assert.Equal(2, chapters.Length);
        Assert.Equal(2, routes.Length);

        // Ids 1 and 2 are the engines of the two local services; the checks below tie them to
        // their positions as well.
        var mumbai = m.GetAssetFromID(1)!;
        var chennai = m.GetAssetFromID(2)!;
        Assert.Equal((DownloadState.built_in, AssetBundleType.engine, "Engines/MumbaiEMU"), (mumbai.downloadState, mumbai.assetType, mumbai.local_link));
        Assert.Equal((DownloadState.not_downloaded, AssetBundleType.engine), (chennai.downloadState, chennai.assetType));
        // The route's enum value is used as the index into the engine array, so reordering the
        // engines would give a route the wrong train.
        Assert.Same(mumbai.gameObject, engines[(int)Route.Mumbai].gameObject);
        Assert.Same(chennai.gameObject, engines[(int)Route.Chennai].gameObject);

        // Chapters and routes follow the same rule by position: index 0 is built in, index 1 has
        // to be downloaded.
        foreach (var k in new Component[] { chapters[0], routes[0] })
            Assert.Equal(DownloadState.built_in, k.gameObject.GetComponent<AssetBundleClass>()!.downloadState);
        foreach (var k in new Component[] { chapters[1], routes[1] })
            Assert.Equal(DownloadState.not_downloaded, k.gameObject.GetComponent<AssetBundleClass>()!.downloadState);
        // Only the first two engines are held to passenger work; later entries may be goods
        // engines.
        Assert.All(engines.Take(2), e => Assert.Equal(JobType.Passenger, e.jobType));
    }

    [Fact]
    public void Downloadable_entries_name_a_server_file_and_a_cache_file_that_stays_inside_the_cache_folder()
    {
        using var host = new HeadlessHost();
        var m = LoadCatalogue();
        // Gathers the bundle records of all slots into one list, whatever their kind.
        var all = Enumerable.Range(0, CatalogueSlots.Count)
            .SelectMany(s => Kinds<AssetBundleClass>(m.Infos[s]!)).ToList();
        var downloadable = all.Where(a => a.downloadState != DownloadState.built_in).ToList();
        // Without this the loop below would pass on an empty list and prove nothing.
        Assert.NotEmpty(downloadable);
        // The separator at the end matters: without it a neighbouring folder whose name merely
        // begins with "assets" would pass the prefix test. The folder need not exist, since only
        // path text is worked out.
        var cache = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "motorman-cache-probe", "assets")) + Path.DirectorySeparatorChar;
        foreach (var a in downloadable)
        {
            Assert.False(string.IsNullOrEmpty(a.server_link), a.name);
            Assert.False(string.IsNullOrEmpty(a.asset_name), a.name);
            // The server link has to be relative and must not climb to a parent folder.
            Assert.False(Path.IsPathRooted(a.server_link) || a.server_link.Contains(".."), a.server_link);
            // GetFullPath resolves any ".." before the comparison, so a local link that leads out
            // of the cache folder shows up as a different prefix.
            var file = Path.GetFullPath(cache + a.local_link + a.asset_name + ".assetBundles");
            Assert.StartsWith(cache, file);
        }
        Assert.All(all.Where(a => a.downloadState == DownloadState.built_in && a.assetType is AssetBundleType.engine),
            a => Assert.StartsWith("Engines/", a.local_link));
    }

    [Fact]
    public void Express_and_goods_engines_exist_and_every_train_class_is_pulled_by_an_engine_of_the_catalogue()
    {
        using var host = new HeadlessHost();
        var m = LoadCatalogue();
        var engines = m.Infos[0]!.GetComponent<EngineInfo>()!.engineClass;
        // The first engine's top speed is the yardstick for the express check below.
        int emuTop = engines[0].maxspeed;
        Assert.InRange(emuTop, 80, 110);
        // Both conditions must hold for the same engine: marked as express and faster than the
        // local train.
        Assert.Contains(engines, e => e.IsExpress && e.maxspeed > emuTop);
        Assert.Contains(engines, e => e.jobType == JobType.Goods);
        Assert.All(engines, e => Assert.False(string.IsNullOrEmpty(e.nameValue)));

        var trains = m.Infos[4]!.GetComponent<ExpressInfo>()!.expressClass;
        // The first two classes are read as the Mumbai and Chennai local trains.
        Assert.Equal((1, ExpressType.oridinary), (trains[0].engine_id, trains[0].type));
        // The order is part of the contract here: index 1 must stay the train pulled by engine 2.
        Assert.Equal((2, ExpressType.oridinary), (trains[1].engine_id, trains[1].type));
        Assert.Contains(trains, t => t.type == ExpressType.important);
        // A train names its engine by id only, so each id is looked up and the result checked to
        // be an engine and not some other kind of asset.
        foreach (var t in trains)
        {
            var engine = m.GetAssetFromID(t.engine_id);
            Assert.NotNull(engine);
            Assert.Equal(AssetBundleType.engine, engine!.assetType);
            Assert.True(t.num_of_coaches >= 3, t.name);
            // Important trains need an express engine. Trains of other types are not restricted.
            if (t.type == ExpressType.important) Assert.True(engine.gameObject.GetComponent<EngineClass>()!.IsExpress, t.name);
        }
    }

    [Fact]
    public void Built_in_sound_entries_carry_their_sources_and_nothing_in_the_catalogue_sounds_by_itself()
    {
        using var host = new HeadlessHost();
        var m = LoadCatalogue();
        // Runs two frames first, so that a source set to play on its own would have had the chance
        // to start.
        host.RunFrames(2);
        var sounds = m.Infos[2]!.GetComponent<SoundInfo>()!.soundClass;
        foreach (var s in sounds)
        {
            Assert.NotNull(m.GetAssetFromID(s.engineID));
            // The engine id must be valid for every sound, but clips are demanded only of built-in
            // entries.
            if (!s.gameObject.GetComponent<AssetBundleClass>()!.isBuiltIn) continue;
            Assert.NotNull(s.engineClip?.clip);
            Assert.NotNull(s.hornClip?.clip);
            // The instance must point at its own child source. A reference still leading to the
            // template would have another parent and fail here.
            Assert.True(s.engineClip!.transform.parent == s.transform, "the source belongs to the instance's entry");
        }
        var sources = new List<AudioSource>();
        // The second argument includes inactive objects, so a source on a switched-off entry is
        // checked too.
        m.gameObject.GetComponentsInChildren(sources, true);
        Assert.NotEmpty(sources);
        Assert.All(sources, a => Assert.False(a.isPlaying, a.name));
    }
}
