/*
 * Runs the start-up of a run as one task that creates the GameScene object, hangs support objects
 * under it and publishes them through the static Game members. Later steps read what earlier ones
 * published, above all GameScene and the input controller, so their order matters. Each step goes
 * through guarded, which reports an exception and lets the task go on; steps therefore test for
 * holders that an earlier failure left null. For a route that is not built in, the task also waits
 * until LoadRouteAssets has placed the people, and a career run waits for the player's train
 * before its experience starts.
 */
using Motorman.Engine.UI;

namespace Motorman.Run;

/// <summary>Builds the support objects of the game scene one frame at a time.</summary>
public sealed class Gameinstantiator : Component
{
    /// <summary>The route catalogue (slot 3 of the catalogue manager), looked up at the start of the set-up.</summary>
    public Routeinfo? routeinfo;
    /// <summary>
    /// Looked up in createGameScene for Mumbai only; when it is null the pruning step is skipped.
    /// </summary>
    public GameObject? AllRouteAsset;
    /// <summary>
    /// Filled by the last step of setUp, at least one second after the camera is made, so an
    /// earlier reader finds it empty.
    /// </summary>
    public List<GameObject> signalList = new();

    /// <summary>
    /// Decided once at the top of setUp; it then selects where the people and the career object are
    /// searched for, and whether the scenery is pruned here.
    /// </summary>
    [NonSerialized] private bool routeBuiltIn = true;

    protected override void Start() => StartTask(setUp());

    /// <summary>
    /// Without a run record the run is treated as Mumbai, which keeps every step usable when the
    /// scene is started directly.
    /// </summary>
    private static Route route => Game.gameData != null ? Game.gameData.route : Route.Mumbai;

    /// <summary>
    /// Whether the run's route ships inside the game, by its catalogue entry: a route entry that is not
    /// <see cref="DownloadState.built_in"/> brings its scenery and people in a bundle. Without a catalogue or an
    /// entry for the route there is nothing to wait for, so the route counts as built in (and the log says so).
    /// </summary>
    public static bool IsRouteBuiltIn(Routeinfo? info, Route route)
    {
        // A missing catalogue and a missing entry both give null here, so one branch answers for
        // the two cases.
        var entry = info?.EntryOf((int)route);
        if (entry == null)
        {
            Log.Warning("Gameinstantiator: the catalogue has no entry for the " + route + " route; taken as built in");
            return true;
        }
        return entry.isBuiltIn;
    }

    private IEnumerator<Wait> setUp()
    {
        var manager = FindObjectOfType<AllAssetManager>();
        routeinfo = manager != null ? manager.routeInfo : null;
        routeBuiltIn = IsRouteBuiltIn(routeinfo, route);

        // Has to come first: the other steps hang their objects under Game.GameScene.
        guarded(createGameScene, "creating GameScene");
        yield return Wait.NextFrame;

        guarded(publishHolders, "publishing the scene holders");
        yield return Wait.NextFrame;

        // Needs the input controller that publishHolders has just stored in Game.
        guarded(moveMessagingSystem, "placing the messaging system");
        yield return Wait.NextFrame;

        guarded(createRenderTrainCam, "creating the route-watch view");
        guarded(createSnapshotPanel, "creating the snapshot panel");
        yield return Wait.NextFrame;

        guarded(() => instantiateUnderGameScene("GameScript"), "creating the game script");
        yield return Wait.NextFrame;

        // The wait has no time limit, so the camera, the career experience and the signal list
        // come only after the people have been placed.
        if (!routeBuiltIn)
        {
            // The route-scenery loader brings the downloaded route's people with its bundle.
            while (!hasDownloadedPeople()) yield return Wait.NextFrame;
        }
        guarded(publishOccupants, "finding the coach occupants");

        guarded(() => instantiateUnderGameScene("Assets/Main Camera"), "creating the main camera");
        // A downloaded route is left out because LoadRouteAssets prunes its own copy while placing
        // it.
        if (routeBuiltIn && AllRouteAsset != null)
        {
            var time = Game.gameData != null ? Game.gameData.time : TimeOfDay.Morning;
            guarded(() => PruneSceneryDetail(AllRouteAsset, time, Prefs.GetInt("graphics")), "pruning scenery detail");
        }

        // Must follow the wait for the people: the career object of a downloaded route arrives in
        // the same bundle.
        if (Game.gamemode == GameMode.career_mode)
        {
            guarded(findExperience, "finding the career object");
            if (Game.experience != null)
            {
                // The experience places its objects in the player's coaches.
                while (!playerKnownToCameras()) yield return Wait.NextFrame;
                guarded(() => Game.experience!.Init(), "starting the career experience");
            }
        }
        yield return Wait.Seconds(1f);

        guarded(collectSignals, "collecting the signals");
    }

