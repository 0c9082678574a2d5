/*
 * Prepares the player's train for a run and holds small helpers that the speed, station and
 * supervision code uses while it is under way. SetUp resets the run's state, reads the
 * preferences, builds or finds the collaborators, and starts the tasks for the first station stop,
 * the limits, the coach spacing and the reverse buffer check. Results are left in fields, several
 * of which may stay null, so later code tests them before use. Order matters: trainController is
 * looked up before the route handlers are attached and the tasks begin, because both read it.
 */
using Motorman.Engine.UI;

namespace Motorman.Driving;

public sealed partial class PlayerTrainManager
{
    public const string SoundTemplate = TrainSoundManager.TemplateName;
    public const string StopperTemplate = "Assets/Stopper";

    /// <summary>
    /// Takes over the player's train. Each step stands on its own: a collaborator that is missing or fails
    /// is reported and the train still gets its speed model and its watch over the line.
    /// </summary>
    private void SetUp()
    {
        // These three drive the overshoot watch in EndGame. They must start clean, because a
        // leftover limit of 70 or more would end the run at the first check after a miss.
        stationMissed = false;
        trainCurrentPos = 0f;
        limit = 0f;

        guarded(makeScoreManager, "making the score manager");

        speed = 0f;
        state = PlayerState.stopping;
        playerPathStatus = PlayerPathStatus.no_path;
        guarded(readDrivingSettings, "reading the driving settings");
        gameState = GameState.playing;
        // Signals and track changers go on the desk only when nearer than this, so the preference
        // chooses between 10000 and 300 track units.
        near_limit = Prefs.GetInt("gameplay5") != 0 ? 10000f : 300f;

        guarded(makeSoundManager, "making the train sound");
        guarded(() =>
        {
            var caption = PauseMenu?.no_path_message;
            if (caption != null) Game.camTargetCount = caption.GetComponent<Text>();
        }, "publishing the route-watch caption");
        guarded(findDoors, "finding the door leaves");

        ahead.reset();
        // Starting as shown makes the first CheckForTrackChange with no changer due take the hide
        // branch, which clears the row on the desk.
        for (int i = 0; i < 4; i++) isShowing[i] = true;
        // CheckForSignal stores a newly seen signal and refreshes the lamp only when its aspect
        // number differs from this value.
        stored_state = 5;
        // While this is false, getDistanceToSpeedLimit looks for a board behind the train, and no
        // overspeeding is reported.
        speedLimitKnown = false;

        trainController = GetComponent<TrainController>();
        if (trainController != null) trainController.isPlayer = true;
        guarded(makeStopper, "making the stop marker");
        // ReverseBufferCheck ignores boards at this distance or farther, so a length of 0 would
        // leave it no board to react to.
        train_length = consistLength();

        guarded(attachHandlers, "listening to the route");
        guarded(() => (GetComponent<HelpHints>() ?? gameObject.AddComponent<HelpHints>()).supervision = this, "preparing the help hints");
        StationChangeActivitiesCheck = true;

        StartTask(OverspeedingCheckRoutine());
        // The gaps must be measured before ReassigningPositionLoop uses them; with an empty list
        // ReassigningPosition returns without moving a coach.
        guarded(() => RetakingTrainPosition(gameObject), "measuring the coach gaps");
        powerCalculator = findPowerCalculator();
        guarded(() =>
        {
            var board = GameObject.Find(SceneNames.MessageMenu);
            messageSystem = board != null ? board.GetComponent<MessageSystem>() : null;
            messageSystem?.init();
        }, "initialising the message board");

        StartTask(StationChangeActivities(true));
        StartTask(SpeedLimitCheck());
        // ApplySpeeds gives no traction above this speed and then clamps to it.
        maxspeed = 400;
        StartTask(ReassigningPositionLoop());
        StartTask(ReverseBufferCheckLoop());
        desk.reset();
        Levers?.autoShaftMovement();
    }

    private void makeScoreManager()
    {
        var go = new GameObject("ScoreManager");
        go.transform.SetParent(transform, false);
        scoremanager = go.AddComponent<ScoreManager>();
        scoremanager.Init();
    }

    private void readDrivingSettings()
    {
        Accelsimple = Prefs.GetInt("gameplay0");
        var levers = Levers;
        // With gameplay0 at 0 the brake is automatic: ApplySpeeds overwrites the lever with
        // simpleAccelation's result, so the handle is scaled to nothing.
        if (Accelsimple == 0 && levers != null && levers.brakeHandle != null)
            levers.brakeHandle.transform.localScale = Vector3.Zero;
        is_kmph = Prefs.GetInt("gameplay4") == 0;
        // Speeds stay in km/h internally and only readouts are converted: 100 km/h shows as 62.
        if (!is_kmph) desk.useMph();
    }

    private void makeSoundManager()
    {
        // The train sound is optional content: without its template the train simply runs silent.
        if (!Templates.IsRegistered(SoundTemplate)) return;
        var template = Templates.Load(SoundTemplate);
        if (template == null) return;
        var go = EngineObject.Instantiate(template, transform);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        soundManager = go.GetComponent<TrainSoundManager>();
    }

