namespace Motorman;

/// <summary>
/// Conversions between the raw station numbers found in content and settings and
/// <see cref="StationEnum"/>. Junction nodes of the station graph carry -1, and a cast of -1 (or of
/// any number without a station) must never be mistaken for a real station such as Dummy.
/// </summary>
public static class StationIds
{
    public const int NoStationId = -1;
    public const StationEnum NoStation = (StationEnum)NoStationId;
    public const StationEnum First = StationEnum.Dummy;
    public const StationEnum Last = StationEnum.Chennai_Beach;

    /// <summary>True for a defined station id; false for -1 and every other number.</summary>
    public static bool IsStation(int id) => id >= (int)First && id <= (int)Last;

    public static bool IsStation(StationEnum station) => IsStation((int)station);

    /// <summary>The station with this id, or <see cref="NoStation"/> when there is none.</summary>
    public static StationEnum FromId(int id) => IsStation(id) ? (StationEnum)id : NoStation;

    public static bool TryFromId(int id, out StationEnum station)
    {
        station = FromId(id);
        return station != NoStation;
    }

    /// <summary>The enumerator's name, or the empty text for no station; never allocates.</summary>
    public static string NameOf(StationEnum station) => IsStation(station) ? Names[(int)station] : string.Empty;

    private static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[(int)Last + 1];
        for (int i = 0; i < names.Length; i++) names[i] = ((StationEnum)i).ToString();
        return names;
    }
}
