namespace Motorman.Run;

/// <summary>Hands every track to the track manager one second into the run.</summary>
public sealed class GameController : Component
{
    public static TrackManager? trackManager { get => RunState.Current.trackManager; set => RunState.Current.trackManager = value; }
    public GameObject? mainspline;


    /// <summary>The manager goes with its scene; the next run's items must wait for the new one.</summary>

    protected override void Start() => StartTask(setUp());

    private IEnumerator<Wait> setUp()
    {
        yield return Wait.Seconds(1f);
        try { registerTracks(); }
        catch (Exception e) { FeatureManager.handleException("GameController start-up: " + e); }
    }

    private void registerTracks()
    {
        var managerObject = GameObject.Find(SceneNames.TrackManager);
        var manager = managerObject != null ? managerObject.GetComponent<TrackManager>() : null;
        if (manager == null)
        {
            Log.Error("GameController: scene object \"TrackManager\" with its component not found; the run cannot start");
            return;
        }
        manager.tracks.Clear();

        mainspline = GameObject.Find(SceneNames.MainSplines);
        if (mainspline == null)
        {
            Log.Error("GameController: scene object \"main Splines\" not found; the track manager has no tracks");
        }
        else
        {
            var root = mainspline.transform;
            for (int i = 0; i < root.childCount; i++)
            {
                var child = root.GetChild(i).gameObject;
                var track = child.GetComponent<TrackType>();
                if (track == null)
                {
                    Log.Error("GameController: \"main Splines\" child \"" + child.name + "\" has no TrackType; skipped");
                    continue;
                }
                manager.tracks.Add(track);
            }
        }
        // Published only with its list complete: whoever sees the manager also sees every track.
        trackManager = manager;
    }
}
