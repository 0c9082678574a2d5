namespace Motorman.Routing;

/// <summary>What happens to a train's route as the train runs over it: release and signal clearing.</summary>
public sealed partial class TrainPathFinder
{
    /// <summary>The route search of this train and every branch it spawned, stopped as one.</summary>
    /// <remarks>Each train has its own group: abandoning one train's search must leave the others running.</remarks>
    // Room for the branches of a busy search at once.
    [NonSerialized] public TaskGroup searchGroup = new("route search", 32);

    protected override void Awake() => trainController = GetComponent<TrainController>();

    /// <summary>Stops a route search of this train wherever it is, grading and choosing included: what it
    /// would find was asked for a target or a sense of travel the train no longer has.</summary>
    public void abandonSearch()
    {
        searchGroup.Stop();
        isFindingPath = false;
        isPossibilitiesFound = false;
    }

    public void track_item_crossed(TrackItem item, TrackItem _train)
    {
        isPossibilitiesFound = false;
        if (isFindingPath)
        {
            // Candidates found from a place the train has already left are worthless; a search that is
            // past exploring (short-listing, choosing, reserving) is left to finish.
            searchGroup.Stop();
            isFindingPath = false;
        }

        var route = selected_path;
        if (route == null)
        {
            Log.Error("train" + name + "No path while crossing the track item");
            releaseKeptChanger(item, _train, null);
        }
        else
        {
            int at = route.path.IndexOf(item);
            if (at >= 0)
            {
                trackItemCrossedInPath?.Invoke(item);
                release(route, at, item, _train);
                route.path.RemoveAt(at);
                if (at < route.directions.Count) route.directions.RemoveAt(at);
                GameController.trackManager?.refreshAllTrains(null);
            }
            else releaseKeptChanger(item, _train, route);
        }

        trackItemCrossed?.Invoke(item);
    }

    /// <summary>
    /// Lets go of a changer that releasing everything kept because the train was still on its connecting
    /// spline: no route entry is left to release it, so the crossing of one of its checkpoints does,
    /// once no point of the train is on the spline and the route held now does not run through it.
    /// </summary>
    private void releaseKeptChanger(TrackItem item, TrackItem _train, PathType? route)
    {
        if (item.trackItemType != TrackItemType.trackchange) return;
        var changer = item.getConnectingTrack();
        if (changer == null || !holds(changer, _train)) return;
        var train = trainController;
        if (train != null && carriesPointOf(changer, train)) return;
        if (route != null)
        {
            var path = route.path;
            for (int i = 0; i < path.Count; i++)
                if (path[i].trackItemType == TrackItemType.trackchange && ReferenceEquals(path[i].getConnectingTrack(), changer))
                    return;
        }
        item.removeSubscription(_train, null);
        GameController.trackManager?.refreshAllTrains(null);
    }

    private static bool holds(ConnectingTrack changer, TrackItem _train)
    {
        var queue = changer.subscription;
        for (int i = 0; i < queue.Count; i++)
            if (ReferenceEquals(queue[i].train, _train)) return true;
        return false;
    }

    private void release(PathType route, int at, TrackItem item, TrackItem _train)
    {
        var path = route.path;
        if (item.trackItemType != TrackItemType.trackchange)
        {
            var first = item.getSubscribedItem(0);
            if (first != null && !ReferenceEquals(first, _train))
                Log.Error("train" + _train.name + "not the first to subscribe, yet crossed first  item_name:" + item.name);
            var head = path[0];
            // Items at one place (a board beside a signal) are passed in the same frame, kind by kind.
            bool samePlace = ReferenceEquals(head.connected_track, item.connected_track) && head.track_position == item.track_position;
            if (head.name != item.name && head.trackItemType != TrackItemType.trackchange && !samePlace)
                Log.Error("train" + _train.name + "not the first item in the list: " + head.name + "  item_name:" + item.name);
            item.removeSubscription(_train, null);
            return;
        }

        if (trainController != null && trainController.isLog)
            Log.Info("try unsubscribing track change" + item.name + " index:" + at + "  item at index:" + path[at].name);
        // The changer stays held while the next entry is its other checkpoint: the train is inside it.
        var next = at + 1 < path.Count ? path[at + 1] : null;
        item.removeSubscription(_train, next);
    }

    public void itemCrossed(TrackItem _item)
    {
        var route = selected_path;
        if (route == null) return;
        var path = route.path;
        var marks = route.directions;
        for (int i = 0; i < path.Count && i < marks.Count; i++)
            if (ReferenceEquals(path[i], _item)) marks[i].isCrossed = true;
    }

    public void ItemCrossedEvent(TrackItem _item) => trackItemCrossed?.Invoke(_item);

    public void setNextSignalToRed(bool isSelected)
    {
        if (isSelected)
        {
            var route = selected_path;
            if (route == null) return;
            var path = route.path;
            for (int i = 0; i < path.Count; i++)
            {
                if (path[i].trackItemType != TrackItemType.Signal) continue;
                // Only a signal this train holds first is its to set: another's keeps the aspect it was given.
                var own = ownItem();
                if (own != null && ReferenceEquals(path[i].getSubscribedItem(0), own))
                    path[i].GetComponent<SignalController>()?.changeSignalState(SignalState.Red, name, own);
                return;
            }
            return;
        }

        if (selected_path != null) return;
        var train = trainController;
        int slot = (int)TrackItemType.Signal;
        if (train == null || !train.is_item_exist[slot]) return;
        train.track_item[slot]?.GetComponent<SignalController>()?.changeSignalState(SignalState.Red, name);
    }

    /// <summary>Whether <paramref name="_item"/> is still in front of the train on its current track.</summary>
    public bool checkIfForward(TrackItem _item)
    {
        var train = trainController ?? throw new InvalidOperationException("route finder " + name + " has no train");
        return train.direction == Direction.forward
            ? train.current_position < _item.track_position
            : train.current_position > _item.track_position;
    }
}
