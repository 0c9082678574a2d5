using Motorman.Catalogue;
using Motorman.Content.Catalogue;
using Motorman.Content.Run;
using Motorman.Engine;

namespace Motorman.Desktop;

/// <summary>
/// The bundle test console as a scene of its own (`--scene BundleConsole`), out of the player's way: its
/// numbered bundles are the catalogue's downloadable entries on the session's first bundle server, and its
/// versions list comes from the session's web server.
/// </summary>
public static class BundleConsoleScene
{
    public const string SceneName = "BundleConsole";

    public static void Register() => SceneManager.Register(SceneName, Build);

    private static void Build()
    {
        RunSetup.RegisterTemplates();
        var manager = Motorman.Frontend.MenuInstantiator.EnsureCatalogue();
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.12f, 0.13f, 0.16f);

        var go = new GameObject("AssetsManager");
        var console = go.AddComponent<AssetsManager>();
        var config = BundleServerConfig.Of(EngineRuntime.Current);
        if (config?.counterServer != null) console.online_XML_URL = config.counterServer + AssetsManager.VersionsPath;
        string baseFolder = manager.serverLinks.Count > 0 ? manager.serverLinks[0] : "";
        var listed = new List<AssetType>();
        // The Chennai content: route, engine, chapter.
        foreach (int id in new[] { CatalogueIds.ChennaiRoute, CatalogueIds.ChennaiEmu, CatalogueIds.ChennaiChapter })
        {
            var abc = manager.GetAssetFromID(id);
            if (abc == null || abc.isBuiltIn) continue;
            var mono = new GameObject("Asset " + listed.Count).AddComponent<AssetTypeMono>();
            mono.transform.SetParent(go.transform, false);
            var item = new AssetType { link = baseFolder + abc.server_link, version = abc.version, changes = abc.description, label = abc.asset_name };
            mono.setValues(item);
            console.asset_bundles_temp.Add(mono);
            listed.Add(item);
        }
        console.localXML = AssetTypeXml.WriteList(listed);
        var panel = go.AddComponent<WrapperClass>();
        panel.total_packages = Math.Max(1, console.asset_bundles_temp.Count);
    }
}
