/*
 * Turns fixed tables of specs into template objects. Register hands Templates one build method per
 * path, and two more for the built-in engine sounds. The slot builders pass each entry through
 * Entry, which makes the child object, its AssetBundleClass record through Bundle and its
 * thumbnail; the builder then adds the kind record to that same object and lists it in the
 * holder's array. Array order follows table order and carries meaning, since routes are matched to
 * entries by index. Each run of a builder makes new objects, and the shared state is limited to
 * the static spec tables and colours.
 */
using Motorman.Catalogue;
using Motorman.Engine;

namespace Motorman.Content.Catalogue;

/// <summary>
/// The built-in catalogue: one template per slot ("EngineInfo", "CareerInfo", "SoundInfo", "RouteInfo",
/// "ExpressInfo") whose children are the entries, each with its bundle record and its kind record, plus
/// the two "gameinfo" templates that the menu start-up holds. Entries that do not ship with the game
/// name where their bundle lives on the server and in the cache.
/// </summary>
public static class CatalogueTemplates
{
    /// <summary>
    /// Register pairs these names with build methods by position, so reordering or inserting a path
    /// means changing the indexes there too.
    /// </summary>
    public static readonly string[] Paths =
    {
        CatalogueSlots.TemplateName(CatalogueSlots.Engine),
        CatalogueSlots.TemplateName(CatalogueSlots.Career),
        CatalogueSlots.TemplateName(CatalogueSlots.Sound),
        CatalogueSlots.TemplateName(CatalogueSlots.Route),
        CatalogueSlots.TemplateName(CatalogueSlots.Express),
        CatalogueSlots.GameInfoTemplate,
        CatalogueSlots.GameInfoAssetBundleTemplate,
    };

    /// <summary>Registers every catalogue template; calling it again is harmless.</summary>
    public static void Register()
    {
        // Method references are passed, not finished objects, so no thumbnail or sound is
        // generated by this call itself.
        Templates.Register(Paths[0], BuildEngineInfo);
        Templates.Register(Paths[1], BuildCareerInfo);
        Templates.Register(Paths[2], BuildSoundInfo);
        Templates.Register(Paths[3], BuildRouteInfo);
        Templates.Register(Paths[4], BuildExpressInfo);
        Templates.Register(Paths[5], BuildGameInfo);
        Templates.Register(Paths[6], BuildGameInfoAssetBundle);
        // The name given here equals the catalogue entry's name with its space removed ("Mumbai
        // EMU" becomes "MumbaiEMU"), so clips made either way have the same names.
        Templates.Register(BuiltInLinks.MumbaiEmuSound, () => SoundObject("MumbaiEMU", MumbaiSound));
        Templates.Register(BuiltInLinks.ExpressElectricSound, () => SoundObject("ExpressElectric", ExpressSound));
    }

    // Route colours: the Mumbai units' maroon and cream, the Chennai units' blue and white.
    internal static readonly Color MumbaiBody = new(0.55f, 0.10f, 0.13f);
    /// <summary>
    /// Also used on the superfast locomotive's card and on the local trains' cards, so a change
    /// here shows beyond the Mumbai entries.
    /// </summary>
    internal static readonly Color MumbaiBand = new(0.95f, 0.89f, 0.72f);
    internal static readonly Color ChennaiBody = new(0.93f, 0.94f, 0.95f);
    internal static readonly Color ChennaiBand = new(0.12f, 0.27f, 0.62f);
    private static readonly Color ExpressBody = new(0.16f, 0.30f, 0.55f);
    /// <summary>
    /// Shared with the freight diesel's engine and sound cards.
    /// </summary>
    private static readonly Color ExpressBand = new(0.95f, 0.80f, 0.20f);
    private static readonly Color GoodsBody = new(0.42f, 0.25f, 0.14f);
    private static readonly Color GoodsBand = new(0.85f, 0.85f, 0.80f);

    /// <summary>
    /// The meaning of link depends on state: for a built-in engine it is a template name, for a
    /// downloadable one a folder that must end in a slash, because Bundle appends the file name
    /// directly. Built-in engines carry a size of 0.
    /// </summary>
    private sealed record EngineSpec(int id, string objectName, string nameValue, DownloadState state, string link,
        JobType job, MotiveType motive, int maxspeed, string power, string service, string operatorName, bool express,
        float sizeMb, Color body, Color band, string description);

