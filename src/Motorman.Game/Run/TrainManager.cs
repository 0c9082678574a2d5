namespace Motorman.Run;

/// <summary>
/// Builds trains at platforms as chains of points one car length apart, and turns a standing train round
/// on the spot. One persistent instance serves every run.
/// </summary>
public sealed class TrainManager : Component
{
    /// <summary>The front end's template for the persistent builder.</summary>
    public const string TemplatePath = "TrainManager";
    public const string EnginePointPath = "Engine and Compartments/EnginePoint";
    public const string CompartmentPointPath = "Engine and Compartments/CompartmentPoint";
    /// <summary>The parent the player's train is built under; building under it switches the cabin light off.</summary>
    public const string PlayerParentName = "trainPlayer";

    /// <summary>The car bodies of the train built last, from the engine backwards.</summary>
    public GameObject?[] num_car = Array.Empty<GameObject?>();
    /// <summary>Work list: the coach templates of the train being built.</summary>
    public List<GameObject> coachlength = new();
    /// <summary>Work list of the turn-round: the coach points, front to back.</summary>
    public List<TrackItem> position = new();
    /// <summary>Work list of the turn-round: the gaps between consecutive points.</summary>
    public List<float> value_difference = new();
    public bool isEngineonly;
    public bool doubleEngineOnly;

    /// <summary>The last car body of the train built last; null when it had no coaches.</summary>
    public static GameObject? last_compart { get => RunState.Current.last_compart; set => RunState.Current.last_compart = value; }


    /// <summary>Registers the builder's template: one object carrying a <see cref="TrainManager"/>.</summary>
    public static void RegisterTemplate() =>
        Templates.Register(TemplatePath, () => new GameObject(TemplatePath).AddComponent<TrainManager>().gameObject);

    /// <summary>
    /// Makes the persistent builder from its template (registered on first use) and publishes it as
    /// <see cref="Game.trainManager"/>; an existing live one is kept.
    /// </summary>
    public static TrainManager Create()
    {
        if (Game.trainManager != null && EngineObject.IsAlive(Game.trainManager)) return Game.trainManager;
        if (!Templates.IsRegistered(TemplatePath)) RegisterTemplate();
        var template = Templates.Load(TemplatePath)
            ?? throw new InvalidOperationException("the template \"" + TemplatePath + "\" could not be built");
        var go = EngineObject.Instantiate(template);
        go.name = TemplatePath;
        EngineObject.DontDestroyOnLoad(go);
        var manager = go.GetComponent<TrainManager>()
            ?? throw new InvalidOperationException("the template \"" + TemplatePath + "\" carries no TrainManager");
        Game.trainManager = manager;
        return manager;
    }

    /// <summary>
    /// Builds a train at <paramref name="tempstation"/>: the engine's front point 2 units beyond the
    /// platform in its direction of travel, and one rear point per car behind it, each one car length
    /// further back along the platform's track. Returns the engine's front point, or null when the parts
    /// or the point templates are missing.
    /// </summary>
    /// <param name="isPlayer">Not used: what is done only for the player goes by the parent's name.</param>
    public GameObject? indianTrainGeneratingOnpoint(TrackItem tempstation, GameObject train_parents, GameObject engine_model,
        GameObject coachModel, GameObject engine_power, bool isPlayer)
    {
        _ = isPlayer;
        var coachData = coachModel.GetComponent<CoachData>();
        var order = coachData != null ? coachData.TrainOrder : Array.Empty<GameObject>();
        int n = order.Length;
        num_car = new GameObject?[n];
        var rearPoints = new GameObject?[n];
        coachlength.Clear();
        coachlength.AddRange(order);

        var align = tempstation.GetComponent<SplineAlign>();
        var platform = tempstation.GetComponent<PlatformController>();
        if (align == null || align.Spline == null || platform == null)
        {
            Log.Error("TrainManager: platform " + tempstation.name + " has no track position or platform record; no train built");
            return null;
        }
        var spline = align.Spline;
        float d = align.Distance;
        var direction = platform.direction;
        float a;
        if (direction == Direction.forward) { a = 1f; d += 2f; }
        else if (direction == Direction.backward) { a = -1f; d -= 2f; }
        else a = 0f;

        var enginePointTemplate = Templates.Load(EnginePointPath);
        var rearPointTemplate = Templates.Load(CompartmentPointPath);
        if (enginePointTemplate == null || rearPointTemplate == null)
        {
            Log.Error("TrainManager: the train point templates are missing; no train built");
            return null;
        }

        // A template that carries its own placement keeps it: a second one would only fight the first.
        var engineBody = engine_model.GetComponent<PhysicalPosition>() ?? engine_model.AddComponent<PhysicalPosition>();
        engine_model.transform.SetParent(train_parents.transform);
        if (train_parents.name == PlayerParentName) GameObject.Find(SceneNames.CabinLight)?.SetActive(false);

        var front = EngineObject.Instantiate(enginePointTemplate);
        engine_power.transform.SetParent(front.transform);
        var rear = EngineObject.Instantiate(rearPointTemplate, train_parents.transform);
        var frontController = front.GetComponent<TrainController>()
            ?? throw new InvalidOperationException("the template \"" + EnginePointPath + "\" carries no TrainController");
        var frontFollower = front.GetComponent<SplineFollower>()
            ?? throw new InvalidOperationException("the template \"" + EnginePointPath + "\" carries no SplineFollower");
        frontController.direction = direction;
        frontFollower.Spline = spline;
        frontFollower.InitialDistance = d;

        var rearFollower = setUpRearPoint(rear, direction, spline);
        engineBody.reference = new GameObject?[] { front, rear };
        frontController.connected_items[1] = rear.GetComponent<TrackItem>();
        rearFollower.InitialDistance = d - a * lengthOf(engine_model);

        for (int i = 0; i < n; i++)
        {
            var body = EngineObject.Instantiate(order[i], train_parents.transform);
            num_car[i] = body;
            var point = EngineObject.Instantiate(rearPointTemplate, train_parents.transform);
            point.name = "compartment" + (i + 1);
            var pointFollower = setUpRearPoint(point, direction, spline);
            rearPoints[i] = point;

            var placement = body.GetComponent<PhysicalPosition>() ?? body.AddComponent<PhysicalPosition>();
            var ahead = i == 0 ? rear : rearPoints[i - 1]!;
            placement.reference = new GameObject?[] { ahead, point };
            var aheadCoach = ahead.GetComponent<CompartmentController>()!;
            aheadCoach.connected_items[1] = point.GetComponent<TrackItem>();
            pointFollower.InitialDistance = ahead.GetComponent<SplineFollower>()!.InitialDistance - a * lengthOf(body);
        }

        last_compart = n > 0 ? num_car[n - 1] : null;
        EngineObject.Destroy(coachModel);
        return front;
    }

