namespace Motorman.Routing;

/// <summary>
/// What lies ahead of a train on its route: for each kind of fixed item (track changer, speed limit, station,
/// signal) the route's next one and the distance to it. Measuring along the route is a walk over it, so it is
/// done once per item and track; in between, the distance follows the train's own movement. The player's
/// supervision and the computer drivers both read what is ahead from here.
/// </summary>
public sealed class RouteLookahead
{
    /// <summary>The distance that means "none ahead".</summary>
    public const float None = 15000f;

    /// <summary>Per kind, the next item on the route, or null.</summary>
    public readonly TrackItem?[] item = new TrackItem?[TrainController.SlotCount];
    /// <summary>Per kind, the distance to it in track units; <see cref="None"/> without one.</summary>
    public readonly float[] distance = { None, None, None, None };
    /// <summary>Per kind, the route distance measured when the train was last on a new track.</summary>
    public readonly float[] measured = new float[TrainController.SlotCount];
    /// <summary>Per kind, the train's position on its track at that measurement.</summary>
    public readonly float[] measuredAt = new float[TrainController.SlotCount];
    /// <summary>Per kind, the track the train was on at that measurement.</summary>
    public readonly Spline?[] measuredOn = new Spline?[TrainController.SlotCount];
    /// <summary>Per kind, the measurement belongs to the train's present track.</summary>
    public readonly bool[] onSameTrack = new bool[TrainController.SlotCount];

    /// <summary>Brings kind <paramref name="kind"/> up to date for <paramref name="train"/> on its selected route.</summary>
    public void refresh(int kind, TrainController train, TrainPathFinder finder)
    {
        var route = finder.selected_path;
        bool routeHasItems = route != null && route.path.Count > 0;
        float position = train.current_position;
        // At most: find, measure, follow, and once more after a change of track.
        for (int pass = 0; pass < 6; pass++)
        {
            if (item[kind] == null)
            {
                item[kind] = nextOnRoute(finder, (TrackItemType)kind);
                onSameTrack[kind] = false;
            }
            if (onSameTrack[kind] && ReferenceEquals(measuredOn[kind], train.current_track))
            {
                if (routeHasItems)
                {
                    float moved = MathF.Abs(measuredAt[kind] - position);
                    float d = train.isReverse ? measured[kind] + moved : measured[kind] - moved;
                    if (d < 0f)
                    {
                        // Behind the train now.
                        item[kind] = null;
                        d = None;
                    }
                    distance[kind] = d;
                }
                return;
            }
            if (onSameTrack[kind])
            {
                measured[kind] = distance[kind];
                onSameTrack[kind] = false;
                item[kind] = null;
                distance[kind] = None;
                continue;
            }
            var next = item[kind];
            if (next == null) return;
            measured[kind] = MathF.Abs(finder.getDistanceToTrackChangeItem(next));
            measuredAt[kind] = position;
            measuredOn[kind] = train.current_track;
            onSameTrack[kind] = true;
        }
    }

    /// <summary>Measures kind <paramref name="kind"/> afresh from the route at the next refresh.</summary>
    public void remeasure(int kind) => onSameTrack[kind] = false;

    /// <summary>Forgets every item, so that the next refresh finds and measures them afresh.</summary>
    public void forget()
    {
        for (int k = 0; k < item.Length; k++)
        {
            item[k] = null;
            onSameTrack[k] = false;
            distance[k] = None;
        }
    }

    /// <summary>Forgets everything, measurements included, as at the start of a run.</summary>
    public void reset()
    {
        forget();
        for (int k = 0; k < item.Length; k++)
        {
            measured[k] = 0f;
            measuredAt[k] = 0f;
            measuredOn[k] = null;
        }
    }

    /// <summary>The route's next item of a kind: the changer where it turns off, the next board or signal, the
    /// platform it ends at.</summary>
    public static TrackItem? nextOnRoute(TrainPathFinder finder, TrackItemType type) => type switch
    {
        TrackItemType.trackchange => finder.getNextTrackChangeItem(),
        TrackItemType.speedlimit => finder.getNextSpeedLimitItem(),
        TrackItemType.station => finder.getNextStationItem(),
        TrackItemType.Signal => finder.getNextSignalItem(),
        _ => null,
    };
}