    /// <summary>
    /// Static fields are initialised in textual order, so this table must stay below the colour
    /// fields it reads; placed above them, it would copy their default values instead. New engines
    /// belong after the first two rows.
    /// </summary>
    private static readonly EngineSpec[] Engines =
    {
        // Index 0 and 1 are the routes' own units (the arrays are indexed by route).
        new(CatalogueIds.MumbaiEmu, "MumbaiEMU", "Mumbai EMU", DownloadState.built_in, BuiltInLinks.MumbaiEmu,
            JobType.Passenger, MotiveType.A, 100, "3,680 kW", "Suburban", "Central Suburban", false, 0f, MumbaiBody, MumbaiBand,
            "Twelve-car AC electric multiple unit of the Mumbai suburban lines: four motor coaches, quick to start and to stop."),
        new(CatalogueIds.ChennaiEmu, "ChennaiEMU", "Chennai EMU", DownloadState.not_downloaded, "engines/",
            JobType.Passenger, MotiveType.A, 100, "2,760 kW", "Suburban", "Southern Suburban", false, 38.5f, ChennaiBody, ChennaiBand,
            "Nine-car AC electric multiple unit of the Chennai Beach - Tambaram line."),
        new(CatalogueIds.GoodsElectric, "GoodsElectric", "Freight Electric", DownloadState.not_downloaded, "engines/",
            JobType.Goods, MotiveType.A, 100, "6,000 kW", "Freight", "Central Freight", false, 24.0f, GoodsBody, GoodsBand,
            "Six-axle AC freight locomotive for heavy container and coal rakes; high tractive effort, modest top speed."),
        new(CatalogueIds.ExpressElectric, "ExpressElectric", "Mail Express Electric", DownloadState.built_in, BuiltInLinks.ExpressElectric,
            JobType.Passenger, MotiveType.A, 130, "5,000 kW", "Express", "Long Distance", true, 0f, ExpressBody, ExpressBand,
            "Six-axle AC passenger locomotive for mail and express trains of up to twenty-four coaches."),
        new(CatalogueIds.SuperfastElectric, "SuperfastElectric", "Superfast Electric", DownloadState.built_in, BuiltInLinks.SuperfastElectric,
            JobType.Passenger, MotiveType.A, 160, "6,000 kW", "Superfast", "Long Distance", true, 0f, ExpressBody, MumbaiBand,
            "Streamlined AC passenger locomotive geared for sustained high speed on the trunk routes."),
        new(CatalogueIds.GoodsDiesel, "GoodsDiesel", "Freight Diesel", DownloadState.not_downloaded, "engines/",
            JobType.Goods, MotiveType.D, 100, "3,400 kW", "Freight", "Southern Freight", false, 21.5f, GoodsBody, ExpressBand,
            "Six-axle diesel-electric for freight on lines and sidings without overhead wire."),
    };

    /// <summary>
    /// Each engine object ends up with two records: the bundle record added by Entry and the
    /// EngineClass added here. The object name doubles as the asset name, so renaming a
    /// downloadable engine's object also changes its server link.
    /// </summary>
    private static GameObject BuildEngineInfo()
    {
        var root = new GameObject("EngineInfo");
        var holder = root.AddComponent<EngineInfo>();
        var list = new List<EngineClass>();
        foreach (var e in Engines)
        {
            var go = Entry(root, e.objectName, AssetBundleType.engine, e.id, e.state, e.link, e.objectName, e.sizeMb,
                e.body, e.band, e.description);
            var k = go.AddComponent<EngineClass>();
            k.jobType = e.job;
            k.motiveType = e.motive;
            // Derived from the same number as maxspeed below, so 130 gives "130 km/h" and the text
            // cannot drift from the value.
            k.speedValue = e.maxspeed + " km/h";
            k.powerValue = e.power;
            k.serviceValue = e.service;
            k.operatorValue = e.operatorName;
            k.nameValue = e.nameValue;
            // Any job type other than Passenger gets the text "Goods", so a new job type needs its
            // own case here.
            k.jobValue = e.job == JobType.Passenger ? "Passenger" : "Goods";
            k.maxspeed = e.maxspeed;
            k.description = e.description;
            k.IsExpress = e.express;
            list.Add(k);
        }
        // Keeps the order of the Engines table, which puts the Mumbai unit at index 0 and the
        // Chennai unit at index 1.
        holder.engineClass = list.ToArray();
        return root;
    }

