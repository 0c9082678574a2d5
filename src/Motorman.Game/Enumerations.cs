namespace Motorman;

// These numbers are stored in the settings store, in saved career progress and in content, so an
// enumerator's value must never change once shipped. The names are the ones content refers to.

public enum Direction
{
    backward = 0,
    forward = 1,
    both = 2,
}

public enum TrackItemType
{
    trackchange = 0,
    speedlimit = 1,
    station = 2,
    Signal = 3,
    Train = 4,
    Compartment = 5,
}

public enum SignalState
{
    Red = 0,
    Yellow = 1,
    Green = 2,
}

public enum TrainType
{
    passenger = 0,
    goods = 1,
    express = 2,
    superfast = 3,
}

public enum PlatformType
{
    passenger = 0,
    goods = 1,
    both = 2,
}

public enum PlatFormPosition
{
    right = 0,
    left = 1,
    both = 2,
}

public enum GameMode
{
    playnow = 0,
    custom_mode = 1,
    express_mode = 2,
    career_mode = 3,
}

public enum ExperiencesType
{
    None = 0,
    Early_Morning = 1,
    Rush_Hour = 2,
    Ladies_Only = 3,
    Rain = 4,
    Last_Local = 5,
    Dabbawala = 6,
    Match_Day = 7,
    Fast_Service = 8,
    Maintenance = 9,
    EMU_Shed = 10,
    Vendors = 11,
    Visarjan = 12,
    RoundTrip = 13,
}

public enum TimeOfDay
{
    Morning = 0,
    Noon = 1,
    Evening = 2,
    Night = 3,
    None = 4,
}

public enum Weather
{
    Clear = 0,
    Overcast = 1,
    Fog = 2,
    None = 3,
}

public enum Route
{
    Mumbai = 0,
    Chennai = 1,
}

/// <summary>Station ids. The value -1 (<see cref="StationIds.NoStation"/>) stands for "no station".</summary>
public enum StationEnum
{
    Dummy = 0,
    Chhatrapati_Shivaji_Terminus = 1,
    Byculla = 2,
    Dadar = 3,
    Kurla = 4,
    Mumbai_Shed = 5,
    Ghatkopar = 6,
    Thane = 7,
    Dombivli = 8,
    Kalyan_Junction = 9,
    Tambaram = 10,
    Tambaram_Shed = 11,
    Chrompet = 12,
    Tirusulam = 13,
    Guindy = 14,
    Mambalam = 15,
    Nungambakkam = 16,
    Egmor = 17,
    Park = 18,
    Harbor = 19,
    Chennai_Beach = 20,
}

public enum CompletionState
{
    Playable = 0,
    Finished = 1,
    Unlock = 2,
}
