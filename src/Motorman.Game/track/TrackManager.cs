/*
 * Holds the lists of tracks, trains and platforms that a run works on, with the handle and flag of
 * a refresh task. GameController keeps one in a static field, through which the traffic test
 * reaches it.
 */
namespace Motorman.Track;

public sealed class TrackManager : Component
{
    public List<TrackType> tracks = new();
    public List<TrainController> train_list = new();
    public List<PlatformController> platforms = new();
    public TaskHandle? refresh;
    public bool isRefreshing;

    public void AddTrackItem(TrackItem trackitem) => throw new NotImplementedException();
    public void removeTrackItem(TrackItem t) => throw new NotImplementedException();
    public void AddTrain(TrainController trainController) => throw new NotImplementedException();
    public bool checkIfAllPlatformsInitialized() => throw new NotImplementedException();
    public void calculateTargetsForAllPlatforms() => throw new NotImplementedException();
    /// <summary>
    /// The type of the third argument picks the overload: a PlatformType gives a list, an int
    /// platform id a single item. A literal 0 binds to the int form. Either result may be null.
    /// </summary>
    public List<TrackItem>? getStation(int station_id, int destination, PlatformType platform_type) => throw new NotImplementedException();
    public TrackItem? getStation(int station_id, int destination, int platform_id) => throw new NotImplementedException();
    public List<int> getPlatformIDs(int stationID) => throw new NotImplementedException();
    public StationStatusData getStationData(int station_id) => throw new NotImplementedException();
    public void unsubscribeAll(TrainController train) => throw new NotImplementedException();
    public void refreshAllTrains(TrackItem? except) => throw new NotImplementedException();
}