    /// <summary>
    /// Each chapter has two descriptions: a short one on its bundle record and a longer one on its
    /// chapter record. The array lists Mumbai before Chennai, the same order as the routes.
    /// </summary>
    private static GameObject BuildCareerInfo()
    {
        var root = new GameObject("CareerInfo");
        var holder = root.AddComponent<CareerInfo>();
        var mumbai = Entry(root, "MumbaiChapter", AssetBundleType.chapter, CatalogueIds.MumbaiChapter, DownloadState.built_in,
            BuiltInLinks.MumbaiChapter, "MumbaiChapter", 0f, MumbaiBody, MumbaiBand, "Career chapter of the Mumbai suburban line.");
        var chennai = Entry(root, "ChennaiChapter", AssetBundleType.chapter, CatalogueIds.ChennaiChapter, DownloadState.not_downloaded,
            "chapters/", "ChennaiChapter", 12.0f, ChennaiBody, ChennaiBand, "Career chapter of the Chennai suburban line.");
        holder.chapterClass = new[]
        {
            Chapter(mumbai, "Mumbai Locals", "Rush hour at Dadar, the ladies' special, match day crowds and the last local to Kalyan."),
            Chapter(chennai, "Chennai Suburban", "Early mornings at Beach, monsoon runs to Tambaram and festival crowds at Guindy."),
        };
        return root;
    }

    /// <summary>
    /// Expects an object that Entry has already made, and puts the chapter record beside the bundle
    /// record there.
    /// </summary>
    private static ChapterClass Chapter(GameObject go, string name, string description)
    {
        var c = go.AddComponent<ChapterClass>();
        c.chapter_name = name;
        c.description = description;
        return c;
    }

    /// <summary>
    /// The hum is a frequency in hertz and should be an even whole number: Hum fills exactly one
    /// second with partials at one, three and one half times it, so 120 gives 120, 360 and 60 whole
    /// cycles. A fractional value can leave a jump where the loop restarts. The horn length should
    /// exceed 0.17 seconds, the sum of its 0.05 attack and 0.12 release, for the horn to reach full
    /// level.
    /// </summary>
    private sealed record SoundSpec(float hum, float roughness, float hornLow, float hornHigh, float hornSeconds);
    /// <summary>
    /// Feeds both the catalogue entry and the separately registered sound template, so the two
    /// sound alike.
    /// </summary>
    private static readonly SoundSpec MumbaiSound = new(120f, 0.25f, 370f, 466f, 0.9f);
    private static readonly SoundSpec ExpressSound = new(96f, 0.35f, 311f, 392f, 1.3f);

    /// <summary>
    /// Sounds are tied to engines by engine id, not by array position: the third entry here belongs
    /// to engine 4. Engines 3 and 5 have no entry in this array.
    /// </summary>
    private static GameObject BuildSoundInfo()
    {
        var root = new GameObject("SoundInfo");
        var holder = root.AddComponent<SoundInfo>();
        holder.soundClass = new[]
        {
            Sound(root, "Mumbai EMU", CatalogueIds.MumbaiEmuSound, CatalogueIds.MumbaiEmu, DownloadState.built_in,
                BuiltInLinks.MumbaiEmuSound, MumbaiSound, MumbaiBody, MumbaiBand, "Traction hum and horn of the Mumbai units."),
            Sound(root, "Chennai EMU", CatalogueIds.ChennaiEmuSound, CatalogueIds.ChennaiEmu, DownloadState.not_downloaded,
                "sounds/", null, ChennaiBody, ChennaiBand, "Traction hum and horn of the Chennai units."),
            Sound(root, "Express Electric", CatalogueIds.ExpressElectricSound, CatalogueIds.ExpressElectric, DownloadState.built_in,
                BuiltInLinks.ExpressElectricSound, ExpressSound, ExpressBody, ExpressBand, "Blower whine and deep horn of the express locomotive."),
            Sound(root, "Freight Diesel", CatalogueIds.GoodsDieselSound, CatalogueIds.GoodsDiesel, DownloadState.not_downloaded,
                "sounds/", null, GoodsBody, ExpressBand, "Diesel engine beat and horn of the freight locomotive."),
        };
        return root;
    }

    /// <summary>
    /// A null spec stands for a downloadable sound: it selects the 3.2 size and leaves both clips
    /// unassigned. The state is passed separately, so the two arguments must be kept in agreement
    /// by the caller.
    /// </summary>
    private static SoundClass Sound(GameObject root, string objectName, int id, int engineId, DownloadState state, string link,
        SoundSpec? spec, Color body, Color band, string description)
    {
        // The object keeps its spaces while the asset name loses them, so "Chennai EMU" yields the
        // asset "ChennaiEMU" and the server link "sounds/chennaiemu.assetBundles".
        var go = Entry(root, objectName, AssetBundleType.sound, id, state, link, objectName.Replace(" ", ""), spec == null ? 3.2f : 0f,
            body, band, description);
        var s = go.AddComponent<SoundClass>();
        s.engineID = engineId;
        s.description = description;
        // A downloadable entry's sounds come with its bundle; a built-in one carries them itself.
        if (spec != null) (s.engineClip, s.hornClip) = AddSources(go, objectName.Replace(" ", ""), spec);
        return s;
    }