    private void createGameScene()
    {
        if (route == Route.Mumbai)
        {
            AllRouteAsset = GameObject.Find(SceneNames.MumbaiRoot);
            if (AllRouteAsset == null) Log.Warning("Gameinstantiator: scenery root \"Vantory_MK3\" not found; its detail is not pruned");
        }
        // Silent until the player's volume is restored once the train is on the track.
        AudioListener.volume = 0f;
        // GameScene sits unrotated at the origin, so it neither shifts nor turns the objects hung
        // under it.
        var scene = new GameObject("GameScene");
        scene.transform.position = Vector3.Zero;
        scene.transform.rotation = Quaternion.Identity;
        Game.GameScene = scene;
    }

    private static void publishHolders()
    {
        var tierObject = new GameObject("TierData");
        if (Game.GameScene != null) tierObject.transform.SetParent(Game.GameScene.transform);
        Game.tierData = tierObject.AddComponent<TierData>();

        // Both track components are read from this one object; if it is absent, both Game members
        // become null rather than keeping an older value.
        var holder = GameObject.Find(SceneNames.TrackSet);
        if (holder == null) Log.Warning("Gameinstantiator: scene object \"TrackSet\" not found");
        Game.trackSetData = holder != null ? holder.GetComponent<TrackSetData>() : null;
        Game.trackSet = holder != null ? holder.GetComponent<TrackSet>() : null;

        var template = Templates.Load(SceneNames.InputController);
        if (template == null)
        {
            Log.Warning("Gameinstantiator: template \"InputController\" missing; the run has no driver controls");
            return;
        }
        var copy = EngineObject.Instantiate(template);
        Game.inputController = copy.GetComponent<InputController>();
        // The controls stay hidden until the train first stops; their behaviour keeps running.
        copy.transform.localScale = Vector3.Zero;
    }

    /// <summary>
    /// Takes the messaging object out of the input controller and hangs it under GameScene. The
    /// lookup by child name works only before the move, so later code has to reach it through
    /// Game.messagingSystem.
    /// </summary>
    private static void moveMessagingSystem()
    {
        var input = Game.inputController;
        if (input == null || Game.GameScene == null) return;
        var messaging = input.transform.Find(SceneNames.MessagingSystem);
        if (messaging == null)
        {
            Log.Warning("Gameinstantiator: the input controller has no child \"MessagingSystem\"");
            return;
        }
        Game.messagingSystem = messaging.gameObject.GetComponent<MessagingSystem>();
        messaging.SetParent(Game.GameScene.transform);
    }

    private static void createRenderTrainCam()
    {
        var template = Templates.Load("RenderTrainCam");
        if (template == null)
        {
            // The route-watch view is later content: a run without it is the usual case for now.
            Log.Debug("Gameinstantiator: template \"RenderTrainCam\" missing; the run has no route-watch view");
            return;
        }
        var view = EngineObject.Instantiate(template);
        Game.RenderTrainCamParent = view;
        var target = view.transform.Find("Camera/RenderCamTarget");
        Game.RenderCamTarget = target?.gameObject;
        // The caption is searched for at two paths, the second only when the first gives nothing;
        // if both fail the text stays null.
        var caption = view.transform.Find("Camera/renderTop/RenderCamText") ?? view.transform.Find("RenderCamCanvas/RenderCamText");
        Game.RenderCamText = caption?.gameObject.GetComponent<Text>();
        Game.renderCamScript = view.GetComponent<RenderCamScript>();
        if (Game.GameScene != null)
        {
            view.transform.SetParent(Game.GameScene.transform);
            // Detaches the target from the view, so it no longer follows the view's transform. The
            // path lookup above has to run before this, as "Camera/RenderCamTarget" stops
            // resolving once the target has moved.
            target?.SetParent(Game.GameScene.transform);
        }
    }

    private static void createSnapshotPanel()
    {
        var template = Templates.Load("SnapshotPanel");
        if (template == null)
        {
            Log.Debug("Gameinstantiator: template \"SnapshotPanel\" missing; the run takes no snapshots");
            return;
        }
        var panel = EngineObject.Instantiate(template);
        if (Game.GameScene != null) panel.transform.SetParent(Game.GameScene.transform);
        panel.GetComponent<CameraToGallery>()?.Init();
    }

    private static void instantiateUnderGameScene(string path)
    {
        var template = Templates.Load(path);
        if (template == null)
        {
            Log.Warning("Gameinstantiator: template \"" + path + "\" missing; skipped");
            return;
        }
        // If GameScene could not be created, the copy is still made, without a parent.
        if (Game.GameScene != null) EngineObject.Instantiate(template, Game.GameScene.transform);
        else EngineObject.Instantiate(template);
    }

