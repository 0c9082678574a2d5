using System.Numerics;
using Motorman.Cameras;
using Motorman.Driving;
using Motorman.Engine;
using Motorman.Motion;
using Motorman.Track;
using GameComponent = Motorman.Run.Game;

namespace Motorman.Game.Tests.Cameras;

/// <summary>
/// A player's train as the spawn leaves it, built by code: the root "trainPlayer" with the engine's body
/// first (its lights, cab models, exterior and camera points), the front point "player", and the coaches
/// with their outsides, insides and camera points; a main camera; the camera controls.
/// </summary>
internal sealed class CameraRig : IDisposable
{
    public static readonly int[] AllViews = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };

    public readonly HeadlessHost host = new();
    public readonly GameObject root, engine, player;
    public readonly List<GameObject> coaches = new();
    public readonly TrainController train;
    public readonly PlayerTrainManager supervision;
    public readonly Camera cam;
    public readonly CameraControls controls;

    /// <param name="views">The views switched on in the settings ("camera" + n = 1).</param>
    /// <param name="eyeYaw">The driver's eye point's turn from straight ahead, in degrees.</param>
    public CameraRig(int coachCount = 8, int[]? views = null, float trainYaw = 0f, float eyeYaw = 0f,
        ExperiencesType experience = ExperiencesType.None, GameMode mode = GameMode.playnow, bool init = true)
    {
        views ??= AllViews;
        for (int n = 0; n <= 12; n++) Prefs.SetInt("camera" + n, Array.IndexOf(views, n) >= 0 ? 1 : 0);
        GameComponent.experience_type = experience;
        GameComponent.gamemode = mode;
        GameComponent.gameData = null;
        GameComponent.inputController = null;

        root = new GameObject("trainPlayer");
        root.transform.rotation = MathX.Euler(0f, trainYaw, 0f);
        engine = Child(root, "EngineModel", Vector3.Zero);
        // The model's front is its -Z; its camera points are turned to look that way.
        var ahead = MathX.Euler(0f, 180f, 0f);
        Child(engine, "cabinlight", new Vector3(0, 3, -8));
        Child(engine, "headlight", new Vector3(0, 1.8f, -10.3f));
        var beam = Child(engine, "UltralightBeam", new Vector3(0, 1.8f, -10.3f));
        Child(beam, "Beam0", Vector3.Zero);
        Child(beam, "Beam1", Vector3.Zero);
        Child(engine, "outviewlight", new Vector3(0, 2.6f, -11.2f));
        Child(engine, "TrainCabin_Highpoly", Vector3.Zero).SetActive(false);
        Child(engine, "TrainCabin_Lowpoly", Vector3.Zero);
        Child(engine, "WAP_new", Vector3.Zero);
        var eye = Child(engine, "campos0", new Vector3(-0.6f, 2.75f, -8.5f), MathX.Euler(0f, 180f + eyeYaw, 0f));
        Child(eye, "pos0", Vector3.Zero);
        Child(engine, "campos1", new Vector3(0.3f, 2.9f, -7.7f), MathX.Euler(8f, 180f, 0f));
        Child(engine, "campos2", new Vector3(0, 2.4f, -10.6f), ahead);
        Child(engine, "campos5", new Vector3(2.8f, 5.2f, 6f), MathX.Euler(12f, 192f, 0f));
        Child(engine, "campos7", new Vector3(-3.4f, 3.6f, -15f), MathX.Euler(8f, 20f, 0f));

        player = Child(root, "player", new Vector3(0, 0, -10));
        train = player.AddComponent<TrainController>();
        // The rig drives the train's state by hand; its own start-up would look for a track manager.
        train.enabled = false;

        for (int i = 0; i < coachCount; i++)
        {
            var coach = Child(root, "Coach" + i, new Vector3(0, 0, 21f * (i + 1)));
            var exterior = Child(coach, "Exterior", Vector3.Zero);
            Child(exterior, "People", Vector3.Zero);
            Child(exterior, "NightExterior", Vector3.Zero).SetActive(false);
            var interior = Child(coach, "Interior", Vector3.Zero);
            Child(interior, "NightInterior", Vector3.Zero).SetActive(false);
            interior.SetActive(false);
            Child(coach, "campos3", new Vector3(0, 2.4f, 10.6f));
            Child(coach, "campos8", new Vector3(0.9f, 2.45f, 3.1f), MathX.Euler(5f, 205f, 0f));
            Child(coach, "campos9", new Vector3(-1.35f, 2.55f, 5.4f), ahead);
            Child(coach, "campos10", new Vector3(0, 2.6f, 0f), ahead);
            Child(coach, "campos11", new Vector3(0.5f, 2.5f, -3.8f), ahead);
            coaches.Add(coach);
        }

        // The supervision's own set-up and per-frame work are not what these tests look at.
        var holder = new GameObject("supervision");
        holder.SetActive(false);
        supervision = holder.AddComponent<PlayerTrainManager>();
        supervision.coachlist.AddRange(coaches);
        supervision.last = coachCount > 0 ? coaches[^1] : null;
        supervision.isPlayerOnly = coachCount == 0;
        GameComponent.playerTrainManager = supervision;

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam = camGo.AddComponent<Camera>();
        controls = new GameObject("CameraControls").AddComponent<CameraControls>();
        controls.mainCamera = cam;
        host.RunFrames(1);
        if (init) controls.Init();
    }

    public static GameObject Child(GameObject parent, string name, Vector3 local, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = local;
        go.transform.localRotation = rotation ?? Quaternion.Identity;
        return go;
    }

    public Transform EnginePoint(string path) => engine.transform.Find(path)!;
    public GameObject EnginePart(string name) => engine.transform.Find(name)!.gameObject;
    public bool ExteriorShown(int coach) => coaches[coach].transform.Find("Exterior")!.gameObject.activeSelf;
    public bool InteriorShown(int coach) => coaches[coach].transform.Find("Interior")!.gameObject.activeSelf;

    public T Behaviour<T>() where T : Component => cam.gameObject.GetComponent<T>()!;

    /// <summary>A signal item on the line with its camera point four units up.</summary>
    public TrackItem Signal(string name, float trackPosition, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var item = go.AddComponent<TrackItem>();
        item.trackItemType = TrackItemType.Signal;
        item.track_position = trackPosition;
        item.enabled = false;
        Child(go, "campos4", new Vector3(0, 4, 0));
        return item;
    }

    /// <summary>Makes <paramref name="signal"/> the signal the engine sees ahead (null: none).</summary>
    public void SeeSignal(TrackItem? signal)
    {
        int slot = (int)TrackItemType.Signal;
        train.track_item[slot] = signal;
        train.is_item_exist[slot] = signal != null;
    }

    public void Dispose()
    {
        GameComponent.playerTrainManager = null;
        GameComponent.experience_type = ExperiencesType.None;
        GameComponent.gamemode = GameMode.playnow;
        GameComponent.gameData = null;
        CameraControls.cameraEnabledCount = 0;
        host.Dispose();
    }
}
