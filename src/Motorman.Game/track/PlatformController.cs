/*
 * Describes one platform by its ids, direction, type and position, and keeps lists for the
 * platforms and ids that are possible targets; StationStatusData is a plain pair of platform
 * counts.
 */
namespace Motorman.Track;

public sealed class StationStatusData
{
    public int total_platforms;
    public int available_platforms;
}

public sealed class PlatformController : Component
{
    public Direction direction;
    public PlatformType platformType;
    public int station_id;
    public int platform_id;
    public PlatFormPosition platformPosition;
    public List<PlatformController> possible_targets = new();
    public List<int> possible_targets_ids = new();
    public bool IsPossible;

    public void calculatePossibleTargets() => throw new NotImplementedException();
    public void addPossibleTarget(PlatformController pc) => throw new NotImplementedException();
}