    private static SplineFollower setUpRearPoint(GameObject point, Direction direction, Spline spline)
    {
        var coach = point.GetComponent<CompartmentController>()
            ?? throw new InvalidOperationException("the template \"" + CompartmentPointPath + "\" carries no CompartmentController");
        var follower = point.GetComponent<SplineFollower>()
            ?? throw new InvalidOperationException("the template \"" + CompartmentPointPath + "\" carries no SplineFollower");
        coach.direction = direction;
        follower.Spline = spline;
        return follower;
    }

    private static float lengthOf(GameObject body)
    {
        var length = body.GetComponent<TrainLength>();
        if (length != null) return length.length;
        Log.Warning("TrainManager: car body " + body.name + " has no length; its points stand together");
        return 0f;
    }

    /// <summary>The item of the last point of the train whose engine item is <paramref name="t"/>.</summary>
    public TrackItem FindlastItem(TrackItem t)
    {
        var last = t;
        var next = t.GetComponent<TrainController>()?.connected_items[1];
        // Bounded: a chain linking back on itself in faulty content must not hang the caller.
        for (int guard = 0; next != null && guard < MaxChain; guard++)
        {
            last = next;
            var coach = next.GetComponent<CompartmentController>();
            next = coach != null ? coach.connected_items[1] : null;
        }
        return last;
    }

    private const int MaxChain = 1024;

    /// <summary>
    /// Turns the train of engine item <paramref name="t"/> round where it stands: the front point moves to
    /// where the last point stood and the chain is laid out behind it, in the new direction, with the gaps
    /// it was built with. Only a train standing wholly on one track can be turned; any other is left as it
    /// is, with an error in the log.
    /// </summary>
    public void SwappingTrainOnepoint(TrackItem t)
    {
        position.Clear();
        value_difference.Clear();
        var engine = t.GetComponent<TrainController>();
        var engineFollower = t.GetComponent<SplineFollower>();
        if (engine == null || engineFollower == null)
        {
            Log.Error("TrainManager: " + t.name + " is not an engine point; the train is not turned round");
            return;
        }

        var spline = engineFollower.Spline;
        bool oneTrack = spline != null && !engine.is_connecting_spline;
        float gapAhead = engineFollower.InitialDistance;
        var next = engine.connected_items[1];
        for (int guard = 0; next != null && guard < MaxChain; guard++)
        {
            var coach = next.GetComponent<CompartmentController>();
            var follower = next.GetComponent<SplineFollower>();
            if (coach == null || follower == null) break;
            value_difference.Add(MathF.Abs(gapAhead - follower.InitialDistance));
            gapAhead = follower.InitialDistance;
            position.Add(next);
            if (coach.is_connecting_spline || !ReferenceEquals(follower.Spline, spline)) oneTrack = false;
            next = coach.connected_items[1];
        }

        if (!oneTrack)
        {
            // The last point's distance means nothing on the engine's track when they stand on different ones.
            Log.Error("TrainManager: train " + t.name + " does not stand on one track; it is not turned round");
            position.Clear();
            value_difference.Clear();
            return;
        }

        engine.FlushNextTrackItems();
        engine.forgetCheckpointDecisions();

        var lastFollower = position.Count > 0 ? position[^1].GetComponent<SplineFollower>()! : engineFollower;
        float D = lastFollower.Distance;

        float a;
        if (engine.direction == Direction.backward) { engine.direction = Direction.forward; a = 1f; }
        else if (engine.direction == Direction.forward) { engine.direction = Direction.backward; a = -1f; }
        else a = 0f;

        var manager = GameController.trackManager;
        engineFollower.Distance = D;
        engine.current_position = D;
        t.track_position = D;
        reRegister(manager, t);

        float previous = D;
        for (int k = 0; k < position.Count; k++)
        {
            var item = position[k];
            var coach = item.GetComponent<CompartmentController>()!;
            var follower = item.GetComponent<SplineFollower>()!;
            coach.direction = engine.direction;
            float at = previous - a * value_difference[k];
            follower.Distance = at;
            item.track_position = at;
            coach.current_position = at;
            reRegister(manager, item);
            previous = at;
        }
    }

    private static void reRegister(TrackManager? manager, TrackItem item)
    {
        if (manager == null) return;
        manager.removeTrackItem(item);
        manager.AddTrackItem(item);
    }
}