    private void publishOccupants()
    {
        // Scene objects keep their plain name, while the copies made from the bundle are found
        // under "Assets_Parent" with the "(Clone)" suffix that instantiating adds.
        var holder = routeBuiltIn ? GameObject.Find(PeopleManager.ObjectName)
            : GameObject.Find("Assets_Parent")?.transform.Find("PeopleManager(Clone)")?.gameObject;
        Game.peopleManagerNew = holder != null ? holder.GetComponent<PeopleNew>() : null;
    }

    private void findExperience()
    {
        // LoadRouteAssets places the career object in the same frame as the people manager, so
        // once the wait for the people has ended this search needs no wait of its own.
        var holder = routeBuiltIn
            ? GameObject.Find(SceneNames.CareerObject)
            : GameObject.Find("Assets_Parent")?.transform.Find(SceneNames.CareerObject + "(Clone)")?.gameObject;
        Game.experience = holder != null ? holder.GetComponent<ChapterExperienceMechanism>() : null;
        if (Game.experience == null)
            Log.Warning("Gameinstantiator: career run without a \"" + SceneNames.CareerObject + "\" experience component; the experience shows no objects");
    }

    /// <summary>
    /// Polled once a frame by setUp. Each link from the input controller to the train may still be
    /// missing or already destroyed, hence the IsAlive tests beside the null tests.
    /// </summary>
    private static bool playerKnownToCameras()
    {
        var input = Game.inputController;
        var cams = input != null && EngineObject.IsAlive(input) ? input.cameracontrols : null;
        return cams != null && EngineObject.IsAlive(cams.train_player);
    }

    private static bool hasDownloadedPeople()
    {
        var parent = GameObject.Find("Assets_Parent");
        return parent != null && parent.transform.Find("PeopleManager(Clone)") != null;
    }

    /// <summary>
    /// Takes the direct children of the signal holder, in their scene order. Every route other than
    /// Mumbai uses the set named "TrackSet1". Entries are appended without clearing the list, so a
    /// second call would list them twice.
    /// </summary>
    private void collectSignals()
    {
        string setName = route == Route.Mumbai ? "TrackSet0" : "TrackSet1";
        var set = GameObject.Find(setName);
        var signals = set != null ? set.transform.Find(SceneNames.Others + "/" + SceneNames.Signals) : null;
        if (signals == null)
        {
            Log.Warning("Gameinstantiator: \"" + setName + "/Others/signal\" not found; no signals listed");
            return;
        }
        for (int i = 0; i < signals.childCount; i++) signalList.Add(signals.GetChild(i).gameObject);
    }

    /// <summary>
    /// Drops the scenery layers the graphics level cannot afford: by day every layer above
    /// <paramref name="graphics"/>, at night every layer but the basic one. Layer 0 always stays, so
    /// a negative stored level counts as 0.
    /// </summary>
    public static void PruneSceneryDetail(GameObject root, TimeOfDay time, int graphics)
    {
        var types = root.GetComponent<RouteAssetType>();
        if (types == null)
        {
            Log.Warning("Gameinstantiator: scenery root \"" + root.name + "\" has no RouteAssetType; nothing pruned");
            return;
        }
        // With level 1 and four layers, day destroys layers 2 and 3, while night destroys 1, 2 and
        // 3. A stored -1 becomes 0, so by day only layer 0 is left.
        int level = graphics < 0 ? 0 : graphics;
        bool night = time == TimeOfDay.Night;
        var groups = types.AssetTypeData;
        for (int g = 0; g < groups.Length; g++)
        {
            // Empty group slots, groups without an AssetDetail and assets without layers are
            // skipped, so partly filled scenery data is accepted.
            var detail = groups[g] != null ? groups[g]!.GetComponent<AssetDetail>() : null;
            if (detail == null) continue;
            for (int a = 0; a < detail.assets.Length; a++)
            {
                var layers = detail.assets[a]?.details;
                if (layers == null) continue;
                // Starting at 1 is what keeps the basic layer in every case.
                for (int k = 1; k < layers.Length; k++)
                {
                    bool drop = night || k > level;
                    if (drop && layers[k] != null) EngineObject.Destroy(layers[k]!);
                }
            }
        }
    }

    /// <summary>
    /// Reports a step's exception and returns normally, so one failed step does not end the set-up;
    /// whatever the step had done before throwing stays done. The waits stay outside in setUp
    /// because C# forbids a yield return inside a try block that has a catch.
    /// </summary>
    private static void guarded(Action step, string what)
    {
        try { step(); }
        catch (Exception e) { FeatureManager.handleException("Gameinstantiator start-up, " + what + ": " + e); }
    }
}