    private void findDoors()
    {
        // publishDoors hands these same list objects to HumanMovement, so clearing them also
        // empties what the crowd was given.
        leftdoors.Clear();
        rightdoors.Clear();
        // The search starts at the parent so that vehicles standing beside the player object are
        // covered, not just its own children.
        var root = Game.player != null && EngineObject.IsAlive(Game.player) ? Game.player.transform.parent : transform.parent;
        if (root == null) return;
        collectDoors(root);
    }

    /// <summary>
    /// Walks the tree depth first and matches names exactly; the children of a matched door are
    /// searched as well.
    /// </summary>
    private void collectDoors(Transform t)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            var go = child.gameObject;
            switch (go.name)
            {
                case "left_door_clockwise": addDoor(go, true, false, leftdoors); break;
                case "left_door_anticlockwise": addDoor(go, false, false, leftdoors); break;
                case "right_door_clockwise": addDoor(go, true, true, rightdoors); break;
                case "right_door_anticlockwise": addDoor(go, false, true, rightdoors); break;
            }
            collectDoors(child);
        }
    }

    private static void addDoor(GameObject go, bool clockwise, bool right, List<GameObject> into)
    {
        var door = go.GetOrAddComponent<DoorScript>();
        door.clockwise = clockwise;
        door.right = right;
        into.Add(go);
    }

    private void makeStopper()
    {
        var input = Game.inputController;
        // A living marker is kept, so a repeated call makes no second one. routeFound later moves
        // it under the target platform.
        if (input == null || !EngineObject.IsAlive(input) || EngineObject.IsAlive(input.stopper)) return;
        var template = Templates.IsRegistered(StopperTemplate) ? Templates.Load(StopperTemplate) : null;
        if (template == null)
        {
            Log.Warning("PlayerTrainManager: no \"" + StopperTemplate + "\" template; the stop marker is not shown");
            return;
        }
        input.stopper = EngineObject.Instantiate(template);
    }

    private void attachHandlers()
    {
        var finder = trainController != null ? trainController.pathFinder ?? GetComponent<TrainPathFinder>() : GetComponent<TrainPathFinder>();
        if (finder == null)
        {
            // The train controller adds its route finder in its own start; take it from there.
            if (trainController != null) finder = gameObject.AddComponent<TrainPathFinder>();
            if (finder == null) return;
        }
        // Each delegate is made once and kept, and subscribedFinder records who holds it, which is
        // what unsubscribing needs. Attaching twice to one finder would run every handler twice
        // per event.
        onPathFound ??= pathFoundEventFired;
        onCrossed ??= onTrackItemCrossed;
        onCrossedInPath ??= onTrackItemCrossedInPath;
        finder.pathFoundEvent += onPathFound;
        finder.trackItemCrossed += onCrossed;
        finder.trackItemCrossedInPath += onCrossedInPath;
        subscribedFinder = finder;
    }

    /// <summary>The length of the whole consist, engine and coaches: how far behind the front point a
    /// reversing train's leading end runs.</summary>
    private float consistLength()
    {
        // Missing vehicles and those without a TrainLength count as 0, and gaps between vehicles
        // are not added: 20 + 25 + 25 gives 70.
        float sum = 0f;
        if (engine != null && EngineObject.IsAlive(engine)) sum += engine.GetComponent<TrainLength>()?.length ?? 0f;
        for (int i = 0; i < coachlist.Count; i++)
        {
            var body = coachlist[i];
            if (body != null && EngineObject.IsAlive(body)) sum += body.GetComponent<TrainLength>()?.length ?? 0f;
        }
        return sum;
    }

    private EnginePowerCalculation? findPowerCalculator()
    {
        // The engine's traction part is the first thing put under the front point.
        if (transform.childCount > 0)
        {
            var first = transform.GetChild(0).GetComponent<EnginePowerCalculation>();
            if (first != null) return first;
        }
        return GetComponentInChildren<EnginePowerCalculation>(true);
    }

    /// <summary>
    /// Halves go to the even neighbour: 62.5 gives 62 and 63.5 gives 64.
    /// </summary>
    private static int nearest(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    private void queue(int message)
    {
        var board = messageSystem;
        // Without a living board the message is dropped, so callers need no check of their own.
        if (board != null && EngineObject.IsAlive(board)) board.messageQueue(message);
    }

    private void setPhrase(int message, string phrase)
    {
        var board = messageSystem;
        // An index past the end of the board's list is ignored. Callers set the phrase before
        // queueing the same number, so that the message carries the new text.
        if (board == null || !EngineObject.IsAlive(board) || message >= board.kind.Length) return;
        var entry = board.kind[message];
        if (entry != null) entry.phrase = phrase;
    }

    /// <summary>The upper-case name of a station's catalogue city; without a catalogue entry, the station's
    /// own name with spaces.</summary>
    internal static string CityName(int stationId)
    {
        var catalogue = EngineObject.FindObjectOfType<AllAssetManager>();
        var city = catalogue != null ? catalogue.GetCityClassFromID(stationId) : null;
        // Underscores become spaces, and an id with no StationEnum member comes out as its number,
        // so -1 gives "-1".
        string name = city != null ? city.name : ((StationEnum)stationId).ToString().Replace('_', ' ');
        // Invariant casing keeps the name the same whatever the player's system language.
        return name.ToUpperInvariant();
    }
}