    /// <summary>
    /// Builds the same two sources as a built-in catalogue entry, but under a bare root with no
    /// bundle or sound record.
    /// </summary>
    private static GameObject SoundObject(string name, SoundSpec spec)
    {
        var root = new GameObject(name);
        AddSources(root, name, spec);
        return root;
    }

    /// <summary>
    /// Puts each source on its own child object, so engine and horn can be controlled separately.
    /// The clips are computed sample by sample on every call, not reused between the catalogue
    /// entry and the sound template.
    /// </summary>
    private static (AudioSource engine, AudioSource horn) AddSources(GameObject parent, string name, SoundSpec spec)
    {
        var engineGo = new GameObject("EngineSound");
        engineGo.transform.SetParent(parent.transform, false);
        var engine = engineGo.AddComponent<AudioSource>();
        engine.clip = CatalogueArt.Hum(name + " hum", spec.hum, spec.roughness);
        // Needed because the hum clip lasts only one second; the horn is left without this setting
        // since its clip holds one complete blast with its own fade.
        engine.loop = true;
        // The catalogue lives in the menu scene: nothing in it may start sounding by itself.
        engine.playOnAwake = false;

        var hornGo = new GameObject("Horn");
        hornGo.transform.SetParent(parent.transform, false);
        var horn = hornGo.AddComponent<AudioSource>();
        horn.clip = CatalogueArt.Horn(name + " horn", spec.hornLow, spec.hornHigh, spec.hornSeconds);
        horn.playOnAwake = false;
        return (engine, horn);
    }

    /// <summary>
    /// The Mumbai entry's link is not a template path, unlike the other non-empty built-in links,
    /// because that route's scenery sits in its scene.
    /// </summary>
    private static GameObject BuildRouteInfo()
    {
        var root = new GameObject("RouteInfo");
        var holder = root.AddComponent<Routeinfo>();
        var mumbai = Entry(root, "Mumbai", AssetBundleType.route, CatalogueIds.MumbaiRoute, DownloadState.built_in,
            BuiltInLinks.MumbaiRoute, "MumbaiRoute", 0f, MumbaiBody, MumbaiBand,
            "Central line from Chhatrapati Shivaji Terminus to Kalyan Junction.");
        var chennai = Entry(root, "Chennai", AssetBundleType.route, CatalogueIds.ChennaiRoute, DownloadState.not_downloaded,
            "routes/", "ChennaiRoute", 96.0f, ChennaiBody, ChennaiBand,
            "Beach to Tambaram suburban line with the Harbor branch.");
        // Route order must match the first two engines. The train names repeat those engines'
        // nameValue texts by hand, so a renamed unit has to be changed in both places.
        holder.routeClass = new[]
        {
            Route(mumbai, "Mumbai", "Nine stations from the terminus to Kalyan, with the car shed off Kurla.",
                new[] { MumbaiBody, MumbaiBand }, new Color(0.49f, 0.16f, 0.53f), "Mumbai EMU"),
            Route(chennai, "Chennai", "Eleven stations from Chennai Beach to Tambaram, with the Harbor branch.",
                new[] { ChennaiBody, ChennaiBand }, new Color(0.10f, 0.45f, 0.78f), "Chennai EMU"),
        };
        var cities = new GameObject(CatalogueSlots.CitiesObject);
        cities.transform.SetParent(root.transform, false);
        // Appends to the list the holder already owns, so that list must exist by now. It receives
        // 22 nodes, junctions and sheds included: 10 for Mumbai, then 12 for Chennai.
        StationGraphContent.Build(cities.transform, holder.cities);
        return root;
    }

    private static RouteClass Route(GameObject go, string name, string description, Color[] trainColor, Color routeColor, string trainName)
    {
        var r = go.AddComponent<RouteClass>();
        r.name = name;
        r.description = description;
        r.trainColor = trainColor;
        r.routeColor = routeColor;
        r.routeTrainName = trainName;
        return r;
    }

    /// <summary>
    /// The engine field holds a catalogue id, not an index: Mail Express names id 4, which sits at
    /// index 3 of the Engines table.
    /// </summary>
    private sealed record ExpressSpec(int id, string name, int engine, int coaches, ExpressType type);

