/*
 * Pins the names and numbers of the game's enumerations and the conversion between raw station ids
 * and StationEnum. Tables lists each type's names in order of value, so a name's position is the
 * number it must have, and the theory runs once per type. The station theory then probes both
 * edges of the valid range.
 */
using Motorman;

namespace Motorman.Game.Tests.Shared;

public class EnumerationValuesTests
{
    // The numbers are stored in settings, saved progress and content: a renamed or renumbered
    // enumerator silently corrupts every saved game, so the whole table is pinned here.
    public static TheoryData<Type, string[]> Tables => new()
    {
        { typeof(Direction), new[] { "backward", "forward", "both" } },
        { typeof(TrackItemType), new[] { "trackchange", "speedlimit", "station", "Signal", "Train", "Compartment" } },
        { typeof(SignalState), new[] { "Red", "Yellow", "Green" } },
        { typeof(TrainType), new[] { "passenger", "goods", "express", "superfast" } },
        { typeof(PlatformType), new[] { "passenger", "goods", "both" } },
        { typeof(PlatFormPosition), new[] { "right", "left", "both" } },
        { typeof(GameMode), new[] { "playnow", "custom_mode", "express_mode", "career_mode" } },
        {
            typeof(ExperiencesType), new[]
            {
                "None", "Early_Morning", "Rush_Hour", "Ladies_Only", "Rain", "Last_Local", "Dabbawala", "Match_Day",
                "Fast_Service", "Maintenance", "EMU_Shed", "Vendors", "Visarjan", "RoundTrip",
            }
        },
        { typeof(TimeOfDay), new[] { "Morning", "Noon", "Evening", "Night", "None" } },
        { typeof(Weather), new[] { "Clear", "Overcast", "Fog", "None" } },
        { typeof(Route), new[] { "Mumbai", "Chennai" } },
        {
            typeof(StationEnum), new[]
            {
                "Dummy", "Chhatrapati_Shivaji_Terminus", "Byculla", "Dadar", "Kurla", "Mumbai_Shed", "Ghatkopar", "Thane",
                "Dombivli", "Kalyan_Junction", "Tambaram", "Tambaram_Shed", "Chrompet", "Tirusulam", "Guindy", "Mambalam",
                "Nungambakkam", "Egmor", "Park", "Harbor", "Chennai_Beach",
            }
        },
        { typeof(CompletionState), new[] { "Playable", "Finished", "Unlock" } },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Enumerators_have_exactly_the_stored_names_and_numbers(Type enumType, string[] namesByValue)
    {
        // Both checks are needed: the count catches an added or removed enumerator, while the loop
        // catches a renamed one, since Enum.Parse throws on an unknown name, and a renumbered one.
        // For example "Dadar" stands at position 3 and must convert to 3.
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(enumType));
        var names = Enum.GetNames(enumType);
        Assert.Equal(namesByValue.Length, names.Length);
        for (int value = 0; value < namesByValue.Length; value++)
            Assert.Equal(value, Convert.ToInt32(Enum.Parse(enumType, namesByValue[value], ignoreCase: false)));
    }

    /// <summary>
    /// StationEnum has 21 names, numbered 0 to 20, so 20 (Chennai_Beach) is the last valid id and
    /// 21 the first beyond it. Id 0, Dummy, counts as a station.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(20, true)]
    [InlineData(21, false)]
    [InlineData(int.MinValue, false)]
    public void Station_ids_outside_the_list_mean_no_station(int id, bool isStation)
    {
        Assert.Equal(isStation, StationIds.IsStation(id));
        Assert.Equal(isStation, StationIds.TryFromId(id, out var station));
        if (isStation)
        {
            Assert.Equal((StationEnum)id, station);
            Assert.Equal(((StationEnum)id).ToString(), StationIds.NameOf(station));
        }
        else
        {
            // A failed conversion yields -1 and not the default 0, which would read as Dummy.
            Assert.Equal(StationIds.NoStation, station);
            Assert.Equal(-1, (int)station);
            // A plain ToString on an undefined value would give its digits; NameOf must give an
            // empty string.
            Assert.Equal("", StationIds.NameOf((StationEnum)id));
        }
    }
}
