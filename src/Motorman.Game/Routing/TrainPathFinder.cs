/*
 * Keeps a train's routing state in public fields that any holder of the component can read or
 * overwrite, and exposes three events that are fired through internal methods.
 */
namespace Motorman.Routing;

/// <summary>One train's route: search, selection, reservation, release and refresh.</summary>
public sealed partial class TrainPathFinder : Component
{
    public TrainController? trainController;
    public RefreshState refreshState = RefreshState.not_refreshed;
    public PathFinderState state;
    public List<PathType> paths = new();
    /// <summary>
    /// Null until assigned, unlike paths, which starts as an empty list.
    /// </summary>
    public PathType? selected_path;
    public PathType? selected_path_temp;
    public PathFinderStatus train_state;
    public TrainController? dependantTrain;
    public event FindPathDelegate? pathFoundEvent;
    public int pathFinder_threads;
    public bool isPossibilitiesFound;
    public bool isFindingPath;
    public event TrackItemCrossed? trackItemCrossed;
    public event TrackItemCrossed? trackItemCrossedInPath;
    public bool shortListingPath;

    /// <summary>
    /// C# lets only the declaring type invoke an event, so other classes in the assembly must call
    /// this; without subscribers it does nothing.
    /// </summary>
    internal void RaisePathFound() => pathFoundEvent?.Invoke();
    internal void RaiseTrackItemCrossed(TrackItem item) => trackItemCrossed?.Invoke(item);
    internal void RaiseTrackItemCrossedInPath(TrackItem item) => trackItemCrossedInPath?.Invoke(item);
}