    private static readonly ExpressSpec[] Trains =
    {
        // The first two usable classes are read as the two routes' local trains, in route order.
        new(CatalogueIds.MumbaiLocal, "Mumbai Local", CatalogueIds.MumbaiEmu, 12, ExpressType.oridinary),
        new(CatalogueIds.ChennaiLocal, "Chennai Local", CatalogueIds.ChennaiEmu, 9, ExpressType.oridinary),
        new(CatalogueIds.MailExpress, "Mail Express", CatalogueIds.ExpressElectric, 22, ExpressType.important),
        new(CatalogueIds.SuperfastExpress, "Superfast Express", CatalogueIds.SuperfastElectric, 20, ExpressType.important),
        new(CatalogueIds.IntercityExpress, "Intercity Express", CatalogueIds.ExpressElectric, 16, ExpressType.important),
        new(CatalogueIds.NightMail, "Night Mail", CatalogueIds.SuperfastElectric, 24, ExpressType.important),
    };

    /// <summary>
    /// Keeps the order of the Trains table in the array, which the reading of the first two classes
    /// as local trains relies on.
    /// </summary>
    private static GameObject BuildExpressInfo()
    {
        var root = new GameObject("ExpressInfo");
        var holder = root.AddComponent<ExpressInfo>();
        var list = new List<ExpressClass>();
        foreach (var t in Trains)
        {
            // Only picks the card's colours; the type itself is copied to the record further down.
            var local = t.type == ExpressType.oridinary;
            // An express class is a record only; whether it can run depends on its engine's entry.
            var go = Entry(root, t.name.Replace(" ", ""), AssetBundleType.express, t.id, DownloadState.built_in, "", t.name.Replace(" ", ""), 0f,
                local ? MumbaiBody : ExpressBody, local ? MumbaiBand : ExpressBand, t.name);
            var e = go.AddComponent<ExpressClass>();
            e.name = t.name;
            e.engine_id = t.engine;
            // Each engine brings its own coach set.
            e.coach_id = t.engine;
            e.num_of_coaches = t.coaches;
            e.type = t.type;
            list.Add(e);
        }
        holder.expressClass = list.ToArray();
        return root;
    }

    /// <summary>
    /// The record goes on a child here, whereas the other gameinfo template carries it on its root,
    /// so code reading them must look in different places. Both call Bundle directly and so get no
    /// thumbnail.
    /// </summary>
    private static GameObject BuildGameInfo()
    {
        var root = new GameObject("gameinfo");
        var go = new GameObject("GameContent");
        go.transform.SetParent(root.transform, false);
        Bundle(go, AssetBundleType.none, CatalogueIds.GameInfoContent, DownloadState.built_in, "", "GameContent", 0f, "Content shipped with this version.");
        return root;
    }

    /// <summary>
    /// Marked as not downloaded, so Bundle gives it the server link
    /// "gameinfo/gameinfo.assetBundles".
    /// </summary>
    private static GameObject BuildGameInfoAssetBundle()
    {
        var root = new GameObject("GameInfoAssetBundle");
        Bundle(root, AssetBundleType.none, CatalogueIds.GameInfoBundle, DownloadState.not_downloaded, "gameinfo/", "GameInfo", 0.1f,
            "Notices and details published with each version.");
        return root;
    }

    /// <summary>
    /// Common first step for the entries of all five slots. It returns the object rather than the
    /// bundle record, so that the caller can add the kind record to it.
    /// </summary>
    private static GameObject Entry(GameObject holder, string objectName, AssetBundleType type, int id, DownloadState state,
        string link, string assetName, float sizeMb, Color body, Color band, string description)
    {
        var go = new GameObject(objectName);
        go.transform.SetParent(holder.transform, false);
        var abc = Bundle(go, type, id, state, link, assetName, sizeMb, description);
        abc.isThumbnail = true;
        // Draws a new texture for each entry, even where two entries use the same colours.
        abc.ThumbnailImage = CatalogueArt.Thumbnail(body, band);
        return go;
    }

    private static AssetBundleClass Bundle(GameObject go, AssetBundleType type, int id, DownloadState state, string link,
        string assetName, float sizeMb, string description)
    {
        var abc = go.AddComponent<AssetBundleClass>();
        abc.downloadState = state;
        abc.assetType = type;
        abc.id = id;
        abc.version = 1;
        abc.supported_bundle_version = 2;
        // Stored unchanged whatever the state, so readers must check downloadState before treating
        // it as a template name or as a folder.
        abc.local_link = link;
        abc.asset_name = assetName;
        // Only entries that are fetched have a file on the server: its folder, then the lower-case asset name.
        abc.server_link = state == DownloadState.built_in ? "" : link + assetName.ToLowerInvariant() + ".assetBundles";
        abc.file_size = sizeMb;
        abc.description = description;
        return abc;
    }
}
