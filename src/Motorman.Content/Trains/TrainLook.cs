using System.Numerics;
using Motorman.Engine;
using Motorman.Platform;
using Motorman.Run;

namespace Motorman.Content.Trains;

/// <summary>
/// The suburban unit on the showcase track under a chosen sky: "TrainLook" + time + weather + view, e.g.
/// "TrainLookNightClearCab" or "TrainLookNoonFogSide". Views: Cab (the driver's seat, as the driver's view
/// shows the models), Side (beside the cab, the unit running away from the camera), Ahead (on the track in
/// front, looking back at the lamps), Above (high beside the front, looking down). At night the unit wears what a run's night switches on: lit windows
/// and saloon lamps, the head light and its first beam; "Beam1" in place of the view picks the main beam
/// in the cab view, "CabDark" is the cab view with the head lamps off and "Cab1" the view from the cab's
/// second camera point, behind the driver. The same views of the passenger locomotives are named after the
/// engine: "TrainLookExpress" or "TrainLookSuperfast" + time + weather + view.
/// </summary>
public static class TrainLook
{
    public const string Prefix = "TrainLook";
    public static readonly string[] Views = { "Cab", "CabDark", "Cab1", "Side", "Ahead", "Above", "Beam1" };

    /// <summary>Where the showcase train's front stands on the track (it faces -Z).</summary>
    public const float FrontZ = 5f;

    /// <summary>The engines looked at, by the name their scenes carry ("" for the suburban unit).</summary>
    public static readonly (string name, string path)[] Engines =
    {
        ("", TrainTemplates.MumbaiPath), ("Express", TrainTemplates.ExpressPath), ("Superfast", TrainTemplates.SuperfastPath),
    };

    public static void Register()
    {
        foreach (var (engine, path) in Engines)
            foreach (var time in new[] { TimeOfDay.Morning, TimeOfDay.Noon, TimeOfDay.Evening, TimeOfDay.Night })
                foreach (var weather in new[] { Weather.Clear, Weather.Overcast, Weather.Fog })
                    foreach (var view in Views)
                    {
                        var (t, w, v, p) = (time, weather, view, path);
                        SceneManager.Register(SceneName(t, w, v, engine), () => Build(t, w, v, p));
                    }
    }

    public static string SceneName(TimeOfDay time, Weather weather, string view, string engine = "") => Prefix + engine + time + weather + view;

    public static void Build(TimeOfDay time, Weather weather, string view, string enginePath = TrainTemplates.MumbaiPath)
    {
        TrainShowcase.Build(enginePath);
        var rt = EngineRuntime.Current!;
        var kit = SkyWeather.For(rt);
        kit.SetTimeOfDay(time);
        kit.SetWeather(weather);

        var train = GameObject.Find("trainShowcase")!.transform;
        var engine = train.GetChild(0);
        bool night = time == TimeOfDay.Night;
        for (int i = 0; i < train.childCount; i++)
        {
            var body = train.GetChild(i);
            if (!night) continue;
            var exterior = body.Find(SceneNames.Exterior) ?? body.Find(SceneNames.EngineExterior);
            var interior = body.Find(SceneNames.Interior);
            if (interior != null) { interior.gameObject.SetActive(true); interior.GetChild(0).gameObject.SetActive(true); }
            var lit = exterior?.Find("NightExterior");
            lit?.gameObject.SetActive(true);
        }
        var beams = engine.Find(SceneNames.HeadLightBeams)!;
        bool lamps = night && view != "CabDark";
        engine.Find("headlight")!.gameObject.SetActive(lamps);
        beams.GetChild(0).gameObject.SetActive(lamps && view != "Beam1");
        beams.GetChild(1).gameObject.SetActive(lamps && view == "Beam1");

        var cam = GameObject.Find("Main Camera")!.GetComponent<Camera>()!;
        cam.farClipPlane = 200f;
        if (view is "Cab" or "CabDark" or "Cab1" or "Beam1")
        {
            // As the driver's view: the exterior off, the detailed cab on, the camera on the driver's eye.
            engine.Find(SceneNames.EngineExterior)!.gameObject.SetActive(false);
            engine.Find("TrainCabin_Highpoly")!.gameObject.SetActive(true);
            engine.Find("TrainCabin_Lowpoly")!.gameObject.SetActive(false);
            for (int i = 1; i < train.childCount; i++) train.GetChild(i).Find(SceneNames.Exterior)?.gameObject.SetActive(false);
            var eye = engine.Find(view == "Cab1" ? "campos1" : "campos0/pos0")!;
            cam.transform.SetParent(eye, false);
            cam.transform.localPosition = Vector3.Zero;
            cam.transform.localRotation = view == "Cab1" ? Quaternion.Identity : MathX.Euler(6f, 0f, 0f);
            cam.fieldOfView = 60f;
            cam.nearClipPlane = 0.07f;
            cam.farClipPlane = 230f;
        }
        else if (view == "Ahead")
        {
            // The train's front stands at z = 5 facing -Z; stand 45 m ahead of it.
            cam.transform.position = new Vector3(0.8f, 2.4f, FrontZ - 45f);
            cam.transform.LookAt(new Vector3(0f, 1.8f, FrontZ));
        }
        else if (view == "Above")
        {
            // High beside the front, looking down on the roofs, the pantograph and the shade on the track.
            cam.transform.position = new Vector3(-7f, 10f, FrontZ - 6f);
            cam.transform.LookAt(new Vector3(0f, 0f, FrontZ + 12f));
        }
        else
        {
            cam.transform.position = new Vector3(-7.5f, 3.2f, FrontZ - 4f);
            cam.transform.LookAt(new Vector3(0.5f, 2.2f, FrontZ + 14f));
        }
    }
}
